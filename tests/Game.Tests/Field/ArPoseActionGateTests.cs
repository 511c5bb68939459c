/*
 * Checks the gate that pauses field action while the AR pose is missing. Each frame is reported
 * through Observe with its length and the state of AR and of the fallback view, and the gate adds
 * up lost time and steady time from these reports. Losing the pose pauses at once, 0.75 s of
 * unbroken good pose resumes, and 12 s of loss counts as failure. Most tests feed equal frames
 * through Run; the hitch test calls Observe itself to vary the length.
 */
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

public sealed class ArPoseActionGateTests
{
    /// <summary>
    /// At 0.05 s a frame, recovery takes 15 frames and failure 240.
    /// </summary>
    private const float Frame = 0.05f;

    [Fact]
    public void A_pose_drop_pauses_at_once_and_only_three_quarters_of_a_second_of_steady_pose_resumes()
    {
        var gate = new ArPoseActionGate();
        Run(gate, 10, usingAr: true, valid: true);
        Assert.True(gate.HasTrackedPose);
        Assert.False(gate.IsPaused);

        Run(gate, 26, usingAr: true, valid: false);
        Assert.True(gate.IsPaused);
        Assert.Equal(1.3f, gate.LostSeconds, 3);

        Run(gate, 14, usingAr: true, valid: true);
        Assert.True(gate.IsPaused);
        // 14 frames are 0.70 s of the 0.75 s needed, a progress of about 0.933 and one frame short
        // of resuming.
        Assert.Equal(14 * Frame / ArPoseActionGate.StableRecoverySeconds, gate.RecoveryProgress01, 3);

        // One flicker restarts the recovery.
        Run(gate, 1, usingAr: true, valid: false);
        Assert.Equal(0f, gate.RecoveryProgress01);
        Run(gate, 15, usingAr: true, valid: true);
        Assert.False(gate.IsPaused);
        Assert.Equal(0f, gate.LostSeconds);
        Assert.True(gate.HasTrackedPose);
    }

    [Fact]
    public void A_long_hitch_counts_as_a_quarter_second_both_losing_and_recovering()
    {
        var gate = new ArPoseActionGate();
        gate.Observe(usingAr: true, trackedPoseValid: true, fallbackReady: false, 2f);
        // Two seconds in one frame are capped at 0.25 s, so one stall cannot use up much of the
        // failure limit.
        gate.Observe(usingAr: true, trackedPoseValid: false, fallbackReady: false, 2f);
        Assert.Equal(ArPoseActionGate.MaximumFrameSeconds, gate.LostSeconds);
        // NaN and negative lengths add no time, so the lost time stays at 0.25 s.
        gate.Observe(usingAr: true, trackedPoseValid: false, fallbackReady: false, float.NaN);
        gate.Observe(usingAr: true, trackedPoseValid: false, fallbackReady: false, -1f);
        Assert.Equal(ArPoseActionGate.MaximumFrameSeconds, gate.LostSeconds);

        gate.Observe(usingAr: true, trackedPoseValid: true, fallbackReady: false, 2f);
        Assert.True(gate.IsPaused);
        // The cap applies to recovery as well: 0.25 s of 0.75 s is one third, and the gate stays
        // paused.
        Assert.Equal(1f / 3f, gate.RecoveryProgress01, 3);
    }

    [Fact]
    public void A_gate_that_never_saw_ar_never_pauses_on_its_own_but_a_suspended_one_waits_for_the_fallback()
    {
        var gate = new ArPoseActionGate();
        Run(gate, 40, usingAr: false, valid: false, fallbackReady: false);
        Assert.False(gate.IsPaused);
        Assert.False(gate.HasTrackedPose);

        gate.Suspend();
        // After Suspend, two seconds without a ready fallback do not resume; 15 frames with it
        // ready do.
        Run(gate, 40, usingAr: false, valid: false, fallbackReady: false);
        Assert.True(gate.IsPaused);
        Run(gate, 15, usingAr: false, valid: false, fallbackReady: true);
        Assert.False(gate.IsPaused);

        gate.Reset();
        Run(gate, 5, usingAr: false, valid: false, fallbackReady: false);
        Assert.False(gate.IsPaused);
    }

    [Fact]
    public void The_lost_time_reaches_the_failure_limit_after_twelve_seconds_of_lost_pose()
    {
        var gate = new ArPoseActionGate();
        Run(gate, 2, usingAr: true, valid: true);
        // 239 frames are 11.95 s; the next one reaches 12 s.
        Run(gate, 239, usingAr: true, valid: false);
        Assert.False(gate.HasTrackingFailed);
        Run(gate, 1, usingAr: true, valid: false);
        Assert.True(gate.HasTrackingFailed);
    }

    /// <summary>
    /// The default fallbackReady of true also shows that a ready fallback does not end the pause
    /// while AR is in use.
    /// </summary>
    private static void Run(ArPoseActionGate gate, int frames, bool usingAr, bool valid, bool fallbackReady = true)
    {
        for (int i = 0; i < frames; i++)
        {
            gate.Observe(usingAr, valid, fallbackReady, Frame);
        }
    }
}
