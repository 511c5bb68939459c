using System.Numerics;

namespace DidovavoZE.Engine.Maths;

/// <summary>
/// Euler angles in degrees in the world convention (X right, Y up, Z forward; a positive turn about
/// Y is clockwise seen from above): applied Z first, then X, then Y.
/// </summary>
public static class EulerAngles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation that turns by z, then x, then y degrees about the fixed axes.</summary>
    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegToRad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegToRad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Degrees (x, y, z), each in [0, 360), that give back <paramref name="rotation"/> through
    /// <see cref="ToQuaternion(float, float, float)"/>. Near a pitch of ±90 degrees z is folded into y.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion rotation)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(q);

        // Row-vector convention: M = Rz * Rx * Ry. For that product M32 = -sin(x).
        float sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y;
        float z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }

        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }

        return r >= 360f ? 0f : r;
    }
}
