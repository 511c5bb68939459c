namespace DidovavoZE.Maps;

/// <summary>The time the cache rules and sessions read, and the waits between retries.</summary>
public interface IMapClock
{
    DateTimeOffset UtcNow { get; }

    /// <summary>Waits for the delay; cancellable.</summary>
    Task DelayAsync(TimeSpan delay, CancellationToken cancellationToken);
}
