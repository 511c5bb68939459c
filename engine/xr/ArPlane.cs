using System.Numerics;
using DidovavoZE.Engine.Maths;

namespace DidovavoZE.Engine.Xr;

/// <summary>
/// A detected plane as the plane manager knows it. Its world pose follows the origin, so turning or moving
/// the AR rig moves the plane with it; local +Y of the pose is the plane's normal (its up axis).
/// </summary>
public sealed class ArPlane
{
    private readonly XrOrigin? origin;

    internal ArPlane(ArPlaneData data, XrOrigin? origin)
    {
        this.origin = origin;
        Data = data;
    }

    public TrackableId Id => Data.Id;

    public TrackingState TrackingState => Data.TrackingState;

    public PlaneAlignment Alignment => Data.Alignment;

    public bool IsVertical => Data.Alignment == PlaneAlignment.Vertical;

    /// <summary>The outline, points (x, z) in the plane's own frame.</summary>
    public IReadOnlyList<Vector2> Boundary => Data.Boundary;

    public Pose SessionPose => Data.SessionPose;

    public Pose Pose => origin is null ? Data.SessionPose : origin.SessionToWorld(Data.SessionPose);

    public Vector3 Center => Pose.Position;

    public Vector3 Normal => Pose.Up;

    internal ArPlaneData Data { get; set; }

    /// <summary>Whether a point (x, z) of the plane's own frame lies inside the outline (even-odd rule).</summary>
    public bool ContainsLocal(Vector2 point) => PolygonContains(Data.Boundary, point);

    internal static bool PolygonContains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 a = polygon[i];
            Vector2 b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
