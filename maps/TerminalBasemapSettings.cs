namespace DidovavoZE.Maps;

/// <summary>
/// Where and how the terminal's basemap providers reach the network. The defaults are the real services and the
/// user's own key sources; tests point them at a loopback server.
/// </summary>
public sealed class TerminalBasemapSettings
{
    /// <summary>Each network provider gets its own client from here.</summary>
    public Func<IMapHttpClient> CreateHttpClient { get; init; } = static () => new WebRequestMapHttpClient();

    public string GoogleServiceBaseAddress { get; init; } = GoogleMapTilesProvider.DefaultServiceBaseAddress;

    public string OpenStreetMapTileEndpoint { get; init; } = OpenStreetMapTileProvider.DefaultTileEndpoint;

    public string OpenStreetMapUserAgent { get; init; } = OpenStreetMapTileProvider.DefaultUserAgent;

    public IMapClock Clock { get; init; } = SystemMapClock.Instance;

    public MapHttpRetryPolicy RetryPolicy { get; init; } = MapHttpRetryPolicy.Default;

    /// <summary>Null: a <see cref="RuntimeMapApiKeySource"/> (environment, then the user's credentials file).</summary>
    public IMapApiKeySource? KeySource { get; init; }

    /// <summary>Null: a bounded <see cref="MemoryMapTileCache"/>.</summary>
    public IMapTileCache? TileCache { get; init; }
}
