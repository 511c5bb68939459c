using System.Numerics;

namespace DidovavoZE.Tests.Visuals;

/// <summary>Vectors equal within a tolerance per component, for poses computed in single precision.</summary>
internal sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) =>
        MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    public int GetHashCode(Vector3 obj) => 0;
}
