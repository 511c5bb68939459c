/*
 * Hands time reads and waits straight to the platform through one shared, stateless instance.
 */
namespace DidovavoZE.Maps;

/// <summary>The system's UTC time and real waits.</summary>
public sealed class SystemMapClock : IMapClock
{
    private SystemMapClock()
    {
    }

    public static SystemMapClock Instance { get; } = new();

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <summary>
    /// Cancelling the token ends the wait early by throwing TaskCanceledException when awaited.
    /// </summary>
    public Task DelayAsync(TimeSpan delay, CancellationToken cancellationToken) => Task.Delay(delay, cancellationToken);
}
