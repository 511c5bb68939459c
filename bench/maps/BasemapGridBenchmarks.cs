/*
 * Times two ways of getting the nine map tiles around one point. Setup turns the grid into
 * parallel arrays of coordinates, keys and requests and fills a cache under those keys; the
 * serving benchmark walks the arrays by one index through a loader built on that cache. The
 * offline benchmark uses none of this and draws from its own provider. Cleanup then reads the
 * client's counter, so a request sent during the run fails it at the end.
 */
using BenchmarkDotNet.Attributes;
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.Bench.Maps;

/// <summary>
/// The basemap's two cheap paths: building and loading a 3 × 3 zoom-17 grid from the offline provider (drawing nine
/// 256-pixel tiles), and the tile loader serving nine fresh tiles from the memory cache, which must send nothing.
/// </summary>
[MemoryDiagnoser]
public class BasemapGridBenchmarks
{
    private static readonly GeoCoordinate Sofia = new(42.6977, 23.3219);

    private readonly DeterministicOfflineMapTileProvider offline = new(256);
    private readonly CountingClient client = new();
    private HttpMapTileLoader loader = null!;
    private MapTileCoordinate[] tiles = [];
    private string[] keys = [];
    private MapHttpRequest[] requests = [];

    [GlobalSetup]
    public void Setup()
    {
        var cache = new MemoryMapTileCache();
        var now = DateTimeOffset.UtcNow;
        var metadata = new HttpCacheMetadata(now, TimeSpan.FromDays(1), TimeSpan.Zero, "\"v1\"", false, false, false, false, true, TimeSpan.Zero);
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(Sofia, 17, MapTileGridSize.ThreeByThree);
        tiles = [.. grid.Slots.Select(s => s.Coordinate)];
        // The cache is filled and later read with these same strings, so both sides agree on the
        // key whatever its format.
        keys = [.. tiles.Select(t => OpenStreetMapTileProvider.ProviderIdentifier + ":" + t)];
        requests = [.. tiles.Select(t => OpenStreetMapTileProvider.BuildTileRequest(t, OpenStreetMapTileProvider.DefaultUserAgent, 15))];
        for (int i = 0; i < tiles.Length; i++)
        {
            cache.Store(keys[i], new MapTileCacheEntry(MapTileImage.FromEncoded(MapTileImageFormat.Png, new byte[24_000]), metadata));
        }

        loader = new HttpMapTileLoader(client, cache);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (client.Sent != 0)
        {
            throw new InvalidOperationException("Fresh cached tiles were requested from the network.");
        }
    }

    [Benchmark]
    public async Task<int> LoadOfflineGrid()
    {
        // The grid loader is built inside the measured call, so its construction is part of the
        // figure.
        BasemapGridResult result = await new BasemapGridLoader(offline, 4).LoadAsync(Sofia, 17, MapTileGridSize.ThreeByThree, default);
        return result.IsComplete ? result.Tiles.Count : -1;
    }

    [Benchmark]
    public async Task<int> ServeNineFreshTilesFromMemory()
    {
        int served = 0;
        for (int i = 0; i < tiles.Length; i++)
        {
            MapTileResult result = await loader.LoadAsync(tiles[i], keys[i], requests[i], default);
            // A tile from any other source adds 0, so a full pass returns 9.
            served += result.Source == MapTileLoadSource.MemoryCache ? 1 : 0;
        }

        return served;
    }

    /// <summary>Counts what reaches it and answers nothing useful: the cache must serve every tile.</summary>
    private sealed class CountingClient : IMapHttpClient
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Sent;

        public Task<MapHttpResponse> SendAsync(MapHttpRequest request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            // The task is already complete, so a request that gets here waits for nothing and
            // receives a 503 without content.
            return Task.FromResult(new MapHttpResponse(503, null, null, null));
        }
    }
}
