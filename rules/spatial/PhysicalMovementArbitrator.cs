using System.Numerics;
using DidovavoZE.Location;

namespace DidovavoZE.Spatial;

/// <summary>
/// Fuses projected phone fixes and tracked augmented-reality displacement into one gameplay
/// position: fixes move it fix-to-fix until tracking takes over, tracked steps move it while it holds.
/// </summary>
public sealed class PhysicalMovementArbitrator
{
    private const double MaximumStepSeconds = 0.5;
    private const float MaximumStepMeters = 1f;
    private const float MaximumStepSpeed = 3f;
    private const double ReanchorMovementMeters = 0.0001;

    private GeoCoordinate lastGps;
    private bool hasGps;
    private Vector2 lastAr;
    private double lastArTime;
    private bool hasAr;
    private bool reanchorGps;

    public GeoCoordinate Position { get; private set; }

    public bool HasPosition { get; private set; }

    public bool IsArAuthoritative { get; private set; }

    public void ObserveGps(GeoCoordinate projectedGpsPosition)
    {
        if (!HasPosition)
        {
            Position = projectedGpsPosition;
            HasPosition = true;
        }
        else if (hasGps && !IsArAuthoritative && !reanchorGps)
        {
            Position = OffsetAlong(Position, lastGps, projectedGpsPosition);
        }

        if (reanchorGps && hasGps && lastGps.DistanceToMeters(projectedGpsPosition) > ReanchorMovementMeters)
        {
            // The fix that moved becomes the reference, so the jump from the tracked estimate is not applied.
            reanchorGps = false;
        }

        lastGps = projectedGpsPosition;
        hasGps = true;
    }

    /// <summary>
    /// Takes one tracked sample: <paramref name="absoluteNorthEastMeters"/> is X metres north and
    /// Y metres east of the spatial frame's world origin. Returns the accepted step in metres, or 0.
    /// </summary>
    public float ObserveAr(Vector2 absoluteNorthEastMeters, double timestampSeconds, bool trackingValid)
    {
        if (!trackingValid || !HasPosition || !IsFinite(absoluteNorthEastMeters) || !double.IsFinite(timestampSeconds))
        {
            if (IsArAuthoritative)
            {
                reanchorGps = true;
            }

            IsArAuthoritative = false;
            hasAr = false;
            return 0f;
        }

        IsArAuthoritative = true;
        double dt = timestampSeconds - lastArTime;
        Vector2 step = absoluteNorthEastMeters - lastAr;
        float length = step.Length();
        bool accepted = dt > 0 && dt <= MaximumStepSeconds && hasAr
            && length <= MaximumStepMeters && length / dt <= MaximumStepSpeed;

        if (!hasAr || dt > 0)
        {
            lastAr = absoluteNorthEastMeters;
            lastArTime = timestampSeconds;
            hasAr = true;
        }

        if (!accepted)
        {
            return 0f;
        }

        Position = Position.OffsetMeters(step.X, step.Y);
        return length;
    }

    /// <summary>Takes a tracked sample as the new reference without moving, after the rig was shifted.</summary>
    public void ReanchorAr(Vector2 absoluteNorthEastMeters, double timestampSeconds)
    {
        if (!HasPosition || !IsFinite(absoluteNorthEastMeters) || !double.IsFinite(timestampSeconds) || timestampSeconds < 0)
        {
            return;
        }

        lastAr = absoluteNorthEastMeters;
        lastArTime = timestampSeconds;
        IsArAuthoritative = true;
        hasAr = true;
    }

    public void Reset()
    {
        hasAr = false;
        reanchorGps = false;
        hasGps = false;
        HasPosition = false;
        IsArAuthoritative = false;
        lastArTime = 0;
        Position = new GeoCoordinate(0, 0);
    }

    /// <summary>Moves a coordinate by the distance and bearing between two others.</summary>
    internal static GeoCoordinate OffsetAlong(GeoCoordinate position, GeoCoordinate from, GeoCoordinate to)
    {
        double distance = from.DistanceToMeters(to);
        double bearing = from.BearingToDegrees(to) * (Math.PI / 180.0);
        return position.OffsetMeters(distance * Math.Cos(bearing), distance * Math.Sin(bearing));
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
