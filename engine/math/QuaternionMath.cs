using System.Numerics;

namespace DidovavoZE.Engine.Maths;

/// <summary>
/// Rotation helpers in the world convention (X right, Y up, Z forward; a positive angle about an axis
/// turns X towards Z about Y, Y towards Z about X and X towards Y about Z). Angles are in degrees.
/// </summary>
public static class QuaternionMath
{
    private const float Epsilon = 1e-6f;

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/>; a zero axis gives the identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float length = axis.Length();
        if (length < Epsilon || !float.IsFinite(length))
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / length, degrees * EulerAngles.DegToRad);
    }

    /// <summary>
    /// The rotation whose forward (+Z) is <paramref name="forward"/> and whose up (+Y) lies as close to
    /// <paramref name="up"/> as it can. A zero forward gives the identity; an up parallel to forward is
    /// replaced by another axis.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float length = forward.Length();
        if (length < Epsilon || !float.IsFinite(length))
        {
            return Quaternion.Identity;
        }

        Vector3 z = forward / length;
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < Epsilon)
        {
            // Up is parallel to forward: any perpendicular up will do; keep it stable.
            Vector3 fallback = MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ * MathF.Sign(-z.Y);
            x = Vector3.Cross(fallback, z);
        }

        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fromLength = from.Length();
        float toLength = to.Length();
        if (fromLength < Epsilon || toLength < Epsilon)
        {
            return Quaternion.Identity;
        }

        Vector3 a = from / fromLength;
        Vector3 b = to / toLength;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 1f - Epsilon)
        {
            return Quaternion.Identity;
        }

        if (dot < -1f + Epsilon)
        {
            // Opposite directions: half a turn about any axis perpendicular to them.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < Epsilon)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        Vector3 cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>The angle in degrees between two rotations, 0 to 180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - Epsilon ? 0f : 2f * MathF.Acos(dot) * EulerAngles.RadToDeg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>; a negative step turns away.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
        {
            return Quaternion.Normalize(to);
        }

        float t = MathF.Min(1f, maxDegrees / angle);
        return SlerpUnclamped(from, to, t);
    }

    /// <summary>Spherical interpolation along the shorter arc, t not clamped.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }

        if (dot > 0.9995f)
        {
            return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        }

        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(
            (wa * a.X) + (wb * b.X),
            (wa * a.Y) + (wb * b.Y),
            (wa * a.Z) + (wb * b.Z),
            (wa * a.W) + (wb * b.W)));
    }

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the turn about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < Epsilon)
        {
            return 0f;
        }

        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f)) * EulerAngles.RadToDeg;
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The unit quaternion of <paramref name="q"/>; a zero or non-finite one becomes the identity instead of NaN.</summary>
    public static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>Rotates a vector by a quaternion.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 v) => Vector3.Transform(v, rotation);
}
