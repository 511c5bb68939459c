using System.Numerics;

namespace DidovavoZE.Spatial;

/// <summary>The world conventions shared by the spatial frames: up, forward, right and yaw.</summary>
internal static class SpatialMath
{
    public const float DegreesToRadians = 0.017453292f;
    public const float RadiansToDegrees = 57.29578f;
    private const float MinimumNormalizableLength = 0.00001f;

    public static Vector3 Up => Vector3.UnitY;

    public static Vector3 Forward => Vector3.UnitZ;

    public static Vector3 Right => Vector3.UnitX;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > MinimumNormalizableLength ? v / length : Vector3.Zero;
    }

    /// <summary>Turns a vector about the up axis; positive degrees take forward onto right.</summary>
    public static Vector3 RotateYaw(Vector3 v, float degrees)
    {
        float radians = degrees * DegreesToRadians;
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        return new Vector3(v.X * cos + v.Z * sin, v.Y, v.Z * cos - v.X * sin);
    }

    /// <summary>The pure yaw rotation; about +Y it takes forward onto right for positive degrees.</summary>
    public static Quaternion YawRotation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Up, degrees * DegreesToRadians);

    /// <summary>
    /// The yaw of a rotation in degrees (-180 to 180): the heading of its flattened forward axis,
    /// or, when that axis points straight up or down, of its right axis.
    /// </summary>
    public static float YawDegrees(Quaternion rotation)
    {
        Vector3 forward = Vector3.Transform(Forward, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-12f)
        {
            return MathF.Atan2(forward.X, forward.Z) * RadiansToDegrees;
        }

        Vector3 right = Vector3.Transform(Right, rotation);
        return MathF.Atan2(-right.Z, right.X) * RadiansToDegrees;
    }

    public static float HorizontalDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
