using System.Drawing;
using System.Globalization;
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Maps;
using DidovavoZE.Persistence;
using DidovavoZE.Safety;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.UI;

// The MAP tab: a north-up radar fixed on the player, 640 m across in 900 units, of the swarms, the nearby searches
// (tap one to select it), unsearched books and the base, over the offline area map when a fresh trusted device fix and
// complete area data are at hand, else over the local grid; below it the selected search with FIND LOOT and the
// nearest swarm with ENGAGE. Markers are pooled: a refresh only moves, recolours and relabels them.
public sealed partial class PlayableMapController
{
    /// <summary>Design units per metre on the radar, on the area map and for every marker: 450 / 320.</summary>
    public const float UnitsPerMeter = 1.40625f;

    public const float RadarRadius = 450f;
    public const float MarkerExtent = 385f;
    public const float EngageRangeMeters = 85f;
    public const double NearestSearchMeters = 42d;
    public const float RegionMapRadiusMeters = 368f;
    public const int RegionMapPixels = 512;
    public const float RegionMapUnits = 1035f;

    public const string RegionMapStatus = "OFFLINE AREA MAP / NORTH UP";
    public const string GridStatus = "LOCAL GRID / AREA DATA UNAVAILABLE";
    public const string GridAttribution = "Synthetic gameplay grid · 80 m lines";
    public const string RegionMapDiagnostic = "Downloaded public vectors; local game markers are relative to you.";
    public const string GridDiagnostic = "No geographic basemap displayed. Fresh trusted GPS and complete local area data are required.";
    public const string NoSearchesText = "NO SEARCH POINTS NEARBY\nReturn to patrol to explore.";
    public const string SelectionGoneText = "SELECTED SEARCH UNAVAILABLE\nChoose a visible marker to select another search.";
    public const string NoSwarmText = "NO INFECTED IN ENGAGEMENT RANGE";
    public const string AreaSearchKey = "area-search";

    public static readonly Vector4 PlotColor = new(0.1f, 0.12f, 0.11f, 1f);
    public static readonly Vector4 BarColor = new(0.03f, 0.05f, 0.04f, 0.86f);
    public static readonly Vector4 PlayerColor = new(0.35f, 0.9f, 1f, 1f);
    public static readonly Vector4 NearestSwarmColor = new(1f, 0.18f, 0.12f, 1f);
    public static readonly Vector4 SwarmColor = new(0.82f, 0.24f, 0.2f, 1f);
    public static readonly Vector4 SearchedColor = new(0.36f, 0.42f, 0.39f, 1f);
    public static readonly Vector4 BaseColor = new(0.42f, 0.75f, 1f, 1f);

    private static readonly Vector4 StatusTextColor = new(0.92f, 0.96f, 0.94f, 1f);
    private static readonly Vector4 AttributionTextColor = new(0.96f, 0.96f, 0.94f, 1f);
    private static readonly RectangleF PlayerBox = new(-34f, -34f, 68f, 68f);
    private static readonly string[] KindKeys = Enum.GetNames<ResourceKind>();
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 100).Select(static n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly List<RoundMarker> swarmMarkers = [];
    private readonly List<ResourceMarker> resourceMarkers = [];
    private readonly List<string?> resourceMarkerIds = [];
    private readonly List<RectangleF> occupiedMarkers = [];
    private readonly List<RawImage> basemapTileImages = [];
    // Filled by the state on every refresh: the views are written over, so none is kept across refreshes.
    private readonly List<ResourceSearchView> mapSearchViews = [];
    private readonly List<ResourceSearchView> nearestSearchViews = [];
    private AppState? searchSelectionState;
    private string? selectedResourceId;
    private string? nearestSwarmId;
    private string safetyReason = "";
    private string basemapDiagnostic = "";

    private Text worldText = null!;
    private Text regionStatusText = null!;
    private Button arrivalButton = null!;
    private Text arrivalText = null!;
    private RectTransform mapPlot = null!;
    private RectTransform basemapTileRoot = null!;
    private Text basemapStatusText = null!;
    private Text basemapAttributionText = null!;
    private Text resourceText = null!;
    private Text threatText = null!;
    private Button collectButton = null!;
    private Text collectButtonText = null!;
    private Button encounterButton = null!;
    private Text encounterButtonText = null!;

    // The last offline render: the screen keeps one texture and draws each new render into it.
    private RegionPack? renderedRegionPack;
    private bool showingRegionMap;
    private GeoCoordinate renderedRegionCenter;
    private bool hasOfflineMap;
    private Texture2D? offlineMapTexture;

    private TextSlot<(double Meters, int Threat)> threatSlot;
    private TextSlot<RestockKey> restockSlot;

    // The selected search's three lines, written again only when what they show changes.
    private SelectedSearchKey selectedSearchKey;
    private bool selectedSearchShown;
    private string selectedSearchStatus = "";

    // The online basemap path: made with the screen (only its tile cache and key source then), disposed with it.
    private TerminalBasemap? basemap;

    /// <summary>The online basemap path the map tab's tile images use; null before the screen is built.</summary>
    public TerminalBasemap? Basemap => basemap;

    /// <summary>The arrival overlay the AREA / ARRIVAL buttons open.</summary>
    public TravelArrivalPanel ArrivalPanel => arrivalPanel;

    /// <summary>The search the player chose (or the default one); null when there is none.</summary>
    public string? SelectedResourceId => selectedResourceId;

    /// <summary>The nearby searches of the last refresh.</summary>
    public IReadOnlyList<ResourceSearchView> MapSearchViews => mapSearchViews;

    /// <summary>Whether the last offline render drew the area map (else the grid), and where it was centred.</summary>
    public bool ShowingRegionMap => showingRegionMap;

    public GeoCoordinate RenderedRegionCenter => renderedRegionCenter;

    /// <summary>The sentence on what the basemap shows; kept for diagnostics, not shown.</summary>
    public string BasemapDiagnostic => basemapDiagnostic;

    /// <summary>The reason the last ENGAGE check gave; never shown.</summary>
    public string SafetyReason => safetyReason;

    /// <summary>The texture of the offline map, drawn into again at each render; null before the first.</summary>
    public Texture2D? OfflineMapTexture => offlineMapTexture;

    /// <summary>The ENGAGE label when field actions are refused.</summary>
    public static string FormatFieldActionBlockLabel(FieldActionSafetySnapshot safety) => safety.State switch
    {
        FieldActionSafetyState.DeviceMotionVerificationRequired => "Enable GPS",
        FieldActionSafetyState.DevicePermissionDeniedPermanently => "GPS Blocked",
        FieldActionSafetyState.LocationServicesDisabled => "GPS Off",
        FieldActionSafetyState.MovingTooFast => "Slow Down",
        _ => "GPS Check",
    };

    /// <summary>
    /// Where a target shows on the radar from <paramref name="player"/>: along its bearing, at its distance capped at
    /// 320 m, 450 / 320 units per metre (the same scale as the searches and the area map).
    /// </summary>
    public static Vector2 MapPosition(GeoCoordinate player, GeoCoordinate target)
    {
        float d = (float)player.DistanceToMeters(target);
        float b = (float)player.BearingToDegrees(target) * (MathF.PI / 180f);
        float r = MathF.Min(d, MaxMapMeters) / MaxMapMeters * RadarRadius;
        return new Vector2(r * MathF.Sin(b), r * MathF.Cos(b));
    }

    /// <summary>A round marker's label size: 0.45 of its size within 18..28, halves to even.</summary>
    public static int MarkerFontSize(float size) => (int)MathF.Round(Math.Clamp(size * 0.45f, 18f, 28f), MidpointRounding.ToEven);

    /// <summary>Chooses a search on the radar and shows it at once.</summary>
    public void SelectSearchResource(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        selectedResourceId = id;
        PlayCue(AudioCue.UiNavigate);
        if (State is { } state)
        {
            RefreshSearchSelection(state);
        }

        nextUiRefresh = 0d;
    }

    /// <summary>Destroys the basemap textures the screen owns (the online ones and the offline map's) and unbinds the
    /// images; the offline map is drawn again at the next frame of the MAP tab.</summary>
    public void DestroyBasemapTextures()
    {
        basemap?.DestroyBasemapTextures();
        foreach (RawImage image in basemapTileImages)
        {
            image.Texture = null;
        }

        if (offlineMapTexture is { IsDestroyed: false })
        {
            Runtime.Scene.Destroy(offlineMapTexture);
        }

        offlineMapTexture = null;
        hasOfflineMap = false;
    }

    private void BuildMapTab(SceneObject panel)
    {
        basemap = new TerminalBasemap(Runtime);
        worldText = UiFactory.Label(panel, "WorldState", "", new(940f, 54f), new(0f, 653f), 24, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        worldText.VerticalOverflow = VerticalWrapMode.Truncate;
        regionStatusText = UiFactory.Label(panel, "RegionAreaStatus", "", new(622f, 90f), new(-160f, 587f), 22, TacticalUiPresentation.Muted, TextAnchor.MiddleLeft);
        regionStatusText.VerticalOverflow = VerticalWrapMode.Truncate;
        arrivalButton = TerminalWidgets.Button(panel, "MapAreaArrival", "AREA / ARRIVAL", new(292f, 90f), new(334f, 587f), 23, () => arrivalPanel.Show());
        arrivalText = TerminalWidgets.Caption(arrivalButton);

        SceneObject frame = UiFactory.HudPanel(panel, "MapFrame", new(940f, 940f), new(0f, 83f), TacticalUiPresentation.Surface, UiButtonShape.SoftOctagon);
        SceneObject plot = UiFactory.Panel(frame, "MapPlot", new(MapSize, MapSize), Vector2.Zero, PlotColor);
        plot.AddComponent<Mask>();
        mapPlot = plot.GetComponent<RectTransform>()!;
        basemapTileRoot = UiFactory.RectObject(plot, "Basemap Tiles", new(MapSize, MapSize), Vector2.Zero).GetComponent<RectTransform>()!;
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

    /// <summary>The nearby searches, the selection (kept until the state changes, a default chosen while none is) and
    /// FIND LOOT, on every refresh whichever tab shows.</summary>
    private void RefreshSearchSelection(AppState state)
    {
        if (!ReferenceEquals(state, searchSelectionState))
        {
            searchSelectionState = state;
            selectedResourceId = null;
        }

        state.FillNearbySearchResources(mapSearchViews, MaxMapMeters, includeDepleted: true);
        ResourceSearchView? selected = FindView(selectedResourceId);
        bool geographic = state.UsesGeographicScavenging;
        if (selectedResourceId is null)
        {
            selected = geographic ? FirstAreaProxy() : null;
            if (selected is null && state.TryFindNearestSearchResource(NearestSearchMeters, nearestSearchViews, out ResourceSearchView? nearest))
            {
                selected = FindView(nearest.Node.Id) ?? nearest;
            }

            selected ??= mapSearchViews.Count > 0 ? mapSearchViews[0] : null;
            selectedResourceId = selected?.Node.Id;
        }

        bool available;
        string reason;
        if (selected is null)
        {
            selectedSearchShown = false;
            resourceText.Value = selectedResourceId is not null ? SelectionGoneText
                : geographic ? ResourceSearchPresentation.Plain(state.GeographicScavengingStatus, GeographicStatusFallback, GeographicStatusLength)
                : NoSearchesText;
            reason = geographic ? state.GeographicScavengingStatus : "Choose a nearby search marker.";
            available = false;
        }
        else
        {
            ShowSelectedSearch(state, selected);
            if (selected.CanSearch)
            {
                available = state.CanStartResourceCollection(selectedResourceId, out reason);
            }
            else
            {
                available = false;
                reason = selectedSearchStatus;
            }
        }

        resourceText.Color = available ? TacticalUiPresentation.Accent : TacticalUiPresentation.Muted;
        UiFactory.SetAvailable(collectButton, available, reason);
        if (available)
        {
            collectButtonText.Value = selected!.IsPhysicalAreaProxy ? "SEARCH AREA" : "SEARCH SELECTED";
        }
        else if (selected is null)
        {
            collectButtonText.Value = "SELECT A MARKER";
        }
        else if (selected.RemainingRestockSeconds > 0d)
        {
            restockSlot.Show(collectButtonText, RestockShown(selected.RemainingRestockSeconds), static s => "RESTOCK " + ResourceSearchPresentation.Restock(s.Seconds));
            return;
        }
        else
        {
            collectButtonText.Value = "NOT READY";
        }

        restockSlot.Forget();
    }

    /// <summary>The nearest swarm within engagement range and ENGAGE, on every refresh.</summary>
    private void RefreshNearestSwarm(AppState state, FieldActionSafetySnapshot safety)
    {
        GeoCoordinate p = state.GameplayPosition;
        if (state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, p, out Swarm? swarm, EngageRangeMeters))
        {
            nearestSwarmId = swarm.Id;
            double meters = Math.Round(p.DistanceToMeters(swarm.Position), MidpointRounding.AwayFromZero);
            threatSlot.Show(threatText, (meters, swarm.ThreatLevel), static key =>
                string.Format(CultureInfo.InvariantCulture, "INFECTED {0:F0} m  /  THREAT {1}", key.Meters, key.Threat));
            bool startable = state.CanStartEncounter(swarm, out safetyReason);
            encounterButton.Interactable = startable;
            encounterButtonText.Value = startable ? "ENGAGE" : safety.CanContinue ? "NOT READY" : FormatFieldActionBlockLabel(safety);
            return;
        }

        nearestSwarmId = null;
        threatSlot.Forget();
        threatText.Value = NoSwarmText;
        encounterButton.Interactable = false;
        encounterButtonText.Value = "NO TARGET";
    }

    /// <summary>The radar's markers, on the MAP tab's refreshes only: the player, every swarm that is not dispersed
    /// (its distance capped at the radar's edge), and the searches, unsearched books and base within 320 m.</summary>
    private void RefreshRadarMarkers(AppState state)
    {
        GeoCoordinate p = state.GameplayPosition;
        occupiedMarkers.Clear();
        occupiedMarkers.Add(PlayerBox);
        PlaceRoundMarker(0, Vector2.Zero, 42f, PlayerColor, "•");

        int round = 1;
        IReadOnlyList<Swarm> swarms = state.SwarmSimulation.Swarms;
        for (int i = 0; i < swarms.Count; i++)
        {
            Swarm swarm = swarms[i];
            if (swarm.State == SwarmState.Dispersed)
            {
                continue;
            }

            float size = Math.Clamp(swarm.Size * 0.8f, 38f, 56f);
            Vector4 color = string.Equals(swarm.Id, nearestSwarmId, StringComparison.Ordinal) ? NearestSwarmColor : SwarmColor;
            string text = swarm.ThreatLevel is >= 0 and < 100 ? SmallNumbers[swarm.ThreatLevel] : swarm.ThreatLevel.ToString(CultureInfo.InvariantCulture);
            PlaceRoundMarker(round++, MapPosition(p, swarm.Position), size, color, text);
        }

        for (int i = round; i < swarmMarkers.Count; i++)
        {
            UiFactory.SetActive(swarmMarkers[i].Root, false);
        }

        int resource = 0;
        for (int i = 0; i < mapSearchViews.Count; i++)
        {
            ResourceSearchView view = mapSearchViews[i];
            if (p.DistanceToMeters(view.Node.Position) > MaxMapMeters)
            {
                continue;
            }

            string id = view.Node.Id;
            Vector4 color = string.Equals(id, selectedResourceId, StringComparison.Ordinal) ? TacticalUiPresentation.Amber
                : view.CanSearch ? TacticalUiPresentation.Accent
                : SearchedColor;
            string key = view.IsPhysicalAreaProxy ? AreaSearchKey : KindKey(view.Template.Kind);
            PlaceResourceMarker(resource++, OfflineRegionMapRenderer.OffsetMeters(p, view.Node.Position) * UnitsPerMeter, 64f, color, key, id);
        }

        IReadOnlyList<KnowledgeNodeState> books = state.NearbyKnowledgeNodes;
        for (int i = 0; i < books.Count; i++)
        {
            KnowledgeNodeState book = books[i];
            if (!state.Knowledge.HasSearched(book.Id) && p.DistanceToMeters(book.Position) <= MaxMapMeters)
            {
                PlaceResourceMarker(resource++, MapPosition(p, book.Position), 48f, TacticalUiPresentation.Amber, "book", null);
            }
        }

        if (state.Base.HasBase && p.DistanceToMeters(state.Base.Position) <= MaxMapMeters)
        {
            PlaceResourceMarker(resource++, MapPosition(p, state.Base.Position), 52f, BaseColor, "base", null);
        }

        SceneObject player = swarmMarkers[0].Root;
        if (player.GetSiblingIndex() != mapPlot.SceneObject.Children.Count - 1)
        {
            player.SetSiblingIndex(int.MaxValue);
        }

        for (int i = resource; i < resourceMarkers.Count; i++)
        {
            UiFactory.SetActive(resourceMarkers[i].Root, false);
        }
    }

    /// <summary>
    /// The offline basemap, every frame while the MAP tab shows: the area map when the device has a fresh trusted fix
    /// inside a complete pack, else the grid. It is drawn again only when that choice or the pack changes or the
    /// device moved 24 m from the last centre, or when its image was given to the online basemap; in between the map
    /// slides under the fixed player. While an online grid shows, the tile images, their root and the two lines are
    /// the online path's, and while one loads the status line is; this is the one place that writes the lines.
    /// </summary>
    private void UpdateOfflineBasemap(AppState state)
    {
        if (basemap is { IsShowing: true } online)
        {
            basemapTileRoot.AnchoredPosition = Vector2.Zero;
            basemapStatusText.Value = online.StatusText;
            basemapAttributionText.Value = online.AttributionText;
            basemapDiagnostic = online.Diagnostic;
            return;
        }

        DeviceLocationProvider device = state.DeviceLocationProvider;
        bool trusted = state.HasAcceptedSafety && state.DeviceLocationTestModeEnabled
            && RegionDataState.IsFreshTrustedFix(device.HasTrustedPhysicalFix, device.PermissionState, device.ServiceState,
                device.SampleUtcTimestampSeconds, UtcNow(state), device.SpeedMetersPerSecond);
        GeoCoordinate center = device.CurrentPosition;
        RegionPack? pack = state.RegionData.Pack;
        bool displayable = OfflineRegionMapRenderer.CanDisplay(pack, center, trusted);
        if (!hasOfflineMap || displayable != showingRegionMap
            || (displayable && !ReferenceEquals(pack, renderedRegionPack))
            || (displayable && renderedRegionCenter.DistanceToMeters(center) >= BasemapRefreshDistanceMeters)
            || !ReferenceEquals(basemapTileImages[0].Texture, offlineMapTexture))
        {
            RenderOfflineMap(displayable ? pack : null, center);
        }

        basemapTileRoot.AnchoredPosition = displayable
            ? OfflineRegionMapRenderer.OffsetMeters(center, renderedRegionCenter) * UnitsPerMeter
            : Vector2.Zero;
        basemapStatusText.Value = basemap is { IsLoading: true } loading ? loading.StatusText : displayable ? RegionMapStatus : GridStatus;
        basemapAttributionText.Value = displayable ? state.RegionData.Attribution : GridAttribution;
        basemapDiagnostic = displayable ? RegionMapDiagnostic : GridDiagnostic;
    }

    // Runs only while no online grid shows, so it unbinds no texture of the online path's and destroys none.
    private void RenderOfflineMap(RegionPack? pack, GeoCoordinate center)
    {
        foreach (RawImage image in basemapTileImages)
        {
            image.Texture = null;
            image.Enabled = false;
        }

        offlineMapTexture = OfflineRegionMapRenderer.Render(pack, center, RegionMapRadiusMeters, RegionMapPixels, offlineMapTexture);
        RawImage first = basemapTileImages[0];
        first.RectTransform.SizeDelta = new Vector2(RegionMapUnits, RegionMapUnits);
        first.RectTransform.AnchoredPosition = Vector2.Zero;
        first.Texture = offlineMapTexture;
        first.Enabled = true;
        showingRegionMap = pack is not null;
        renderedRegionPack = pack;
        renderedRegionCenter = center;
        hasOfflineMap = true;
    }

    private static double UtcNow(AppState state)
    {
        try
        {
            return state.ScavengingUtcNow();
        }
        catch (Exception)
        {
            // A clock that cannot answer counts as no fresh fix; read every frame, so not logged.
            return double.NaN;
        }
    }

    /// <summary>
    /// The restock time as <see cref="ResourceSearchPresentation.Restock"/> shows it: two times give equal keys exactly
    /// when they read the same, so a countdown past a minute is not formatted again every second.
    /// </summary>
    internal static RestockKey RestockShown(double remainingSeconds)
    {
        if (!double.IsFinite(remainingSeconds) || remainingSeconds <= 0d)
        {
            return new RestockKey(0L, 0d);
        }

        double ceiling = Math.Ceiling(remainingSeconds);
        long seconds = ceiling >= int.MaxValue ? int.MaxValue : (long)ceiling;
        long minutes = (seconds + 59) / 60;
        long shown = seconds < 60 ? seconds : seconds < 3600 ? -minutes : long.MinValue + minutes;
        return new RestockKey(shown, remainingSeconds);
    }

    /// <summary>The name / distance, source and status lines of the selected search; the status is also the reason
    /// FIND LOOT gives while the search cannot start.</summary>
    private void ShowSelectedSearch(AppState state, ResourceSearchView selected)
    {
        // The distance as "{0:F0}" shows it, which rounds halves away from zero.
        double meters = selected.IsPhysicalAreaProxy
            ? 0d
            : Math.Round(state.GameplayPosition.DistanceToMeters(selected.Node.Position), MidpointRounding.AwayFromZero);
        bool restocking = selected.RemainingRestockSeconds > 0d;
        var key = new SelectedSearchKey(selected.DisplayName, selected.CategoryLabel, selected.SourceLabel, selected.IsPhysicalAreaProxy,
            meters, restocking, restocking ? RestockShown(selected.RemainingRestockSeconds) : default, selected.CanSearch,
            selected.UnavailableReason);
        if (selectedSearchShown && key.Equals(selectedSearchKey))
        {
            return;
        }

        selectedSearchKey = key;
        selectedSearchShown = true;
        selectedSearchStatus = ResourceSearchPresentation.Status(selected);
        string where = selected.IsPhysicalAreaProxy ? "AREA SEARCH" : string.Format(CultureInfo.InvariantCulture, "{0:F0} m", meters);
        resourceText.Value = ResourceSearchPresentation.Name(selected) + " / " + where + "\n"
            + ResourceSearchPresentation.Source(selected) + "\n" + selectedSearchStatus;
    }

    private static string KindKey(ResourceKind kind) => (uint)kind < (uint)KindKeys.Length ? KindKeys[(int)kind] : kind.ToString();

    /// <summary>FIND LOOT: starts the selected search, which closes the terminal for the field view's search.</summary>
    private void TryCollectResource()
    {
        if (State is { } state && !string.IsNullOrEmpty(selectedResourceId) && state.TryStartResourceCollection(selectedResourceId))
        {
            PlayCue(AudioCue.ResourceFocus);
            LocalSaveStore.Save(state);
        }

        nextUiRefresh = 0d;
    }

    /// <summary>ENGAGE: fights the nearest swarm within 85 m when field actions allow it.</summary>
    private void TryStartEncounter()
    {
        if (State is { } state
            && state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, state.GameplayPosition, out Swarm? swarm, EngageRangeMeters)
            && state.CanStartEncounter(swarm, out safetyReason))
        {
            state.StartEncounter(swarm);
            LocalSaveStore.Save(state);
        }
    }

    private ResourceSearchView? FindView(string? id)
    {
        if (id is null)
        {
            return null;
        }

        for (int i = 0; i < mapSearchViews.Count; i++)
        {
            if (string.Equals(mapSearchViews[i].Node.Id, id, StringComparison.Ordinal))
            {
                return mapSearchViews[i];
            }
        }

        return null;
    }

    private ResourceSearchView? FirstAreaProxy()
    {
        for (int i = 0; i < mapSearchViews.Count; i++)
        {
            if (mapSearchViews[i].IsPhysicalAreaProxy)
            {
                return mapSearchViews[i];
            }
        }

        return null;
    }

    private void PlaceRoundMarker(int index, Vector2 desired, float size, Vector4 color, string text)
    {
        while (swarmMarkers.Count <= index)
        {
            swarmMarkers.Add(new RoundMarker(mapPlot, swarmMarkers.Count));
        }

        RoundMarker marker = swarmMarkers[index];
        UiFactory.SetActive(marker.Root, true);
        Vector2 placed = index == 0 ? desired : TacticalMarkerLayout.Place(desired, size, occupiedMarkers, MarkerExtent);
        marker.Show(placed, desired - placed, size, color, text);
    }

    private void PlaceResourceMarker(int index, Vector2 desired, float size, Vector4 color, string key, string? id)
    {
        while (resourceMarkers.Count <= index)
        {
            int pool = resourceMarkers.Count;
            resourceMarkers.Add(new ResourceMarker(mapPlot, pool, () => SelectSearchResource(resourceMarkerIds[pool])));
            resourceMarkerIds.Add(null);
        }

        ResourceMarker marker = resourceMarkers[index];
        UiFactory.SetActive(marker.Root, true);
        Vector2 placed = TacticalMarkerLayout.Place(desired, size, occupiedMarkers, MarkerExtent);
        resourceMarkerIds[index] = id;
        marker.Show(placed, desired - placed, size, color, key, !string.IsNullOrEmpty(id));
    }
}
