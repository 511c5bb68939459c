using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.UI;

/// <summary>
/// The MAP tab: a north-up radar fixed on the player, 640 m across in 900 units, of the swarms, the nearby searches
/// (tap one to select it), unsearched books and the base, over the offline area map when a fresh trusted device fix
/// and complete area data are at hand, else over the local grid; above it the world and area lines with AREA /
/// ARRIVAL, below it the selected search with FIND LOOT and the nearest swarm with ENGAGE. The screen refreshes its
/// lines, the selection and ENGAGE on every refresh whichever tab shows, the radar while the tab shows, and the
/// basemap every frame while it shows. Markers are pooled: a refresh only moves, recolours and relabels them.
/// </summary>
public sealed partial class MapTerminalPanel : TerminalTabPage
{
    /// <summary>Design units per metre on the radar, on the area map and for every marker: 450 / 320.</summary>
    public const float UnitsPerMeter = 1.40625f;

    public const string GeographicStatusFallback = "Area search awaits GPS.";
    public const int GeographicStatusLength = 220;

    private readonly EngineRuntime runtime;
    private readonly Action refreshSoon;
    private readonly Text worldText;
    private readonly Text regionStatusText;
    private readonly Button arrivalButton;
    private readonly Text arrivalText;
    private readonly RectTransform mapPlot;
    private readonly RectTransform basemapTileRoot;
    private readonly Text basemapStatusText;
    private readonly Text basemapAttributionText;
    private readonly Text resourceText;
    private readonly Text threatText;
    private readonly Button collectButton;
    private readonly Text collectButtonText;
    private readonly Button encounterButton;
    private readonly Text encounterButtonText;

    private TextSlot<(bool Geographic, string Status)> worldSlot;
    private TextSlot<(string Message, string Attribution)> regionSlot;
    private TextSlot<(bool ArrivalChoice, int Credits)> arrivalSlot;

    // The online basemap path: made with the page (only its tile cache and key source then), disposed with it.
    private readonly TerminalBasemap basemap;

    /// <summary>Builds the tab into <paramref name="parent"/>: <paramref name="openArrival"/> shows the arrival
    /// overlay, <paramref name="refreshSoon"/> asks the screen for a refresh in the next frame.</summary>
    public MapTerminalPanel(UiParent parent, Func<AppState?> state, Action openArrival, Action refreshSoon)
        : base(parent, state, null)
    {
        ArgumentNullException.ThrowIfNull(openArrival);
        this.refreshSoon = refreshSoon ?? throw new ArgumentNullException(nameof(refreshSoon));
        runtime = Panel.Scene.Runtime;
        SceneObject panel = Panel;
        basemap = new TerminalBasemap(runtime);
        worldText = UiFactory.Label(panel, "WorldState", "", new(940f, 54f), new(0f, 653f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        worldText.VerticalOverflow = VerticalWrapMode.Truncate;
        regionStatusText = UiFactory.Label(panel, "RegionAreaStatus", "", new(622f, 90f), new(-160f, 587f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        regionStatusText.VerticalOverflow = VerticalWrapMode.Truncate;
        arrivalButton = TerminalWidgets.Button(panel, "MapAreaArrival", "AREA / ARRIVAL", new(292f, 90f), new(334f, 587f), 23, openArrival);
        arrivalText = TerminalWidgets.Caption(arrivalButton);

        SceneObject frame = UiFactory.HudPanel(panel, "MapFrame", new(940f, 940f), new(0f, 83f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        SceneObject plot = UiFactory.Panel(frame, "MapPlot", new(PlayableMapController.MapSize, PlayableMapController.MapSize), Vector2.Zero, PlotColor);
        plot.AddComponent<Mask>();
        mapPlot = plot.GetComponent<RectTransform>()!;
        basemapTileRoot = UiFactory.RectObject(plot, "Basemap Tiles", new(PlayableMapController.MapSize, PlayableMapController.MapSize), Vector2.Zero).GetComponent<RectTransform>()!;
        for (int i = 0; i < 9; i++)
        {
            RawImage image = UiFactory.RectObject(basemapTileRoot, "Basemap Tile " + i.ToString(CultureInfo.InvariantCulture), new(301f, 301f), Vector2.Zero).AddComponent<RawImage>();
            image.Color = Vector4.One;
            image.RaycastTarget = false;
            image.Enabled = false;
            basemapTileImages.Add(image);
        }

        UiFactory.Panel(plot, "BasemapStatusBackdrop", new(900f, 50f), new(0f, 425f), BarColor).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.Panel(plot, "AttributionBackdrop", new(900f, 45f), new(0f, -428f), BarColor).GetComponent<Image>()!.RaycastTarget = false;
        basemapStatusText = UiFactory.Label(plot, "Basemap Status", "", new(520f, 38f), new(-178f, 425f), 17, StatusTextColor, TextAnchor.MiddleLeft);
        basemapStatusText.RaycastTarget = false;
        basemapAttributionText = UiFactory.Label(plot, "Basemap Attribution", "", new(820f, 34f), new(0f, -428f), 15, AttributionTextColor, TextAnchor.MiddleRight);
        basemapAttributionText.RaycastTarget = false;

        // The online path takes the same nine images and two lines; until a map is drawn they say so.
        basemap.Attach(basemapTileImages, basemapStatusText, basemapAttributionText);
        basemapStatusText.Value = TerminalBasemap.LoadingStatus;
        basemapAttributionText.Value = "LOCAL BASEMAP";

        UiFactory.Label(panel, "MapLegend", "CYAN YOU / RED THREATS / GREEN SEARCH / GRAY SEARCHED / AMBER BOOKS", new(940f, 38f), new(0f, -412f), 18, TacticalUiPresentation.Muted, TextAnchor.MiddleCenter);
        resourceText = UiFactory.Label(panel, "Resources", "", new(940f, 94f), new(0f, -484f), 23, TacticalUiPresentation.Accent, TextAnchor.MiddleCenter);
        resourceText.VerticalOverflow = VerticalWrapMode.Truncate;
        threatText = UiFactory.Label(panel, "Threat", "", new(940f, 30f), new(0f, -553f), 22, TacticalUiPresentation.Amber, TextAnchor.MiddleCenter);
        collectButton = TerminalWidgets.Button(panel, "CollectButton", "FIND LOOT", new(464f, 108f), new(-244f, -624f), 30, TryCollectResource);
        collectButtonText = TerminalWidgets.Caption(collectButton);
        encounterButton = TerminalWidgets.Button(panel, "EncounterButton", "ENGAGE", new(464f, 108f), new(244f, -624f), 30, TryStartEncounter);
        encounterButtonText = TerminalWidgets.Caption(encounterButton);
    }

    /// <summary>The online basemap path the tab's tile images use.</summary>
    public TerminalBasemap Basemap => basemap;

    /// <summary>The radar's markers, on the screen's refreshes while the tab shows; after the nearest swarm, whose
    /// marker it colours.</summary>
    public override void Refresh()
    {
        if (GetState() is { } state)
        {
            RefreshRadarMarkers(state);
        }
    }

    /// <summary>The world and area lines and the arrival button, on every refresh whichever tab shows.</summary>
    public void RefreshLines(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool geographic = state.UsesGeographicScavenging;
        worldSlot.Show(worldText, (geographic, geographic ? state.GeographicScavengingStatus : state.CurrentAtmosphere.DisplayName),
            static key => key.Geographic
                ? ResourceSearchPresentation.Plain(key.Status, GeographicStatusFallback, GeographicStatusLength)
                : "SIMULATOR DISTRICT   /   " + key.Status.ToUpperInvariant());
        worldText.FontSize = geographic ? 20 : 24;

        RegionDataState region = state.RegionData;
        regionSlot.Show(regionStatusText, (region.Message, region.Attribution), static key => key.Message + "\n" + key.Attribution);
        regionStatusText.Color = region.Status == RegionDataStatus.Cached ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;
        arrivalSlot.Show(arrivalText, (state.Travel.RequiresJourneyConfirmation, state.Player.Credits),
            static key => string.Format(CultureInfo.InvariantCulture, "{0}\n{1} credits", key.ArrivalChoice ? "ARRIVAL OPTIONS" : "AREA / ARRIVAL", key.Credits));
    }

    /// <summary>The game state was replaced (a reset): every line shows its value again at the next refresh.</summary>
    public override void Forget()
    {
        worldSlot.Forget();
        regionSlot.Forget();
        arrivalSlot.Forget();
    }

    /// <summary>Cancels the online path, destroys the textures the tab owns; the screen calls it when it goes.</summary>
    public void Destroy()
    {
        DestroyBasemapTextures();
        basemap.Dispose();
    }

    private static void PlayCue(AudioCue cue) => TerminalUiTools.PlayUiCue(cue);
}
