using System.Numerics;

namespace DidovavoZE.UI;

/// <summary>
/// Decides when the camera's reticle has held a target steadily long enough to count as acquired: the target must
/// stay under the reticle while the camera turns at most 24 degrees a second for 0.12 s. A short shake costs twice
/// its length instead of restarting the count.
/// </summary>
public sealed class ReticleFocusState
{
    public const float DefaultMaximumAngularSpeed = 24f;
    public const float DefaultAcquireSeconds = 0.12f;
    private const float MinimumFrameSeconds = 0.0001f;

    private int targetId;
    private float acquiredSeconds;
    private Quaternion previousRotation;
    private bool hasPreviousRotation;

    public float AngularSpeedDegreesPerSecond { get; private set; }

    public bool IsStable { get; private set; }

    public bool HasTarget => targetId != 0;

    public int TargetId => targetId;

    /// <summary>How long the current target has been held steadily.</summary>
    public float AcquiredSeconds => acquiredSeconds;

    public bool IsAcquired => HasTarget && IsStable && acquiredSeconds >= DefaultAcquireSeconds;

    /// <summary>One frame: the target under the reticle (0 for none), the camera's orientation and the frame time.</summary>
    public void Update(int candidateTargetId, Quaternion cameraRotation, float dt)
    {
        // A negative or broken frame time holds nothing and shakes nothing.
        float step = float.IsFinite(dt) && dt > 0f ? dt : 0f;
        float speed = 0f;
        if (hasPreviousRotation)
        {
            float d = MathF.Min(MathF.Abs(Quaternion.Dot(cameraRotation, previousRotation)), 1f);
            float angle = d > 0.999999f ? 0f : 2f * MathF.Acos(d) * (180f / MathF.PI);
            speed = angle / MathF.Max(step, MinimumFrameSeconds);
        }

        AngularSpeedDegreesPerSecond = speed;
        previousRotation = cameraRotation;
        hasPreviousRotation = true;
        IsStable = speed <= DefaultMaximumAngularSpeed;

        if (candidateTargetId == 0)
        {
            targetId = 0;
            acquiredSeconds = 0f;
            return;
        }

        if (candidateTargetId != targetId)
        {
            targetId = candidateTargetId;
            acquiredSeconds = 0f;
        }

        acquiredSeconds = IsStable ? acquiredSeconds + step : MathF.Max(0f, acquiredSeconds - (2f * step));
    }

    /// <summary>Forgets the target, the held time, the previous orientation and the measured speed.</summary>
    public void Reset()
    {
        targetId = 0;
        acquiredSeconds = 0f;
        previousRotation = Quaternion.Identity;
        hasPreviousRotation = false;
        AngularSpeedDegreesPerSecond = 0f;
        IsStable = false;
    }
}
