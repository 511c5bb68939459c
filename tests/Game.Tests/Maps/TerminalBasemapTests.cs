/*
 * Tests the terminal's basemap from the request for a position to the textures, status and notice
 * on screen. Each test builds a BasemapRig through Rig, which points the map services at a local
 * server or a scripted client, then steps frames until loading ends. The first tests follow the
 * fallback chain: Google satellite, Google roadmap, OpenStreetMap, offline tiles. The later ones
 * cover when a refresh is due, overlapping and abandoned refreshes, bad tile data, texture
 * replacement and the static helpers.
 */
using System.Globalization;
using System.Text;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Maps;
using DidovavoZE.Tests.Shared;
using Microsoft.AspNetCore.Http;

namespace DidovavoZE.Tests.Maps;

public sealed class TerminalBasemapTests : IAsyncLifetime
{
    private MapServiceServer server = null!;
    /// <summary>
    /// Each rig made by Rig is kept here so that DisposeAsync can release it even when an assertion
    /// fails.
    /// </summary>
    private readonly List<IDisposable> rigs = [];

    public Task InitializeAsync()
    {
        server = MapServiceServer.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Rigs go first, because their basemaps may still have requests running against the server.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (IDisposable rig in rigs)
        {
            rig.Dispose();
        }

        await server.DisposeAsync();
    }

    [Fact]
    public void Without_a_key_the_openstreetmap_grid_is_shown_with_its_notice()
    {
        BasemapRig rig = Rig(key: null);
        rig.Request(BasemapRig.Sofia);
        // Checked before any frame is stepped: the loading text appears as soon as the request is
        // made.
        Assert.Equal("MAP LOADING", rig.Status.Value);
        rig.Settle();

        Assert.Equal("OPENSTREETMAP", rig.Status.Value);
        Assert.Equal("OPENSTREETMAP - GOOGLE KEY MISSING", rig.Basemap.Diagnostic);
        Assert.Equal("© OpenStreetMap contributors | ODbL", rig.Attribution.Value);
        // A three by three grid needs nine tiles. The empty Google path next to it shows that a
        // missing key skips that service without a request.
        Assert.Equal(9, server.To("/osm/").Count());
        Assert.Empty(server.To("/v1/"));
        Assert.Equal(9, rig.Basemap.Textures.Count);
        for (int i = 0; i < 9; i++)
        {
            RawImage image = rig.Images[i];
            Assert.True(image.Enabled);
            Assert.Same(rig.Basemap.Textures[i], image.Texture);
            Assert.StartsWith("Basemap Tile 17/", image.Texture!.Name, StringComparison.Ordinal);
        }

        // The middle tile holds the centre; its neighbours sit a tile (300 units) away, north up.
        Assert.InRange(rig.Images[4].RectTransform.AnchoredPosition.X, -150, 150);
        // Slots run row by row from the north-west, so image 5 is east of the middle image 4 and
        // image 1 is north of it. Y grows northwards, hence a positive 300 in both checks.
        Assert.Equal(300, rig.Images[5].RectTransform.AnchoredPosition.X - rig.Images[4].RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(300, rig.Images[1].RectTransform.AnchoredPosition.Y - rig.Images[4].RectTransform.AnchoredPosition.Y, 3);
        // PNG is lossless, so the served colour must come back exactly.
        Assert.Equal((200, 220, 180), Rgb(((Texture2D)rig.Images[0].Texture!).GetPixel(128, 128)));
        Assert.True(rig.Basemap.HasCenter);
        Assert.Equal(BasemapRig.Sofia, rig.Basemap.Center);
    }

    [Fact]
    public void With_a_key_the_satellite_grid_is_shown_with_googles_notice()
    {
        BasemapRig rig = Rig(key: "k");
        rig.Request(BasemapRig.Sofia);
        rig.Settle();

        Assert.Equal(("GOOGLE SATELLITE", "GOOGLE SATELLITE"), (rig.Status.Value, rig.Basemap.Diagnostic));
        Assert.Equal("Google Maps   Map data ©2025 Google", rig.Attribution.Value);
        Assert.Equal(9, server.To("/v1/2dtiles/").Count());
        Assert.Empty(server.To("/osm/"));
        // JPEG changes colours slightly, so the comparison goes through Near.
        Assert.Equal((40, 90, 160), Rgb(((Texture2D)rig.Images[8].Texture!).GetPixel(100, 100)), Near);
    }

    [Fact]
    public void A_forbidden_satellite_layer_falls_back_to_the_roadmap()
    {
        // Names each session after the layer asked for, read from the body of the latest session
        // request, so that the tile handler can tell the layers apart.
        server.Session = (context, n) =>
        {
            string kind = Encoding.UTF8.GetString(server.Requests.Last(r => r.Path == "/v1/createSession").Body).Contains("roadmap", StringComparison.Ordinal) ? "road" : "sat";
            return MapServiceServer.Json(MapServiceServer.SessionJson(kind + n, server.SessionExpiry))(context);
        };
        // Only tiles of a satellite session are forbidden. The roadmap's tiles load, so the
        // fallback has to stop there.
        server.GoogleTile = context => context.Request.Query["session"].ToString().StartsWith("sat", StringComparison.Ordinal)
            ? MapServiceServer.Status(StatusCodes.Status403Forbidden)(context)
            : MapServiceServer.Image(MapServiceServer.JpegTile, "image/jpeg")(context);
        BasemapRig rig = Rig(key: "k");
        rig.Request(BasemapRig.Sofia);
        rig.Settle();

        Assert.Equal(("GOOGLE ROADMAP", "Google Maps   Map data ©2025 Google"), (rig.Status.Value, rig.Attribution.Value));
        // One session for the refused satellite layer and one for the roadmap; OpenStreetMap is
        // not asked at all.
        Assert.Equal(2, server.SessionsCreated);
        Assert.Empty(server.To("/osm/"));
    }

    [Fact]
    public void Without_a_network_the_satellite_and_openstreetmap_fail_and_the_offline_tiles_show()
    {
        var client = new ScriptedMapHttpClient(_ => MapAnswers.Transport());
        BasemapRig rig = Rig(key: "k", client: () => client);
        rig.Request(BasemapRig.Sofia);
        rig.Settle();

        Assert.Equal(("LOCAL MAP / OFFLINE", "LOCAL MAP - NETWORK UNAVAILABLE"), (rig.Status.Value, rig.Basemap.Diagnostic));
        Assert.Equal("Deterministic offline test tiles", rig.Attribution.Value);
        MapHttpRequest[] sent = [.. client.Requests];
        // A transport error, unlike a forbidden layer, says nothing about the roadmap being
        // available, so that step is skipped and OpenStreetMap is tried next. GET requests may
        // have no body, hence the empty array.
        Assert.DoesNotContain(sent, r => Encoding.UTF8.GetString(r.CopyBody() ?? []).Contains("roadmap", StringComparison.Ordinal));
        Assert.Contains(sent, r => r.Url.Contains("/osm/17/", StringComparison.Ordinal));
        // No continuation of the load may run outside a frame, since the load goes on to touch
        // textures and UI.
        Assert.Equal(0, rig.OffFrameContinuations);
        Assert.All(rig.Images, i => Assert.Equal(256, i.Texture!.Width));
    }

    [Fact]
    public void A_refresh_is_due_only_for_a_first_grid_a_move_of_24_m_or_a_map_just_opened()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Holds each tile until the test opens the gate, then answers 404. Waiting on
        // RequestAborted lets the handler end when the client gives up. With the tiles missing the
        // offline grid is shown, and nothing is cached that could hide a later refresh from the
        // request count.
        server.OpenStreetMapTile = async context =>
        {
            await open.Task.WaitAsync(context.RequestAborted);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        };
        BasemapRig rig = Rig(key: null);
        rig.Request(BasemapRig.Sofia);
        rig.StepUntil(() => server.To("/osm/").Any());
        // Both reasons for a refresh are present, a 100 m move and a map just opened, but one is
        // still loading, so the request is dropped: the count stays at nine and the centre at the
        // first position.
        rig.Request(BasemapRig.Sofia.OffsetMeters(100, 0), mapJustOpened: true);
        open.SetResult();
        rig.Settle();
        Assert.Equal(9, server.To("/osm/").Count());
        Assert.Equal(BasemapRig.Sofia, rig.Basemap.Center);

        // The two distances lie on either side of the 24 m limit; 24.01 leaves a little room for
        // rounding in the distance formula.
        GeoCoordinate near = BasemapRig.Sofia.OffsetMeters(23, 0);
        GeoCoordinate far = BasemapRig.Sofia.OffsetMeters(24.01, 0);
        Assert.InRange(BasemapRig.Sofia.DistanceToMeters(near), 22.9, 23.1);
        rig.Request(near);
        // A refresh would set the flag at once, as the loading text in the first test shows, so
        // false here means that none was started.
        Assert.False(rig.Basemap.IsLoading);
        // No movement at all, yet opening the map is reason enough: the count goes from 9 to 18.
        rig.Request(BasemapRig.Sofia, mapJustOpened: true);
        rig.Settle();
        Assert.Equal(18, server.To("/osm/").Count());
        rig.Request(far);
        rig.Settle();
        Assert.Equal(27, server.To("/osm/").Count());
        Assert.Equal(far, rig.Basemap.Center);
    }

    [Fact]
    public void A_cancelled_older_refresh_leaves_the_newer_ones_loading_flag_alone()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OpenStreetMapTile = async context =>
        {
            await open.Task.WaitAsync(context.RequestAborted);
            await MapServiceServer.Image(MapServiceServer.PngTile, "image/png")(context);
        };
        BasemapRig rig = Rig(key: null);
        Task older = rig.Refresh(BasemapRig.Sofia);
        rig.StepUntil(() => server.To("/osm/").Any());
        // Refresh starts a load even while another runs, unlike Request, which would drop this
        // one.
        Task newer = rig.Refresh(BasemapRig.Sofia.OffsetMeters(500, 0));
        // The server still holds the tiles, so the older task can only finish by being cancelled.
        rig.StepUntil(() => older.IsCompleted);

        // The flag now belongs to the newer refresh. If the older one cleared it on its way out,
        // the next Request would start a third load over the running one.
        Assert.True(rig.Basemap.IsLoading);
        Assert.Equal("MAP LOADING", rig.Status.Value);
        Assert.Empty(rig.Basemap.Textures);

        open.SetResult();
        rig.StepUntil(() => newer.IsCompleted);
        Assert.False(rig.Basemap.IsLoading);
        Assert.Equal("OPENSTREETMAP", rig.Status.Value);
        Assert.Equal(BasemapRig.Sofia.OffsetMeters(500, 0), rig.Basemap.Center);
        Assert.Equal(0, rig.OffFrameContinuations);
    }

    [Fact]
    public void A_refresh_that_resumes_after_the_screen_is_gone_touches_nothing()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OpenStreetMapTile = async context =>
        {
            await open.Task.WaitAsync(context.RequestAborted);
            await MapServiceServer.Image(MapServiceServer.PngTile, "image/png")(context);
        };
        BasemapRig rig = Rig(key: null);
        Task refresh = rig.Refresh(BasemapRig.Sofia);
        rig.StepUntil(() => server.To("/osm/").Any());
        // A marker value: any late write to the status by the abandoned refresh would replace it.
        rig.Status.Value = "GONE";
        // Disposed while the tiles are still held back, and inside a frame, because this releases
        // UI state.
        rig.InFrame(rig.Basemap.Dispose);
        open.SetResult();
        rig.StepUntil(() => refresh.IsCompleted);

        Assert.Equal("GONE", rig.Status.Value);
        Assert.All(rig.Images, i => Assert.Null(i.Texture));
        Assert.False(rig.Basemap.HasCenter);
    }

    /// <summary>
    /// Each body fails in its own way: a sign-in page served as an image, a PNG cut off halfway, a
    /// PNG claiming 60000 by 60000 pixels, which would need 14.4 GB at four bytes a pixel, and
    /// bytes that only begin like a JPEG.
    /// </summary>
    [Theory]
    [InlineData("html")]
    [InlineData("half png")]
    [InlineData("huge png")]
    [InlineData("garbage jpeg")]
    public void Tiles_that_do_not_decode_are_not_cached_and_count_as_missing_so_the_offline_tiles_show(string body)
    {
        (byte[] bytes, string type) = body switch
        {
            "html" => ("<!doctype html><html><body>Please sign in</body></html>"u8.ToArray(), "image/png"),
            "half png" => (MapServiceServer.PngTile[..(MapServiceServer.PngTile.Length / 2)], "image/png"),
            "huge png" => (PngBytes.Claiming(60000, 60000), "image/png"),
            _ => ([0xFF, 0xD8, 0xFF, 0xE0, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 31 % 256))], "image/jpeg"),
        };
        // The header allows a day of caching, so the empty cache below is due to the failed
        // decoding and not to the server's wishes.
        server.OpenStreetMapTile = MapServiceServer.Image(bytes, type, "max-age=86400");
        var cache = new MemoryMapTileCache();
        BasemapRig rig = Rig(key: null, cache: cache);
        rig.Request(BasemapRig.Sofia);
        rig.Settle();

        Assert.Equal(("LOCAL MAP / OFFLINE", "LOCAL MAP - NETWORK UNAVAILABLE"), (rig.Status.Value, rig.Basemap.Diagnostic));
        // These nine are the offline tiles that replaced the failed grid.
        Assert.Equal(9, rig.Basemap.Textures.Count);
        Assert.Equal(0, cache.Count);

        // The next refresh asks the server again: nothing bad was kept for the day.
        rig.Request(BasemapRig.Sofia, mapJustOpened: true);
        rig.Settle();
        Assert.Equal(18, server.To("/osm/").Count());
    }

    [Fact]
    public async Task A_grid_whose_last_tile_makes_no_texture_leaves_the_shown_basemap_as_it_was()
    {
        BasemapRig rig = Rig(key: null);
        BasemapGridResult shownGrid = await TerminalBasemap.LoadBasemapAsync(rig.Basemap.GetOfflineProvider(), BasemapRig.Sofia, default);
        BasemapGridResult offline = await TerminalBasemap.LoadBasemapAsync(rig.Basemap.GetOfflineProvider(), BasemapRig.Sofia.OffsetMeters(0, 5000), default);
        BasemapGridTile last = offline.Tiles[^1];
        // Eight good tiles and a ninth that reports success but holds bytes no texture can be made
        // from. Putting it last means that eight textures already exist when the failure is found.
        var broken = new BasemapGridResult(
            offline.Grid,
            [.. offline.Tiles.Take(8), new BasemapGridTile(last.Slot, MapTileResult.Success(last.Slot.Coordinate, MapTileImage.FromEncoded(MapTileImageFormat.Png, MapAnswers.PngLike), MapTileLoadSource.Network))],
            offline.Attribution);
        Texture2D[] shown = [];
        // Starts as true so that the assertion below also fails if the frame callback does not
        // run.
        bool applied = true;
        rig.InFrame(() =>
        {
            Assert.True(rig.Basemap.ApplyBasemapResult(shownGrid, "FIRST"));
            shown = [.. rig.Basemap.Textures];
            applied = rig.Basemap.ApplyBasemapResult(broken, "SECOND");
        });

        Assert.False(applied);
        // Applying a grid is all or nothing: the old textures stay listed, alive and assigned to
        // the images, and the status keeps its first text.
        Assert.Equal(shown, rig.Basemap.Textures);
        Assert.All(shown, t => Assert.False(t.IsDestroyed));
        Assert.Equal(shown, rig.Images.Select(i => i.Texture));
        Assert.Equal("FIRST", rig.Status.Value);
    }

    [Fact]
    public async Task A_new_grid_replaces_the_old_textures_which_go_at_the_end_of_the_frame()
    {
        BasemapRig rig = Rig(key: null, client: () => new ScriptedMapHttpClient(_ => MapAnswers.Status(503)));
        BasemapGridResult first = await TerminalBasemap.LoadBasemapAsync(rig.Basemap.GetOfflineProvider(), BasemapRig.Sofia, default);
        BasemapGridResult second = await TerminalBasemap.LoadBasemapAsync(rig.Basemap.GetOfflineProvider(), new GeoCoordinate(0, 0), default);
        Texture2D[] old = [];
        rig.InFrame(() =>
        {
            Assert.True(rig.Basemap.ApplyBasemapResult(first, "LOCAL MAP - TEST"));
            // Copied, because the basemap's own list changes with the next grid.
            old = [.. rig.Basemap.Textures];
            Assert.True(rig.Basemap.ApplyBasemapResult(second, "CUSTOM SOURCE"));
            // The replaced textures live until the frame ends, so whatever still uses them in this
            // frame finds them intact. They are destroyed once InFrame returns.
            Assert.All(old, t => Assert.False(t.IsDestroyed));
        });

        Assert.All(old, t => Assert.True(t.IsDestroyed));
        Assert.Equal(("CUSTOM SOURCE", "Deterministic offline test tiles"), (rig.Status.Value, rig.Attribution.Value));
        Assert.Same(rig.Basemap.GetOfflineProvider(), rig.Basemap.GetOfflineProvider());
        // A missing result is refused with false, not with an exception.
        Assert.False(rig.Basemap.ApplyBasemapResult(null, "X"));
    }

    /// <summary>
    /// Zoom 17 has 131072 columns, 0 to 131071. Just east of the antimeridian the centre lies in
    /// column 0, so its western neighbour wraps to 131071; just west of it the eastern neighbour
    /// wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(-179.9999, 0, 131071, -1)]
    [InlineData(179.9999, 2, 0, 1)]
    public void A_column_wrapped_across_the_antimeridian_stays_on_its_side_of_the_centre(double longitude, int column, int x, int side)
    {
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(new GeoCoordinate(10, longitude), 17, MapTileGridSize.ThreeByThree);
        MapTileSlot slot = grid.Slots[column];
        Assert.Equal(x, slot.Coordinate.X);

        // Without wrapping, the neighbour would land about 39 million units away. At -179.9999
        // degrees the centre is 0.036 of a tile into column 0, so the western tile's middle
        // belongs at -(0.5 + 0.036) * 300, about -161.
        float position = TerminalBasemap.TilePosition(slot.Coordinate, grid.CenterWorldPixel).X;
        Assert.Equal(side, Math.Sign(position));
        Assert.InRange(Math.Abs(position), 150, 450);
    }

    [Fact]
    public void The_invariant_culture_and_an_unknown_region_give_the_defaults()
    {
        Assert.Equal("en", TerminalBasemap.ResolveMapLanguage(CultureInfo.InvariantCulture));
        Assert.Equal("en", TerminalBasemap.ResolveMapLanguage());
        Assert.Equal("BG", TerminalBasemap.ResolveMapRegion());
        // The region lookup is passed in, so its failure can be produced here. .NET throws this
        // exception type for a culture without a region.
        Assert.Equal("BG", TerminalBasemap.ResolveMapRegion(() => throw new ArgumentException("no region")));
    }

    [Fact]
    public void Only_a_forbidden_layer_counts_as_unavailable()
    {
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(default, 1, new MapTileGridSize(1, 1));
        // None as the tile kind gives a successful tile. The attribution is a failure in each
        // case, with a null error for None, which must not count as unavailable.
        BasemapGridResult Result(MapTileErrorKind tile, MapTileErrorKind attribution) => new(
            grid,
            [new BasemapGridTile(grid.Slots[0], tile == MapTileErrorKind.None
                ? MapTileResult.Success(grid.Slots[0].Coordinate, MapTileImage.FromEncoded(MapTileImageFormat.Png, [1]), MapTileLoadSource.Network)
                : MapTileResult.Failure(grid.Slots[0].Coordinate, new MapTileError(tile, "", 0, false)))],
            BasemapAttributionResult.Failure(null, attribution == MapTileErrorKind.None ? null : new MapTileError(attribution, "", 0, false)));

        Assert.False(TerminalBasemap.HasProviderUnavailableError(null));
        Assert.True(TerminalBasemap.HasProviderUnavailableError(Result(MapTileErrorKind.ProviderUnavailable, MapTileErrorKind.None)));
        Assert.True(TerminalBasemap.HasProviderUnavailableError(Result(MapTileErrorKind.None, MapTileErrorKind.ProviderUnavailable)));
        // The Forbidden kind by itself does not count; the check looks for ProviderUnavailable, on
        // a tile or on the attribution.
        Assert.False(TerminalBasemap.HasProviderUnavailableError(Result(MapTileErrorKind.Forbidden, MapTileErrorKind.Network)));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) pixel) => (pixel.R, pixel.G, pixel.B);

    /// <summary>
    /// Allows a difference of 3 per channel. No hash function is given, so GetHashCode would throw:
    /// use it for direct comparison only, not in sets or dictionaries.
    /// </summary>
    private static readonly IEqualityComparer<(int, int, int)> Near = EqualityComparer<(int, int, int)>.Create(
        (a, b) => Math.Abs(a.Item1 - b.Item1) <= 3 && Math.Abs(a.Item2 - b.Item2) <= 3 && Math.Abs(a.Item3 - b.Item3) <= 3);

    /// <summary>
    /// A null key plays the player without a Google key. Unless a test passes its own client, both
    /// services are reached through the local server.
    /// </summary>
    private BasemapRig Rig(string? key, Func<IMapHttpClient>? client = null, IMapTileCache? cache = null)
    {
        var rig = new BasemapRig(new TerminalBasemapSettings
        {
            TileCache = cache,
            CreateHttpClient = client ?? server.CreateClient,
            GoogleServiceBaseAddress = server.BaseAddress,
            OpenStreetMapTileEndpoint = server.OpenStreetMapEndpoint,
            Clock = new FakeMapClock(DateTimeOffset.UtcNow),
            KeySource = new DelegatingMapApiKeySource(_ => key),
        });
        rigs.Add(rig);
        return rig;
    }
}
