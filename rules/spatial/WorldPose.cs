using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>
/// A position and rotation in the augmented-reality world (metres, X right, Y up, Z forward;
/// a positive yaw turns clockwise seen from above).
/// </summary>
public readonly struct WorldPose
{
    public WorldPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public static WorldPose Identity => new(Vector3.Zero, Quaternion.Identity);

    internal bool HasFinitePosition => SpatialMath.IsFinite(Position);

    internal bool HasFiniteRotation => SpatialMath.IsFinite(Rotation);
}
