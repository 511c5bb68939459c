/*
 * Tests the OpenStreetMap tile provider against a local map server that records what it receives.
 * The server is started anew for each test, because xUnit builds a new instance of the class per
 * test, so request counts start at zero. The grid test runs the provider through BasemapGridLoader
 * and the shared memory cache; the other two need no server and look only at the built request and
 * the constructor's checks.
 */
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public sealed class OpenStreetMapProviderTests : IAsyncLifetime
{
    private MapServiceServer server = null!;

    public Task InitializeAsync()
    {
        server = MapServiceServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_grid_names_the_game_in_every_request_and_comes_with_the_fixed_notice()
    {
        var cache = new MemoryMapTileCache();
        // The user agent is padded with spaces on purpose: the requests below must carry it
        // trimmed.
        var provider = new OpenStreetMapTileProvider(server.CreateClient(), cache, new FakeMapClock(DateTimeOffset.UtcNow), null, "  DidovavoZE/tests (+https://example.org)  ", 5, server.OpenStreetMapEndpoint);

        BasemapGridResult grid = await new BasemapGridLoader(provider, 4).LoadAsync(new GeoCoordinate(42.6977, 23.3219), 17, MapTileGridSize.ThreeByThree, default);

        Assert.True(grid.IsComplete);
        Assert.Equal(9, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.Equal(("GET", "image/png", "DidovavoZE/tests (+https://example.org)"), (r.Method, r.Headers["Accept"], r.Headers["User-Agent"])));
        Assert.Contains(server.Requests, r => r.Path == "/osm/17/74027/48312.png");
        // The cache key is the provider id, a colon, then zoom/x/y. A change of this form would
        // make tiles cached under the old keys unreachable.
        Assert.True(cache.TryGet("openstreetmap-standard:17/74027/48312", out _));
        BasemapAttribution a = grid.Attribution.Attribution!;
        Assert.Equal(
            ("openstreetmap-standard", "OpenStreetMap", "© OpenStreetMap contributors | ODbL", "Map data from OpenStreetMap contributors", false),
            (a.ProviderId, a.BrandName, a.DataNotice, a.AccessibilityLabel, a.RequiresDynamicDataNotice));

        // The loader is new but the provider and its cache are the same, so the nine tiles come
        // from memory and the server's count stays at nine.
        BasemapGridResult again = await new BasemapGridLoader(provider, 4).LoadAsync(new GeoCoordinate(42.6977, 23.3219), 17, MapTileGridSize.ThreeByThree, default);
        Assert.All(again.Tiles, t => Assert.Equal(MapTileLoadSource.MemoryCache, t.Tile.Source));
        Assert.Equal(9, server.Requests.Count);
    }

    [Fact]
    public void The_default_request_goes_to_the_standard_tile_server_as_the_game()
    {
        MapHttpRequest request = OpenStreetMapTileProvider.BuildTileRequest(new MapTileCoordinate(3, 4, 5), OpenStreetMapTileProvider.DefaultUserAgent, 15);

        Assert.Equal("https://tile.openstreetmap.org/3/4/5.png", request.Url);
        Assert.StartsWith("DidovavoZE/private-beta (+https://", request.Headers["User-Agent"]);
        Assert.Equal(19, new OpenStreetMapTileProvider(new ScriptedMapHttpClient()).MaximumZoom);
    }

    [Fact]
    public void Construction_checks_the_user_agent_then_the_timeout_then_the_client()
    {
        // Each call leaves the later arguments wrong too, so the parameter named in the exception
        // proves the order of the checks: here the client is null and the timeout 0, yet the user
        // agent is reported.
        var blank = Assert.Throws<ArgumentException>(() => new OpenStreetMapTileProvider(null!, userAgent: " ", timeoutSeconds: 0));
        Assert.Equal("userAgent", blank.ParamName);
        Assert.StartsWith("OpenStreetMap requires an identifiable User-Agent.", blank.Message);
        Assert.Equal("timeoutSeconds", Assert.Throws<ArgumentOutOfRangeException>(() => new OpenStreetMapTileProvider(null!, timeoutSeconds: 0)).ParamName);
        Assert.Equal("httpClient", Assert.Throws<ArgumentNullException>(() => new OpenStreetMapTileProvider(null!)).ParamName);
        // The exception names serviceBaseAddress, not the constructor's own tileEndpoint
        // parameter.
        Assert.Equal("serviceBaseAddress", Assert.Throws<ArgumentException>(() => new OpenStreetMapTileProvider(new ScriptedMapHttpClient(), tileEndpoint: "http://tile.example.org")).ParamName);
    }
}
