using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

// The heads-up display, built once from the kit on the 1080 by 1920 design space: status band, expedition card,
// context notice, radar, reticle, hand cursor, action dock, tap surface and diagnostics.
public sealed partial class PlayableEncounterController
{
    public const string UiRootName = "EncounterPanel";

    public static readonly Vector4 HealthTint = new(0.35f, 0.89f, 0.64f, 1f);
    public static readonly Vector4 LowHealthTint = new(1f, 0.31f, 0.2f, 1f);
    public static readonly Vector4 AmmoTint = new(0.92f, 0.73f, 0.36f, 1f);
    public static readonly Vector4 ExpeditionTint = new(0.36f, 0.94f, 0.67f, 1f);
    public static readonly Vector4 MeterTrackColor = new(0.2f, 0.25f, 0.25f, 0.75f);
    public static readonly Vector4 NoticeCalmTone = new(0.025f, 0.085f, 0.08f, 0.86f);
    public static readonly Vector4 ReticleColor = new(0.9f, 0.96f, 1f, 0.82f);
    public const float MeterHeight = 9f;
    public const float RadarRadiusPixels = 52f;

    private SceneObject? canvasRoot;
    private SceneObject? uiRoot;
    private RectTransform? hudActionDock;
    private SceneObject? radarPanel;
    private RectTransform? radarPlot;
    private RectTransform? radarSwarmMarker;
    private RectTransform? radarResourceMarker;
    private Text? statusText;
    private Text? healthText;
    private Text? ammoText;
    private Image? healthFill;
    private Image? ammoFill;
    private Text? arStatusText;
    private Button? expeditionButton;
    private Text? expeditionText;
    private Image? expeditionFill;
    private Image? contextNoticeImage;
    private Text? messageText;
    private Button? worldTapButton;
    private Image? reticleHorizontal;
    private Image? reticleVertical;
    private Text? reticleTargetText;
    private RectTransform? handCursor;
    private Image? handCursorImage;
    private Button? fireButton;
    private Text? fireButtonText;
    private Button? supplyButton;
    private Text? supplyButtonText;
    private Button? aimButton;
    private Text? aimButtonText;
    private Button? retreatButton;
    private Text? retreatButtonText;
    private Button? patrolLootButton;
    private Text? patrolLootButtonText;
    private Button? backpackButton;
    private Button? craftingButton;
    private SceneObject? diagnosticsPanel;
    private Text? diagnosticsText;
    private bool diagnosticsVisible;
    private readonly Dictionary<Button, Image?> buttonIcons = [];

    /// <summary>The canvas of the display; tests and the window find every element under it by name.</summary>
    public SceneObject? CanvasRoot => canvasRoot;

    private void BuildCanvas()
    {
        Canvas canvas = UiFactory.CreateCanvas(Runtime.Scene, CanvasName);
        canvasRoot = canvas.SceneObject;
        canvasRoot.KeepAcrossSceneChanges = true;
        BuildUi(UiFactory.CreateSafeAreaRoot(canvas, SafeAreaRootName));
    }

    private void BuildUi(RectTransform parent)
    {
        uiRoot = UiFactory.Panel(parent, UiRootName, new Vector2(1080f, 1920f), Vector2.Zero, Vector4.Zero);

        SceneObject band = UiFactory.HudPanel(uiRoot, "SurvivalHudBand", new Vector2(1016f, 170f), new Vector2(0f, 834f),
            new Vector4(0.022f, 0.032f, 0.031f, 0.9f), UiButtonShape.SoftOctagon);
        statusText = UiFactory.Label(band, "EncounterStatus", "", new Vector2(868f, 30f), new Vector2(-22f, 54f), 21, Vector4.One, TextAnchor.MiddleCenter);
        statusText.FontStyle = FontStyle.Bold;
        statusText.ResizeTextForBestFit = true;
        statusText.ResizeTextMinSize = 17;
        statusText.ResizeTextMaxSize = 21;
        healthText = UiFactory.Label(band, "HealthValue", "", new Vector2(420f, 32f), new Vector2(-245f, 15f), 24, Vector4.One, TextAnchor.MiddleLeft);
        healthText.FontStyle = FontStyle.Bold;
        ammoText = UiFactory.Label(band, "AmmoValue", "", new Vector2(420f, 32f), new Vector2(245f, 15f), 24, Vector4.One, TextAnchor.MiddleLeft);
        ammoText.FontStyle = FontStyle.Bold;

        // A long weapon line ("PISTOL 8/8  /  16 SIDEARM RESERVE") wrapped to a second line under its meter: both
        // values shrink to stay on their one line instead.
        foreach (Text value in (ReadOnlySpan<Text>)[healthText, ammoText])
        {
            value.ResizeTextForBestFit = true;
            value.ResizeTextMinSize = 16;
            value.ResizeTextMaxSize = 24;
        }
        healthFill = BuildHudMeter(band, "Health", new Vector2(-245f, -12f), 420f, HealthTint);
        ammoFill = BuildHudMeter(band, "Ammo", new Vector2(245f, -12f), 420f, AmmoTint);
        arStatusText = UiFactory.Label(band, "ARStatus", "", new Vector2(900f, 30f), new Vector2(0f, -52f), 15,
            new Vector4(0.48f, 0.92f, 0.72f, 1f), TextAnchor.MiddleCenter);

        SceneObject card = UiFactory.HudPanel(uiRoot, "ExpeditionObjectiveCard", new Vector2(1016f, 112f), new Vector2(0f, 675f),
            new Vector4(0.028f, 0.083f, 0.077f, 0.9f), UiButtonShape.SoftOctagon);
        expeditionButton = MakeButton(card, () => OpenManagementTab(TacticalTab.Story));
        expeditionText = UiFactory.Label(card, "CurrentExpeditionObjective", "", new Vector2(938f, 66f), new Vector2(0f, 9f), 22,
            new Vector4(0.78f, 0.94f, 0.84f, 1f), TextAnchor.MiddleLeft);
        expeditionText.RaycastTarget = false;
        expeditionFill = BuildHudMeter(card, "ExpeditionProgress", new Vector2(0f, -39f), 938f, ExpeditionTint);

        SceneObject notice = UiFactory.HudPanel(uiRoot, "ContextNoticePanel", new Vector2(794f, 76f), new Vector2(-107f, 562f),
            NoticeCalmTone, UiButtonShape.SoftOctagon);
        contextNoticeImage = notice.GetComponent<Image>();
        messageText = UiFactory.Label(notice, "EncounterMessage", "", new Vector2(738f, 60f), Vector2.Zero, 21,
            new Vector4(0.97f, 0.91f, 0.78f, 1f), TextAnchor.MiddleCenter);

        BuildRadar(uiRoot);

        SceneObject tap = UiFactory.Panel(uiRoot, "WorldTapSurface", new Vector2(860f, 1220f), new Vector2(0f, -20f), Vector4.Zero);
        worldTapButton = MakeButton(tap, FireFromTap);
        tap.AddComponent<FieldTapGesture>();

        reticleHorizontal = Decoration(UiFactory.Panel(uiRoot, "ReticleHorizontal", new Vector2(42f, 3f), Vector2.Zero, ReticleColor));
        reticleVertical = Decoration(UiFactory.Panel(uiRoot, "ReticleVertical", new Vector2(3f, 42f), Vector2.Zero, ReticleColor));
        reticleTargetText = UiFactory.Label(uiRoot, "ReticleTarget", "", new Vector2(520f, 46f), new Vector2(0f, -48f), 21, Vector4.One, TextAnchor.MiddleCenter);

        SceneObject cursor = UiFactory.Panel(uiRoot, "HandPinchCursor", new Vector2(68f, 68f), Vector2.Zero, new Vector4(0.46f, 0.88f, 1f, 0.88f));
        handCursor = cursor.GetComponent<RectTransform>();
        handCursorImage = Decoration(cursor);
        UiFactory.ShowShape(handCursorImage!, UiButtonShape.Circle);
        Decoration(UiFactory.Panel(cursor, "HandPinchCursorCore", new Vector2(16f, 16f), Vector2.Zero, Vector4.One));
        cursor.SetActive(false);

        hudActionDock = UiFactory.HudPanel(uiRoot, "HudActionDock", new Vector2(1016f, 286f), new Vector2(0f, -810f),
            new Vector4(0.018f, 0.026f, 0.027f, 0.78f), UiButtonShape.SoftOctagon).GetComponent<RectTransform>();

        fireButton = UiFactory.IconButton(uiRoot, "FireButton", UiIcon.Fire, "FIRE", new Vector2(164f, 164f), new Vector2(390f, -690f),
            PrimaryAction, new Vector4(0.55f, 0.075f, 0.045f, 0.96f));
        fireButtonText = FirstText(fireButton);
        UiFactory.AddHoldEvents(fireButton, held => primaryButtonHeld = held);
        supplyButton = UiFactory.IconButton(uiRoot, "SupplyButton", UiIcon.Medkit, "HEAL", new Vector2(180f, 118f), new Vector2(-390f, -690f),
            UseSupply, new Vector4(0.08f, 0.25f, 0.17f, 0.95f));
        supplyButtonText = FirstText(supplyButton);
        aimButton = UiFactory.IconButton(uiRoot, "AimButton", UiIcon.Shelter, "SHELTER", new Vector2(172f, 116f), new Vector2(120f, -852f),
            CycleAimZone, new Vector4(0.22f, 0.17f, 0.1f, 0.95f));
        aimButtonText = FirstText(aimButton);
        retreatButton = UiFactory.IconButton(uiRoot, "RetreatButton", UiIcon.Map, "MAP", new Vector2(172f, 116f), new Vector2(360f, -852f),
            CancelOrRetreat, new Vector4(0.075f, 0.14f, 0.18f, 0.95f));
        retreatButtonText = FirstText(retreatButton);
        patrolLootButton = UiFactory.IconButton(uiRoot, "PatrolLootButton", UiIcon.Radar, "SCAN", new Vector2(206f, 122f), new Vector2(0f, -690f),
            TryStartPatrolLootScan, new Vector4(0.055f, 0.22f, 0.24f, 0.95f));
        patrolLootButtonText = FirstText(patrolLootButton);
        backpackButton = UiFactory.IconButton(uiRoot, "BackpackButton", UiIcon.Backpack, "PACK", new Vector2(172f, 116f), new Vector2(-360f, -852f),
            OpenBackpack, new Vector4(0.085f, 0.11f, 0.12f, 0.95f));
        craftingButton = UiFactory.IconButton(uiRoot, "CraftingButton", UiIcon.Crafting, "CRAFT", new Vector2(172f, 116f), new Vector2(-120f, -852f),
            OpenCrafting, new Vector4(0.3f, 0.2f, 0.055f, 0.95f));

        BuildCombatFeedback(uiRoot);

        Button diagnostics = UiFactory.Button(uiRoot, "DiagnosticsButton", "...", new Vector2(68f, 50f), new Vector2(466f, 886f), ToggleDiagnostics);
        FirstText(diagnostics)!.FontSize = 24;
        diagnosticsPanel = UiFactory.Panel(uiRoot, "DiagnosticsPanel", new Vector2(800f, 118f), new Vector2(0f, 400f), new Vector4(0.02f, 0.025f, 0.025f, 0.92f));
        diagnosticsText = UiFactory.Label(diagnosticsPanel, "DiagnosticsText", "", new Vector2(750f, 92f), Vector2.Zero, 19,
            new Vector4(0.75f, 0.84f, 0.82f, 1f), TextAnchor.MiddleCenter);
        diagnosticsPanel.SetActive(false);
    }

    /// <summary>
    /// A viewport point (0 to 1 from the bottom-left, as the cameras give it) in the display's design units around its
    /// centre. It goes through the window's pixels, so in a window that is not 9:16 a cue still lands on what the
    /// camera shows there; before the first layout the design space is assumed to fill the window.
    /// </summary>
    public Vector2 ViewportToDisplay(Vector2 viewport)
    {
        var screen = new Vector2(viewport.X * Runtime.Screen.Width, (1f - viewport.Y) * Runtime.Screen.Height);
        if (uiRoot?.GetComponent<RectTransform>() is { } root && root.ScreenPointToLocal(screen, out Vector2 local))
        {
            return local;
        }

        return new Vector2((viewport.X - 0.5f) * 1080f, (viewport.Y - 0.5f) * 1920f);
    }

    /// <summary>A track with a fill filled from the left by the meter's value; neither takes pointer input.</summary>
    private static Image BuildHudMeter(UiParent parent, string name, Vector2 position, float width, Vector4 tint)
    {
        SceneObject track = UiFactory.Panel(parent, name + "Track", new Vector2(width, MeterHeight), position, MeterTrackColor);
        Decoration(track);
        Image fill = Decoration(UiFactory.Panel(track, name + "Fill", new Vector2(width, MeterHeight), Vector2.Zero, tint))!;
        fill.Sprite = UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        return fill;
    }

    /// <summary>A heading-up radar: its top is straight ahead and its rim 160 m away.</summary>
    private void BuildRadar(UiParent parent)
    {
        radarPanel = UiFactory.HudPanel(parent, "SurvivalRadar", new Vector2(164f, 164f), new Vector2(430f, 560f),
            new Vector4(0.018f, 0.032f, 0.038f, 0.82f), UiButtonShape.Circle);
        radarPlot = radarPanel.GetComponent<RectTransform>();
        UiFactory.Label(radarPanel, "RadarLabel", "RADAR", new Vector2(140f, 24f), new Vector2(0f, 62f), 13,
            new Vector4(0.72f, 0.9f, 1f, 1f), TextAnchor.MiddleCenter);
        var crossHair = new Vector4(0.42f, 0.52f, 0.55f, 0.36f);
        UiFactory.Panel(radarPanel, "RadarNorth", new Vector2(3f, 104f), new Vector2(0f, -5f), crossHair);
        UiFactory.Panel(radarPanel, "RadarEast", new Vector2(104f, 3f), new Vector2(0f, -5f), crossHair);
        UiFactory.Panel(radarPanel, "RadarPlayer", new Vector2(14f, 14f), new Vector2(0f, -4f), new Vector4(0.72f, 0.92f, 1f, 0.95f));
        radarSwarmMarker = UiFactory.Marker(radarPanel, "RadarSwarm", new Vector4(0.95f, 0.24f, 0.18f, 0.95f), 20f).GetComponent<RectTransform>();
        radarResourceMarker = UiFactory.Marker(radarPanel, "RadarResource", new Vector4(0.36f, 0.92f, 0.44f, 0.95f), 17f).GetComponent<RectTransform>();
    }

    private static Button MakeButton(SceneObject target, Action onClick)
    {
        Button button = target.AddComponent<Button>();
        button.TargetGraphic = target.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Marks a panel's image as not taking pointer input and returns it.</summary>
    private static Image? Decoration(SceneObject panel)
    {
        Image? image = panel.GetComponent<Image>();
        if (image is not null)
        {
            image.RaycastTarget = false;
        }

        return image;
    }

    private static Text? FirstText(Component button) => button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
}
