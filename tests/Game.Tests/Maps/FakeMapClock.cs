using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

/// <summary>A clock that stands still until told, and whose waits pass at once, moving the time on and noting each.</summary>
internal sealed class FakeMapClock : IMapClock
{
    private readonly object gate = new();
    private DateTimeOffset now;

    public FakeMapClock(DateTimeOffset? start = null) => now = start ?? new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public DateTimeOffset UtcNow
    {
        get
        {
            lock (gate)
            {
                return now;
            }
        }
    }

    public List<TimeSpan> Waits { get; } = [];

    /// <summary>Runs before a wait ends (a test cancels there).</summary>
    public Action<TimeSpan>? DuringWait { get; set; }

    public void Advance(TimeSpan by)
    {
        lock (gate)
        {
            now += by;
        }
    }

    public Task DelayAsync(TimeSpan delay, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            Waits.Add(delay);
            now += delay;
        }

        DuringWait?.Invoke(delay);
        return cancellationToken.IsCancellationRequested ? Task.FromCanceled(cancellationToken) : Task.CompletedTask;
    }
}
