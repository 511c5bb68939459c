/*
 * Exercises BasemapGridLoader, which asks a provider for the tiles around a coordinate and for the
 * attribution, and gathers both into one BasemapGridResult. Each test builds a loader over a
 * RecordingTileProvider or a real OpenStreetMap provider, runs LoadAsync, and then compares the
 * result with the calls the provider recorded. Where timing matters the provider is gated: the
 * test waits until the expected calls have started, checks them, and then releases or cancels the
 * load.
 */
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public class GridLoaderTests
{
    private static readonly GeoCoordinate Sofia = new(42.6977, 23.3219);

    [Fact]
    public async Task Each_distinct_tile_loads_once_and_repeated_slots_share_its_result()
    {
        var provider = new RecordingTileProvider();
        // At zoom 0 the world is one tile, so the nine slots of a 3 by 3 grid all name the same
        // coordinate. That is why one provider call is expected for nine results.
        BasemapGridResult result = await new BasemapGridLoader(provider, 4).LoadAsync(Sofia, 0, MapTileGridSize.ThreeByThree, default);

        Assert.Single(provider.TileCalls);
        Assert.Equal(9, result.Tiles.Count);
        Assert.All(result.Tiles, t => Assert.Same(result.Tiles[0].Tile, t.Tile));
        // Results come back in the order of the grid's slots, so a caller may pair the two by
        // index.
        Assert.Equal(result.Grid.Slots, result.Tiles.Select(t => t.Slot));
        Assert.True(result.IsComplete);
        Assert.True(provider.AttributionStartedBeforeFirstTile);
    }

    [Fact]
    public async Task No_more_loads_than_allowed_run_at_once_and_the_attribution_runs_beside_them()
    {
        var provider = new RecordingTileProvider(gated: true);
        Task<BasemapGridResult> load = new BasemapGridLoader(provider, 2).LoadAsync(Sofia, 17, MapTileGridSize.ThreeByThree, default);
        await WaitUntil(() => provider.TileCalls.Count == 2);
        // With a limit of 2 the gate holds both running loads. The pause gives a third one time to
        // start, which would raise the count above 2 and fail the next assertion.
        await Task.Delay(50);
        Assert.Equal(2, provider.TileCalls.Count);
        Assert.Equal(1, provider.AttributionCalls);

        provider.Release();
        BasemapGridResult result = await load;
        Assert.Equal(9, provider.TileCalls.Count);
        Assert.Equal(2, provider.MaximumInFlight);
        Assert.True(result.IsComplete);
    }

    [Fact]
    public async Task Provider_faults_become_unexpected_failures_and_the_grid_keeps_its_shape()
    {
        // Even columns throw and odd ones succeed. Three neighbouring columns contain both
        // parities, for example 10, 11 and 12, so the grid is sure to hold failures and successes
        // together.
        var provider = new RecordingTileProvider
        {
            Tile = (c, _) => c.X % 2 == 0 ? throw new InvalidOperationException("boom") : MapTileResult.Success(c, MapTileImage.FromEncoded(MapTileImageFormat.Png, [1]), MapTileLoadSource.Network),
            Attribution = _ => throw new InvalidOperationException("boom"),
        };
        BasemapGridResult result = await new BasemapGridLoader(provider, 4).LoadAsync(Sofia, 17, MapTileGridSize.ThreeByThree, default);

        Assert.Equal(9, result.Tiles.Count);
        MapTileError tileError = result.Tiles.First(t => !t.Tile.IsSuccess).Tile.Error;
        // The text "boom" must not reach the result: the loader puts its own message in place of
        // the exception's, with status 0 and no hint to retry.
        Assert.Equal((MapTileErrorKind.Unexpected, "The basemap provider failed unexpectedly.", 0L, false), (tileError.Kind, tileError.Message, tileError.HttpStatusCode, tileError.IsTransient));
        Assert.Contains(result.Tiles, t => t.Tile.IsSuccess);
        Assert.Equal((MapTileErrorKind.Unexpected, "The basemap attribution could not be loaded."), (result.Attribution.Error.Kind, result.Attribution.Error.Message));
        // A failed attribution load still carries the provider's base attribution, so there is
        // something to display beside the error.
        Assert.Same(provider.BaseAttribution, result.Attribution.Attribution);
        Assert.False(result.IsComplete);
    }

    [Fact]
    public async Task The_callers_cancellation_ends_the_load_but_a_providers_own_does_not()
    {
        var gated = new RecordingTileProvider(gated: true);
        using var cancellation = new CancellationTokenSource();
        Task<BasemapGridResult> load = new BasemapGridLoader(gated, 4).LoadAsync(Sofia, 17, MapTileGridSize.ThreeByThree, cancellation.Token);
        await WaitUntil(() => gated.TileCalls.Count == 4);
        cancellation.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => load);
        // The count is still 4 after the cancellation, so none of the five waiting tiles was
        // started.
        Assert.Equal(4, gated.TileCalls.Count);

        // TaskCanceledException derives from OperationCanceledException, so its type alone cannot
        // tell a provider's timeout from the caller's cancellation. The token passed here is never
        // cancelled, hence these must become ordinary tile failures.
        var timingOut = new RecordingTileProvider { Tile = (_, _) => throw new TaskCanceledException("a timeout of its own") };
        BasemapGridResult result = await new BasemapGridLoader(timingOut, 4).LoadAsync(Sofia, 17, MapTileGridSize.ThreeByThree, default);
        Assert.All(result.Tiles, t => Assert.Equal(MapTileErrorKind.Unexpected, t.Tile.Error.Kind));
    }

    [Fact]
    public async Task Misuse_is_refused_with_the_argument_named_and_zoom_errors_come_through_the_task()
    {
        // Both arguments are wrong here, so the name shows that the limit is checked before the
        // provider. Together with the case of 16 below, these lines fix the accepted range at 1 to
        // 16.
        Assert.Equal("maximumConcurrentRequests", Assert.Throws<ArgumentOutOfRangeException>(() => new BasemapGridLoader(null!, 17)).ParamName);
        Assert.Equal("maximumConcurrentRequests", Assert.Throws<ArgumentOutOfRangeException>(() => new BasemapGridLoader(null!, 0)).ParamName);
        Assert.Equal("provider", Assert.Throws<ArgumentNullException>(() => new BasemapGridLoader(null!, 16)).ParamName);

        var osm = new OpenStreetMapTileProvider(new ScriptedMapHttpClient());
        // LoadAsync is called outside the assertion on purpose: an exception thrown directly, and
        // not through the returned task, would end the test here.
        Task<BasemapGridResult> load = new BasemapGridLoader(osm, 4).LoadAsync(Sofia, 20, MapTileGridSize.ThreeByThree, default);
        var error = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => load);
        Assert.Equal("zoom", error.ParamName);
        Assert.StartsWith("Provider openstreetmap-standard supports zooms 0 through 19.", error.Message);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            new BasemapGridLoader(new RecordingTileProvider(), 4).LoadAsync(Sofia, 3, MapTileGridSize.ThreeByThree, new CancellationToken(true)));
    }

    /// <summary>
    /// Polls up to 500 times at 10 ms, about five seconds, and then asserts the condition once
    /// more. A condition that never comes true therefore fails the test and does not hang it.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        for (int i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition());
    }
}
