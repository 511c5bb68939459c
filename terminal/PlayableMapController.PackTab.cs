/*
 * Builds the widgets of one terminal tab, rewrites their labels and button states from the game
 * state on refresh, and handles their presses. BuildPackTab has to run before RefreshPackTab,
 * because it fills the widget fields and page arrays that the refresh writes to. The field-action
 * handlers ask the state to act and, on success, play a cue and save, either directly or through
 * CompleteAction. Handlers do not redraw labels: several set nextUiRefresh to 0 and leave the
 * texts to the refresh. The credits overlay stands outside that cycle, being built on its first
 * opening and then only shown and hidden.
 */
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The PACK tab: the CARE page (ready supplies and the field actions on the player: medkit, bandage, infection
// treatment, barricade kit, shelter and room search, and the character art credits), and the ITEMS and GEAR pages.
// CARE is rewritten on every refresh whichever tab shows, so it is current the moment the tab opens.
public sealed partial class PlayableMapController
{
    /// <summary>
    /// The position in this array is the page number used by selectedPackPage, and the name also
    /// goes into the scene object names. BuildPackTab loops over this length but fills arrays of
    /// fixed size 3, so a fourth name needs those arrays enlarged too.
    /// </summary>
    public static readonly string[] PackPageNames = ["CARE", "ITEMS", "GEAR"];

    public const string InventoryHint = "All materials are in Items.\nChoose your active weapon in Gear.";
    public const string BandageHint = "Bandage: up to 12 HP\nCraft from 1 Cloth in the field.";
    /// <summary>
    /// Read when the credits page is built; non-empty text found here replaces BuiltInCreditsText
    /// entirely.
    /// </summary>
    public const string CreditsResourcePath = "Characters/Zombies/HorrorCredits";

    /// <summary>
    /// The credits of the character art: this build draws its zombies in code and ships no third-party character
    /// models or textures, so nobody is credited and no licence applies. A build that ships licensed art lists its
    /// authors here and its full credits in the text resource.
    /// </summary>
    public static readonly string[] CreditedCharacterArtAuthors = [];

    /// <summary>
    /// Reaches the caption only when at least one author is credited, because CreditsCaption leaves
    /// it out for an empty list.
    /// </summary>
    public const string CharacterArtLicence = "CC BY 3.0";

    public const string BuiltInCreditsText = "CHARACTER ART\n\n"
        + "The zombie figures of this build are made by the game itself, in code: their bodies, clothing, faces and "
        + "poses are generated meshes and colours. No third-party character models, textures, normal maps or "
        + "animations are included, so no character-art licence applies and nobody else's work is modified here.\n\n"
        + "A build that ships licensed character art lists here, for each asset, its title, its author and the "
        + "author's address, the page it came from, its licence with the licence's address, and every change made to it "
        + "(texture editing, model and rig conversion, animation adaptation), and states that its creators do not "
        + "endorse those changes.\n\n"
        + "Map data of the offline area map: © OpenStreetMap contributors, under the Open Database License (ODbL 1.0).";

    private readonly SceneObject[] packPages = new SceneObject[3];
    private readonly Button[] packPageButtons = new Button[3];
    private int selectedPackPage;
    /// <summary>
    /// The null! fields from here on hold nothing until BuildPackTab and BuildCarePage assign them,
    /// so a refresh before the build would fail on a null reference.
    /// </summary>
    private MaterialInventoryPanel materialInventory = null!;
    private WeaponInventoryPanel weaponInventory = null!;
    private Text healthText = null!;
    private Text ammoText = null!;
    private Text medkitText = null!;
    private Button healButton = null!;
    private Text healButtonText = null!;
    private Text inventoryText = null!;
    private Button bandageButton = null!;
    private Text bandageButtonText = null!;
    private Text typedAmmoText = null!;
    private Button placeBarricadeButton = null!;
    private Text placeBarricadeText = null!;
    private Text infectionText = null!;
    private Button treatmentButton = null!;
    private Text treatmentButtonText = null!;
    private Text shelterStatusText = null!;
    private Button shelterButton = null!;
    private Text shelterButtonText = null!;
    private Button scavengeIndoorButton = null!;
    private Text scavengeIndoorText = null!;
    /// <summary>
    /// Null until the credits are first opened; CloseCredits hides the page and keeps this
    /// reference, so later openings reuse it.
    /// </summary>
    private SceneObject? creditsPage;

    /// <summary>
    /// The key type of a slot has to carry whatever its text depends on. The formatters passed to
    /// Show are static lambdas and cannot capture player or state, so a new value in a text must
    /// first be added to the key.
    /// </summary>
    private TextSlot<int> healthSlot;
    private TextSlot<int> ammoSlot;
    private TextSlot<int> medkitSlot;
    private TextSlot<(int Held, bool Missing)> bandageSlot;
    private TextSlot<(int Rounds, int Rifle, int Shells)> typedAmmoSlot;
    private TextSlot<(int Infection, int Cap, string Status)> infectionSlot;
    private TextSlot<int> kitSlot;
    /// <summary>
    /// One string serves as both the medkit button's label and its reason. The empty stock is
    /// tested first: 0 supplies gives NO MEDKITS even when health is missing, while 2 supplies,
    /// missing health and a healing of 25 give HEAL +25 HP.
    /// </summary>
    private readonly LastText<(int Supplies, bool Missing, int Healing)> medkitLine = new(static key =>
        key.Supplies <= 0 ? "NO MEDKITS"
        : key.Missing ? string.Format(CultureInfo.InvariantCulture, "HEAL +{0} HP", key.Healing)
        : "AT HEALING CAP");

    // The cooldown in whole seconds: the button's label and its reason both follow it.
    private readonly LastText<long> searchInLine = new(static s => "SEARCH IN " + ResourceSearchPresentation.Restock(s));
    private readonly LastText<long> searchReadyLine = new(static s => "Search ready in " + ResourceSearchPresentation.Restock(s));

    /// <summary>The PACK page shown: 0 CARE, 1 ITEMS, 2 GEAR; kept while the terminal closes.</summary>
    public int SelectedPackPage => selectedPackPage;

    public MaterialInventoryPanel MaterialInventory => materialInventory;

    public WeaponInventoryPanel WeaponInventory => weaponInventory;

    /// <summary>The caption of the credits button: the credited authors and their licence, or that none are owed.</summary>
    public static string CreditsCaption(IReadOnlyList<string> authors)
    {
        // An empty list is valid and yields the "no third-party" caption; a null list throws here
        // rather than at Count.
        ArgumentNullException.ThrowIfNull(authors);
        return authors.Count == 0
            ? "ART CREDITS  /  NO THIRD-PARTY CHARACTER ART"
            : "ART CREDITS  /  " + string.Join(" · ", authors) + "  /  " + CharacterArtLicence;
    }

    /// <summary>
    /// One of the ready-supply figures: an empty bold value label named <paramref name="name"/> and its caption
    /// below it, named name + " Caption"; returns the value label.
    /// </summary>
    public static Text PackMetric(UiParent parent, string name, float x, string caption)
    {
        // Created empty because the caller keeps the returned label and writes the number on
        // refresh; the caption is fixed and is not returned.
        Text value = UiFactory.Label(parent, name, "", new(282f, 88f), new(x, 30f), 54, Vector4.One, TextAnchor.MiddleCenter);
        value.FontStyle = FontStyle.Bold;
        UiFactory.Label(parent, name + " Caption", caption, new(290f, 48f), new(x, -55f), 23, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        return value;
    }

    private void BuildPackTab(SceneObject panel)
    {
        for (int i = 0; i < PackPageNames.Length; i++)
        {
            // The click handler needs its own copy of the index. A for loop has one shared
            // variable, so capturing i directly would make all three buttons select page 3, which
            // does not exist.
            int page = i;
            packPages[i] = TerminalWidgets.Page(panel, "PackPage-" + PackPageNames[i], new(1000f, 1390f), Vector2.Zero);
            // The x formula centres the three buttons on the panel: i = 0, 1, 2 gives -322, 0 and
            // 322. With a width of 310 that leaves gaps of 12.
            packPageButtons[i] = TerminalWidgets.Button(panel, "PackTab-" + PackPageNames[i], PackPageNames[i], new(310f, 88f), new((322f * i) - 322f, 639f), 27, () => SelectPackPage(page));
        }

        // The page objects must exist before this point, since the panels are built inside them.
        // The weapon panel gets State as a lambda, so it reads the current state when it asks and
        // does not hold the one from build time.
        materialInventory = new MaterialInventoryPanel(packPages[1]);
        weaponInventory = new WeaponInventoryPanel(packPages[2], () => State, CompleteAction);
        BuildCarePage(packPages[0]);
    }

    /// <summary>
    /// Labels whose text varies start empty or with a placeholder, and RefreshCarePage overwrites
    /// them. The caption of each button that changes its wording is fetched once here and kept in a
    /// field for that purpose.
    /// </summary>
    private void BuildCarePage(SceneObject care)
    {
        SceneObject ready = UiFactory.HudPanel(care, "ReadyInventory", new(960f, 250f), new(0f, 470f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        healthText = PackMetric(ready, "Health", -306f, "HEALTH");
        ammoText = PackMetric(ready, "Ammo", 0f, "SIDEARM ROUNDS");
        medkitText = PackMetric(ready, "Medkits", 306f, "FIELD MEDKITS");

        healButton = TerminalWidgets.Button(care, "UseMedkit", "USE MEDKIT", new(450f, 96f), new(-245f, 278f), 27, UseMedkit);
        healButtonText = TerminalWidgets.Caption(healButton);
        inventoryText = UiFactory.Label(care, "Inventory", InventoryHint, new(456f, 90f), new(250f, 278f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        bandageButton = TerminalWidgets.Button(care, "UseBandage", "USE BANDAGE", new(450f, 96f), new(-245f, 148f), 25, UseBandage);
        bandageButtonText = TerminalWidgets.Caption(bandageButton);
        TerminalUiTools.Icon(care, "bandage", new(88f, 88f), new(55f, 148f));
        UiFactory.Label(care, "BandageHint", BandageHint, new(344f, 88f), new(300f, 148f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        typedAmmoText = UiFactory.Label(care, "TypedAmmunition", "", new(592f, 92f), new(-173f, 6f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        placeBarricadeButton = TerminalWidgets.Button(care, "PlaceBarricade", "PLACE KIT", new(305f, 128f), new(322f, 6f), 26, TryPlaceBarricade);
        placeBarricadeText = TerminalWidgets.Caption(placeBarricadeButton);

        SceneObject infection = UiFactory.HudPanel(care, "InfectionCare", new(960f, 234f), new(0f, -228f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        infectionText = UiFactory.Label(infection, "Infection", "", new(580f, 170f), new(-140f, 0f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        // The status line inside this text comes from the state and has no length limit here, so
        // overflow is cut off at the label's height instead of running over the widgets below.
        infectionText.VerticalOverflow = VerticalWrapMode.Truncate;
        treatmentButton = TerminalWidgets.Button(infection, "TreatInfection", "TREAT", new(245f, 100f), new(320f, 0f), 25, TreatInfection);
        treatmentButtonText = TerminalWidgets.Caption(treatmentButton);

        shelterStatusText = UiFactory.Label(care, "ShelterStatus", "", new(940f, 110f), new(0f, -420f), 25, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        shelterStatusText.VerticalOverflow = VerticalWrapMode.Truncate;
        shelterButton = TerminalWidgets.Button(care, "ShelterButton", "TAKE SHELTER", new(464f, 104f), new(-244f, -557f), 28, ToggleShelter);
        shelterButtonText = TerminalWidgets.Caption(shelterButton);
        scavengeIndoorButton = TerminalWidgets.Button(care, "RoomScavenge", "SEARCH HERE", new(464f, 104f), new(244f, -557f), 28, TryScavengeIndoor);
        scavengeIndoorText = TerminalWidgets.Caption(scavengeIndoorButton);
        Button credits = TerminalWidgets.Button(care, "HorrorArtCredits", CreditsCaption(CreditedCharacterArtAuthors), new(940f, 70f), new(0f, -653f), 21, OpenCredits);
        TerminalWidgets.Caption(credits).Color = TacticalUiPresentation.Muted;
    }

    /// <summary>The pages (the shown one's panels only while the PACK tab shows) and the CARE page on every refresh.</summary>
    private void RefreshPackTab(AppState state, bool canContinue, bool packShown)
    {
        // Page visibility and button tint are both derived from selectedPackPage on each refresh,
        // so a handler only has to change the index.
        for (int i = 0; i < packPages.Length; i++)
        {
            UiFactory.SetActive(packPages[i], i == selectedPackPage);
            TerminalWidgets.Tint(packPageButtons[i], i == selectedPackPage ? TerminalWidgets.SelectedPageColor : TacticalUiPresentation.Surface);
        }

        // The ITEMS and GEAR panels are refreshed only while visible, so their content can be out
        // of date while hidden and is brought up to date by the first refresh after they are
        // shown.
        if (packShown && selectedPackPage == 1)
        {
            materialInventory.Refresh(state);
        }
        else if (packShown && selectedPackPage == 2)
        {
            weaponInventory.Refresh();
        }

        RefreshCarePage(state, canContinue);
    }

    private void RefreshCarePage(AppState state, bool canContinue)
    {
        DidovavoZE.Player.PlayerState player = state.Player;
        // Health is compared with the effective maximum, the same number shown as HEALING CAP in
        // the infection text. A player at that cap counts as not missing health.
        bool missing = player.Health < player.EffectiveMaxHealth;
        bool sheltered = state.IsSheltered;
        bool atPlace = state.IsAtAnyPlace;

        int bandages = player.GetResource(ResourceKind.Bandage);
        // The lack of bandages takes precedence as the reason. With at least one in stock, a
        // single sentence covers both remaining blockers, full health and canContinue being false.
        UiFactory.SetAvailable(bandageButton, bandages >= 1 && missing && canContinue,
            bandages < 1 ? "Craft a bandage from 1 Cloth" : "Missing health and a safe pause are required");
        // The label ignores canContinue, so it can offer healing while the button is unavailable.
        // With 3 bandages and missing health it reads BANDAGE +12 HP (3); with none it reads NO
        // BANDAGES whatever the health.
        bandageSlot.Show(bandageButtonText, (bandages, missing), static key => key.Held < 1 ? "NO BANDAGES"
            : key.Missing ? string.Format(CultureInfo.InvariantCulture, "BANDAGE +12 HP ({0})", key.Held)
            : "AT HEALING CAP");
        typedAmmoSlot.Show(typedAmmoText, (player.Ammo, player.GetAmmunition(DidovavoZE.Encounter.WeaponAmmoKind.Rifle), player.GetAmmunition(DidovavoZE.Encounter.WeaponAmmoKind.Shells)),
            static key => string.Format(CultureInfo.InvariantCulture, "SIDEARM {0}   RIFLE {1}   SHELLS {2}\nTotals include loaded ammunition.", key.Rounds, key.Rifle, key.Shells));
        healthSlot.Show(healthText, player.Health, static n => n.ToString(CultureInfo.InvariantCulture));
        ammoSlot.Show(ammoText, player.Ammo, static n => n.ToString(CultureInfo.InvariantCulture));
        medkitSlot.Show(medkitText, player.Supplies, static n => n.ToString(CultureInfo.InvariantCulture));

        // Medkits work on the player directly, without the field-safety gate.
        string medkit = medkitLine.For((player.Supplies, missing, player.HealingPerSupply));
        UiFactory.SetAvailable(healButton, player.Supplies > 0 && missing, medkit);
        healButtonText.Value = medkit;

        // Read once and used twice, as the second line of the infection text and as the treatment
        // button's reason, so the two agree.
        string treatment = state.InfectionTreatmentStatus;
        infectionSlot.Show(infectionText, (player.InfectionPercent, player.EffectiveMaxHealth, treatment), static key => string.Format(
            CultureInfo.InvariantCulture, "INFECTION {0}%  /  HEALING CAP {1} HP\n{2}", key.Infection, key.Cap, key.Status));
        bool medicine = player.GetResource(ResourceKind.Medicine) >= 1;
        UiFactory.SetAvailable(treatmentButton, player.InfectionPercent >= 1 && medicine && sheltered && canContinue, treatment);
        // Names the first unmet condition in the order infection, medicine, shelter. At 40%
        // infection with medicine but no shelter it reads AT CAMP. A false canContinue is not
        // named, so TREAT can appear on an unavailable button.
        treatmentButtonText.Value = player.InfectionPercent < 1 ? "CLEAR" : !medicine ? "NO MEDICINE" : sheltered ? "TREAT" : "AT CAMP";

        // Needs a kit and canContinue; the label still shows the count when it is zero, as PLACE
        // KIT (0).
        placeBarricadeButton.Interactable = player.BarricadeKits > 0 && canContinue;
        kitSlot.Show(placeBarricadeText, player.BarricadeKits, static n => "PLACE KIT (" + n.ToString(CultureInfo.InvariantCulture) + ")");

        // The sheltered case keeps the button usable when canContinue is false, so that condition
        // does not stop a player from asking to leave.
        shelterButton.Interactable = canContinue || sheltered;
        // The place test comes first to match ToggleShelter, where being at a place opens the Home
        // tab and never reaches the shelter switch.
        shelterButtonText.Value = atPlace ? "MANAGE PLACES" : sheltered ? "LEAVE SHELTER" : "TAKE SHELTER";

        RefreshRoomSearch(state, canContinue, sheltered);

        // The first match wins: base, then temporary place, then field shelter, then the general
        // advice. The field shelter text is therefore shown only away from both kinds of place.
        shelterStatusText.Value = state.IsNearBase
            ? "AT HOME  /  PERSISTENT BASE\nBuild modules in Home. Protection remains here when you leave."
            : state.IsAtTemporaryPlace
                ? "AT YOUR TEMPORARY CAMP\nBuild and manage this saved camp in Home > Camps."
                : sheltered ? FieldShelterStatus : "Take stationary shelter to search and treat infection.\nBuild a saved base or temporary camp in Home.";
    }

    /// <summary>
    /// Formatted once when the type is initialised, with the radius rounded to whole metres.
    /// </summary>
    private static readonly string FieldShelterStatus = string.Format(CultureInfo.InvariantCulture,
        "FIELD SHELTER  /  {0:F0} m radius\nA short rest here. Build a saved camp in Home > Camps.", AppState.ShelterRadiusMeters);

    /// <summary>
    /// Sets the room search button from three inputs: the cooldown, the shelter and, in geographic
    /// mode, the first physical-area proxy among the map's search views.
    /// </summary>
    private void RefreshRoomSearch(AppState state, bool canContinue, bool sheltered)
    {
        double r = state.CampSearchCooldownRemainingSeconds;
        bool geographic = state.UsesGeographicScavenging;
        ResourceSearchView? proxy = null;
        // The loop stops at the first proxy found; later ones are not considered, even if that
        // first one cannot be searched.
        for (int i = 0; i < mapSearchViews.Count && proxy is null; i++)
        {
            if (mapSearchViews[i].IsPhysicalAreaProxy)
            {
                proxy = mapSearchViews[i];
            }
        }

        // A NaN remainder compares false here and so counts as no cooldown, while positive
        // infinity counts as cooling.
        bool cooling = r > 0d;
        // Rounding up keeps a running cooldown from showing as zero: 0.2 becomes 1 and 12.3
        // becomes 13. The cap at int.MaxValue comes before the cast, so a huge value cannot
        // overflow it. An infinite remainder gives 0 while cooling stays true.
        long wait = cooling && double.IsFinite(r) ? (long)Math.Min(Math.Ceiling(r), int.MaxValue) : 0;
        // Outside geographic mode no proxy is needed. In geographic mode a missing proxy fails the
        // pattern just as one with CanSearch false does.
        bool available = canContinue && sheltered && !cooling && (!geographic || proxy is { CanSearch: true });
        // In geographic mode the state's own status is the reason even during a cooldown; the
        // countdown reason is used only outside that mode.
        string reason = geographic ? state.GeographicScavengingStatus : cooling ? searchReadyLine.For(wait) : "Take shelter before searching";
        UiFactory.SetAvailable(scavengeIndoorButton, available, reason);
        // Cooldown outranks shelter, which outranks location. GPS REQUIRED means geographic mode
        // with no proxy at all; a proxy that cannot be searched still reads SEARCH AREA, on an
        // unavailable button.
        scavengeIndoorText.Value = cooling ? searchInLine.For(wait)
            : !sheltered ? "SHELTER REQUIRED"
            : proxy is not null || !geographic ? "SEARCH AREA"
            : "GPS REQUIRED";
    }

    /// <summary>
    /// Only records the choice. The pages themselves switch in RefreshPackTab, which is why the
    /// refresh time is reset here.
    /// </summary>
    private void SelectPackPage(int page)
    {
        selectedPackPage = page;
        PlayCue(AudioCue.UiNavigate);
        nextUiRefresh = 0d;
    }

    /// <summary>A medkit works on the player directly, not as a saved transaction: the save follows in the completion,
    /// and a save that fails is logged and left to the next autosave, keeping the heal.</summary>
    private void UseMedkit()
    {
        // With no state, or when the state refuses the medkit, nothing happens: no cue, no save.
        if (State is { } state && state.Player.TryUseSupply())
        {
            CompleteAction(AudioCue.Heal);
        }
    }

    private void UseBandage()
    {
        if (State is not { } state)
        {
            return;
        }

        // A refused bandage is answered with the failure cue, unlike a refused medkit or
        // treatment, which stays silent. The explanation returned through the out parameter is
        // dropped.
        if (state.TryUseBandage(out _))
        {
            CompleteAction(AudioCue.Heal);
        }
        else
        {
            PlayCue(AudioCue.Failure);
        }
    }

    private void TreatInfection()
    {
        if (State is { } state && state.TryTreatInfection())
        {
            CompleteAction(AudioCue.Heal);
        }
    }

    private void TryPlaceBarricade()
    {
        // Saves and requests the refresh itself instead of calling CompleteAction; a refusal
        // leaves both undone and plays nothing.
        if (State is { } state && state.TryPlaceBarricade())
        {
            PlayCue(AudioCue.BaseBuild);
            LocalSaveStore.Save(state);
            nextUiRefresh = 0d;
        }
    }

    /// <summary>At a place the HOME tab manages shelter; elsewhere the temporary shelter switches, and a switch the
    /// state refused (field actions not safe) sounds as a refusal.</summary>
    private void ToggleShelter()
    {
        if (State is not { } state)
        {
            return;
        }

        // At a place the press is pure navigation, so it returns before the switch and the save.
        if (state.IsAtAnyPlace)
        {
            OpenTab(state, TacticalTab.Home);
            return;
        }

        // The switch is judged by comparing the flag before and after, so this must be read first.
        // False then true plays the confirm cue; false then false plays the failure cue. The save
        // and refresh follow in both cases.
        bool before = state.HasTemporaryShelter;
        state.ToggleShelter();
        PlayCue(state.HasTemporaryShelter != before ? AudioCue.UiConfirm : AudioCue.Failure);
        LocalSaveStore.Save(state);
        nextUiRefresh = 0d;
    }

    private void TryScavengeIndoor()
    {
        if (State is not { } state)
        {
            return;
        }

        // Must be read before the search runs, because RecordResult takes the earlier credit total
        // alongside the state as it stands afterwards.
        int before = state.Player.Credits;
        if (state.TryScavengeIndoor())
        {
            SearchRewardFeedback.RecordResult(state, before, true);
            PlayCue(AudioCue.Pickup);
            LocalSaveStore.Save(state);
        }

        // Outside the success branch on purpose of order: a refused search also resets the refresh
        // time, so the button's label and reason are re-evaluated, though nothing is saved.
        nextUiRefresh = 0d;
    }

    /// <summary>
    /// Creates the page on first use only, then on each opening shows it, raises it and fits its
    /// text height.
    /// </summary>
    private void OpenCredits()
    {
        // Over the whole PACK tab, page buttons included: the credits title sits where they do.
        creditsPage ??= BuildCreditsPage(tabPanels[(int)TacticalTab.Pack]);
        creditsPage.SetActive(true);
        // The page buttons are siblings under the same panel, so the page is moved to the end of
        // the order to cover them.
        creditsPage.SetSiblingIndex(int.MaxValue);
        FitCreditsText();
        PlayCue(AudioCue.UiNavigate);
    }

    private SceneObject BuildCreditsPage(SceneObject pack)
    {
        SceneObject page = UiFactory.Panel(pack, "HorrorCreditsPanel", new(1000f, 1390f), Vector2.Zero, TacticalUiPresentation.Background);
        UiFactory.Label(page, "CreditsTitle", "CHARACTER ART CREDITS", new(940f, 70f), new(0f, 610f), 38, Vector4.One, TextAnchor.MiddleLeft);
        UiFactory.Label(page, "CreditsScrollHint", "SCROLL FOR SOURCES, LICENSES AND MODIFICATIONS", new(940f, 40f), new(0f, 538f), 21, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        SceneObject viewport = UiFactory.Panel(page, "CreditsViewport", new(940f, 1020f), new(0f, -20f), TacticalUiPresentation.Surface);
        viewport.AddComponent<Mask>();
        ScrollRect scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = ScrollMovementType.Clamped;
        scroll.ScrollSensitivity = 35f;
        // Null and empty resource text both fail the length pattern and fall back to the built-in
        // text. This is decided once, when the page is built.
        string text = Runtime.Resources.LoadText(CreditsResourcePath) is { Length: > 0 } stored ? stored : BuiltInCreditsText;
        Text credits = UiFactory.Label(viewport, "HorrorCreditsText", text, new(870f, 1020f), new(0f, -16f), 25, TacticalUiPresentation.Muted, TextAnchor.UpperLeft);
        credits.RaycastTarget = false;
        RectTransform content = credits.RectTransform;
        // Anchors and pivot all sit at the top centre, so when FitCreditsText makes the text
        // taller it grows downwards and its start stays at the top.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        scroll.Content = content;
        TerminalWidgets.Button(page, "CloseHorrorCredits", "BACK TO PACK", new(940f, 112f), new(0f, -611f), 34, CloseCredits);
        return page;
    }

    private void FitCreditsText()
    {
        // Finds the text by the object names given in BuildCreditsPage. Renaming either there
        // without changing it here makes the lookup return null, and the height is then silently
        // left unfitted.
        if (creditsPage?.FindChild("CreditsViewport")?.FindChild("HorrorCreditsText")?.GetComponent<Text>() is { } credits)
        {
            // The height never drops below the viewport's 1020, and longer text gets 32 extra. A
            // preferred height of 500 gives 1020, and 3000 gives 3032.
            credits.RectTransform.SizeDelta = new Vector2(870f, MathF.Max(1020f, credits.PreferredHeight + 32f));
        }
    }

    private void CloseCredits()
    {
        UiFactory.SetActive(creditsPage, false);
        PlayCue(AudioCue.UiBack);
    }
}
