using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

// The field terminal: its frame (brand, status line, tabs, feedback line, return button) and the table of its tabs.
public sealed partial class PlayableMapController
{
    public const string MapPanelName = "MapPanel";
    public const string ReceiptCanvasName = "CraftReceiptCanvas";
    public const string ReceiptSafeAreaRootName = "CraftReceiptSafeAreaRoot";

    /// <summary>The tabs in button order: their names make the panel ("MAP Panel") and button ("Tab-MAP") names.</summary>
    public static readonly string[] TabNames = ["MAP", "PACK", "CRAFT", "STORY", "HOME"];

    public static readonly Vector4 SelectedTabColor = new(0.16f, 0.34f, 0.25f, 1f);
    public static readonly Vector4 CloseMapColor = new(0.15f, 0.31f, 0.24f, 1f);

    private readonly SceneObject[] tabPanels = new SceneObject[5];
    private readonly Button[] tabButtons = new Button[5];
    private readonly Text[] tabCaptions = new Text[5];

    // The page of each tab, in tab order; each refreshes its content while its tab shows.
    private readonly TerminalTabPage[] tabPages = new TerminalTabPage[5];
    private SceneObject mapPanel = null!;
    private SceneObject? receiptCanvasRoot;
    private Text statusText = null!;
    private Text outcomeText = null!;
    private MapTerminalPanel mapPage = null!;
    private PackTerminalPanel packPage = null!;
    private TravelArrivalPanel arrivalPanel = null!;
    private CraftingTerminalPanel craftingPanel = null!;
    private StoryTerminalPanel storyPanel = null!;
    private HomeTerminalPanel homePanel = null!;

    /// <summary>The MAP tab: radar, search selection, ENGAGE and the basemap.</summary>
    public MapTerminalPanel MapPage => mapPage;

    /// <summary>The PACK tab: the CARE page and the ITEMS and GEAR lists.</summary>
    public PackTerminalPanel PackPage => packPage;

    /// <summary>The arrival overlay the AREA / ARRIVAL buttons open.</summary>
    public TravelArrivalPanel ArrivalPanel => arrivalPanel;

    public CraftingTerminalPanel CraftingPanel => craftingPanel;

    public StoryTerminalPanel StoryPanel => storyPanel;

    public static string TabPanelName(TacticalTab tab) => TabNames[(int)tab] + " Panel";

    public static string TabButtonName(TacticalTab tab) => "Tab-" + TabNames[(int)tab];

    private void BuildMapPanel(Func<AppState?> state)
    {
        mapPanel = UiFactory.Panel(safeAreaRoot, MapPanelName, UiSafeAreaFitter.ReferenceSize, Vector2.Zero, TacticalUiPresentation.Background);
        Text brand = UiFactory.Label(mapPanel, "Brand", "ZADIVOVO / FIELD TERMINAL", new(740f, 45f), new(-100f, 900f), 25, TacticalUiPresentation.Accent, TextAnchor.MiddleLeft);
        brand.FontStyle = FontStyle.Bold;
        statusText = UiFactory.Label(mapPanel, "Status", "", new(940f, 54f), new(0f, 842f), 27, Vector4.One, TextAnchor.MiddleLeft);
        TerminalWidgets.Button(mapPanel, "DetailsButton", "HELP / SETUP", new(190f, 75f), new(382f, 898f), 20, OpenDetails);
        for (int i = 0; i < TabNames.Length; i++)
        {
            var tab = (TacticalTab)i;
            tabPanels[i] = TerminalWidgets.Page(mapPanel, TabPanelName(tab), new(1000f, 1390f), new(0f, -30f));
            tabButtons[i] = TerminalWidgets.Button(mapPanel, TabButtonName(tab), TabNames[i], new(188f, 112f), new((196f * i) - 392f, 744f), 25, () => PressTab(tab));
            tabCaptions[i] = TerminalWidgets.Caption(tabButtons[i]);
        }

        mapPage = new MapTerminalPanel(tabPanels[(int)TacticalTab.Map], state, () => arrivalPanel.Show(), RefreshSoon);
        packPage = new PackTerminalPanel(tabPanels[(int)TacticalTab.Pack], state, CompleteAction, RefreshSoon);
        craftingPanel = new CraftingTerminalPanel(tabPanels[(int)TacticalTab.Craft], state, CompleteAction);
        storyPanel = new StoryTerminalPanel(tabPanels[(int)TacticalTab.Story], state, CompleteAction);
        homePanel = new HomeTerminalPanel(tabPanels[(int)TacticalTab.Home], state, CompleteAction, () => arrivalPanel.Show());
        tabPages[(int)TacticalTab.Map] = mapPage;
        tabPages[(int)TacticalTab.Pack] = packPage;
        tabPages[(int)TacticalTab.Craft] = craftingPanel;
        tabPages[(int)TacticalTab.Story] = storyPanel;
        tabPages[(int)TacticalTab.Home] = homePanel;
        arrivalPanel = new TravelArrivalPanel(mapPanel, state);

        outcomeText = UiFactory.Label(mapPanel, "Outcome", "", new(930f, 78f), new(0f, -765f), 25, TacticalUiPresentation.Amber, TextAnchor.MiddleCenter);
        outcomeText.VerticalOverflow = VerticalWrapMode.Truncate;
        Button close = UiFactory.Button(mapPanel, "CloseMap", "RETURN TO PATROL", new(960f, 112f), new(0f, -872f), ReturnToPatrol);
        UiButtonStyle.Apply(close, CloseMapColor, UiButtonShape.SoftOctagon);

        BuildDetailsPage();
        BuildResetConfirmation();
        controlsPanel = new ControlSettingsPanel(safeAreaRoot, state, null, () => handConsentPanel.Show());
        craftPreview = TryCreateCraftPreview(state());
        mapPanel.SetActive(false);
    }

    /// <summary>
    /// The craft receipt overlay on a canvas of its own above both screens, since a place construction presents it
    /// over the field view; or none when it cannot be built: the terminal works without it.
    /// </summary>
    private CraftPreviewOverlay? TryCreateCraftPreview(AppState? state)
    {
        Canvas canvas = UiFactory.CreateCanvas(Runtime.Scene, ReceiptCanvasName, UiFactory.OverlayCanvasOrder);
        receiptCanvasRoot = canvas.SceneObject;
        receiptCanvasRoot.KeepAcrossSceneChanges = true;
        try
        {
            return CreateCraftPreview(UiFactory.CreateSafeAreaRoot(canvas, ReceiptSafeAreaRootName), state);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Runtime.Log.Warning(DidovavoZE.Engine.Services.EngineLog.Prefix + "craft receipt overlay unavailable, crafts show without it: " + ex.Message);
            Runtime.Scene.DestroyImmediate(receiptCanvasRoot);
            receiptCanvasRoot = null;
            return null;
        }
    }

    /// <summary>What a page asks after a change of its own: the next frame refreshes the terminal.</summary>
    private void RefreshSoon() => nextUiRefresh = 0d;

    private void PressTab(TacticalTab tab)
    {
        PlayCue(AudioCue.UiNavigate);
        if (State is { } state)
        {
            OpenTab(state, tab);
        }
    }

    private void ReturnToPatrol()
    {
        PlayCue(AudioCue.UiBack);
        State?.CloseTacticalMap();
    }

    /// <summary>Shows exactly the requested tab's panel and marks its button.</summary>
    private void ShowTab(int tab)
    {
        for (int i = 0; i < tabPanels.Length; i++)
        {
            bool shown = i == tab;
            UiFactory.SetActive(tabPanels[i], shown);
            TerminalWidgets.Tint(tabButtons[i], shown ? SelectedTabColor : TacticalUiPresentation.Surface);
            tabCaptions[i].Color = shown ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;
        }
    }
}
