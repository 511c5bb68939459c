namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// Paces the frames one provider takes: at most <see cref="TargetFramesPerSecond"/> a second, never backwards in
/// time, and one in flight until its work completes.
/// </summary>
public sealed class HandTrackingFrameGate
{
    /// <summary>Slack in both timestamp comparisons, so frames taken exactly one interval apart pass.</summary>
    public const double TimestampToleranceSeconds = 1e-7;

    private readonly double minimumIntervalSeconds;
    private double lastAcceptedTimestamp = double.NaN;

    public HandTrackingFrameGate(int targetFramesPerSecond)
    {
        if (targetFramesPerSecond is < 1 or > 120)
        {
            throw new ArgumentOutOfRangeException(nameof(targetFramesPerSecond), "A frame gate takes 1 to 120 frames a second.");
        }

        TargetFramesPerSecond = targetFramesPerSecond;
        minimumIntervalSeconds = 1d / targetFramesPerSecond;
    }

    public int TargetFramesPerSecond { get; }

    /// <summary>A frame was accepted and its work has not completed.</summary>
    public bool IsInFlight { get; private set; }

    public HandFrameSubmissionStatus TryBegin(double timestampSeconds)
    {
        if (!double.IsFinite(timestampSeconds) || timestampSeconds < 0)
        {
            return HandFrameSubmissionStatus.InvalidFrame;
        }

        if (IsInFlight)
        {
            return HandFrameSubmissionStatus.Busy;
        }

        if (!double.IsNaN(lastAcceptedTimestamp))
        {
            if (timestampSeconds + TimestampToleranceSeconds < lastAcceptedTimestamp)
            {
                return HandFrameSubmissionStatus.InvalidFrame;
            }

            if (minimumIntervalSeconds > timestampSeconds - lastAcceptedTimestamp + TimestampToleranceSeconds)
            {
                return HandFrameSubmissionStatus.Throttled;
            }
        }

        lastAcceptedTimestamp = timestampSeconds;
        IsInFlight = true;
        return HandFrameSubmissionStatus.Accepted;
    }

    /// <summary>The accepted frame's work ended: a result came, the native side went idle, or the submission failed.</summary>
    public void Complete() => IsInFlight = false;

    public void Reset()
    {
        IsInFlight = false;
        lastAcceptedTimestamp = double.NaN;
    }
}
