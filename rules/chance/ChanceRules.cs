/*
 * Settles shots and door breaches from a roll the caller passes in, so the same arguments give the
 * same outcome. ResolveShot sorts one roll into miss, graze, normal or critical and leaves the
 * damage of grazes and criticals to ScaledShot. RollDefenseBreach compares its roll with the
 * chance from DefenseBreachProbability.
 */
namespace DidovavoZE.Chance;

/// <summary>Turns rolls into the outcome of a shot and into the breach of a defended door.</summary>
public static class ChanceRules
{
    public const double ShotMissProbability = 0.02;
    public const double ShotGrazeProbability = 0.06;
    public const double ShotCriticalProbability = 0.04;
    public const float ShotGrazeMultiplier = 0.5f;
    public const float ShotCriticalMultiplier = 1.5f;
    public const double SingleInfectedBreachProbability = 0.0001;
    public const double MaximumDefenseBreachProbability = 0.25;

    public static ShotChanceResult ResolveShot(
        int baseDamage,
        bool physicalHit,
        float surfaceDistance,
        float weaponReach,
        bool lineOfSight,
        double roll01)
    {
        if (baseDamage <= 0
            || !physicalHit
            || !lineOfSight
            || !IsFinite(surfaceDistance) || surfaceDistance < 0f || surfaceDistance > weaponReach
            || !IsFinite(weaponReach) || weaponReach <= 0f
            || !IsUnitRoll(roll01))
        {
            return new ShotChanceResult(ShotChanceKind.Ineligible, 0, 0f);
        }

        // The bands share one roll: below 0.02 misses, below 0.08 grazes, 0.96 and up is critical,
        // and the rest is normal.
        if (roll01 < ShotMissProbability)
        {
            return new ShotChanceResult(ShotChanceKind.Miss, 0, 0f);
        }

        if (roll01 < ShotMissProbability + ShotGrazeProbability)
        {
            return ScaledShot(ShotChanceKind.Graze, baseDamage, ShotGrazeMultiplier);
        }

        if (roll01 >= 1.0 - ShotCriticalProbability)
        {
            return ScaledShot(ShotChanceKind.Critical, baseDamage, ShotCriticalMultiplier);
        }

        return new ShotChanceResult(ShotChanceKind.Normal, baseDamage, 1f);
    }

    public static ShotChanceResult ScaledShot(ShotChanceKind kind, int baseDamage, float multiplier)
    {
        // Halves round up: 25 at 0.5 gives 12.5 and so 13. The clamp then keeps the damage at 1 or
        // more and within int.
        var scaled = Math.Floor(((double)baseDamage * multiplier) + 0.5);
        var damage = double.IsNaN(scaled) ? 1 : (int)Math.Clamp(scaled, 1.0, int.MaxValue);
        return new ShotChanceResult(kind, damage, multiplier);
    }

    public static double DefenseBreachProbability(int aggregateInfectedCount, float reinforcement)
    {
        if (aggregateInfectedCount <= 0 || !IsFinite(reinforcement))
        {
            return 0.0;
        }

        double clamped = Math.Clamp(reinforcement, 0.25f, 4f);
        // The chance grows faster than the count and falls with the square of the reinforcement:
        // 10 infected at 1 give about 0.005, at 2 a quarter of that, and 100 at 1 reach the cap of
        // 0.25.
        var probability = Math.Pow(aggregateInfectedCount, 1.7) * SingleInfectedBreachProbability / (clamped * clamped);
        return Math.Min(MaximumDefenseBreachProbability, probability);
    }

    /// <summary>
    /// The comparison is strict, so a chance of 0 gives no breach even on a roll of 0.
    /// </summary>
    public static bool RollDefenseBreach(int aggregateInfectedCount, float reinforcement, double roll01) =>
        IsUnitRoll(roll01) && roll01 < DefenseBreachProbability(aggregateInfectedCount, reinforcement);

    public static bool IsUnitRoll(double value) => double.IsFinite(value) && value >= 0.0 && value <= 1.0;

    public static bool IsFinite(float value) => float.IsFinite(value);
}
