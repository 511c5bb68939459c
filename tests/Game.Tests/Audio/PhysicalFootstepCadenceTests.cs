using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

public sealed class PhysicalFootstepCadenceTests
{
    [Fact]
    public void Walking_at_one_and_a_half_metres_a_second_steps_every_two_or_three_reports()
    {
        var cadence = new PhysicalFootstepCadence();
        var stepsAt = new List<int>();
        for (int report = 1; report <= 240; report++)
        {
            if (cadence.Advance(0.3f, 0.2f, physical: true, trackingValid: true))
            {
                stepsAt.Add(report);
            }
        }

        Assert.Equal(3, stepsAt[0]);
        Assert.All(stepsAt.Zip(stepsAt.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 2, 3));
        Assert.InRange(stepsAt.Count, 99, 100); // one step per 0.72 m of the 72 m walked
    }

    /// <summary>Reports that cannot be real walking start the count over.</summary>
    [Theory]
    [InlineData(5f, 1f, true, true)] // too far for one report
    [InlineData(0.6f, 3f, true, true)] // too long
    [InlineData(0.8f, 0.2f, true, true)] // 4 m/s
    [InlineData(-0.1f, 0.2f, true, true)]
    [InlineData(0.3f, 0f, true, true)]
    [InlineData(float.NaN, 0.2f, true, true)]
    [InlineData(0.3f, float.PositiveInfinity, true, true)]
    [InlineData(0.3f, 0.2f, false, true)] // not physical
    [InlineData(0.3f, 0.2f, true, false)] // tracking lost
    public void An_impossible_report_resets_the_cadence(float meters, float seconds, bool physical, bool tracking)
    {
        var cadence = new PhysicalFootstepCadence();
        cadence.Advance(0.3f, 0.2f, true, true);
        cadence.Advance(0.3f, 0.2f, true, true);

        Assert.False(cadence.Advance(meters, seconds, physical, tracking));
        Assert.Equal((0f, 0f), (cadence.Distance, cadence.SinceStep));
        Assert.False(cadence.Advance(0.3f, 0.2f, true, true)); // a fresh start needs the whole stride again
    }

    [Fact]
    public void Standing_still_forgets_the_part_stride_and_a_step_carries_at_most_thirty_centimetres()
    {
        var cadence = new PhysicalFootstepCadence();
        cadence.Advance(0.5f, 0.2f, true, true);
        Assert.False(cadence.Advance(0f, 0.5f, true, true));
        Assert.Equal(0.5f, cadence.Distance, 5); // 0.7 s since the last step: kept
        Assert.False(cadence.Advance(0.02f, 0.2f, true, true)); // 0.1 m/s counts as standing
        Assert.Equal(0f, cadence.Distance);

        Assert.True(cadence.Advance(3.4f, 1f, true, true));
        Assert.Equal(PhysicalFootstepCadence.MaxCarryMeters, cadence.Distance);
        Assert.Equal(0f, cadence.SinceStep);
        Assert.False(cadence.Advance(0.9f, 0.27f, true, true)); // not within 0.28 s of the last step
        Assert.True(cadence.Advance(0.03f, 0.02f, true, true));
    }
}
