/*
 * Stands in for a real tile provider so that tests can observe how a caller schedules its loads.
 * Each tile load records its coordinate, raises the in-flight count, waits on one shared gate and
 * then answers through the replaceable Tile delegate. Attribution skips the gate and answers at
 * once. Counters are updated with interlocked operations because loads may overlap on several
 * threads.
 */
using System.Collections.Concurrent;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

/// <summary>
/// A provider whose loads wait for the test to release them (when gated) and answer what the test says, counting
/// calls and the most loads in flight at once.
/// </summary>
internal sealed class RecordingTileProvider : IBasemapTileProvider
{
    /// <summary>
    /// Continuations run asynchronously so that Release returns without running the waiting loads
    /// on the caller's stack.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int inFlight;
    private int maximumInFlight;

    public RecordingTileProvider(bool gated = false, int maximumZoom = 22)
    {
        MaximumZoom = maximumZoom;
        if (!gated)
        {
            // Without gating the gate is opened here for good, so loads pass straight through.
            release.SetResult();
        }
    }

    public string ProviderId => "recording";

    public int MinimumZoom => 0;

    public int MaximumZoom { get; }

    public BasemapAttribution BaseAttribution { get; } = new("recording", "Recording", "notice", "", "", false, false);

    /// <summary>What a tile load does once released; by default a one-byte PNG.</summary>
    public Func<MapTileCoordinate, CancellationToken, MapTileResult> Tile { get; set; } =
        (c, _) => MapTileResult.Success(c, MapTileImage.FromEncoded(MapTileImageFormat.Png, [1]), MapTileLoadSource.Network);

    public Func<MapTileGrid, BasemapAttributionResult> Attribution { get; set; } = _ => BasemapAttributionResult.Success(new("recording", "Recording", "notice", "", "", false, false));

    public ConcurrentQueue<MapTileCoordinate> TileCalls { get; } = new();

    /// <summary>
    /// A field, not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int AttributionCalls;

    public bool AttributionStartedBeforeFirstTile { get; private set; }

    public int MaximumInFlight => Volatile.Read(ref maximumInFlight);

    public void Release() => release.TrySetResult();

    public async Task<MapTileResult> LoadTileAsync(MapTileCoordinate coordinate, CancellationToken cancellationToken)
    {
        // Recorded before the gate, so a test can see loads that are still waiting.
        TileCalls.Enqueue(coordinate);
        int now = Interlocked.Increment(ref inFlight);
        int seen;
        // Raises the maximum without a lock. If seen is 2 and now is 3 but another load stores 4
        // first, the exchange fails, the loop reads 4 and stops, keeping the higher value.
        while ((seen = Volatile.Read(ref maximumInFlight)) < now && Interlocked.CompareExchange(ref maximumInFlight, now, seen) != seen)
        {
        }

        try
        {
            await release.Task.WaitAsync(cancellationToken);
            return Tile(coordinate, cancellationToken);
        }
        finally
        {
            // Runs after cancellation or a throwing Tile delegate as well; otherwise later maxima
            // would be too high.
            Interlocked.Decrement(ref inFlight);
        }
    }

    public Task<BasemapAttributionResult> LoadAttributionAsync(MapTileGrid grid, CancellationToken cancellationToken)
    {
        AttributionStartedBeforeFirstTile = TileCalls.IsEmpty;
        Interlocked.Increment(ref AttributionCalls);
        return Task.FromResult(Attribution(grid));
    }
}
