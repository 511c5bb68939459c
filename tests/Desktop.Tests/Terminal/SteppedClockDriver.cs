using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Tests.Terminal;

/// <summary>Advances a <see cref="SteppedClock"/> once a frame.</summary>
internal sealed class SteppedClockDriver(SteppedClock clock) : Component
{
    protected override void OnUpdate() => clock.Advance();
}
