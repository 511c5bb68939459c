using System.Numerics;
using DidovavoZE.Engine.Maths;

namespace DidovavoZE.UI;

/// <summary>The gyroscope arithmetic of the fallback look: reading the sensor, and turning the device's rotation
/// since a baseline into a level camera rotation.</summary>
public static class DevicePoseMath
{
    /// <summary>
    /// The sensor attitude in the world convention, refused (identity, false) when the attitude or gravity is not
    /// plausible for a unit quaternion and a gravity of about 1 g.
    /// </summary>
    public static bool TryReadGyroscopeAttitude(Quaternion attitude, Vector3 gravity, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        float attitudeNorm = attitude.LengthSquared();
        float gravityLength = gravity.LengthSquared();
        if (!float.IsFinite(attitudeNorm) || attitudeNorm < 0.5f || attitudeNorm > 1.5f
            || !float.IsFinite(gravityLength) || gravityLength < 0.25f || gravityLength > 2.25f)
        {
            return false;
        }

        rotation = ConvertGyroscopeAttitude(attitude);
        return true;
    }

    /// <summary>The sensor's right-handed attitude written in the world's left-handed convention.</summary>
    public static Quaternion ConvertGyroscopeAttitude(Quaternion attitude)
    {
        float norm = attitude.Length();
        if (!(norm > 0f) || !float.IsFinite(norm))
        {
            return Quaternion.Identity;
        }

        return new Quaternion(attitude.X / norm, attitude.Y / norm, -attitude.Z / norm, -attitude.W / norm);
    }

    /// <summary>The device's rotation since the baseline applied in world space to the camera's baseline rotation.</summary>
    public static Quaternion ResolveRelativeCameraRotation(Quaternion initialSensorRotation, Quaternion currentSensorRotation, Quaternion initialCameraRotation)
    {
        Quaternion r = currentSensorRotation * Quaternion.Inverse(initialSensorRotation) * initialCameraRotation;
        return QuaternionMath.NormalizeOrIdentity(r);
    }

    /// <summary>The relative rotation with the device's roll dropped, so the horizon stays level in any grip.</summary>
    public static Quaternion ResolvePortraitCameraRotation(Quaternion initialSensorRotation, Quaternion currentSensorRotation, Quaternion initialCameraRotation)
    {
        Quaternion r = ResolveRelativeCameraRotation(initialSensorRotation, currentSensorRotation, initialCameraRotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, r);
        if (f.LengthSquared() < 0.0001f)
        {
            return QuaternionMath.NormalizeOrIdentity(initialCameraRotation);
        }

        f = Vector3.Normalize(f);
        float yaw = MathF.Atan2(f.X, f.Z) * EulerAngles.RadToDeg;
        float pitch = Math.Clamp(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * EulerAngles.RadToDeg,
            -FallbackLookController.MaximumPitchDegrees, FallbackLookController.MaximumPitchDegrees);
        return EulerAngles.ToQuaternion(pitch, yaw, 0f);
    }
}
