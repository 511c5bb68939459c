using DidovavoZE.Location;

namespace DidovavoZE.Swarms;

/// <summary>Turns what a swarm could sense into the chance that it notices the player.</summary>
public static class SwarmDetectionRules
{
    public const double DecisionIntervalSeconds = 1.0;
    public const float SearchDurationSeconds = 18f;
    public const float SearchArrivalRadiusMeters = 1.2f;

    private const double DistinctGunshotProbability = 0.98;
    private const double HearingProbability = 0.92;
    private const double SightCloseProbability = 0.95;
    private const double SightFalloff = 0.55;

    /// <summary>
    /// The chance of noticing: near certain for a gunshot or hearing, falling with distance for sight
    /// (0.95 close up, 0.40 at the edge of range), scaled by visibility. Bad input gives 0.
    /// </summary>
    public static double DetectionProbability(
        SwarmPerceptionResult sense,
        double distanceMeters,
        double attentionMultiplier,
        double visibility01,
        bool distinctGunshot)
    {
        if (!double.IsFinite(distanceMeters) || distanceMeters < 0.0 || !double.IsFinite(attentionMultiplier)
            || !double.IsFinite(visibility01))
        {
            return 0.0;
        }

        if (distinctGunshot)
        {
            return DistinctGunshotProbability;
        }

        switch (sense)
        {
            case SwarmPerceptionResult.Hearing:
                return HearingProbability;
            case SwarmPerceptionResult.Sight:
                double range = Math.Clamp(attentionMultiplier, 0.25, 1.5) * SwarmPerception.BaseSightRangeMeters;
                double x = Math.Clamp(distanceMeters / range, 0.0, 1.0);
                double p = (SightCloseProbability - (SightFalloff * x * x)) * Math.Clamp(visibility01, 0.0, 1.0);
                return Math.Clamp(p, 0.0, SightCloseProbability);
            default:
                return 0.0;
        }
    }

    public static bool HasSightGeometry(GeoCoordinate observer, double facingDegrees, GeoCoordinate player, double attentionMultiplier) =>
        observer.DistanceToMeters(player) <= Math.Clamp(attentionMultiplier, 0.25, 1.5) * SwarmPerception.BaseSightRangeMeters
        && SwarmPerception.IsInFieldOfView(observer, facingDegrees, player);
}
