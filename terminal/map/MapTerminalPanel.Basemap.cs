using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;

namespace DidovavoZE.UI;

// The offline basemap under the radar, checked every frame while the tab shows: the area map, else the local grid.
public sealed partial class MapTerminalPanel
{
    public const float RegionMapRadiusMeters = 368f;
    public const int RegionMapPixels = 512;
    public const float RegionMapUnits = 1035f;

    public const string RegionMapStatus = "OFFLINE AREA MAP / NORTH UP";
    public const string GridStatus = "LOCAL GRID / AREA DATA UNAVAILABLE";
    public const string GridAttribution = "Synthetic gameplay grid · 80 m lines";
    public const string RegionMapDiagnostic = "Downloaded public vectors; local game markers are relative to you.";
    public const string GridDiagnostic = "No geographic basemap displayed. Fresh trusted GPS and complete local area data are required.";

    public static readonly Vector4 PlotColor = new(0.1f, 0.12f, 0.11f, 1f);
    public static readonly Vector4 BarColor = new(0.03f, 0.05f, 0.04f, 0.86f);

    private static readonly Vector4 StatusTextColor = new(0.92f, 0.96f, 0.94f, 1f);
    private static readonly Vector4 AttributionTextColor = new(0.96f, 0.96f, 0.94f, 1f);

    private readonly List<RawImage> basemapTileImages = [];
    private string basemapDiagnostic = "";

    // The last offline render: the tab keeps one texture and draws each new render into it.
    private RegionPack? renderedRegionPack;
    private bool showingRegionMap;
    private GeoCoordinate renderedRegionCenter;
    private bool hasOfflineMap;
    private Texture2D? offlineMapTexture;

    /// <summary>Whether the last offline render drew the area map (else the grid), and where it was centred.</summary>
    public bool ShowingRegionMap => showingRegionMap;

    public GeoCoordinate RenderedRegionCenter => renderedRegionCenter;

    /// <summary>The sentence on what the basemap shows; kept for diagnostics, not shown.</summary>
    public string BasemapDiagnostic => basemapDiagnostic;

    /// <summary>The texture of the offline map, drawn into again at each render; null before the first.</summary>
    public Texture2D? OfflineMapTexture => offlineMapTexture;

    /// <summary>Destroys the basemap textures the screen owns (the online ones and the offline map's) and unbinds the
    /// images; the offline map is drawn again at the next frame of the MAP tab.</summary>
    public void DestroyBasemapTextures()
    {
        basemap.DestroyBasemapTextures();
        foreach (RawImage image in basemapTileImages)
        {
            image.Texture = null;
        }

        if (offlineMapTexture is { IsDestroyed: false })
        {
            runtime.Scene.Destroy(offlineMapTexture);
        }

        offlineMapTexture = null;
        hasOfflineMap = false;
    }

    /// <summary>
    /// The offline basemap, every frame while the MAP tab shows: the area map when the device has a fresh trusted fix
    /// inside a complete pack, else the grid. It is drawn again only when that choice or the pack changes or the
    /// device moved 24 m from the last centre, or when its image was given to the online basemap; in between the map
    /// slides under the fixed player. While an online grid shows, the tile images, their root and the two lines are
    /// the online path's, and while one loads the status line is; this is the one place that writes the lines.
    /// </summary>
    public void UpdateOfflineBasemap(AppState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (basemap.IsShowing)
        {
            basemapTileRoot.AnchoredPosition = Vector2.Zero;
            basemapStatusText.Value = basemap.StatusText;
            basemapAttributionText.Value = basemap.AttributionText;
            basemapDiagnostic = basemap.Diagnostic;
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
            || (displayable && renderedRegionCenter.DistanceToMeters(center) >= PlayableMapController.BasemapRefreshDistanceMeters)
            || !ReferenceEquals(basemapTileImages[0].Texture, offlineMapTexture))
        {
            RenderOfflineMap(displayable ? pack : null, center);
        }

        basemapTileRoot.AnchoredPosition = displayable
            ? OfflineRegionMapRenderer.OffsetMeters(center, renderedRegionCenter) * UnitsPerMeter
            : Vector2.Zero;
        basemapStatusText.Value = basemap.IsLoading ? basemap.StatusText : displayable ? RegionMapStatus : GridStatus;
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
}
