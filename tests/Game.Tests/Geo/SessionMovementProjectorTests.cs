/*
 * Checks how a projector turns noisy physical GPS fixes into movement of a walker who stands
 * elsewhere in the game world. The main theory feeds one projector a sequence of fixes and
 * compares the update kind, the returned flag and the projected position after each. State carries
 * over from row to row, so a row's expected values depend on the rows before it. The other tests
 * cover calls made before an anchor exists, the overload without accuracy and time, and the static
 * continuity and accuracy helpers.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

public class SessionMovementProjectorTests
{
    /// <summary>
    /// In the sequences below Anchored, Held, Advanced and Reanchored go with a true result, and
    /// Pending, Invalid and OutOfOrder with false. A false result therefore covers a jump still
    /// being weighed as well as a refused sample.
    /// </summary>
    private const MovementProjectionUpdateKind Anchored = MovementProjectionUpdateKind.Anchored;
    private const MovementProjectionUpdateKind Held = MovementProjectionUpdateKind.HeldWithinUncertainty;
    private const MovementProjectionUpdateKind Advanced = MovementProjectionUpdateKind.Advanced;
    private const MovementProjectionUpdateKind Pending = MovementProjectionUpdateKind.ReanchorPending;
    private const MovementProjectionUpdateKind Reanchored = MovementProjectionUpdateKind.Reanchored;
    private const MovementProjectionUpdateKind Invalid = MovementProjectionUpdateKind.RejectedInvalidSample;
    private const MovementProjectionUpdateKind OutOfOrder = MovementProjectionUpdateKind.RejectedOutOfOrder;

    /// <summary>The player's physical position: far away from the game world, as on a phone anywhere on Earth.</summary>
    private static readonly GeoCoordinate Physical = new(48.8566, 2.3522);

    /// <summary>The walker's position in the game world when device mode is switched on.</summary>
    private static readonly GeoCoordinate Walker = new(42.6977, 23.3219);

    /// <summary>A fix in metres from <see cref="Physical"/>, and the projector's answer: the update kind, the result
    /// flag, and how far north the projection stands from <see cref="Walker"/>.</summary>
    public sealed record Row(double North, double East, float Accuracy, double Time,
        MovementProjectionUpdateKind Kind, bool Accepted, double ProjectedNorth, double ProjectedEast = 0);

    /// <summary>
    /// North and East are offsets from the fixed physical point, not from the row before, while
    /// ProjectedNorth is the total shift from the walker so far. A move counts only beyond the
    /// summed accuracies of the reference and the new fix: 12 m at 5 m and 5 m leaves 2 m, and 0.65
    /// × 2 = 1.3 m. The reference then advances by that 1.3 m and not to the fix itself, so the
    /// remaining distance still counts for later samples.
    /// </summary>
    public static TheoryData<string, Row[]> Sequences => new()
    {
        {
            "a still player with a fix wandering 3 m at 5 m accuracy does not move",
            [
                new(0, 0, 5, 10, Anchored, true, 0),
                new(3, 0, 5, 11, Held, true, 0),
                new(0, -3, 5, 12, Held, true, 0),
                new(-3, 0, 5, 13, Held, true, 0),
                new(0, 3, 5, 14, Held, true, 0),
            ]
        },
        {
            "walking north moves 65 % of the distance beyond the uncertainty, at most 3 m a second and 4 m a sample",
            [
                new(0, 0, 5, 0, Anchored, true, 0),
                new(12, 0, 5, 4, Advanced, true, 1.3),        // 0.65 × (12 − 10)
                new(24, 0, 5, 8, Advanced, true, 5.3),        // reference at 1.3: 0.65 × (24 − 1.3 − 10) = 8.3, capped at 4
                new(36, 0, 5, 12, Advanced, true, 9.3),       // 4 m again
                new(36, 0, 5, 12.5, Advanced, true, 10.8),    // 0.65 × 16.7, capped at 3 × 0.5 s
            ]
        },
        {
            "a sudden 20 m jump in a second opens a re-anchor run that a return to the old place drops",
            [
                new(0, 0, 5, 0, Anchored, true, 0),
                new(20, 0, 5, 1, Pending, false, 0),
                new(1, 0, 5, 2, Held, true, 0),
                new(1, 0, 5, 2, OutOfOrder, false, 0),
            ]
        },
        {
            "three agreeing samples 1 s apart after an 80 m jump re-anchor without moving the projection",
            [
                new(0, 0, 5, 0, Anchored, true, 0),
                new(80, 0, 5, 1, Pending, false, 0),
                new(81, 0, 5, 2, Pending, false, 0),
                new(80, 1, 5, 3, Reanchored, true, 0),
                new(92, 1, 5, 7, Advanced, true, 1.3),        // movement now counts from the new reference
            ]
        },
        {
            "a re-anchor run that wanders off, or pauses over 3 s, starts again",
            [
                new(0, 0, 5, 0, Anchored, true, 0),
                new(80, 0, 5, 1, Pending, false, 0),
                new(150, 0, 5, 2, Pending, false, 0),         // 70 m from the candidate: a new run
                new(150, 0, 5, 3, Pending, false, 0),
                new(150, 0, 5, 6.5, Pending, false, 0),       // 3.5 s gap: a new run
                new(150, 0, 5, 7.5, Pending, false, 0),
                new(150, 0, 5, 8.5, Reanchored, true, 0),
            ]
        },
        {
            "30 m after 10 s is no walk but a jump",
            [
                new(0, 0, 5, 0, Anchored, true, 0),
                new(30, 0, 5, 10, Pending, false, 0),
            ]
        },
        {
            "a much better fix within the uncertainty re-bases the reference, a slightly better one does not",
            [
                new(0, 0, 6, 0, Anchored, true, 0),
                new(4, 0, 4, 1, Held, true, 0),               // 4 > 0.6 × 6: no re-base, 4 m < 10 m uncertainty
                new(5, 0, 3, 2, Held, true, 0),               // 3 ≤ 3.6: the reference moves to 5 m north, the projection not
                new(14, 0, 3, 6, Advanced, true, 1.95),       // 0.65 × (9 − 6): measured from the re-based reference
            ]
        },
        {
            "a sample at 4 m accuracy does not re-base a 6 m reference",
            [
                new(0, 0, 6, 0, Anchored, true, 0),
                new(5, 0, 4, 1, Held, true, 0),               // 4 > 0.6 × 6: the reference stays at 0 with 6 m
                new(14, 0, 3, 3, Advanced, true, 3.25),       // 0.65 × (14 − 9); from a re-based reference it would be 1.3
            ]
        },
        {
            "invalid samples change nothing",
            [
                new(0, 0, 5, 1, Anchored, true, 0),
                new(0, 0, 15, 2, Held, true, 0),
                new(0, 0, 15.5f, 3, Invalid, false, 0),
                new(0, 0, 0, 3, Invalid, false, 0),
                new(0, 0, float.NaN, 3, Invalid, false, 0),
                new(0, 0, 5, double.NaN, Invalid, false, 0),
                new(0, 0, 5, -1, Invalid, false, 0),
                new(0, 0, 5, 1.5, OutOfOrder, false, 0),
                new(12, 0, 5, 6, Advanced, true, 1.3),
            ]
        },
    };

    /// <summary>
    /// In the story with the pause, 150 m is seen at 2 s and 3 s, and the sample at 6.5 s would be
    /// the third; the 3.5 s gap makes it the first of a new run, so the re-anchor comes only at 8.5
    /// s. Among the invalid samples, time −1 lies before the latest sample yet gives Invalid and
    /// not OutOfOrder, so validity is judged before order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Samples_give_the_expected_update_kinds_and_projection(string story, Row[] rows)
    {
        // One projector serves the whole story, because the anchor, the reference and a re-anchor
        // run build up over its rows.
        var projector = new SessionMovementProjector();
        for (int i = 0; i < rows.Length; i++)
        {
            Row row = rows[i];
            bool accepted = projector.TryProject(Physical.OffsetMeters(row.North, row.East), row.Accuracy, row.Time, Walker,
                out GeoCoordinate result);
            string where = $"{story}, row {i}";
            Assert.True(row.Kind == projector.LastUpdateKind, $"{where}: {projector.LastUpdateKind}");
            Assert.True(row.Accepted == accepted, $"{where}: accepted {accepted}");
            // Holds for refused samples too: the out value is then the unchanged projection.
            Assert.Equal(projector.ProjectedPosition, result);
            // The flag is up just while a run is open; the sample that re-anchors, or one that
            // returns to the old place, lowers it.
            Assert.Equal(row.Kind == Pending, projector.IsReanchoring);
            // Degrees of latitude become metres as arc length, radians times the Earth's radius.
            // The 0.02 m tolerance allows for coordinate rounding and for expected values given to
            // two decimals at most.
            double north = (result.Latitude - Walker.Latitude) * GeoCoordinate.DegreesToRadians * GeoCoordinate.EarthRadiusMeters;
            Assert.True(Math.Abs(row.ProjectedNorth - north) < 0.02, $"{where}: projected {north:F3} m north");
            // The distance has no sign, so the longitude difference supplies east or west.
            // Measuring along the walker's own latitude leaves the northward shift out.
            Assert.True(Math.Abs(row.ProjectedEast - (Walker.DistanceToMeters(new GeoCoordinate(Walker.Latitude, result.Longitude))
                * Math.Sign(result.Longitude - Walker.Longitude))) < 0.02, $"{where}: projected east");
        }
    }

    [Fact]
    public void Before_an_anchor_the_result_is_the_walker_and_an_invalid_walker_is_refused()
    {
        var projector = new SessionMovementProjector();
        // Latitude 91 is out of range, so no anchor is set and the out value hands back the walker
        // that was passed in.
        Assert.False(projector.TryProject(Physical, 5, 0, new GeoCoordinate(91, 0), out GeoCoordinate refused));
        Assert.Equal(new GeoCoordinate(91, 0), refused);
        Assert.False(projector.TryProject(new GeoCoordinate(0, double.PositiveInfinity), 5, 0, Walker, out refused));
        Assert.Equal(Walker, refused);
        Assert.False(projector.HasAnchor);
        // NaN means that no speed has been derived yet, whereas the anchoring sample below sets it
        // to 0.
        Assert.True(double.IsNaN(projector.LastDerivedSpeedMetersPerSecond));

        // The pole and the 180 degree meridian are inclusive ends of the valid range. Time 0 is
        // accepted although both refused calls used it, since they left no time behind.
        Assert.True(projector.TryProject(new GeoCoordinate(-90, 180), 5, 0, Walker, out GeoCoordinate anchored));
        Assert.Equal(Walker, anchored);
        Assert.Equal(0, projector.LastDerivedSpeedMetersPerSecond);

        // Once anchored the walker no longer matters, even an invalid one.
        Assert.False(projector.TryProject(new GeoCoordinate(-90, 180), 5, 1, new GeoCoordinate(double.NaN, 0), out GeoCoordinate held)
            && projector.LastUpdateKind == Invalid);
        Assert.Equal(Walker, held);
    }

    [Fact]
    public void Short_overload_uses_5_m_and_one_second_after_the_latest_sample()
    {
        var projector = new SessionMovementProjector();
        Assert.True(projector.TryProject(Physical, Walker, out _));
        Assert.Equal(Anchored, projector.LastUpdateKind);
        // 20 m less 10 m of uncertainty is 10 m in one second, too fast for a walk, so this
        // becomes a re-anchor candidate at time 1.
        Assert.True(projector.TryProject(Physical.OffsetMeters(20, 0), 5, 1, Walker, out _) is false);
        Assert.Equal(Pending, projector.LastUpdateKind);

        // The made-up time follows the candidate's time, so the sample is not out of order.
        Assert.True(projector.TryProject(Physical.OffsetMeters(13.5, 0), Walker, out GeoCoordinate moved));
        Assert.Equal(Advanced, projector.LastUpdateKind);
        // The candidate came at 1 s, so this sample counts as 2 s. Speed is measured from the
        // anchor at 0 s and not from the candidate: (13.5 − 10) / 2 = 1.75 m/s.
        Assert.Equal(3.5 / 2, projector.LastDerivedSpeedMetersPerSecond, 3);
        Assert.True(moved.Latitude > Walker.Latitude);

        projector.Reset();
        Assert.False(projector.HasAnchor);
        Assert.Equal(MovementProjectionUpdateKind.None, projector.LastUpdateKind);
        Assert.True(double.IsNaN(projector.LastDerivedSpeedMetersPerSecond));
        // 0, 0 is itself a valid coordinate, so HasAnchor is what tells a real projection from
        // none.
        Assert.Equal(new GeoCoordinate(0, 0), projector.ProjectedPosition);
    }

    /// <summary>
    /// Speed is the distance beyond the combined uncertainty over the elapsed time: (20 − 10) / 1 =
    /// 10, or (61 − 2) / 30 with each accuracy of 0 raised to 1 m. No elapsed time gives infinity
    /// even at 0 m. In the last row 5 m lies within the 10 m, so the speed is 0, but 6 s between
    /// the samples still breaks continuity: a low speed alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 5, 5, false, 10)]
    [InlineData(12.99, 1, 5, 5, true, 2.99)]
    [InlineData(61, 30, 0, 0, false, 59 / 30.0)]
    [InlineData(0, 0, 5, 5, false, double.PositiveInfinity)]
    [InlineData(5, 6, 5, 5, false, 0)]
    public void Continuity(double metres, double seconds, float firstAccuracy, float secondAccuracy, bool continuous, double speed)
    {
        SessionMovementProjector.ContinuityEvaluation evaluation = SessionMovementProjector.EvaluateContinuity(
            Physical, firstAccuracy, 100, Physical.OffsetMeters(metres, 0), secondAccuracy, 100 + seconds);
        Assert.Equal(continuous, evaluation.IsContinuous);
        Assert.Equal(seconds, evaluation.ElapsedSeconds, 9);
        Assert.Equal(speed, evaluation.DerivedSpeedMetersPerSecond, 6);
    }

    [Fact]
    public void Uncertainty_and_accuracy_helpers()
    {
        // Each accuracy counts as at least 1 m before the two are added, so −4 and 0.5 give 1 + 1
        // = 2.
        Assert.Equal(2, SessionMovementProjector.CombinedUncertaintyMeters(-4, 0.5));
        Assert.Equal(11, SessionMovementProjector.CombinedUncertaintyMeters(5, 6));
        Assert.True(SessionMovementProjector.IsUsableAccuracy(15));
        Assert.False(SessionMovementProjector.IsUsableAccuracy(float.PositiveInfinity));
        Assert.True(SessionMovementProjector.IsValid(new GeoCoordinate(90, -180)));
        Assert.False(SessionMovementProjector.IsValid(new GeoCoordinate(0, 180.0001)));
    }
}
