using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;

namespace DidovavoZE.Maps;

/// <summary>
/// The terminal screen's online basemap: a 3 × 3 grid of zoom-17 tiles around a centre, from the first provider
/// whose grid is complete and decodes (Google satellite, Google roadmap when satellite is forbidden, OpenStreetMap,
/// then the offline tiles), shown in the map tab's nine tile images with a status and an attribution line. While it
/// shows a grid the map tab leaves the images and lines to it. The screen makes one when it is made (only the tile
/// cache and the key source then) and disposes it when destroyed. Every call, and so every continuation of a
/// refresh, runs on the frame thread.
/// </summary>
public sealed class TerminalBasemap : IDisposable
{
    public const int BasemapZoom = 17;
    public const double BasemapRefreshDistanceMeters = 24;

    /// <summary>256 tile pixels span 300 design units.</summary>
    public const double DesignUnitsPerTilePixel = 300d / 256d;

    /// <summary>The side of a tile image: a hair over a tile, so no seam shows between neighbours.</summary>
    public const float TileImageUnits = 301f;

    public const string LoadingStatus = "MAP LOADING";
    public const string UnavailableStatus = "MAP UNAVAILABLE";

    private const int TilePixels = 256;

    private readonly EngineRuntime runtime;
    private readonly TerminalBasemapSettings settings;
    private readonly IMapApiKeySource mapApiKeySource;
    private readonly IMapTileCache mapTileCache;
    private readonly List<Texture2D> basemapTextures = [];
    private IBasemapTileProvider? satelliteBasemapProvider;
    private IBasemapTileProvider? roadmapBasemapProvider;
    private IBasemapTileProvider? networkFallbackBasemapProvider;
    private IBasemapTileProvider? offlineBasemapProvider;
    private CancellationTokenSource? basemapLoadCancellation;
    private GeoCoordinate basemapCenter;
    private bool hasBasemapCenter;
    private bool basemapLoadInProgress;
    private int refreshSerial;
    private bool destroyed;
    private IReadOnlyList<RawImage> basemapTileImages = [];
    private Text? basemapStatusText;
    private Text? basemapAttributionText;

    public TerminalBasemap(EngineRuntime runtime, TerminalBasemapSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
        this.settings = settings ?? new TerminalBasemapSettings();
        mapApiKeySource = this.settings.KeySource ?? new RuntimeMapApiKeySource();
        mapTileCache = this.settings.TileCache ?? new MemoryMapTileCache();
    }

    /// <summary>A refresh is running.</summary>
    public bool IsLoading => basemapLoadInProgress;

    /// <summary>A grid is shown: the tile images show its textures until they are destroyed.</summary>
    public bool IsShowing => basemapTextures.Count > 0;

    /// <summary>A grid has been applied; <see cref="Center"/> is its centre.</summary>
    public bool HasCenter => hasBasemapCenter;

    public GeoCoordinate Center => basemapCenter;

    public string StatusText { get; private set; } = string.Empty;

    public string AttributionText { get; private set; } = string.Empty;

    /// <summary>The full label of the source shown (written, never shown).</summary>
    public string Diagnostic { get; private set; } = string.Empty;

    /// <summary>The textures the tile images show; owned here.</summary>
    public IReadOnlyList<Texture2D> Textures => basemapTextures;

    public IMapTileCache TileCache => mapTileCache;

    /// <summary>The map tab's nine tile images (under its 900 × 900 tile root) and its two lines.</summary>
    public void Attach(IReadOnlyList<RawImage> tileImages, Text? statusText, Text? attributionText)
    {
        ArgumentNullException.ThrowIfNull(tileImages);
        basemapTileImages = [.. tileImages];
        basemapStatusText = statusText;
        basemapAttributionText = attributionText;
        SetText(basemapStatusText, StatusText);
        SetText(basemapAttributionText, AttributionText);
    }

    /// <summary>Starts a refresh unless one runs; only when none was applied yet, the centre moved 24 m or more, or the map just opened.</summary>
    public void RequestBasemapRefresh(GeoCoordinate center, bool mapJustOpened)
    {
        if (destroyed || basemapLoadInProgress)
        {
            return;
        }

        if (!hasBasemapCenter || basemapCenter.DistanceToMeters(center) >= BasemapRefreshDistanceMeters || mapJustOpened)
        {
            _ = RefreshBasemapAsync(center);
        }
    }

    /// <summary>
    /// Loads and shows the first complete grid of the chain. Never faults: a cancellation (a newer refresh, the screen
    /// gone) changes nothing; any other failure shows "MAP UNAVAILABLE". Cancels the refresh before it.
    /// </summary>
    public async Task RefreshBasemapAsync(GeoCoordinate center)
    {
        if (destroyed)
        {
            return;
        }

        // The flag belongs to this refresh: a cancelled older one must not clear it when it unwinds.
        int serial = ++refreshSerial;
        basemapLoadInProgress = true;
        SetStatus(LoadingStatus);
        basemapLoadCancellation?.Cancel();
        basemapLoadCancellation?.Dispose();
        var cancellation = new CancellationTokenSource();
        basemapLoadCancellation = cancellation;
        CancellationToken token = cancellation.Token;
        MapTileTextureBatch? prepared = null;
        try
        {
            (BasemapGridResult grid, string label, prepared) = await ChooseGridAsync(center, token);
            token.ThrowIfCancellationRequested();
            if (destroyed)
            {
                return;
            }

            MapTileTextureBatch? handed = prepared;
            prepared = null;
            if (handed is null || !ApplyBasemapResult(grid, label, handed))
            {
                SetStatus(UnavailableStatus);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Replaced or the screen is gone: nothing changes.
        }
        catch (Exception ex)
        {
            runtime.Log.Warning("DidovavoZE basemap refresh failed: " + ex.GetType().Name);
            if (!destroyed)
            {
                SetStatus(UnavailableStatus);
            }
        }
        finally
        {
            DestroyUnshown(prepared);
            if (serial == refreshSerial)
            {
                basemapLoadInProgress = false;
            }
        }
    }

    public static Task<BasemapGridResult> LoadBasemapAsync(IBasemapTileProvider provider, GeoCoordinate center, CancellationToken cancellationToken) =>
        new BasemapGridLoader(provider, 4).LoadAsync(center, BasemapZoom, MapTileGridSize.ThreeByThree, cancellationToken);

    public IBasemapTileProvider GetGoogleProvider(GoogleMapTileType mapType)
    {
        IBasemapTileProvider? stored = mapType == GoogleMapTileType.Roadmap ? roadmapBasemapProvider : satelliteBasemapProvider;
        if (stored is not null)
        {
            return stored;
        }

        var options = new GoogleMapTilesOptions(ResolveMapLanguage(), ResolveMapRegion(), MapTileImageFormat.Jpeg, 1, false, 15, mapType);
        var provider = new GoogleMapTilesProvider(
            options,
            mapApiKeySource,
            settings.CreateHttpClient(),
            sessionProvider: null,
            mapTileCache,
            settings.Clock,
            settings.RetryPolicy,
            settings.GoogleServiceBaseAddress,
            runtime.Images);
        if (mapType == GoogleMapTileType.Roadmap)
        {
            roadmapBasemapProvider = provider;
        }
        else
        {
            satelliteBasemapProvider = provider;
        }

        return provider;
    }

    public IBasemapTileProvider GetNetworkFallbackProvider() =>
        networkFallbackBasemapProvider ??= new OpenStreetMapTileProvider(
            settings.CreateHttpClient(),
            mapTileCache,
            settings.Clock,
            settings.RetryPolicy,
            settings.OpenStreetMapUserAgent,
            15,
            settings.OpenStreetMapTileEndpoint,
            runtime.Images);

    public IBasemapTileProvider GetOfflineProvider() => offlineBasemapProvider ??= new DeterministicOfflineMapTileProvider(TilePixels);

    /// <summary>The interface language's two letters; "en" when blank (the invariant culture's "iv" counts as blank).</summary>
    public static string ResolveMapLanguage() => ResolveMapLanguage(CultureInfo.CurrentUICulture);

    public static string ResolveMapLanguage(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string language = culture.TwoLetterISOLanguageName;
        return string.IsNullOrWhiteSpace(language) || string.Equals(language, "iv", StringComparison.OrdinalIgnoreCase) ? "en" : language;
    }

    /// <summary>The current region's two letters; "BG" when blank, invariant ("IV") or undeterminable.</summary>
    public static string ResolveMapRegion() => ResolveMapRegion(static () => RegionInfo.CurrentRegion);

    public static string ResolveMapRegion(Func<RegionInfo> currentRegion)
    {
        ArgumentNullException.ThrowIfNull(currentRegion);
        string region;
        try
        {
            region = currentRegion().TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "BG";
        }

        return string.IsNullOrWhiteSpace(region) || string.Equals(region, "IV", StringComparison.OrdinalIgnoreCase) ? "BG" : region;
    }

    /// <summary>A forbidden layer (the attribution or any tile): another layer of the same provider may still be open.</summary>
    public static bool HasProviderUnavailableError(BasemapGridResult? result)
    {
        if (result is null)
        {
            return false;
        }

        if (result.Attribution.Error.Kind == MapTileErrorKind.ProviderUnavailable)
        {
            return true;
        }

        foreach (BasemapGridTile tile in result.Tiles)
        {
            if (tile.Tile.Error.Kind == MapTileErrorKind.ProviderUnavailable)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Shows a complete grid, making its textures here, now. False (and the basemap shown before stays) when the grid
    /// is incomplete, larger than the images, or a texture cannot be made.
    /// </summary>
    public bool ApplyBasemapResult(BasemapGridResult? result, string sourceLabel) => ApplyBasemapResult(result, sourceLabel, null);

    /// <summary>Unbinds every tile image and destroys every texture they showed.</summary>
    public void DestroyBasemapTextures()
    {
        foreach (RawImage image in basemapTileImages)
        {
            image.Texture = null;
        }

        foreach (Texture2D texture in basemapTextures)
        {
            MapTileTextureFactory.DestroyTexture(runtime.Scene, texture);
        }

        basemapTextures.Clear();
    }

    /// <summary>The screen is gone: the refresh in flight is cancelled and the textures go.</summary>
    public void Dispose()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        basemapLoadCancellation?.Cancel();
        basemapLoadCancellation?.Dispose();
        basemapLoadCancellation = null;
        DestroyBasemapTextures();
    }

    /// <summary>Where tile <paramref name="coordinate"/> sits from the grid's centre, in design units with y up.</summary>
    public static Vector2 TilePosition(MapTileCoordinate coordinate, WorldPixelPoint centerWorldPixel)
    {
        double worldWidth = (double)(1 << coordinate.Zoom) * TilePixels;
        double dx = ((coordinate.X + 0.5) * TilePixels) - centerWorldPixel.X;

        // A column that wrapped across the antimeridian stays on its side of the centre.
        if (dx > worldWidth / 2)
        {
            dx -= worldWidth;
        }
        else if (dx < -worldWidth / 2)
        {
            dx += worldWidth;
        }

        double dy = ((coordinate.Y + 0.5) * TilePixels) - centerWorldPixel.Y;
        return new Vector2((float)(dx * DesignUnitsPerTilePixel), (float)(-dy * DesignUnitsPerTilePixel));
    }

    // The first grid of the chain that is complete and whose every tile makes a texture: a tile that does not decode
    // counts as missing, so the chain goes on to the next provider (in the end the offline tiles). The textures come
    // with it, or none when even the last grid could not be shown.
    private async Task<(BasemapGridResult Grid, string Label, MapTileTextureBatch? Textures)> ChooseGridAsync(GeoCoordinate center, CancellationToken token)
    {
        (BasemapGridResult Grid, string Label, MapTileTextureBatch? Textures) step;
        if (mapApiKeySource.TryGetApiKey(GoogleMapTilesProvider.ProviderIdentifier, out _))
        {
            step = await ShowableAsync(GetGoogleProvider(GoogleMapTileType.Satellite), "GOOGLE SATELLITE", center, token);
            if (step.Textures is null && HasProviderUnavailableError(step.Grid))
            {
                step = await ShowableAsync(GetGoogleProvider(GoogleMapTileType.Roadmap), "GOOGLE ROADMAP", center, token);
            }

            if (step.Textures is null)
            {
                step = await ShowableAsync(GetNetworkFallbackProvider(), "OPENSTREETMAP - GOOGLE UNAVAILABLE", center, token);
            }
        }
        else
        {
            step = await ShowableAsync(GetNetworkFallbackProvider(), "OPENSTREETMAP - GOOGLE KEY MISSING", center, token);
        }

        if (step.Textures is null)
        {
            step = await ShowableAsync(GetOfflineProvider(), "LOCAL MAP - NETWORK UNAVAILABLE", center, token);
        }

        return step;
    }

    // One step of the chain: the grid, and its textures when it is complete and each of its tiles decodes (decoding
    // happens on a worker; the textures are bound back on the frame thread).
    private async Task<(BasemapGridResult Grid, string Label, MapTileTextureBatch? Textures)> ShowableAsync(
        IBasemapTileProvider provider, string label, GeoCoordinate center, CancellationToken token)
    {
        BasemapGridResult grid = await LoadBasemapAsync(provider, center, token);
        if (!CanApply(grid))
        {
            return (grid, label, null);
        }

        MapTileTextureBatch batch = await MapTileTextureFactory.CreateTexturesAsync([.. grid.Tiles.Select(static t => t.Tile)], runtime.Images, token);
        if (!batch.IsSuccess)
        {
            runtime.Log.Warning("DidovavoZE basemap tile " + grid.Tiles[batch.FailedIndex].Tile.Coordinate + " of " + label + ": " + batch.Error.Message);
            return (grid, label, null);
        }

        // Replaced, or the screen is gone (which cancels too): these textures will never show.
        if (token.IsCancellationRequested)
        {
            DestroyUnshown(batch);
            token.ThrowIfCancellationRequested();
        }

        return (grid, label, batch);
    }

    private bool CanApply(BasemapGridResult? result) => result is not null && result.IsComplete && result.Tiles.Count <= basemapTileImages.Count;

    private bool ApplyBasemapResult(BasemapGridResult? result, string sourceLabel, MapTileTextureBatch? prepared)
    {
        if (!CanApply(result))
        {
            DestroyUnshown(prepared);
            return false;
        }

        MapTileTextureBatch batch = prepared ?? MapTileTextureFactory.CreateTextures([.. result!.Tiles.Select(static t => t.Tile)], runtime.Images);
        if (!batch.IsSuccess || batch.Textures.Count != result!.Tiles.Count)
        {
            DestroyUnshown(batch);
            return false;
        }

        DestroyBasemapTextures();
        WorldPixelPoint center = result.Grid.CenterWorldPixel;
        for (int i = 0; i < basemapTileImages.Count; i++)
        {
            RawImage image = basemapTileImages[i];
            if (i >= result.Tiles.Count)
            {
                image.Texture = null;
                image.Enabled = false;
                continue;
            }

            Texture2D texture = batch.Textures[i];
            image.RectTransform.SizeDelta = new Vector2(TileImageUnits, TileImageUnits);
            image.RectTransform.AnchoredPosition = TilePosition(result.Tiles[i].Tile.Coordinate, center);
            image.Texture = texture;
            image.Enabled = true;
            basemapTextures.Add(texture);
        }

        Diagnostic = sourceLabel;
        SetStatus(sourceLabel.StartsWith("OPENSTREETMAP", StringComparison.Ordinal)
            ? "OPENSTREETMAP"
            : sourceLabel.StartsWith("LOCAL MAP", StringComparison.Ordinal) ? "LOCAL MAP / OFFLINE" : sourceLabel);
        BasemapAttribution? attribution = result.Attribution.Attribution;
        string notice = attribution?.DataNotice ?? string.Empty;
        AttributionText = attribution?.ProviderId == GoogleMapTilesProvider.ProviderIdentifier ? "Google Maps   " + notice : notice;
        SetText(basemapAttributionText, AttributionText);
        hasBasemapCenter = true;
        basemapCenter = result.Grid.Center;
        return true;
    }

    private static void DestroyUnshown(MapTileTextureBatch? batch)
    {
        if (batch is null)
        {
            return;
        }

        foreach (Texture2D texture in batch.Textures)
        {
            texture.Destroy();
        }
    }

    private void SetStatus(string status)
    {
        StatusText = status;
        SetText(basemapStatusText, status);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && !text.IsDestroyed)
        {
            text.Value = value;
        }
    }
}
