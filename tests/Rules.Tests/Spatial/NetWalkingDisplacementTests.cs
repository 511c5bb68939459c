/*
 * Checks how NetWalkingDisplacement turns a stream of position samples into net steps. The first
 * sample only anchors, later ones add up until the distance is large enough, and unusable samples
 * give no step. Anchor and elapsed time carry over between Observe calls, so sample order matters
 * and tests start with a fresh instance.
 */
using System.Numerics;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

public class NetWalkingDisplacementTests
{
    [Fact]
    public void Small_motion_accumulates_into_one_step()
    {
        var walking = new NetWalkingDisplacement();
        Assert.False(walking.Observe(new Vector2(0, 0), 0.1f, true, out _, out _));
        Assert.False(walking.Observe(new Vector2(0.1f, 0), 0.1f, true, out _, out _));

        // Time counts from the anchoring sample, so three frames of 0.1 s report 0.2 s.
        Assert.True(walking.Observe(new Vector2(0.2f, 0), 0.1f, true, out float meters, out float seconds));
        Assert.Equal(0.2f, meters, 5);
        Assert.Equal(0.2f, seconds, 5);
        Assert.False(walking.Observe(new Vector2(0.3f, 0), 0.1f, true, out meters, out _));
        Assert.Equal(0f, meters);
    }

    [Theory]
    [InlineData(0.6f, true, 0.2f)]
    [InlineData(0f, true, 0.2f)]
    [InlineData(0.1f, false, 0.2f)]
    [InlineData(0.1f, true, float.NaN)]
    [InlineData(0.1f, true, 1.5f)]
    public void Long_frames_invalid_samples_and_jumps_give_no_step(float dt, bool valid, float x)
    {
        var walking = new NetWalkingDisplacement();
        walking.Observe(Vector2.Zero, 0.1f, true, out _, out _);

        Assert.False(walking.Observe(new Vector2(x, 0), dt, valid, out float meters, out float seconds));
        Assert.Equal(0f, meters);
        Assert.Equal(0f, seconds);
    }

    [Fact]
    public void A_jump_re_anchors_and_elapsed_time_is_capped()
    {
        var walking = new NetWalkingDisplacement();
        walking.Observe(Vector2.Zero, 0.1f, true, out _, out _);
        Assert.False(walking.Observe(new Vector2(1.5f, 0), 0.1f, true, out _, out _));
        // Five still frames and the moving one last 2.4 s, but 0.75 s is reported. The 0.5 m is
        // measured from the jump's landing point.
        for (int frame = 0; frame < 5; frame++)
        {
            Assert.False(walking.Observe(new Vector2(1.5f, 0), 0.4f, true, out _, out _));
        }

        Assert.True(walking.Observe(new Vector2(1.5f, 0.5f), 0.4f, true, out float meters, out float seconds));
        Assert.Equal(0.5f, meters, 5);
        Assert.Equal(0.75f, seconds, 5);
    }
}
