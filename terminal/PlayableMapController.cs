using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Persistence;

namespace DidovavoZE.UI;

/// <summary>
/// The screen of everything that is not the camera view: the safety notice the player accepts before play, and the
/// field terminal with its status line, five tabs, feedback line, settings page with a two-step local reset, and the
/// help, controls, downloaded-areas and hand-tracking overlays. It owns no game state: each frame it reads the one
/// state through the start-up (a reset replaces it), shows its panels by the state's mode, moves the simulated
/// walker in Patrol, and while the terminal is open rewrites its texts every 0.2 s of unscaled time. Player actions
/// call the state's refusable operations and then save at once.
/// </summary>
public sealed partial class PlayableMapController : Component
{
    public const float MaxMapMeters = 320f;
    public const float MapSize = 900f;
    public const int BasemapZoom = 17;
    public const float BasemapRefreshDistanceMeters = 24f;

    /// <summary>Unscaled seconds between two refreshes of the open terminal.</summary>
    public const float RefreshIntervalSeconds = 0.2f;

    public const string CanvasName = "PlayableMapCanvas";
    public const string SafeAreaRootName = "MapSafeAreaRoot";

    private GameBootstrap? bootstrap;
    private SceneObject? canvasRoot;
    private RectTransform safeAreaRoot = null!;
    private ControlSettingsPanel controlsPanel = null!;
    private BetaHelpPanel helpPanel = null!;
    private AreaDownloadSettingsPanel areaDownloadSettings = null!;
    private HandTrackingConsentPanel handConsentPanel = null!;
    private CraftPreviewOverlay? craftPreview;
    private TerminalFeedback terminalFeedback = new();
    private int renderedTab = -1;
    private double nextUiRefresh;
    private Vector2 heldInput;
    private bool mapWasVisible;

    // The state the screen's memories (feedback line, texts shown) belong to; a new one after a reset forgets them.
    private AppState? observedState;

    /// <summary>The tab the terminal is to show; global to the process.</summary>
    public static TacticalTab RequestedTab { get; set; } = TacticalTab.Map;

    /// <summary>Makes the craft receipt overlay; replaceable so a failing one can be tried.</summary>
    internal Func<UiParent, AppState?, CraftPreviewOverlay> CreateCraftPreview { get; init; } =
        static (parent, state) => new CraftPreviewOverlay(parent, state);

    /// <summary>The game state of the start-up, or null before it has one.</summary>
    public AppState? State => bootstrap is { IsDestroyed: false } b ? b.State : null;

    /// <summary>The unscaled time of the next refresh of the open terminal; 0 forces one in the next frame.</summary>
    public double NextUiRefresh => nextUiRefresh;

    /// <summary>The tab the last refresh showed; -1 before the first.</summary>
    public int RenderedTab => renderedTab;

    public ControlSettingsPanel ControlsPanel => controlsPanel;

    public BetaHelpPanel HelpPanel => helpPanel;

    public AreaDownloadSettingsPanel AreaDownloadSettings => areaDownloadSettings;

    public HandTrackingConsentPanel HandConsentPanel => handConsentPanel;

    /// <summary>The craft receipt overlay; null when it could not be built.</summary>
    public CraftPreviewOverlay? CraftPreview => craftPreview;

    /// <summary>
    /// Opens the terminal on a tab: the tab is requested first, so outside Patrol, where the state keeps the terminal
    /// closed, the terminal shows that tab when it next opens.
    /// </summary>
    public static void OpenTab(AppState state, TacticalTab tab)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!Enum.IsDefined(tab))
        {
            throw new ArgumentOutOfRangeException(nameof(tab), tab, "Not a terminal tab.");
        }

        RequestedTab = tab;
        state.OpenTacticalMap();
    }

    /// <summary>
    /// What a panel calls after a player operation succeeded: plays its cue (a craft, build or experiment leaves its
    /// sounds to the receipt overlay while one presents receipts), saves, and forces a refresh in the next frame.
    /// </summary>
    public void CompleteAction(AudioCue cue)
    {
        AppState? state = State;
        bool receiptSounds = cue is AudioCue.Craft or AudioCue.BaseBuild or AudioCue.Experiment
            && state?.LastCraftReceipt is not null
            && craftPreview is { PresentsReceipts: true };
        if (!receiptSounds)
        {
            PlayCue(cue);
        }

        if (state is not null)
        {
            LocalSaveStore.Save(state);
        }

        nextUiRefresh = 0d;
    }

    protected override void OnCreated()
    {
        bootstrap = Runtime.Scene.FindComponent<GameBootstrap>(includeInactive: true);

        // Interface cues sound through the cue sink, which the one cue player occupies while it runs.
        AudioCuePlayer.Ensure(Runtime);
        Func<AppState?> state = () => State;

        Canvas canvas = UiFactory.CreateCanvas(Runtime.Scene, CanvasName);
        canvasRoot = canvas.SceneObject;
        canvasRoot.KeepAcrossSceneChanges = true;
        BuildSafetyPanel(canvas);
        safeAreaRoot = UiFactory.CreateSafeAreaRoot(canvas, SafeAreaRootName);
        BuildMapPanel(state);

        helpPanel = new BetaHelpPanel(safeAreaRoot, state, OpenControlsFromHelp, null, null, () => handConsentPanel.Show());
        areaDownloadSettings = new AreaDownloadSettingsPanel(safeAreaRoot, () => bootstrap?.SceneObject.GetComponent<DidovavoZE.Location.RegionDownloadDriver>());
        handConsentPanel = new HandTrackingConsentPanel(safeAreaRoot, null);
    }

    /// <summary>The frame, in order: read the state, show the screen its mode asks for, close what the terminal no
    /// longer shows, drive the craft receipt overlay, then in Patrol walk and refresh the open terminal.</summary>
    protected override void OnUpdate()
    {
        if (State is not { } state)
        {
            return;
        }

        ObserveState(state);
        bool showSafety = state.Mode is AppMode.Boot or AppMode.Safety;
        bool inPatrol = state.Mode == AppMode.Patrol;
        bool terminalOpen = inPatrol && state.TacticalMapOpen;
        bool overlayOpen = helpPanel.IsOpen || areaDownloadSettings.IsOpen || handConsentPanel.IsOpen;

        ShowScreens(showSafety, terminalOpen);
        if (!terminalOpen || detailsPanel.ActiveSelf || controlsPanel.IsOpen || overlayOpen)
        {
            arrivalPanel.Hide();
        }

        UpdateCraftPreview(state, inPatrol, terminalOpen, overlayOpen);
        if (!showSafety && !terminalOpen)
        {
            helpPanel.Hide(false);
            areaDownloadSettings.Hide(false);
            handConsentPanel.Hide(false);
        }

        if (areaDownloadSettings.IsOpen)
        {
            areaDownloadSettings.Refresh();
        }

        if (inPatrol)
        {
            PatrolFrame(state, terminalOpen);
        }
        else
        {
            heldInput = Vector2.Zero;
        }

        mapWasVisible = terminalOpen;
    }

    protected override void OnDestroyed()
    {
        craftPreview?.Destroy();
        mapPage?.Destroy();
        if (canvasRoot is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(canvasRoot);
        }

        if (receiptCanvasRoot is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(receiptCanvasRoot);
        }
    }

    private static void PlayCue(AudioCue cue) => TerminalUiTools.PlayUiCue(cue);

    /// <summary>A state the screen has not shown before (the first, or a new one after a reset) starts with a fresh
    /// feedback line, so its restarted feedback numbers are never taken for ones already seen.</summary>
    private void ObserveState(AppState state)
    {
        if (ReferenceEquals(state, observedState))
        {
            return;
        }

        observedState = state;
        terminalFeedback = new TerminalFeedback();
        ForgetShownTexts();
    }

    private void UpdateCraftPreview(AppState state, bool inPatrol, bool terminalOpen, bool overlayOpen)
    {
        if (craftPreview is null)
        {
            return;
        }

        CraftReceipt? receipt = state.LastCraftReceipt;
        bool fieldPresentation = inPatrol && !terminalOpen && state.PendingPlaceRequest is null && receipt is not null
            && (receipt.RecipeId.StartsWith("place-", StringComparison.Ordinal) || receipt.RecipeId == "door-repair");
        bool terminalVisible = fieldPresentation
            ? !overlayOpen
            : !overlayOpen && terminalOpen && !detailsPanel.ActiveSelf && !controlsPanel.IsOpen && !arrivalPanel.IsOpen;
        craftPreview.Update(state, terminalVisible, RequestedTab, fieldPresentation);
    }

    private void OpenControlsFromHelp()
    {
        UiFactory.SetActive(detailsPanel, true);
        controlsPanel.Show();
    }
}
