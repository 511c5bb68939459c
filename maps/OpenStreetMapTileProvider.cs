using System.Globalization;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Maps;

/// <summary>
/// The OpenStreetMap standard tile layer, as its tile usage rules ask: every request names the game in its
/// User-Agent, zoom stops at 19, tiles are cached as the server's caching headers allow (stale ones revalidated
/// with their ETag), the terminal loads at most four at a time, and the attribution is always shown. With a decoder,
/// a tile that does not decode is a failure and never cached.
/// </summary>
public sealed class OpenStreetMapTileProvider : IBasemapTileProvider
{
    public const string ProviderIdentifier = "openstreetmap-standard";

    public const string DefaultTileEndpoint = "https://tile.openstreetmap.org";

    public const string CopyrightUrl = "https://www.openstreetmap.org/copyright";

    /// <summary>Where the tile server's operators can reach the game's maker; a setting until the game has its own page.</summary>
    public const string DefaultContactAddress = "https://didovavoze.example.invalid/contact";

    public const string DefaultUserAgent = "DidovavoZE/private-beta (+" + DefaultContactAddress + ")";

    private readonly HttpMapTileLoader tileLoader;
    private readonly string userAgent;
    private readonly int timeoutSeconds;
    private readonly string tileEndpoint;

    public OpenStreetMapTileProvider(
        IMapHttpClient httpClient,
        IMapTileCache? cache = null,
        IMapClock? clock = null,
        MapHttpRetryPolicy? retryPolicy = null,
        string userAgent = DefaultUserAgent,
        int timeoutSeconds = 15,
        string tileEndpoint = DefaultTileEndpoint,
        IImageDecoder? tileDecoder = null)
    {
        if (string.IsNullOrWhiteSpace(userAgent))
        {
            throw new ArgumentException("OpenStreetMap requires an identifiable User-Agent.", nameof(userAgent));
        }

        if (timeoutSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), timeoutSeconds, "The timeout must be positive.");
        }

        ArgumentNullException.ThrowIfNull(httpClient);
        this.tileEndpoint = GoogleMapTilesProvider.CheckBaseAddress(tileEndpoint);
        this.userAgent = userAgent.Trim();
        this.timeoutSeconds = timeoutSeconds;
        tileLoader = new HttpMapTileLoader(httpClient, cache ?? new MemoryMapTileCache(), clock, retryPolicy, tileDecoder);
    }

    public string ProviderId => ProviderIdentifier;

    public int MinimumZoom => 0;

    public int MaximumZoom => 19;

    public BasemapAttribution BaseAttribution { get; } = new(
        ProviderIdentifier,
        "OpenStreetMap",
        "© OpenStreetMap contributors | ODbL",
        CopyrightUrl,
        "Map data from OpenStreetMap contributors",
        preferBrandLogo: false,
        requiresDynamicDataNotice: false);

    public string TileEndpoint => tileEndpoint;

    public Task<MapTileResult> LoadTileAsync(MapTileCoordinate coordinate, CancellationToken cancellationToken)
    {
        string cacheKey = ProviderIdentifier + ":" + coordinate;
        return tileLoader.LoadAsync(coordinate, cacheKey, BuildTileRequest(tileEndpoint, coordinate, userAgent, timeoutSeconds), cancellationToken);
    }

    public Task<BasemapAttributionResult> LoadAttributionAsync(MapTileGrid grid, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(BasemapAttributionResult.Success(BaseAttribution));
    }

    public static string BuildTileUrl(MapTileCoordinate coordinate) => BuildTileUrl(DefaultTileEndpoint, coordinate);

    public static MapHttpRequest BuildTileRequest(MapTileCoordinate coordinate, string userAgent, int timeoutSeconds) =>
        BuildTileRequest(DefaultTileEndpoint, coordinate, userAgent, timeoutSeconds);

    private static string BuildTileUrl(string tileEndpoint, MapTileCoordinate coordinate) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}.png", tileEndpoint, coordinate.Zoom, coordinate.X, coordinate.Y);

    private static MapHttpRequest BuildTileRequest(string tileEndpoint, MapTileCoordinate coordinate, string userAgent, int timeoutSeconds)
    {
        if (string.IsNullOrWhiteSpace(userAgent))
        {
            throw new ArgumentException("OpenStreetMap requires an identifiable User-Agent.", nameof(userAgent));
        }

        var headers = new Dictionary<string, string>
        {
            ["Accept"] = "image/png",
            ["User-Agent"] = userAgent.Trim(),
        };
        return new MapHttpRequest("GET", BuildTileUrl(tileEndpoint, coordinate), headers, null, timeoutSeconds, MapHttpRequest.MaximumTileResponseBytes);
    }
}
