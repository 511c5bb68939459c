namespace DidovavoZE.UI;

/// <summary>
/// Pauses field actions while the camera pose cannot be trusted. Once AR has been used, a frame whose pose (or, off
/// AR, whose fallback picture) is not ready pauses at once; it unpauses only after 0.75 s of ready frames, so a
/// flickering pose does not let attacks and searches run in bursts. A gate that never saw AR never pauses on its own.
/// </summary>
public sealed class ArPoseActionGate
{
    public const float StableRecoverySeconds = 0.75f;

    /// <summary>How long a lost pose may last before the field view gives up on tracked AR.</summary>
    public const float TrackingFailureSeconds = 12f;

    /// <summary>A long hitch counts as this much time, so one stalled frame neither recovers nor fails the pose.</summary>
    public const float MaximumFrameSeconds = 0.25f;

    // Frame times are float sums: 45 frames of 1/60 s add up to a hair under 0.75 s and still count as 0.75 s.
    private const float SumTolerance = 1e-4f;

    private bool hasUsedAr;
    private float stableSeconds;

    public bool IsPaused { get; private set; }

    /// <summary>A valid tracked pose has been seen since the last reset.</summary>
    public bool HasTrackedPose { get; private set; }

    public float LostSeconds { get; private set; }

    public float RecoveryProgress01 => Math.Clamp(stableSeconds / StableRecoverySeconds, 0f, 1f);

    /// <summary>The pose has been lost for as long as the field view waits before leaving tracked AR.</summary>
    public bool HasTrackingFailed => LostSeconds >= TrackingFailureSeconds - SumTolerance;

    public void Observe(bool usingAr, bool trackedPoseValid, bool fallbackReady, float frameSeconds)
    {
        hasUsedAr |= usingAr;
        if (usingAr && trackedPoseValid)
        {
            HasTrackedPose = true;
        }

        float dt = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, MaximumFrameSeconds) : 0f;
        bool ready = usingAr ? trackedPoseValid : fallbackReady;
        if (!ready && hasUsedAr)
        {
            IsPaused = true;
            stableSeconds = 0f;
            LostSeconds += dt;
        }
        else if (IsPaused)
        {
            stableSeconds += dt;
            if (stableSeconds >= StableRecoverySeconds - SumTolerance)
            {
                IsPaused = false;
                LostSeconds = 0f;
                stableSeconds = 0f;
            }
        }
        else
        {
            LostSeconds = 0f;
        }
    }

    /// <summary>Pauses until a ready picture has been seen for the recovery time (the app was paused).</summary>
    public void Suspend()
    {
        stableSeconds = 0f;
        hasUsedAr = true;
        IsPaused = true;
    }

    public void Reset()
    {
        hasUsedAr = false;
        stableSeconds = 0f;
        IsPaused = false;
        HasTrackedPose = false;
        LostSeconds = 0f;
    }
}
