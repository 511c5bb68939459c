/*
 * Checks how SimulatedHandTrackingProvider answers frames, limits their rate, moves through its
 * lifecycle and feeds a PinchGestureDetector. The usual path is Start, then SubmitFrame with a
 * simulation frame, then TryGetLatestResult. Timing comes from the timestamps given to the frames,
 * so no test waits on a real clock. The placement test needs no running provider: it takes
 * landmarks straight from the static PlaceHand and passes them to a detector. Tests share no
 * state.
 */
using System.Numerics;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

public sealed class SimulatedHandProviderTests
{
    [Theory]
    [InlineData(Handedness.Right)]
    [InlineData(Handedness.Left)]
    public void An_open_hand_answers_a_simulation_frame_at_once_and_once(Handedness handedness)
    {
        var provider = new SimulatedHandTrackingProvider(6, SimulatedHandPose.Open, handedness);
        Assert.Equal(HandTrackingLifecycleState.Created, provider.State);
        provider.Start();
        Assert.True(provider.SubmitFrame(HandTrackingFrame.CreateSimulation(4, 2.0, 224, 126)).WasAccepted);
        // The result is ready as soon as SubmitFrame returns, with no tick in between; reading it
        // also removes it, which is why the second read below yields false and null.
        Assert.True(provider.TryGetLatestResult(out HandTrackingResult? result));
        Assert.Equal((4L, 2.0, handedness, 0.99f, 21), (result!.SequenceId, result.TimestampSeconds, result.Handedness, result.Confidence, result.LandmarkCount));
        Assert.Equal(new Vector2(0.27f, 0.42f), result.GetLandmark(HandLandmarkId.ThumbTip).ImagePosition);
        Assert.False(provider.TryGetLatestResult(out HandTrackingResult? none));
        Assert.Null(none);
    }

    [Fact]
    public void Other_frames_are_refused_and_a_second_frame_within_a_sixth_of_a_second_is_throttled_never_busy()
    {
        var provider = new SimulatedHandTrackingProvider(6, SimulatedHandPose.NoHand, Handedness.Right);
        provider.Start();
        HandFrameSubmissionResult rgba = provider.SubmitFrame(HandTrackingFrame.CreateRgba32(0, 1, 1, 1, new byte[4], 0, 0, false));
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.UnsupportedFrameKind, "The simulated provider accepts simulation frames only."), rgba);
        // A refused frame leaves its reason in LastError but does not stop the provider. The next
        // accepted frame sets LastError back to None.
        Assert.Equal(HandTrackingErrorCode.UnsupportedFrameKind, provider.LastError.Code);
        Assert.Equal(HandTrackingLifecycleState.Running, provider.State);

        Assert.True(provider.SubmitFrame(HandTrackingFrame.CreateSimulation(1, 1.0, 1, 1)).WasAccepted);
        Assert.Equal(HandTrackingError.None, provider.LastError);
        // At 6 frames a second the gate wants about 0.167 s between frames; 1.1 - 1.0 is only 0.1
        // s.
        Assert.Equal(HandFrameSubmissionStatus.Throttled, provider.SubmitFrame(HandTrackingFrame.CreateSimulation(2, 1.1, 1, 1)).Status);
        // The throttled frame did not displace the earlier result. The NoHand pose still produces
        // a result, so the read succeeds and the missing hand shows only in HasHand.
        Assert.True(provider.TryGetLatestResult(out HandTrackingResult? none));
        Assert.False(none!.HasHand);
        Assert.Equal(HandFrameSubmissionStatus.InvalidFrame, provider.SubmitFrame(Frames.Raw(HandTrackingFrameKind.Simulation, 3, -1, 1, 1, 0, 0, null, 0)).Status);
    }

    [Fact]
    public void Its_lifecycle_follows_the_shared_contract()
    {
        var provider = new SimulatedHandTrackingProvider(6, SimulatedHandPose.Open, Handedness.Right);
        Assert.Equal(HandFrameSubmissionStatus.ProviderNotRunning, provider.SubmitFrame(HandTrackingFrame.CreateSimulation(0, 0, 1, 1)).Status);
        provider.Start();
        provider.SubmitFrame(HandTrackingFrame.CreateSimulation(0, 5, 1, 1));
        provider.Suspend();
        Assert.Equal(HandTrackingLifecycleState.Suspended, provider.State);
        provider.Resume();
        // This frame comes 0.01 s after the one at 5, far inside the 1/6 s gap, so it passes only
        // because the gate forgot the earlier time.
        Assert.True(provider.SubmitFrame(HandTrackingFrame.CreateSimulation(1, 5.01, 1, 1)).WasAccepted, "resuming reset the gate");
        provider.Stop();
        // The frame accepted at 5.01 was never read, so false here means Stop discards a waiting
        // result.
        Assert.False(provider.TryGetLatestResult(out _));
        provider.Dispose();
        // Starting after disposal does not throw: the state stays Disposed and the refusal is
        // reported through LastError.
        provider.Start();
        Assert.Equal(HandTrackingLifecycleState.Disposed, provider.State);
        Assert.Equal(new HandTrackingError(HandTrackingErrorCode.Disposed, "The simulated hand provider has been disposed.", false), provider.LastError);
        Assert.Equal(new HandFrameSubmissionResult(HandFrameSubmissionStatus.Disposed, ""), provider.SubmitFrame(HandTrackingFrame.CreateSimulation(2, 9, 1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SimulatedHandTrackingProvider(121, SimulatedHandPose.Open, Handedness.Right));
    }

    [Fact]
    public void Open_then_two_pinched_frames_a_sixth_of_a_second_apart_give_open_dwell_and_a_started_pinch()
    {
        var provider = new SimulatedHandTrackingProvider(6, SimulatedHandPose.Open, Handedness.Right);
        var detector = new PinchGestureDetector();
        provider.Start();
        var states = new List<(PinchGestureState, InteractionPhase)>();
        for (int i = 0; i < 3; i++)
        {
            provider.Pose = i == 0 ? SimulatedHandPose.Open : SimulatedHandPose.Pinched;
            // The stamps are 1.0, 1.167 and 1.333, so a gap equal to the interval must be
            // accepted, whatever rounding i / 6.0 brings.
            Assert.True(provider.SubmitFrame(HandTrackingFrame.CreateSimulation(i, 1.0 + (i / 6.0), 224, 126)).WasAccepted);
            provider.TryGetLatestResult(out HandTrackingResult? result);
            PinchGestureSample sample = detector.Process(result!);
            states.Add((sample.State, sample.Interaction.Phase));
            // Precision 1 compares the values rounded to one decimal: 1.22 counts as 1.2 and 0.08
            // as 0.1.
            Assert.Equal(i == 0 ? 1.22f : 0.08f, sample.NormalizedDistanceRatio, 1);
        }

        Assert.Equal(
            [(PinchGestureState.Open, InteractionPhase.Hover), (PinchGestureState.PinchDwell, InteractionPhase.Hover), (PinchGestureState.Pinched, InteractionPhase.Started)],
            states);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.9f, 0.1f)]
    [InlineData(0.03f, 0.05f)]
    [InlineData(0.97f, 0.95f)]
    public void A_placed_hand_puts_its_pointer_where_asked_with_the_pinch_ratios_unchanged(float x, float y)
    {
        foreach (SimulatedHandPose pose in new[] { SimulatedHandPose.Open, SimulatedHandPose.Pinched })
        {
            NormalizedHandLandmark[] hand = SimulatedHandTrackingProvider.PlaceHand(pose, new Vector2(x, y));
            // A new detector for each pose keeps dwell or pinch state from carrying over from one
            // hand to the next.
            PinchGestureSample sample = new PinchGestureDetector().Process(HandTrackingResult.Tracked(0, 0, Handedness.Right, 0.99f, hand));
            Assert.NotEqual(PinchGestureState.NoHand, sample.State);
            Assert.Equal(pose == SimulatedHandPose.Open ? 1.22f : 0.08f, sample.NormalizedDistanceRatio, 1);

            // Only where even the smallest hand cannot reach does the pointer stop short.
            Vector2 pointer = sample.Interaction.NormalizedPosition;
            // For (0.9, 0.1) both coordinates lie within the limits, so the pointer must match to
            // 1e-5. For (0.1, 0.9) y exceeds 0.86, so it may miss by up to 0.15.
            Assert.InRange(Vector2.Distance(pointer, new Vector2(x, y)), 0f, x is >= 0.05f and <= 0.9f && y is >= 0.06f and <= 0.86f ? 1e-5f : 0.15f);
        }
    }
}
