/*
 * Checks the points once at construction, so that a replay can take the first point and
 * binary-search the times without checking again.
 */
namespace DidovavoZE.Engine.Services.Location;

/// <summary>A recorded track: at least one point, in order of time.</summary>
public sealed class GpxTrack
{
    public GpxTrack(IReadOnlyList<GpxTrackPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            throw new ArgumentException("A track needs at least one point.", nameof(points));
        }

        // Equal neighbouring times pass; only a step backwards throws.
        for (int i = 1; i < points.Count; i++)
        {
            if (points[i].Time < points[i - 1].Time)
            {
                throw new ArgumentException("Track points must be in order of time.", nameof(points));
            }
        }

        Points = points.ToArray();
    }

    public IReadOnlyList<GpxTrackPoint> Points { get; }

    /// <summary>
    /// Zero for a single point.
    /// </summary>
    public TimeSpan Duration => Points[^1].Time - Points[0].Time;
}
