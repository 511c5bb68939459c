/*
 * Builds the HOME tab's widgets once in the constructor and afterwards only rewrites their text,
 * colour and availability from the current game state. Refresh is the single way from state to
 * screen: it shows the selected page, rewrites the BASE widgets if that page is up, then hands the
 * page number to the place panel. Button handlers run the other way: they fetch the state, ask it
 * for one operation, play a cue and call Refresh so the result is visible at once. The selected
 * page number ties the two directions together. The state is fetched anew on each call and may be
 * absent, in which case refreshes and the base and workbench actions do nothing.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Safety;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>
/// The HOME tab: four pages chosen by a row of page buttons. BASE is its own (the main base with the buttons that
/// found or anchor it and align its entrance, the portable workbench, and one card per base module); STORAGE, CAMPS
/// and BUILD belong to the <see cref="PlaceManagementPanel"/> it creates and drives. It changes the game only through
/// the state's refusable operations; the reasons those give reach the player through the state's feedback message,
/// the failure cue and the buttons' availability.
/// </summary>
public sealed partial class HomeTerminalPanel : TerminalTabPage
{
    /// <summary>
    /// These numbers index the page objects, the page buttons and PageNames alike, and are passed
    /// to the place panel's Refresh, so a new page needs a matching entry in each of them.
    /// </summary>
    public const int BasePage = 0;
    public const int StoragePage = 1;
    public const int CampsPage = 2;
    public const int BuildPage = 3;

    public const string HeadingText = "HOME / A PLACE THAT LASTS";
    public const string HintText = "Conditions and chance shape encounters. Defenses greatly reduce danger but can fail.";
    public const string NoBaseStatus = "YOUR MAIN BASE\nEstablish a persistent place for storage, crafting and defenses.";
    public const string OldBaseStatus = "YOUR EXISTING BASE\nAnchor it at your physical location to keep using its modules and main storage.";
    public const string KeepModulesLine = "Keep all existing modules · no extra materials to anchor.";
    public const string WorkbenchNotOwned = "Not owned. Craft a workbench in Craft > Field.\nYour base workshop is another nearby station.";
    public const string WorkbenchPacked = "PACKED · ready to carry\nDeploy here to use workbench recipes within 15 m.";
    public const string WorkbenchNeedsFix = "DEPLOYED · fresh location needed\nReturn to your bench with a fresh phone location.";
    /// <summary>
    /// Compared with the unrounded distance, limit included. The sentences about packing and
    /// returning spell out 15 m as plain text, so a change here has to be made in them too.
    /// </summary>
    public const float WorkbenchReachMeters = 15f;

    /// <summary>The page names, which make the page ("HomePage-BASE") and page button ("HomeTab-BASE") names.</summary>
    public static readonly string[] PageNames = ["BASE", "STORAGE", "CAMPS", "BUILD"];

    /// <summary>
    /// The widgets below are created in the constructor and kept for rewriting; a field's Caption
    /// label belongs to the button named beside it, because a button's text changes apart from its
    /// availability.
    /// </summary>
    private readonly Text baseStatus;
    private readonly Text anchorStatus;
    private readonly Button anchor;
    private readonly Text anchorCaption;
    private readonly List<ModuleCard> modules = [];
    private readonly Text workbenchStatus;
    private readonly Button workbenchAction;
    private readonly Text workbenchCaption;
    private readonly Button alignMain;
    private readonly SceneObject[] pages = new SceneObject[4];
    private readonly Button[] tabs = new Button[4];
    private readonly PlaceManagementPanel places;
    private int selectedPage;
    /// <summary>
    /// Starts at -1, which matches no page, so the first ShowPage colours the page buttons even
    /// though page 0 is already selected.
    /// </summary>
    private int tintedPage = -1;
    /// <summary>
    /// Each slot's key carries the values its sentence is made from. A value that should alter the
    /// wording therefore belongs in the key as well as in the formatter. The slots are not
    /// readonly, since calling a changing method on a readonly struct field would work on a copy.
    /// </summary>
    private TextSlot<(int Kind, PlaceStatus Status)> baseStatusSlot;
    private TextSlot<(bool HasMain, bool HasBase, CarriedCounts Counts, string Reason)> anchorStatusSlot;
    private TextSlot<(bool Owned, bool Deployed, double Distance)> workbenchSlot;
    /// <summary>
    /// Holds the delegate once: passing the instance method by name would create a new delegate at
    /// each refresh. The other slots use static lambdas and need no such field.
    /// </summary>
    private readonly Func<(bool HasMain, bool HasBase, CarriedCounts Counts, string Reason), string> formatRequirements;

    /// <summary>
    /// Creation order matters at the end: Refresh reaches into the labels, the module cards and the
    /// place panel, so it can only run after all of them exist.
    /// </summary>
    public HomeTerminalPanel(UiParent parent, Func<AppState?> state, Action<AudioCue>? onCompleted, Action? openArrival)
        : base(parent, state, onCompleted)
    {
        OpenArrival = openArrival ?? (static () => { });
        formatRequirements = FormatRequirements;
        if (openArrival is null)
        {
            // Without an arrival action the heading takes the full 940 width; with one it shrinks
            // to 622 and moves left, ending at x = 149, which leaves room for the button starting
            // at x = 188.
            UiFactory.Label(Panel, "Heading", HeadingText, new(940f, 60f), new(0f, 642f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        }
        else
        {
            UiFactory.Label(Panel, "Heading", HeadingText, new(622f, 60f), new(-162f, 642f), 27, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
            TerminalWidgets.Button(Panel, "HomeAreaArrival", "AREA / ARRIVAL", new(292f, 88f), new(334f, 642f), 23, () =>
            {
                // The refresh follows the action so that whatever it changed in the state shows on
                // this tab straight away.
                openArrival();
                Refresh();
            });
        }

        for (int i = 0; i < pages.Length; i++)
        {
            // Copies the loop variable for the click handler. A for loop has one shared variable,
            // so handlers capturing i itself would all select page 4 once the loop had ended.
            int page = i;
            pages[i] = TerminalWidgets.Page(Panel, "HomePage-" + PageNames[i], new(980f, 1100f), new(0f, -65f));
            // Centres fall at -357, -119, 119 and 357; with buttons 228 wide, the step of 238
            // leaves a gap of 10 between neighbours.
            tabs[i] = TerminalWidgets.Button(Panel, "HomeTab-" + PageNames[i], PageNames[i], new(228f, 90f), new((238f * i) - 357f, 545f), 25, () => SelectPage(page));
        }

        SceneObject basePage = pages[BasePage];
        SceneObject summary = UiFactory.HudPanel(basePage, "BaseSummary", new(960f, 190f), new(0f, 435f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        TerminalUiTools.Icon(summary, "base", new(100f, 100f), new(-403f, 0f));
        baseStatus = CutLabel(summary, "BaseStatus", new(728f, 154f), new(65f, 0f), 26, Vector4.One, TextAnchor.MiddleLeft);
        anchorStatus = CutLabel(basePage, "BaseRequirements", new(940f, 85f), new(0f, 185f), 24, TacticalUiPresentation.Amber, TextAnchor.MiddleCenter);
        anchor = TerminalWidgets.Button(basePage, "EstablishBase", "ESTABLISH MAIN BASE", new(464f, 104f), new(-244f, 285f), 24, EstablishBase);
        anchorCaption = TerminalWidgets.Caption(anchor);
        alignMain = TerminalWidgets.Button(basePage, "AlignMainPlace", "ALIGN ENTRANCE", new(464f, 104f), new(244f, 285f), 25, AlignMainPlace);

        // The list ends above the hint line under it (whose lines start 24 units above the list's end at 717 units
        // high), so the cards scrolling by are never drawn under the hint.
        RectTransform list = TerminalUiTools.ScrollContent(basePage, "BaseModules", new(980f, 691f), new(0f, -215.5f));
        SceneObject bench = UiFactory.HudPanel(list, "PortableWorkbench", new(960f, 306f), new(0f, -157f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        UiFactory.AnchorTop(bench);
        TerminalUiTools.Icon(bench, "workbench", new(96f, 96f), new(-407f, 67f));
        UiFactory.Label(bench, "WorkbenchHeading", "PORTABLE WORKBENCH", new(718f, 54f), new(58f, 105f), 29, Vector4.One, TextAnchor.MiddleLeft);
        workbenchStatus = CutLabel(bench, "WorkbenchStatus", new(720f, 121f), new(58f, 16f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // One button serves both directions; UseWorkbench decides between deploying and packing
        // from the state at the moment of the press.
        workbenchAction = TerminalWidgets.Button(bench, "WorkbenchDeployment", "DEPLOY HERE", new(882f, 92f), new(0f, -99f), 27, UseWorkbench);
        workbenchCaption = TerminalWidgets.Caption(workbenchAction);

        IReadOnlyList<BaseModuleTemplate> templates = PlayerBaseState.AvailableModules;
        for (int i = 0; i < templates.Count; i++)
        {
            BaseModuleTemplate template = templates[i];
            // Cards stack downwards from y = -471, below the workbench card, at a step of 291. The
            // handler captures the template declared inside the loop body, so each card builds its
            // own module.
            modules.Add(new ModuleCard(list, template, (-291f * i) - 471f, () => BuildModule(template.Id)));
        }

        // The scrolled height has to grow with the cards or the last ones could not be reached:
        // 330 covers the workbench card and margins, so four templates give 4 × 291 + 330 = 1494.
        list.SizeDelta = new Vector2(980f, (291f * templates.Count) + 330f);
        UiFactory.Label(Panel, "BaseHint", HintText, new(940f, 64f), new(0f, -660f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);

        places = new PlaceManagementPanel(Panel, pages[StoragePage], pages[CampsPage], pages[BuildPage], state, onCompleted);
        Refresh();
    }

    /// <summary>Shows the arrival overlay; nothing when the screen gave no way to.</summary>
    public Action OpenArrival { get; }

    /// <summary>The page shown: 0 BASE, 1 STORAGE, 2 CAMPS, 3 BUILD. It lasts as long as the panel.</summary>
    public int SelectedPage => selectedPage;

    /// <summary>The storage, camps and build pages.</summary>
    public PlaceManagementPanel PlacePages => places;

    /// <summary>
    /// Called by the constructor, the page buttons and the action handlers here. With no state it
    /// returns before touching a widget, so what was shown before stays.
    /// </summary>
    public override void Refresh()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        ShowPage();

        // The base page is rewritten only while it shows: a page button refreshes at once, so it never shows stale.
        if (selectedPage == BasePage)
        {
            RefreshBase(state);
            // Read once and passed on, so the workbench and the module cards judge the same
            // moment.
            FieldActionSafetySnapshot safety = state.CurrentFieldActionSafety;
            RefreshWorkbench(state, safety);
            for (int i = 0; i < modules.Count; i++)
            {
                modules[i].Refresh(state, safety);
            }
        }

        // Runs for BASE too; the page number tells the place panel which page is up.
        places.Refresh(selectedPage);
    }

    /// <summary>The workbench card's sentence for whether the bench is owned, deployed and how far away it stands.</summary>
    public static string WorkbenchStatus(bool owned, bool deployed, double distance)
    {
        if (!owned)
        {
            return WorkbenchNotOwned;
        }

        if (!deployed)
        {
            return WorkbenchPacked;
        }

        // An infinite distance stands for an unknown one, and has to be caught before the number
        // is formatted.
        if (double.IsInfinity(distance))
        {
            return WorkbenchNeedsFix;
        }

        // At 12.4 the player reads "12 m away" and that the station is ready; at 40.2, "40 m away"
        // and the request to return within 15 m.
        return string.Format(CultureInfo.InvariantCulture, "DEPLOYED · {0:F0} m away\n", distance)
            + (distance <= WorkbenchReachMeters ? "Station ready here. Pack it before moving it." : "Return within 15 m to craft or pack this bench.");
    }

    private static Text CutLabel(UiParent parent, string name, Vector2 size, Vector2 position, int fontSize, Vector4 color, TextAnchor alignment)
    {
        Text label = UiFactory.Label(parent, name, "", size, position, fontSize, color, alignment);
        // Text too long for its box is cut off at the bottom instead of running over the widgets
        // beneath, which matters because some of these sentences come from the state and vary in
        // length.
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }

    private void ShowPage()
    {
        for (int i = 0; i < pages.Length; i++)
        {
            UiFactory.SetActive(pages[i], i == selectedPage);
        }

        // Visibility is set on each refresh, but the button colours only when the selection has
        // moved since they were last applied.
        if (tintedPage == selectedPage)
        {
            return;
        }

        tintedPage = selectedPage;
        for (int i = 0; i < tabs.Length; i++)
        {
            TerminalWidgets.Tint(tabs[i], i == selectedPage ? TerminalWidgets.SelectedPageColor : TacticalUiPresentation.Surface);
        }
    }

    private void RefreshBase(AppState state)
    {
        PlaceSite? main = state.Places.Main;
        bool hasBase = state.Base.HasBase;
        // 2 means a main place exists, 1 a base that has no main place yet, 0 neither. The main
        // place wins when both exist. Only kind 2 asks for a place status; the others use the
        // default so that the key stays equal between refreshes.
        int kind = main is not null ? 2 : hasBase ? 1 : 0;
        baseStatusSlot.Show(baseStatus, (kind, kind == 2 ? state.PlaceStatus(PlaceState.MainSiteId) : default), static key => key.Kind switch
        {
            2 => "MAIN BASE\n" + key.Status.Text,
            1 => OldBaseStatus,
            _ => NoBaseStatus,
        });

        bool canEstablish = state.CanEstablishMainPlace(out string reason);
        // Carried materials count only when neither a place nor a base exists, as that is the one
        // case where the cost line is shown. Anchoring an existing base costs nothing, so its key
        // leaves them at the default.
        CarriedCounts counts = main is null && !hasBase ? CarriedCounts.Of(state.Player, PlayerBaseState.EstablishCost) : default;
        anchorStatusSlot.Show(anchorStatus, (main is not null, hasBase, counts, reason), formatRequirements);
        anchorCaption.Value = main is not null ? "MAIN BASE ESTABLISHED" : hasBase ? "ANCHOR EXISTING BASE" : "ESTABLISH MAIN BASE";
        UiFactory.SetAvailable(anchor, canEstablish, reason);

        bool canAlign = state.CanAlignPlace(PlaceState.MainSiteId, out string alignReason);
        UiFactory.SetAvailable(alignMain, canAlign, alignReason);
    }

    private void RefreshWorkbench(AppState state, FieldActionSafetySnapshot safety)
    {
        bool owned = state.Player.HasWorkbench;
        bool deployed = state.IsWorkbenchDeployed;
        // A packed bench has no distance; infinity keeps it out of reach in the comparison below.
        double distance = deployed ? state.WorkbenchDistanceMeters : double.PositiveInfinity;
        bool near = deployed && distance <= WorkbenchReachMeters;
        workbenchSlot.Show(workbenchStatus, (owned, deployed, distance), static key => WorkbenchStatus(key.Owned, key.Deployed, key.Distance));
        workbenchCaption.Value = !owned ? "CRAFT A WORKBENCH FIRST" : !deployed ? "DEPLOY HERE" : near ? "PACK WORKBENCH" : "RETURN TO WORKBENCH";
        if (safety.CanContinue)
        {
            // The reason is read back from the status label, so the slot above has to be shown
            // first. The condition blocks an unowned bench and one deployed out of reach; a packed
            // bench, or a deployed one within 15 m, passes.
            UiFactory.SetAvailable(workbenchAction, owned && !(deployed && !near), workbenchStatus.Value);
        }
        else
        {
            // When field actions are not safe, that reason replaces the bench's own sentence and
            // the button is blocked wherever the bench is.
            UiFactory.SetAvailable(workbenchAction, false, safety.Reason);
        }
    }

    /// <summary>
    /// Uses the state's reason alone once a main place exists. Otherwise the first line is the
    /// promise to keep modules or the establishing cost, and a reason, if there is one, goes on a
    /// second line. The cost is read from the live state, which is why the carried counts are part
    /// of the key.
    /// </summary>
    private string FormatRequirements((bool HasMain, bool HasBase, CarriedCounts Counts, string Reason) key)
    {
        if (key.HasMain)
        {
            return key.Reason;
        }

        string first = key.HasBase || GetState() is not { } state
            ? KeepModulesLine
            : PlaceManagementPanel.CostText(state, PlayerBaseState.EstablishCost);
        return key.Reason.Length == 0 ? first : first + "\n" + key.Reason;
    }

    private void SelectPage(int page)
    {
        selectedPage = page;
        // A confirmation left open would belong to the page being left, so it closes before the
        // new page shows.
        places.CloseConfirmation();
        // BASE and STORAGE put the place selection back on the main place when there is one. CAMPS
        // and BUILD leave it alone, so a camp picked on one is still selected on the other.
        if (page is BasePage or StoragePage && GetState()?.Places.Main is { } main)
        {
            GetState()!.SelectPlace(main.Id);
        }

        TerminalUiTools.PlayUiCue(AudioCue.UiNavigate);
        Refresh();
    }

    private void EstablishBase()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        // The refusal's reason is discarded here because the refresh below asks the state again
        // and shows the answer beside the button.
        if (state.TryEstablishMainPlace(out _))
        {
            Completed(AudioCue.UiConfirm);
        }
        else
        {
            TerminalUiTools.PlayUiCue(AudioCue.Failure);
        }

        Refresh();
    }

    private void AlignMainPlace()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        // A granted request only starts the alignment, so it gets the navigation cue and does not
        // go through Completed.
        TerminalUiTools.PlayUiCue(state.RequestPlaceAlignment(PlaceState.MainSiteId, out _) ? AudioCue.UiNavigate : AudioCue.Failure);
        Refresh();
    }

    private void UseWorkbench()
    {
        if (GetState() is not { } state)
        {
            return;
        }

        // The deployed flag is read here to choose the operation and again after it to choose the
        // sound. By then it has flipped: a bench just deployed reads true and gets the building
        // cue, one just packed reads false and gets the confirm cue.
        bool done = state.IsWorkbenchDeployed ? state.TryPackWorkbench(out _) : state.TryDeployWorkbench(out _);
        if (done)
        {
            Completed(state.IsWorkbenchDeployed ? AudioCue.BaseBuild : AudioCue.UiConfirm);
        }
        else
        {
            TerminalUiTools.PlayUiCue(AudioCue.Failure);
        }

        Refresh();
    }

    private void BuildModule(string id)
    {
        if (GetState() is not { } state)
        {
            return;
        }

        // A refusal plays nothing: the state's feedback message says why.
        if (state.TryBuildBaseModule(id))
        {
            Completed(AudioCue.BaseBuild);
        }

        Refresh();
    }
}
