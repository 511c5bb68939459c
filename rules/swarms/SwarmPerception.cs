/*
 * Sorts a target position into heard, seen or unnoticed from distance and facing alone, holding no
 * state. Evaluate scales both ranges by the clamped attention, tries hearing first and only then
 * the sight cone. SwarmSimulation feeds the result to SwarmDetectionRules, which turns it into a
 * chance and also reuses the cone test.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Swarms;

/// <summary>Whether a swarm could hear or see a position: hearing all around, sight in a cone ahead.</summary>
public static class SwarmPerception
{
    public const float BaseHearingRadiusMeters = 14f;
    public const float BaseSightRangeMeters = 90f;
    public const float SightHalfAngleDegrees = 45f;

    /// <summary>
    /// SwarmDetectionRules and SwarmSimulation.Tick repeat these bounds as literals, so a change
    /// here must be made there too.
    /// </summary>
    private const double MinimumAttention = 0.25;
    private const double MaximumAttention = 1.5;

    /// <summary>The attention that scales both ranges: 1 for NaN, otherwise within 0.25 to 1.5.</summary>
    public static double ClampAttention(double attentionMultiplier) =>
        double.IsNaN(attentionMultiplier) ? 1.0 : Math.Clamp(attentionMultiplier, MinimumAttention, MaximumAttention);

    public static double SmallestAngleDegrees(double first, double second)
    {
        double difference = Math.Abs(GeoCoordinate.NormalizeDegrees(first) - GeoCoordinate.NormalizeDegrees(second));
        // Takes the short way across north: 350 and 10 differ by 340, which gives 20.
        return difference > 180.0 ? 360.0 - difference : difference;
    }

    public static SwarmPerceptionResult Evaluate(
        GeoCoordinate observerPosition,
        double observerFacingDegrees,
        GeoCoordinate targetPosition,
        double attentionMultiplier)
    {
        double attention = ClampAttention(attentionMultiplier);
        double distance = observerPosition.DistanceToMeters(targetPosition);
        // Hearing wins where both senses apply, so facing is ignored here; attention 0.25 to 1.5
        // makes this radius 3.5 to 21 m.
        if (distance <= BaseHearingRadiusMeters * attention)
        {
            return SwarmPerceptionResult.Hearing;
        }

        if (distance > BaseSightRangeMeters * attention)
        {
            return SwarmPerceptionResult.None;
        }

        return IsInFieldOfView(observerPosition, observerFacingDegrees, targetPosition)
            ? SwarmPerceptionResult.Sight
            : SwarmPerceptionResult.None;
    }

    public static bool DetectsPlayer(
        GeoCoordinate observerPosition,
        double observerFacingDegrees,
        GeoCoordinate targetPosition,
        double attentionMultiplier) =>
        Evaluate(observerPosition, observerFacingDegrees, targetPosition, attentionMultiplier) != SwarmPerceptionResult.None;

    /// <summary>
    /// Tests the angle only, 45 degrees inclusive to either side; callers must check the range
    /// themselves.
    /// </summary>
    internal static bool IsInFieldOfView(GeoCoordinate observerPosition, double facingDegrees, GeoCoordinate targetPosition) =>
        SmallestAngleDegrees(facingDegrees, observerPosition.BearingToDegrees(targetPosition)) <= SightHalfAngleDegrees;
}
