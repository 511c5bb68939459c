/*
 * Checks how the clock adds up scaled and unscaled time, and that it rejects unusable time scales.
 */
using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Tests.Scene;

public sealed class ClockTests
{
    [Fact]
    public void Forty_frames_at_half_a_second_are_exactly_twenty_seconds_scaled_and_unscaled()
    {
        // A step of 0.5 is exact in binary, so 40 steps sum to exactly 20 and can be compared
        // without tolerance. Scale 2 doubles the game time to 40 and the delta to 1.
        var host = new HeadlessHost(0.5f);
        host.Runtime.Clock.TimeScale = 2f;

        host.Step(40);

        Assert.Equal(20.0, host.Runtime.Clock.UnscaledTime);
        Assert.Equal(20.0, host.Runtime.Clock.RealtimeSinceStartup);
        Assert.Equal(40.0, host.Runtime.Clock.Time);
        Assert.Equal(1f, host.Runtime.Clock.DeltaTime);
        Assert.Equal(40, host.Runtime.Clock.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_time_scale_is_refused(float scale)
    {
        var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Clock.TimeScale = scale);
    }
}
