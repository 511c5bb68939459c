using System.Numerics;

namespace DidovavoZE.UI;

/// <summary>
/// The stillness test of the gyroscope look: true once the device has stayed within 3 degrees of one reading for
/// 0.2 s of real time. A larger turn starts the wait again from the new reading.
/// </summary>
public sealed class DevicePoseCalibration
{
    public const double StableSeconds = 0.2;
    public const float StableAngleDegrees = 3f;

    private bool hasCandidate;
    private double candidateSince;
    private Quaternion candidate = Quaternion.Identity;

    public void Reset() => hasCandidate = false;

    public bool TryObserve(Quaternion attitude, Vector3 gravity, double realtime, out Quaternion sensorRotation)
    {
        if (!DevicePoseMath.TryReadGyroscopeAttitude(attitude, gravity, out sensorRotation) || !double.IsFinite(realtime))
        {
            hasCandidate = false;
            return false;
        }

        if (!hasCandidate || realtime < candidateSince)
        {
            Restart(sensorRotation, realtime);
            return false;
        }

        float d = MathF.Min(MathF.Abs(Quaternion.Dot(candidate, sensorRotation)), 1f);
        if (d <= 0.999999f && 2f * MathF.Acos(d) * (180f / MathF.PI) > StableAngleDegrees)
        {
            Restart(sensorRotation, realtime);
            return false;
        }

        // Real time is a sum of frame steps; a rounding hair below 0.2 s still counts as 0.2 s.
        return realtime - candidateSince >= StableSeconds - 1e-6;
    }

    private void Restart(Quaternion rotation, double realtime)
    {
        hasCandidate = true;
        candidate = rotation;
        candidateSince = realtime;
    }
}
