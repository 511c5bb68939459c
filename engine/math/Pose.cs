using System.Numerics;

namespace DidovavoZE.Engine.Maths;

/// <summary>A position and a rotation in one space, without scale.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>This pose, given in the space of <paramref name="parent"/>, expressed in the parent's own space.</summary>
    public Pose In(Pose parent) =>
        new(parent.Position + Vector3.Transform(Position, parent.Rotation), Quaternion.Normalize(parent.Rotation * Rotation));

    /// <summary>This pose expressed relative to <paramref name="parent"/>: the inverse of <see cref="In"/>.</summary>
    public Pose RelativeTo(Pose parent)
    {
        Quaternion inverse = Quaternion.Inverse(parent.Rotation);
        return new(Vector3.Transform(Position - parent.Position, inverse), Quaternion.Normalize(inverse * Rotation));
    }
}
