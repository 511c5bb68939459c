/*
 * Specifies when a map request is sent again, how long the wait is, and which error the caller
 * finally sees. Most of it is one table, run through HttpMapTileLoader with a scripted client that
 * counts sends and a fake clock that records waits, so no real time passes. Separate tests cover
 * cancellation during a wait, exceptions thrown by the client, and the limits of the retry policy.
 */
using DidovavoZE.Maps;
using static DidovavoZE.Tests.Maps.MapAnswers;

namespace DidovavoZE.Tests.Maps;

public class RetryTests
{
    private static readonly MapTileCoordinate Tile = new(1, 0, 0);

    /// <summary>
    /// One row of the table. The last answer repeats, so a single 503 stands for a server that
    /// keeps failing. Waits are in seconds. Transient and Status are compared only when Kind is not
    /// None.
    /// </summary>
    public sealed record Case(MapHttpResponse[] Answers, int Sends, double[] Waits, MapTileErrorKind Kind, bool Transient, long Status, MapHttpRetryPolicy? Policy = null);

    /// <summary>
    /// The back-off doubles from its base, 0.5 s then 1 s, and the default policy stops after three
    /// sends. A delay above the maximum ends the retries instead of being shortened: with base 4
    /// and maximum 5 the first wait is 4 s, the second would be 8 s, so only two sends happen. A
    /// Retry-After of zero or in the past leaves no recorded wait. The row that expects 7 s depends
    /// on the fake clock starting at noon on the day its header names.
    /// </summary>
    public static TheoryData<string, Case> Cases() => new()
    {
        { "503, 503, 200: three sends after 0.5 s and 1 s", new([Status(503), Status(503), Tile(("Cache-Control", "max-age=60"))], 3, [0.5, 1], MapTileErrorKind.None, false, 0) },
        { "503 asking for 45 s: more than 30 s, no retry", new([Status(503, ("Retry-After", "45"))], 1, [], MapTileErrorKind.Server, true, 503) },
        { "429 asking for 0 s: sent again at once", new([Status(429, ("Retry-After", "0")), Tile()], 2, [], MapTileErrorKind.None, false, 0) },
        { "429 until a date in the past: sent again at once", new([Status(429, ("Retry-After", "Sun, 01 Jun 2025 11:00:00 GMT")), Tile()], 2, [], MapTileErrorKind.None, false, 0) },
        { "503 until a date 7 s ahead", new([Status(503, ("Retry-After", "Sun, 01 Jun 2025 12:00:07 GMT")), Tile()], 2, [7], MapTileErrorKind.None, false, 0) },
        { "429 three times, 2.5 s each: rate limited", new([Status(429, ("Retry-After", "2.5"))], 3, [2.5, 2.5], MapTileErrorKind.RateLimited, true, 429) },
        { "425 three times: retried, then unexpected", new([Status(425)], 3, [0.5, 1], MapTileErrorKind.InvalidResponse, false, 425) },
        { "408 three times: timed out", new([Status(408)], 3, [0.5, 1], MapTileErrorKind.Network, true, 408) },
        { "status 0 without a transport error: sent once", new([Status(0)], 1, [], MapTileErrorKind.Network, true, 0) },
        { "a transport error three times", new([Transport()], 3, [0.5, 1], MapTileErrorKind.Network, true, 0) },
        { "404: not retried", new([Status(404)], 1, [], MapTileErrorKind.NotFound, false, 404) },
        { "no retries allowed: 503 sent once", new([Status(503)], 1, [], MapTileErrorKind.Server, true, 503, new MapHttpRetryPolicy(0, 0.5, 30)) },
        { "a Retry-After too large to hold counts as absent", new([Status(503, ("Retry-After", "1e300")), Tile()], 2, [0.5], MapTileErrorKind.None, false, 0) },
        { "an infinite Retry-After counts as absent", new([Status(503, ("Retry-After", "Infinity")), Tile()], 2, [0.5], MapTileErrorKind.None, false, 0) },
        { "a Retry-After of garbage counts as absent", new([Status(503, ("retry-after", "soon")), Tile()], 2, [0.5], MapTileErrorKind.None, false, 0) },
        { "back-off past the maximum stops the retries", new([Status(500)], 2, [4], MapTileErrorKind.Server, true, 500, new MapHttpRetryPolicy(5, 4, 5)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Transient_failures_are_sent_again_after_the_delay_the_server_or_the_back_off_gives(string name, Case c)
    {
        // The name only labels the row in the test output.
        _ = name;
        var client = ScriptedMapHttpClient.Answering(c.Answers);
        var clock = new FakeMapClock();
        var loader = new HttpMapTileLoader(client, new MemoryMapTileCache(), clock, c.Policy);

        MapTileResult result = await loader.LoadAsync(Tile, "key", TileRequest(), default);

        Assert.Equal(c.Sends, client.Sent);
        // Compares the whole sequence, so an extra, missing or reordered wait fails too.
        Assert.Equal(c.Waits, clock.Waits.Select(w => w.TotalSeconds));
        Assert.Equal(c.Kind, result.Error.Kind);
        if (c.Kind == MapTileErrorKind.None)
        {
            Assert.Equal(MapTileLoadSource.Network, result.Source);
            return;
        }

        Assert.Equal((c.Transient, c.Status), (result.Error.IsTransient, result.Error.HttpStatusCode));
    }

    [Fact]
    public async Task A_cancelled_wait_between_retries_ends_the_send_with_a_cancellation()
    {
        using var cancellation = new CancellationTokenSource();
        // Cancels from inside the first wait, after the 503 has arrived, so the send count of one
        // shows that no retry followed.
        var clock = new FakeMapClock { DuringWait = _ => cancellation.Cancel() };
        var client = ScriptedMapHttpClient.Answering(Status(503));

        // ThrowsAny also accepts TaskCanceledException, which derives from the expected type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => new MapHttpExecutor(client, clock).SendAsync(TileRequest(), cancellation.Token));
        Assert.Equal(1, client.Sent);
    }

    [Fact]
    public async Task An_exception_of_the_client_itself_passes_through()
    {
        // A thrown exception differs from the transport error in the table, which is a returned
        // response: it is neither turned into a failed result nor hidden.
        var client = new ScriptedMapHttpClient(_ => throw new InvalidOperationException("broken client"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => new HttpMapTileLoader(client).LoadAsync(Tile, "key", TileRequest(), default));
        Assert.Equal("httpClient", Assert.Throws<ArgumentNullException>(() => new HttpMapTileLoader(null!)).ParamName);
    }

    /// <summary>
    /// The table builds policies with 0 and 5 retries, so -1 and 6 lie just outside the accepted
    /// range. NaN needs its own row because it is false in every ordered comparison, and a check
    /// for negative values alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(6, 0.5, 30, "maximumRetries")]
    [InlineData(-1, 0.5, 30, "maximumRetries")]
    [InlineData(2, -0.1, 30, "baseDelaySeconds")]
    [InlineData(2, double.NaN, 30, "baseDelaySeconds")]
    [InlineData(2, 0.5, 0, "maximumDelaySeconds")]
    [InlineData(2, 0.5, double.PositiveInfinity, "maximumDelaySeconds")]
    public void Retry_policies_refuse_counts_and_delays_out_of_range(int retries, double baseDelay, double maximumDelay, string parameter) =>
        Assert.Equal(parameter, Assert.Throws<ArgumentOutOfRangeException>(() => new MapHttpRetryPolicy(retries, baseDelay, maximumDelay)).ParamName);
}
