/*
 * Checks how PhysicalMovementArbitrator merges phone fixes and tracked AR samples into one
 * position. A first fix gives the position, fixes then move it by their differences, and a valid
 * AR sample takes authority until tracking is lost. Both sources work by difference from a stored
 * reference, so the tests depend on the order of calls and on rising sample times.
 */
using System.Numerics;
using DidovavoZE.Location;
using DidovavoZE.Spatial;

namespace DidovavoZE.Tests.Spatial;

public class PhysicalMovementArbitratorTests
{
    private static readonly GeoCoordinate Start = new(42.6977, 23.3219);

    /// <summary>
    /// The fix must come first because tracking needs a position to move. The AR sample at 10.0 s
    /// only sets the reference, hence the zero step.
    /// </summary>
    private static PhysicalMovementArbitrator Tracking()
    {
        var arbitrator = new PhysicalMovementArbitrator();
        arbitrator.ObserveGps(Start);
        Assert.Equal(0f, arbitrator.ObserveAr(Vector2.Zero, 10.0, true));
        return arbitrator;
    }

    /// <summary>
    /// Accepted rows walk at 2 and 1.2 m/s. The 0.9 m row fails at 3.6 m/s, and a mere 0.2 m fails
    /// when the gap is 0.6 s or zero.
    /// </summary>
    [Theory]
    // north, east, seconds later → accepted step
    [InlineData(0.4f, 0f, 0.2, 0.4f)]
    [InlineData(0f, 0.6f, 0.5, 0.6f)]
    [InlineData(1.1f, 0f, 0.2, 0f)]
    [InlineData(0.9f, 0f, 0.25, 0f)]
    [InlineData(0.2f, 0f, 0.6, 0f)]
    [InlineData(0.2f, 0f, 0.0, 0f)]
    public void Tracked_samples_move_the_position_only_by_plausible_steps(float north, float east, double dt, float expected)
    {
        var arbitrator = Tracking();

        float step = arbitrator.ObserveAr(new Vector2(north, east), 10.0 + dt, true);

        Assert.Equal(expected, step, 5);
        Assert.True(arbitrator.IsArAuthoritative);
        Assert.Equal(expected, Start.DistanceToMeters(arbitrator.Position), 3);
    }

    [Fact]
    public void A_rejected_jump_becomes_the_next_reference()
    {
        var arbitrator = Tracking();
        Assert.Equal(0f, arbitrator.ObserveAr(new Vector2(5, 0), 10.2, true));

        // Only the 0.3 m since the rejected sample counts; the 5 m jump never reaches the
        // position.
        Assert.Equal(0.3f, arbitrator.ObserveAr(new Vector2(5.3f, 0), 10.4, true), 4);
        Assert.Equal(0.3, Start.DistanceToMeters(arbitrator.Position), 3);
        Assert.Equal(0.0, Start.BearingToDegrees(arbitrator.Position), 1);
    }

    [Fact]
    public void Phone_fixes_add_their_movement_until_tracking_takes_over()
    {
        var arbitrator = new PhysicalMovementArbitrator();
        arbitrator.ObserveGps(Start);
        Assert.True(arbitrator.HasPosition);
        Assert.Equal(Start, arbitrator.Position);

        arbitrator.ObserveGps(Start.OffsetMeters(0, 8));
        Assert.Equal(8, Start.DistanceToMeters(arbitrator.Position), 3);

        arbitrator.ObserveAr(Vector2.Zero, 1.0, true);
        arbitrator.ObserveGps(Start.OffsetMeters(0, 50));
        Assert.Equal(8, Start.DistanceToMeters(arbitrator.Position), 3);
    }

    [Fact]
    public void After_tracking_is_lost_the_first_moving_fix_only_re_references()
    {
        var arbitrator = Tracking();
        arbitrator.ObserveAr(new Vector2(0.5f, 0), 10.2, true);
        GeoCoordinate tracked = arbitrator.Position;

        Assert.Equal(0f, arbitrator.ObserveAr(new Vector2(0.6f, 0), 10.4, false));
        Assert.False(arbitrator.IsArAuthoritative);

        // The 20 m fix replaces the old GPS reference without moving the position, so the next fix
        // adds just 23 - 20 = 3 m.
        arbitrator.ObserveGps(Start.OffsetMeters(20, 0));
        Assert.Equal(tracked, arbitrator.Position);

        arbitrator.ObserveGps(Start.OffsetMeters(23, 0));
        Assert.Equal(3, tracked.DistanceToMeters(arbitrator.Position), 3);
    }

    [Fact]
    public void Re_anchoring_takes_the_sample_as_reference_and_reset_forgets_everything()
    {
        var arbitrator = Tracking();
        arbitrator.ReanchorAr(new Vector2(40, 40), 10.1);
        Assert.Equal(0.5f, arbitrator.ObserveAr(new Vector2(40.5f, 40), 10.3, true), 4);

        // A negative time is ignored: the reference stays at (40.5, 40), which gives the 0.1 m
        // step.
        arbitrator.ReanchorAr(new Vector2(0, 0), -1);
        Assert.Equal(0.1f, arbitrator.ObserveAr(new Vector2(40.6f, 40), 10.4, true), 4);

        arbitrator.Reset();
        Assert.False(arbitrator.HasPosition);
        Assert.False(arbitrator.IsArAuthoritative);
        Assert.Equal(new GeoCoordinate(0, 0), arbitrator.Position);
        Assert.Equal(0f, arbitrator.ObserveAr(new Vector2(40.7f, 40), 10.5, true));
        Assert.False(arbitrator.IsArAuthoritative);
    }
}
