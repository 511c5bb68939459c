using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>
/// An oriented box in the augmented-reality world that blocks sight: a place's intact door, a wall
/// panel, or a cover box marked for the session.
/// </summary>
public readonly struct PlaceBlockingVolume
{
    private const float ParallelEpsilon = 0.00001f;
    private const float EndTolerance = 0.001f;

    public PlaceBlockingVolume(string id, WorldPose pose, Vector3 center, Vector3 size, bool isDoor)
    {
        Id = id;
        Pose = pose;
        Center = center;
        Size = size;
        IsDoor = isDoor;
    }

    public string Id { get; }

    public WorldPose Pose { get; }

    /// <summary>The box centre in the pose's local frame.</summary>
    public Vector3 Center { get; }

    /// <summary>Full width along local x, height along y, depth along z.</summary>
    public Vector3 Size { get; }

    public bool IsDoor { get; }

    /// <summary>A point in the pose's local frame (not offset by <see cref="Center"/>).</summary>
    public Vector3 ToPoseFrame(Vector3 worldPoint) =>
        Vector3.Transform(worldPoint - Pose.Position, Quaternion.Inverse(Pose.Rotation));

    /// <summary>
    /// Segment against the box by the slab method; a segment that only touches the box at its very
    /// ends does not count.
    /// </summary>
    public bool Intersects(Vector3 from, Vector3 to)
    {
        Vector3 start = ToPoseFrame(from) - Center;
        Vector3 direction = ToPoseFrame(to) - Center - start;
        float tMin = 0f;
        float tMax = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float half = Size[axis] / 2f;
            float origin = start[axis];
            float delta = direction[axis];
            if (MathF.Abs(delta) < ParallelEpsilon)
            {
                if (origin < -half || origin > half)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-half - origin) / delta;
            float t2 = (half - origin) / delta;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            if (tMin > tMax)
            {
                return false;
            }
        }

        return tMin < 1f - EndTolerance && tMax > EndTolerance;
    }
}
