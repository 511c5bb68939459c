namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// A wall clock for the emulated phone that the frames move on: every frame of the scene adds <see cref="PerFrame"/>,
/// so a replayed track and the game's UTC reads pass seconds in a fraction of a second of real time, together.
/// </summary>
internal sealed class SteppedClock : TimeProvider
{
    private long ticks = new DateTimeOffset(2027, 1, 15, 8, 0, 0, TimeSpan.Zero).UtcTicks;

    public TimeSpan PerFrame { get; init; } = TimeSpan.FromMilliseconds(100);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public double UnixSeconds => (GetUtcNow() - DateTimeOffset.UnixEpoch).TotalMilliseconds / 1000d;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public void Advance() => Interlocked.Add(ref ticks, PerFrame.Ticks);

}
