/*
 * Checks how a swarm notices the player, from geometry to chance. Evaluate picks hearing, sight or
 * nothing from distance, angle and attention; DetectionProbability then turns that sense into a
 * probability using distance, visibility and gunshots. The smaller tests pin the cleaning of
 * inputs that both depend on: clamped attention, wrapped angles and visibility held within 0..1.
 */
using DidovavoZE.Swarms;
using static DidovavoZE.Tests.Swarms.SwarmFixtures;

namespace DidovavoZE.Tests.Swarms;

public class SwarmPerceptionTests
{
    // The observer stands at the origin facing north; the target is placed by distance and bearing.
    [Theory]
    [InlineData(13.99, 180.0, 1.0, SwarmPerceptionResult.Hearing)]
    [InlineData(14.1, 180.0, 1.0, SwarmPerceptionResult.None)]
    [InlineData(80.0, 0.0, 1.0, SwarmPerceptionResult.Sight)]
    [InlineData(80.0, 44.0, 1.0, SwarmPerceptionResult.Sight)]
    [InlineData(80.0, 46.0, 1.0, SwarmPerceptionResult.None)]
    [InlineData(80.0, 315.5, 1.0, SwarmPerceptionResult.Sight)]
    [InlineData(90.5, 0.0, 1.0, SwarmPerceptionResult.None)]
    [InlineData(20.9, 180.0, 3.0, SwarmPerceptionResult.Hearing)]
    [InlineData(21.1, 180.0, 3.0, SwarmPerceptionResult.None)]
    [InlineData(134.0, 0.0, 3.0, SwarmPerceptionResult.Sight)]
    [InlineData(136.0, 0.0, 3.0, SwarmPerceptionResult.None)]
    [InlineData(13.99, 180.0, double.NaN, SwarmPerceptionResult.Hearing)]
    [InlineData(4.0, 180.0, 0.0, SwarmPerceptionResult.None)]
    public void Hearing_reaches_all_around_and_sight_a_cone_ahead(double distance, double bearing, double attention, SwarmPerceptionResult expected)
    {
        // A bearing runs clockwise from north, so the cosine gives metres north and the sine
        // metres east: 180 degrees puts the target straight behind the observer.
        double radians = bearing * Math.PI / 180.0;
        var target = At(distance * Math.Cos(radians), distance * Math.Sin(radians));

        // The cases bracket the limits: at attention 1, hearing ends near 14 m and sight near 90
        // m, within about 45 degrees either side. Attention 3 is clamped to 1.5 and stretches them
        // to 21 m and 135 m; attention 0 is raised to 0.25, which cuts hearing to 3.5 m and leaves
        // 4 m unheard.
        Assert.Equal(expected, SwarmPerception.Evaluate(Origin, 0.0, target, attention));
        Assert.Equal(expected != SwarmPerceptionResult.None, SwarmPerception.DetectsPlayer(Origin, 0.0, target, attention));
    }

    /// <summary>
    /// Attention stays within 0.25..1.5, infinity included, while NaN becomes 1 because it has no
    /// side to clamp to.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 1.0)]
    [InlineData(3.0, 1.5)]
    [InlineData(0.1, 0.25)]
    [InlineData(double.PositiveInfinity, 1.5)]
    [InlineData(0.8, 0.8)]
    public void Attention_is_clamped_and_NaN_counts_as_one(double attention, double expected)
    {
        Assert.Equal(expected, SwarmPerception.ClampAttention(attention));
    }

    [Theory]
    [InlineData(10.0, 350.0, 20.0)]
    [InlineData(-90.0, 90.0, 180.0)]
    [InlineData(720.0, 45.0, 45.0)]
    public void The_smallest_angle_takes_the_short_way_round(double first, double second, double expected)
    {
        Assert.Equal(expected, SwarmPerception.SmallestAngleDegrees(first, second), 9);
    }

    /// <summary>
    /// Sight falls from 0.95 with the square of distance over range, so 90 m of 90 gives 0.95 -
    /// 0.55 = 0.40, and visibility 0.5 halves that to 0.20. Visibility 7 counts as 1. Hearing gives
    /// 0.92 even at zero visibility, and a gunshot gives 0.98 with no sense at all. A negative
    /// distance or a non-finite input gives 0, and the negative distance does so even with a
    /// gunshot.
    /// </summary>
    [Theory]
    [InlineData(SwarmPerceptionResult.Sight, 80.0, 1.0, 1.0, false, 0.95 - (0.55 * (80.0 / 90.0) * (80.0 / 90.0)))]
    [InlineData(SwarmPerceptionResult.Sight, 0.0, 1.0, 1.0, false, 0.95)]
    [InlineData(SwarmPerceptionResult.Sight, 90.0, 1.0, 1.0, false, 0.40)]
    [InlineData(SwarmPerceptionResult.Sight, 90.0, 1.0, 0.5, false, 0.20)]
    [InlineData(SwarmPerceptionResult.Sight, 10.0, 1.0, 7.0, false, 0.95 - (0.55 / 81.0))]
    [InlineData(SwarmPerceptionResult.Hearing, 5.0, 1.0, 0.0, false, 0.92)]
    [InlineData(SwarmPerceptionResult.None, 5.0, 1.0, 1.0, true, 0.98)]
    [InlineData(SwarmPerceptionResult.None, 5.0, 1.0, 1.0, false, 0.0)]
    [InlineData(SwarmPerceptionResult.Hearing, -1.0, 1.0, 1.0, true, 0.0)]
    [InlineData(SwarmPerceptionResult.Hearing, double.NaN, 1.0, 1.0, false, 0.0)]
    [InlineData(SwarmPerceptionResult.Hearing, 5.0, double.NaN, 1.0, false, 0.0)]
    [InlineData(SwarmPerceptionResult.Hearing, 5.0, 1.0, double.PositiveInfinity, false, 0.0)]
    public void Detection_probability_follows_the_sense(
        SwarmPerceptionResult sense, double distance, double attention, double visibility, bool gunshot, double expected)
    {
        Assert.Equal(expected, SwarmDetectionRules.DetectionProbability(sense, distance, attention, visibility, gunshot), 12);
    }

    [Fact]
    public void Visibility_evidence_cleans_its_visibility()
    {
        Assert.Equal(0f, new SwarmVisibilityEvidence(true, true, float.NaN).Visibility01);
        Assert.Equal(1f, new SwarmVisibilityEvidence(true, true, 4f).Visibility01);
        Assert.Equal(0f, new SwarmVisibilityEvidence(true, true, -4f).Visibility01);
        // Unknown geometry counts as a clear, fully visible line, so missing map data alone does
        // not hide the player.
        Assert.Equal((false, true, 1f), (SwarmVisibilityEvidence.Unknown.KnownGeometry, SwarmVisibilityEvidence.Unknown.HasLineOfSight, SwarmVisibilityEvidence.Unknown.Visibility01));
        Assert.True(SwarmVisibilityEvidence.Blocked.IsBlocked);
        Assert.False(SwarmVisibilityEvidence.Clear.IsBlocked);
    }
}
