/*
 * Pins down the arithmetic behind the combat display: how long a reticle must rest on a target,
 * where a threat's edge indicator sits and what it is called, and how map markers avoid each
 * other. The reticle tests feed one state object frame by frame, so the order of their updates
 * matters. The threat tests are tables over pure functions. The marker tests share a list of
 * occupied squares that Place reads and extends, so each call depends on those before it.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class HudMathTests
{
    // A binary fraction, so summed frame times are exact.
    private const float Frame = 1f / 32f;

    [Fact]
    public void A_steadily_held_target_is_acquired_after_its_hold_time()
    {
        var focus = new ReticleFocusState();
        float yaw = 0f;

        // Turning at 20 degrees a second is steady; the first update measures nothing.
        focus.Update(7, Yaw(yaw), Frame);
        Assert.Equal(0f, focus.AngularSpeedDegreesPerSecond);
        Assert.True(focus.IsStable);
        for (int i = 1; i < 3; i++)
        {
            // Each frame turns 20 / 32 = 0.625 degrees. After three frames the held time is
            // 0.09375 s, still short of the 0.125 s needed.
            yaw += 20f * Frame;
            focus.Update(7, Yaw(yaw), Frame);
            Assert.Equal(20f, focus.AngularSpeedDegreesPerSecond, 0);
            Assert.False(focus.IsAcquired);
        }

        // The fourth frame brings the held time to 0.125 s.
        yaw += 20f * Frame;
        focus.Update(7, Yaw(yaw), Frame);
        Assert.Equal(4 * Frame, focus.AcquiredSeconds);
        Assert.True(focus.IsAcquired);
        Assert.Equal(7, focus.TargetId);
    }

    [Fact]
    public void A_shake_costs_twice_its_length_and_a_new_target_starts_over()
    {
        var focus = new ReticleFocusState();
        float yaw = 0f;
        focus.Update(3, Yaw(yaw), 0.1f);
        Assert.Equal(0.1f, focus.AcquiredSeconds, 5);

        // The turn is 30 degrees a second, which counts as a shake. It costs 2 × 0.03125 = 0.0625
        // s, leaving 0.0375 s of the 0.1 s held.
        yaw += 30f * Frame;
        focus.Update(3, Yaw(yaw), Frame);
        Assert.False(focus.IsStable);
        Assert.Equal(0.1f - (2f * Frame), focus.AcquiredSeconds, 4);

        // The direction is unchanged, so only the new id can discard the old 0.0375 s; the frame
        // that brings the new target already counts toward it.
        focus.Update(4, Yaw(yaw), Frame);
        Assert.Equal((4, Frame), (focus.TargetId, focus.AcquiredSeconds));

        // Id 0 stands for no target.
        focus.Update(0, Yaw(yaw), Frame);
        Assert.Equal((false, 0f), (focus.HasTarget, focus.AcquiredSeconds));
    }

    [Fact]
    public void Tiny_and_negative_frame_times_neither_divide_by_zero_nor_add_time()
    {
        var focus = new ReticleFocusState();
        focus.Update(1, Yaw(0f), Frame);
        // Half a degree in no time gives a speed near 5000, which means the divisor is held at
        // about 0.0001 s. The speed is unsteady, but a shake of zero length costs nothing.
        focus.Update(1, Yaw(0.5f), 0f);
        Assert.InRange(focus.AngularSpeedDegreesPerSecond, 4000f, 6000f);
        Assert.Equal(Frame, focus.AcquiredSeconds);
        // A negative time adds nothing and takes nothing away, even though the view is steady.
        focus.Update(1, Yaw(0.5f), -1f);
        Assert.Equal(Frame, focus.AcquiredSeconds);

        focus.Reset();
        Assert.Equal((false, 0f, false), (focus.HasTarget, focus.AcquiredSeconds, focus.IsStable));
        // The view has jumped by about 90 degrees since the last update, yet the speed is 0: Reset
        // also forgets the earlier direction.
        focus.Update(1, Yaw(90f), Frame);
        Assert.Equal(0f, focus.AngularSpeedDegreesPerSecond);
        Assert.True(focus.IsStable);
    }

    /// <summary>
    /// The frame runs from 0.08 to 0.92 across and from 0.18 to 0.82 up, bounds included. Depth
    /// must be above zero, so a threat level with the viewer is off screen even at the centre.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -1f, false)]
    [InlineData(0.08f, 0.18f, 3f, true)]
    [InlineData(0.92f, 0.82f, 3f, true)]
    [InlineData(0.93f, 0.5f, 3f, false)]
    [InlineData(0.5f, 0.17f, 3f, false)]
    [InlineData(0.5f, 0.5f, 0f, false)]
    public void Threats_inside_the_inner_frame_and_in_front_are_on_screen(float x, float y, float z, bool onScreen) =>
        Assert.Equal(onScreen, ThreatDirectionMath.IsOnScreen(new Vector3(x, y, z)));

    /// <summary>
    /// With depth at or below zero the offset decides and the arrow points downward, by at least
    /// 0.25: (3, 0, 0) gives (3, -0.25) before normalising. In front, the viewport position
    /// relative to (0.5, 0.5) decides, so (0.2, 0.9) gives (-0.3, 0.4). A threat exactly at the
    /// centre has no direction of its own and gets straight up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2> Directions() => new()
    {
        { new Vector3(0f, 0f, -5f), Vector3.Zero, new Vector2(0f, -1f) },
        { new Vector3(3f, 0f, 0f), Vector3.Zero, Vector2.Normalize(new Vector2(3f, -0.25f)) },
        { new Vector3(-2f, 0f, -2f), Vector3.Zero, Vector2.Normalize(new Vector2(-1f, -1f)) },
        { new Vector3(0f, 0f, 5f), new Vector3(0.5f, 0.5f, 5f), new Vector2(0f, 1f) },
        { new Vector3(4f, 0f, 5f), new Vector3(1.1f, 0.5f, 5f), new Vector2(1f, 0f) },
        { new Vector3(0f, 0f, 5f), new Vector3(0.2f, 0.9f, 5f), Vector2.Normalize(new Vector2(-0.3f, 0.4f)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Edge_indicators_point_toward_the_threat(Vector3 offset, Vector3 viewport, Vector2 expected)
    {
        Vector2 d = ThreatDirectionMath.EdgeDirection(offset, viewport);

        Assert.Equal(expected.X, d.X, 4);
        Assert.Equal(expected.Y, d.Y, 4);
    }

    /// <summary>
    /// The rectangle reaches 414 to each side and 520 up and down, and the direction is stretched
    /// until it meets the nearer side. For (0.6, 0.8) the factors are 414 / 0.6 = 690 and 520 / 0.8
    /// = 650; the smaller gives (390, 520). A direction of nearly zero length stays at the centre.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 414f, 0f)]
    [InlineData(0f, -1f, 0f, -520f)]
    [InlineData(0.6f, 0.8f, 390f, 520f)]
    [InlineData(-0.8f, 0.6f, -414f, 310.5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.0005f, 0.0005f, 0f, 0f)]
    public void Edge_positions_lie_on_the_indicator_rectangle(float dx, float dy, float x, float y)
    {
        Vector2 p = ThreatDirectionMath.EdgePosition(new Vector2(dx, dy));

        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    /// <summary>
    /// Three units right outweigh one unit back, so the sixth row is RIGHT and not BEHIND. Height
    /// does not have to be the largest part: 1.2 up at 3 ahead is already ABOVE.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, "BEHIND")]
    [InlineData(-2f, 0f, 1f, "LEFT")]
    [InlineData(2f, 0f, 1f, "RIGHT")]
    [InlineData(0.2f, 1.2f, 3f, "ABOVE")]
    [InlineData(0.2f, 0.5f, 3f, "AHEAD")]
    [InlineData(3f, 0f, -1f, "RIGHT")]
    public void Threat_directions_have_words(float x, float y, float z, string word) =>
        Assert.Equal(word, ThreatDirectionMath.DirectionLabel(new Vector3(x, y, z)));

    [Fact]
    public void Markers_take_their_place_then_the_first_free_ring_position_clockwise_from_above()
    {
        var occupied = new List<RectangleF>();
        Vector2 first = TacticalMarkerLayout.Place(new Vector2(10f, 20f), 20f, occupied, 385f);
        // The same wish is now taken. A marker of size 20 reserves a square 25 wide, and the first
        // ring lies 27 out, so straight above is clear.
        Vector2 second = TacticalMarkerLayout.Place(new Vector2(10f, 20f), 20f, occupied, 385f);
        Vector2 third = TacticalMarkerLayout.Place(new Vector2(10f, 20f), 20f, occupied, 385f);

        Assert.Equal(new Vector2(10f, 20f), first);
        Assert.Equal(new Vector2(10f, 47f), second);

        // On the first ring the candidates at 22.5, 45 and 67.5 degrees touch the second marker's square; 90 is clear.
        Assert.Equal(37f, third.X, 4);
        Assert.Equal(20f, third.Y, 4);
        Assert.Equal(new RectangleF(-2.5f, 7.5f, 25f, 25f), occupied[0]);
        Assert.Equal(3, occupied.Count);
    }

    [Fact]
    public void Markers_stay_inside_the_map_and_a_full_map_still_answers()
    {
        var occupied = new List<RectangleF>();
        // The whole marker must fit: 385 less half its size of 20 leaves 375 for its centre.
        Assert.Equal(new Vector2(375f, -375f), TacticalMarkerLayout.Place(new Vector2(900f, -500f), 20f, occupied, 385f));

        // The player's square at the centre of a small map leaves no free candidate for a big marker.
        var crowded = new List<RectangleF> { new(-50f, -50f, 100f, 100f) };
        Assert.Equal(Vector2.Zero, TacticalMarkerLayout.Place(Vector2.Zero, 40f, crowded, 50f));
        Assert.Equal(new RectangleF(-20f, -20f, 40f, 40f), crowded[1]);

        // Squares that only touch along an edge are both free.
        var touching = new List<RectangleF> { new(12.5f, -12.5f, 25f, 25f) };
        // The marker would reserve -12.5 to 12.5 and so meets the other square only along x =
        // 12.5.
        Assert.Equal(Vector2.Zero, TacticalMarkerLayout.Place(Vector2.Zero, 20f, touching, 385f));
        Assert.Equal(new Vector2(385f, -385f), TacticalMarkerLayout.Clamp(new Vector2(400f, -1000f), 385f));
    }

    [Fact]
    public void A_map_of_many_markers_keeps_every_one_apart()
    {
        var occupied = new List<RectangleF> { new(-34f, -34f, 68f, 68f) };
        var placed = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            // The wishes span 0 to 16 across and 0 to 21 up, all inside the central 68-wide
            // square, so no marker gets its wish and the ring search places each one.
            placed.Add(TacticalMarkerLayout.Place(new Vector2((i % 5) * 4f, (i / 5) * 3f), 24f, occupied, 385f));
        }

        for (int i = 0; i < placed.Count; i++)
        {
            // 385 less half of 24 is 373.
            Assert.InRange(placed[i].X, -373f, 373f);
            Assert.InRange(placed[i].Y, -373f, 373f);
            for (int j = 0; j < i; j++)
            {
                // Separate squares at least 24 wide have centres at least 24 apart along one axis,
                // so the straight distance cannot be less.
                Assert.True(Vector2.Distance(placed[i], placed[j]) >= 24f, $"markers {j} and {i} overlap");
            }
        }
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
