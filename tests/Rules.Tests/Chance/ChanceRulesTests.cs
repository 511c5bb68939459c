/*
 * Tests the chance rules for shots and for breaches of a defence. The roll is passed in as an
 * argument, so each band edge can be hit exactly and no random source is needed.
 */
using DidovavoZE.Chance;

namespace DidovavoZE.Tests.Chance;

public class ChanceRulesTests
{
    /// <summary>
    /// The lower edge belongs to the higher band: 0.02 is already a graze and 0.96 a critical.
    /// Damage is 36 times 0.5, 1 or 1.5. A roll outside 0 to 1 is rejected, not clamped.
    /// </summary>
    [Theory]
    [InlineData(0.0, ShotChanceKind.Miss, 0)]
    [InlineData(0.0199, ShotChanceKind.Miss, 0)]
    [InlineData(0.02, ShotChanceKind.Graze, 18)]
    [InlineData(0.0799, ShotChanceKind.Graze, 18)]
    [InlineData(0.08, ShotChanceKind.Normal, 36)]
    [InlineData(0.9599, ShotChanceKind.Normal, 36)]
    [InlineData(0.96, ShotChanceKind.Critical, 54)]
    [InlineData(1.0, ShotChanceKind.Critical, 54)]
    [InlineData(1.0000001, ShotChanceKind.Ineligible, 0)]
    [InlineData(-0.0001, ShotChanceKind.Ineligible, 0)]
    [InlineData(double.NaN, ShotChanceKind.Ineligible, 0)]
    public void Roll_bands_of_a_shot(double roll, ShotChanceKind kind, int damage)
    {
        var result = ChanceRules.ResolveShot(36, true, 10f, 32f, true, roll);

        Assert.Equal(kind, result.Kind);
        Assert.Equal(damage, result.Damage);
    }

    /// <summary>
    /// Each row breaks one condition, while the roll of 0.5 would otherwise give a normal hit.
    /// </summary>
    [Theory]
    [InlineData(0, true, 5f, 32f, true)]
    [InlineData(36, false, 5f, 32f, true)]
    [InlineData(36, true, 5f, 32f, false)]
    [InlineData(36, true, -0.1f, 32f, true)]
    [InlineData(36, true, 32.5f, 32f, true)]
    [InlineData(36, true, float.NaN, 32f, true)]
    [InlineData(36, true, 0f, 0f, true)]
    [InlineData(36, true, 5f, float.PositiveInfinity, true)]
    public void Ineligible_shots(int baseDamage, bool hit, float distance, float reach, bool sight)
    {
        var result = ChanceRules.ResolveShot(baseDamage, hit, distance, reach, sight, 0.5);

        Assert.Equal(ShotChanceKind.Ineligible, result.Kind);
        Assert.Equal(0, result.Damage);
        Assert.Equal(0f, result.DamageMultiplier);
    }

    [Fact]
    public void Shot_at_exactly_the_reach_is_eligible_and_scaled_damage_stays_at_least_one()
    {
        Assert.Equal(ShotChanceKind.Normal, ChanceRules.ResolveShot(36, true, 32f, 32f, true, 0.5).Kind);
        // A graze halves 1 to 0.5, which is raised to 1.
        Assert.Equal(1, ChanceRules.ResolveShot(1, true, 0f, 1f, true, 0.05).Damage);
        Assert.Equal(0.5f, ChanceRules.ScaledShot(ShotChanceKind.Graze, 1, 0.5f).DamageMultiplier);
        // One and a half times the largest int is held at that maximum instead of overflowing.
        Assert.Equal(int.MaxValue, ChanceRules.ScaledShot(ShotChanceKind.Critical, int.MaxValue, 1.5f).Damage);
    }

    /// <summary>
    /// Ten infected give 0.0001 times 10 to the power 1.7. Reinforcement is bounded, so 0 and 100
    /// only change the result sixteenfold, up or down. The probability stops at 0.25.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, 0.0050118723362727)]
    [InlineData(1, 1f, 0.0001)]
    [InlineData(0, 1f, 0.0)]
    [InlineData(10, float.NaN, 0.0)]
    [InlineData(1, 0f, 0.0016)]
    [InlineData(1, 100f, 0.00000625)]
    [InlineData(1_000_000, 1f, 0.25)]
    [InlineData(int.MaxValue, 4f, 0.25)]
    public void Breach_probability(int infected, float reinforcement, double expected)
    {
        Assert.Equal(expected, ChanceRules.DefenseBreachProbability(infected, reinforcement), 12);
    }

    [Fact]
    public void Breach_roll_compares_below_the_probability()
    {
        // The probability is about 0.005012, between the two rolls.
        Assert.True(ChanceRules.RollDefenseBreach(10, 1f, 0.005));
        Assert.False(ChanceRules.RollDefenseBreach(10, 1f, 0.0051));
        Assert.False(ChanceRules.RollDefenseBreach(10, 1f, double.NaN));
        // The comparison is strict, so a zero probability fails even on a zero roll.
        Assert.False(ChanceRules.RollDefenseBreach(0, 1f, 0.0));
    }
}
