/*
 * Runs GoogleMapTilesProvider and GoogleMapTilesSessionProvider over real HTTP against a local
 * server that records each request. A test first sets the server's session, tile or viewport
 * answer, then loads through a provider built by the helpers at the end, and finally checks the
 * result together with the recorded requests. xUnit creates a new instance for each test, so the
 * server, its session count and the clock start afresh every time. Waits pass on the fake clock,
 * so retries cost no real time.
 */
using System.Text;
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

/// <summary>The Google Map Tiles provider and its sessions against a loopback HTTPS stand-in of the service.</summary>
public sealed class GoogleProviderTests : IAsyncLifetime
{
    /// <summary>
    /// Holds a blank and characters with a meaning in URLs, so comparing it with the decoded query
    /// also proves that the key was escaped on the way out.
    /// </summary>
    private const string Key = "test key/+?";
    private static readonly MapTileCoordinate Tile = new(17, 74027, 48312);

    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so the null is not seen by
    /// a test.
    /// </summary>
    private MapServiceServer server = null!;
    private FakeMapClock clock = null!;

    public Task InitializeAsync()
    {
        server = MapServiceServer.Start();
        // Starts at the real time because Session() stamps its default expiry from the system
        // clock; a clock fixed at some other date could judge those sessions wrongly.
        clock = new FakeMapClock(DateTimeOffset.UtcNow);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Concurrent_loads_before_any_session_share_one_creation_and_its_token()
    {
        server.Session = async (context, n) =>
        {
            // Keeps the creation open long enough for all five loads to arrive while it is
            // pending. Without the pause the first could finish early and the others would merely
            // reuse a ready session.
            await Task.Delay(200);
            await MapServiceServer.Json(MapServiceServer.SessionJson("token-" + n, server.SessionExpiry))(context);
        };
        GoogleMapTilesProvider provider = Provider();

        // Five different x values make five different tiles, so the session is the only thing the
        // loads can share.
        MapTileResult[] tiles = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => provider.LoadTileAsync(new MapTileCoordinate(17, 74027 + i, 48312), default)));

        Assert.All(tiles, t => Assert.True(t.IsSuccess));
        Assert.Equal(1, server.SessionsCreated);
        Assert.All(server.To("/v1/2dtiles/"), r => Assert.Equal(("token-1", Key), (r.Query["session"], r.Query["key"])));
        MapServiceRequest create = server.To("/v1/createSession").Single();
        Assert.Equal(("POST", Key, "application/json", "application/json"), (create.Method, create.Query["key"], create.Headers["Accept"], create.Headers["Content-Type"]));
        // Compared as exact text, so the order of the properties and the absence of blanks count
        // too.
        Assert.Equal(
            "{\"mapType\":\"satellite\",\"language\":\"en\",\"region\":\"BG\",\"imageFormat\":\"jpeg\",\"scale\":\"scaleFactor1x\",\"highDpi\":false}",
            Encoding.UTF8.GetString(create.Body));
        MapServiceRequest tile = server.To("/v1/2dtiles/17/74027/48312").Single();
        Assert.Equal("image/jpeg", tile.Headers["Accept"]);
    }

    [Fact]
    public async Task A_session_inside_the_refresh_margin_serves_its_waiting_callers_and_is_then_replaced()
    {
        // Three minutes falls inside the refresh margin and the hour used further down falls
        // outside it, which brackets the margin without naming its size.
        server.SessionExpiry = clock.UtcNow.AddMinutes(3);
        server.Session = async (context, n) =>
        {
            await Task.Delay(100);
            await MapServiceServer.Json(MapServiceServer.SessionJson("token-" + n, server.SessionExpiry))(context);
        };
        var sessions = new GoogleMapTilesSessionProvider(Options(), Keys(), server.CreateClient(), clock, serviceBaseAddress: server.BaseAddress);

        // Both callers wait on the same creation and must accept its token although it is already
        // due for refresh; otherwise such short sessions would be created over and over.
        MapTileSessionResult[] waiting = await Task.WhenAll(sessions.GetSessionAsync(default), sessions.GetSessionAsync(default));
        MapTileSessionResult next = await sessions.GetSessionAsync(default);

        Assert.All(waiting, w => Assert.Equal("token-1", w.Session!.Token));
        Assert.Equal(("token-2", 2), (next.Session!.Token, server.SessionsCreated));

        // The second session also had only three minutes, so the next call creates a third, now
        // lasting an hour. The call after that gets the same instance back, which leaves the count
        // at 3.
        server.SessionExpiry = clock.UtcNow.AddHours(1);
        MapTileSessionResult lasting = await sessions.GetSessionAsync(default);
        Assert.Same(lasting.Session, (await sessions.GetSessionAsync(default)).Session);
        Assert.Equal(3, server.SessionsCreated);
    }

    /// <summary>
    /// Each row holds a label, the body of the session answer, and the error kind and message
    /// expected, with None and an empty message for success. 99999999999999 fits a 64-bit number
    /// but lies past the last second DateTimeOffset can hold, while the 24-digit value does not
    /// even fit the number. The 70,000-character token is otherwise valid, so that row fails on
    /// size alone.
    /// </summary>
    public static TheoryData<string, string, MapTileErrorKind, string> SessionAnswers => new()
    {
        { "JPG in capitals", Session(format: "JPG"), MapTileErrorKind.None, "" },
        { "png", Session(format: "png"), MapTileErrorKind.None, "" },
        { "webp", Session(format: "webp"), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "already expired", Session(expiry: "1000000000"), MapTileErrorKind.InvalidResponse, "Google returned an already expired Map Tiles session." },
        { "an expiry past the calendar", Session(expiry: "99999999999999"), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "an expiry beyond a 64-bit number", Session(expiry: "999999999999999999999999"), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "an expiry with a fraction", Session(expiry: "4102444800.5"), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "an expiry with blanks and a sign", Session(expiry: " +4102444800 "), MapTileErrorKind.None, "" },
        { "no tile width", Session(width: 0), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "a blank token", Session(token: " "), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "not JSON", "<html>", MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "null", "null", MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
        { "larger than a session can be", Session(token: new string('t', 70_000)), MapTileErrorKind.InvalidResponse, "Google returned an invalid Map Tiles session." },
    };

    [Theory]
    [MemberData(nameof(SessionAnswers))]
    public async Task Session_answers_are_checked_before_use(string name, string json, MapTileErrorKind kind, string message)
    {
        _ = name;
        server.Session = (context, _) => MapServiceServer.Json(json)(context);
        // A new session provider for each row, so no earlier session can answer in place of the
        // body under test.
        MapTileSessionResult result = await new GoogleMapTilesSessionProvider(Options(), Keys(), server.CreateClient(), clock, serviceBaseAddress: server.BaseAddress)
            .GetSessionAsync(default);

        Assert.Equal((kind, message), (result.Error.Kind, result.Error.Message));
        Assert.Equal(kind == MapTileErrorKind.None, result.IsSuccess);
    }

    [Fact]
    public async Task Failed_creations_are_not_remembered_and_a_forbidden_key_means_the_layer_is_unavailable()
    {
        // Only the first creation is refused. The counter includes refused attempts, so the first
        // session that succeeds carries token-2.
        server.Session = (context, n) => n == 1
            ? MapServiceServer.Status(403)(context)
            : MapServiceServer.Json(MapServiceServer.SessionJson("token-" + n, server.SessionExpiry))(context);
        var sessions = new GoogleMapTilesSessionProvider(Options(), Keys(), server.CreateClient(), clock, serviceBaseAddress: server.BaseAddress);

        MapTileSessionResult forbidden = await sessions.GetSessionAsync(default);
        Assert.Equal((MapTileErrorKind.ProviderUnavailable, 403L, false), (forbidden.Error.Kind, forbidden.Error.HttpStatusCode, forbidden.Error.IsTransient));
        Assert.StartsWith("Google satellite tiles were forbidden.", forbidden.Error.Message);
        // Had the failure been kept, this call would return the 403 again. Not transient means no
        // automatic retry, not that later calls are barred.
        Assert.Equal("token-2", (await sessions.GetSessionAsync(default)).Session!.Token);
    }

    [Fact]
    public async Task Without_a_key_nothing_is_sent()
    {
        // A blank key counts as no key at all.
        GoogleMapTilesProvider provider = Provider(new DelegatingMapApiKeySource(_ => " "));
        MapTileResult tile = await provider.LoadTileAsync(Tile, default);
        BasemapAttributionResult attribution = await provider.LoadAttributionAsync(Grid(), default);

        Assert.Equal((MapTileErrorKind.MissingCredential, "A Google Map Tiles API key was not supplied at runtime."), (tile.Error.Kind, tile.Error.Message));
        Assert.Equal(MapTileErrorKind.MissingCredential, attribution.Error.Kind);
        // Even a failed attribution carries the provider's fixed part, so a caller still has
        // something to show.
        Assert.Same(provider.BaseAttribution, attribution.Attribution);
        // Empty also rules out a session request: the key is checked before anything goes out.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task A_tile_rejected_with_400_is_tried_once_more_with_a_fresh_session()
    {
        // The server refuses every tile, so the retry fails as well. Two sessions and two tile
        // requests show that the provider replaces the session once and then gives up instead of
        // looping.
        server.GoogleTile = MapServiceServer.Status(400);
        MapTileResult result = await Provider().LoadTileAsync(Tile, default);

        Assert.Equal((MapTileErrorKind.InvalidRequest, 400L), (result.Error.Kind, result.Error.HttpStatusCode));
        Assert.Equal((2, 2), (server.SessionsCreated, server.To("/v1/2dtiles/").Count()));
        Assert.Equal(["session-1", "session-2"], server.To("/v1/2dtiles/").Select(r => r.Query["session"]));
    }

    [Fact]
    public async Task A_forbidden_tile_is_a_provider_unavailable_failure_and_a_busy_one_is_retried()
    {
        server.GoogleTile = MapServiceServer.Status(403);
        MapTileResult forbidden = await Provider().LoadTileAsync(Tile, default);
        Assert.Equal((MapTileErrorKind.ProviderUnavailable, 403L, false), (forbidden.Error.Kind, forbidden.Error.HttpStatusCode, forbidden.Error.IsTransient));

        int calls = 0;
        // Only the first call is turned away, and the counter is interlocked because handlers run
        // on server threads. The 3 given with the 503 must come back as a three-second wait on the
        // clock.
        server.GoogleTile = context => Interlocked.Increment(ref calls) == 1
            ? MapServiceServer.Status(503, "3")(context)
            : MapServiceServer.Image(MapServiceServer.JpegTile, "image/jpeg")(context);
        MapTileResult retried = await Provider().LoadTileAsync(new MapTileCoordinate(17, 1, 1), default);
        Assert.True(retried.IsSuccess);
        Assert.Contains(TimeSpan.FromSeconds(3), clock.Waits);
    }

    [Fact]
    public async Task Cached_tiles_outlive_their_session_and_the_roadmap_keeps_its_own()
    {
        // One cache for both providers, so only their keys can keep the satellite and roadmap
        // images apart.
        var cache = new MemoryMapTileCache();
        GoogleMapTilesProvider satellite = Provider(cache: cache);
        GoogleMapTilesProvider roadmap = Provider(cache: cache, options: Options(GoogleMapTileType.Roadmap));

        Assert.Equal(MapTileLoadSource.Network, (await satellite.LoadTileAsync(Tile, default)).Source);
        Assert.True(cache.TryGet("google-map-tiles-satellite:satellite:en:BG:jpeg:scaleFactor1x:False:17/74027/48312", out _));
        Assert.Equal(MapTileLoadSource.Network, (await roadmap.LoadTileAsync(Tile, default)).Source);
        // The provider part of the key is the same for both layers; the variant after it,
        // satellite or roadmap, is what makes the keys differ.
        Assert.True(cache.TryGet("google-map-tiles-satellite:roadmap:en:BG:jpeg:scaleFactor1x:False:17/74027/48312", out _));

        // Set before the clock moves, so a session created after the 56 minutes would still have
        // 64 minutes left. The tile must come from memory with the tile requests still at two,
        // since the key holds no session token.
        server.SessionExpiry = clock.UtcNow.AddHours(2);
        clock.Advance(TimeSpan.FromMinutes(56));
        Assert.Equal(MapTileLoadSource.MemoryCache, (await satellite.LoadTileAsync(Tile, default)).Source);
        Assert.Equal(2, server.To("/v1/2dtiles/").Count());
        Assert.Equal("google-map-tiles-satellite", roadmap.ProviderId);
    }

    [Fact]
    public async Task The_viewport_gives_the_notice_for_the_grids_bounds()
    {
        // The padding around the notice checks that it is trimmed before use.
        server.Viewport = MapServiceServer.Json("{\"copyright\":\"  Imagery ©2025 Airbus, Maxar  \"}");
        MapTileGrid grid = Grid();
        BasemapAttributionResult result = await Provider().LoadAttributionAsync(grid, default);

        Assert.True(result.IsSuccess);
        BasemapAttribution a = result.Attribution!;
        Assert.Equal(
            ("google-map-tiles-satellite", "Google Maps", "Imagery ©2025 Airbus, Maxar", GoogleMapTilesProvider.AttributionPolicyUrl, true, true),
            (a.ProviderId, a.BrandName, a.DataNotice, a.TermsUrl, a.PreferBrandLogo, a.RequiresDynamicDataNotice));
        IReadOnlyDictionary<string, string> query = server.To("/tile/v1/viewport").Single().Query;
        Assert.Equal(("session-1", Key, "17"), (query["session"], query["key"], query["zoom"]));
        // Exact equality holds only if the coordinate is written without losing digits and with a
        // point as decimal separator, whatever the culture of the machine.
        Assert.Equal(grid.Bounds.North, double.Parse(query["north"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(grid.Bounds.West, double.Parse(query["west"], System.Globalization.CultureInfo.InvariantCulture));
        // The shortest text that reads back as the same number, not 0.10000000000000001.
        Assert.Equal("0.1", GoogleMapTilesProvider.FormatCoordinate(0.1));
    }

    /// <summary>
    /// A missing notice, a blank one and an unreadable body must all end in the same error.
    /// </summary>
    [Theory]
    [InlineData("{\"maxZoomRects\":[]}")]
    [InlineData("{\"copyright\":\"   \"}")]
    [InlineData("not json")]
    public async Task A_viewport_without_a_notice_leaves_the_grid_incomplete(string json)
    {
        server.Viewport = MapServiceServer.Json(json);
        BasemapGridResult grid = await new BasemapGridLoader(Provider(), 4).LoadAsync(new GeoCoordinate(42.6977, 23.3219), 17, MapTileGridSize.ThreeByThree, default);

        Assert.All(grid.Tiles, t => Assert.True(t.Tile.IsSuccess));
        Assert.Equal((MapTileErrorKind.InvalidResponse, "Google did not return the required viewport attribution."), (grid.Attribution.Error.Kind, grid.Attribution.Error.Message));
        // The tiles all loaded, yet the grid is not complete: the notice is required, so its
        // absence alone decides.
        Assert.False(grid.IsComplete);
    }

    [Fact]
    public async Task A_viewport_rejected_with_400_is_asked_once_more_with_a_fresh_session()
    {
        // Follows the same rule as a refused tile: one new session, one more request, then the
        // error is returned.
        server.Viewport = MapServiceServer.Status(400);
        BasemapAttributionResult result = await Provider().LoadAttributionAsync(Grid(), default);

        Assert.Equal((MapTileErrorKind.InvalidRequest, 400L), (result.Error.Kind, result.Error.HttpStatusCode));
        Assert.Equal((2, 2), (server.SessionsCreated, server.To("/tile/v1/viewport").Count()));
        // The task is discarded, not awaited, so this passes only while the null check throws
        // before a task is returned. Making the method async would move the exception into the
        // task and fail the test.
        Assert.Equal("grid", Assert.Throws<ArgumentNullException>(() => { _ = Provider().LoadAttributionAsync(null!, default); }).ParamName);
    }

    [Fact]
    public void Urls_escape_the_token_and_key_and_the_errors_are_specialised()
    {
        // The blank must become %20 and not a plus sign, and the key's own plus sign must become
        // %2B, or the two could be confused when decoded.
        Assert.Equal(
            "https://tile.googleapis.com/v1/2dtiles/17/1/2?session=a%20b&key=k%2F%2B%3F",
            GoogleMapTilesProvider.BuildTileUrl(new MapTileCoordinate(17, 1, 2), "a b", "k/+?"));
        Assert.Equal("sessionToken", Assert.Throws<ArgumentException>(() => GoogleMapTilesProvider.BuildTileUrl(Tile, " ", "k")).ParamName);
        Assert.Equal("apiKey", Assert.Throws<ArgumentException>(() => GoogleMapTilesProvider.BuildViewportUrl(Grid(), "t", "")).ParamName);
        Assert.Equal("apiKey", Assert.Throws<ArgumentException>(() => GoogleMapTilesSessionProvider.BuildCreateSessionRequest(Options(), " ")).ParamName);
        Assert.Equal(MapTileErrorKind.Unexpected, GoogleMapTilesProvider.SpecializeGoogleError(null).Kind);
        var notFound = new MapTileError(MapTileErrorKind.NotFound, "x", 404, false);
        // An error that needs no special wording comes back as the same instance, not a copy.
        Assert.Same(notFound, GoogleMapTilesProvider.SpecializeGoogleError(notFound));
        Assert.Equal("httpClient", Assert.Throws<ArgumentNullException>(() => new GoogleMapTilesProvider(Options(), Keys(), null!)).ParamName);
        // Both arguments are null here, so the name reported also fixes the order: the key source
        // is checked before the client.
        Assert.Equal("keySource", Assert.Throws<ArgumentNullException>(() => new GoogleMapTilesProvider(Options(), null!, null!)).ParamName);
    }

    /// <summary>
    /// Builds a session answer in which a row changes only the field it tests. Texts go in without
    /// JSON escaping, so they must be valid inside quotes. The expiry is sent as a string and the
    /// width as a number, and the extra object shows that unknown properties are tolerated.
    /// </summary>
    private static string Session(string token = "t", string? expiry = null, string format = "jpeg", int width = 256) =>
        "{\"session\":\"" + token + "\",\"expiry\":\"" + (expiry ?? DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture))
        + "\",\"tileWidth\":" + width + ",\"tileHeight\":256,\"imageFormat\":\"" + format + "\",\"extra\":{\"a\":1}}";

    private static GoogleMapTilesOptions Options(GoogleMapTileType type = GoogleMapTileType.Satellite) =>
        new("en", "BG", MapTileImageFormat.Jpeg, 1, false, 5, type);

    /// <summary>
    /// Answers only to the provider's own identifier, so a lookup under any other id gets null and
    /// the loads would fail.
    /// </summary>
    private static DelegatingMapApiKeySource Keys() => new(id => id == GoogleMapTilesProvider.ProviderIdentifier ? Key : null);

    private static MapTileGrid Grid() => WebMercatorTileMath.BuildGrid(new GeoCoordinate(42.6977, 23.3219), 17, MapTileGridSize.ThreeByThree);

    /// <summary>
    /// Sends the traffic to the local server instead of the public address and puts retries on the
    /// fake clock. A test that wants two providers to share tiles must pass the same cache to both.
    /// </summary>
    private GoogleMapTilesProvider Provider(IMapApiKeySource? keys = null, IMapTileCache? cache = null, GoogleMapTilesOptions? options = null) =>
        new(options ?? Options(), keys ?? Keys(), server.CreateClient(), null, cache, clock, null, server.BaseAddress);
}
