/*
 * Tests the path from tracked hands to interactions: PinchGestureDetector with its settings, the
 * InteractionSample values it reports, and DeliberatePinchFireGate, which turns observations into
 * single shots. The detector and the gate remember earlier calls, so each test creates its own and
 * feeds it in a deliberate order. Frames.Pinch builds a hand at a given time and distance ratio,
 * with optional confidences and palm span. Most detector tests rely on the default settings; the
 * zero-dwell test passes its own.
 */
using System.Numerics;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

public sealed class PinchGestureTests
{
    [Fact]
    public void The_reference_pinch_forms_after_its_dwell_and_releases_after_its_own()
    {
        // The steps fit an enter ratio of 0.35, an exit ratio of 0.55 and dwells of 0.08 and 0.05
        // seconds. Closing begins at 0.05, so 0.10 is too early and 0.14 completes the pinch.
        // Opening begins at 0.25, so 0.28 is too early and 0.31 completes the release. Strength is
        // (0.55 - ratio) / 0.20, clamped to 0 to 1: a ratio of 0.50 gives 0.25.
        var detector = new PinchGestureDetector();
        (double Time, float Ratio, PinchGestureState State, InteractionPhase Phase, float Strength)[] steps =
        [
            (0.00, 0.60f, PinchGestureState.Open, InteractionPhase.Hover, 0f),
            (0.05, 0.30f, PinchGestureState.PinchDwell, InteractionPhase.Hover, 1f),
            (0.10, 0.30f, PinchGestureState.PinchDwell, InteractionPhase.Hover, 1f),
            (0.14, 0.30f, PinchGestureState.Pinched, InteractionPhase.Started, 1f),
            (0.20, 0.50f, PinchGestureState.Pinched, InteractionPhase.Active, 0.25f),
            (0.25, 0.56f, PinchGestureState.ReleaseDwell, InteractionPhase.Active, 0f),
            (0.28, 0.60f, PinchGestureState.ReleaseDwell, InteractionPhase.Active, 0f),
            (0.31, 0.60f, PinchGestureState.Open, InteractionPhase.Ended, 0f),
        ];
        foreach (var step in steps)
        {
            PinchGestureSample sample = detector.Process(Frames.Pinch(step.Time, step.Ratio));
            string at = "t = " + step.Time;
            // The comparison is written as a condition so that a failure can name the step's time.
            Assert.True(step.State == sample.State, at + ": " + sample.State);
            Assert.True(step.Phase == sample.Interaction.Phase, at + ": " + sample.Interaction.Phase);
            Assert.Equal(step.Strength, sample.PinchStrength, 4);
            Assert.Equal(step.Ratio, sample.NormalizedDistanceRatio, 4);
            Assert.Equal(InteractionInputSource.HandPinch, sample.Interaction.Source);
            Assert.Equal(new Vector2(0.5f, 0.4f), sample.Interaction.NormalizedPosition);
            Assert.Equal(step.Time, sample.Interaction.TimestampSeconds);
        }
    }

    [Fact]
    public void Closing_again_during_the_release_dwell_returns_to_pinched_and_restarts_the_timer()
    {
        var detector = new PinchGestureDetector();
        detector.Process(Frames.Pinch(0.00, 0.2f));
        detector.Process(Frames.Pinch(0.10, 0.2f));
        Assert.Equal(PinchGestureState.ReleaseDwell, detector.Process(Frames.Pinch(0.20, 0.6f)).State);
        // A ratio of 0.54 is far above the enter ratio but below the exit ratio, and that is
        // enough to return to Pinched without a new Started phase.
        PinchGestureSample back = detector.Process(Frames.Pinch(0.22, 0.54f));
        Assert.Equal((PinchGestureState.Pinched, InteractionPhase.Active), (back.State, back.Interaction.Phase));
        Assert.Equal(PinchGestureState.ReleaseDwell, detector.Process(Frames.Pinch(0.30, 0.6f)).State);
        // Only 0.04 seconds have passed since the hand opened again at 0.30. Had the timer kept
        // running from 0.20, the pinch would already be released here.
        Assert.Equal(PinchGestureState.ReleaseDwell, detector.Process(Frames.Pinch(0.34, 0.6f)).State);
        Assert.Equal(PinchGestureState.Open, detector.Process(Frames.Pinch(0.36, 0.6f)).State);
    }

    /// <summary>
    /// Each hand row lies just under one limit, 0.5 for confidence or 0.04 for palm span, while its
    /// ratio of 0.2 would otherwise count as a pinch. All rows carry time 1.0, later than the
    /// frames fed before them.
    /// </summary>
    public static TheoryData<string, HandTrackingResult> Unusable() => new()
    {
        { "no hand", HandTrackingResult.NoHand(1, 1.0) },
        { "hand confidence 0.49", Frames.Pinch(1.0, 0.2f, handConfidence: 0.49f) },
        { "thumb-tip confidence 0.49", Frames.Pinch(1.0, 0.2f, thumbConfidence: 0.49f) },
        { "palm span 0.039", Frames.Pinch(1.0, 0.2f, palmSpan: 0.039f) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_result_loses_the_hand_cancelling_a_held_pinch(string row, HandTrackingResult unusable)
    {
        var pinched = new PinchGestureDetector();
        pinched.Process(Frames.Pinch(0.0, 0.2f));
        pinched.Process(Frames.Pinch(0.5, 0.2f));
        PinchGestureSample lost = pinched.Process(unusable);
        Assert.True(lost.State == PinchGestureState.NoHand, row);
        Assert.Equal((InteractionInputSource.HandPinch, InteractionPhase.Canceled, 1.0), (lost.Interaction.Source, lost.Interaction.Phase, lost.Interaction.TimestampSeconds));
        // The cancel keeps the last known position, since a result without a hand has none to
        // offer.
        Assert.Equal(new Vector2(0.5f, 0.4f), lost.Interaction.NormalizedPosition);
        Assert.Equal((float.PositiveInfinity, 0f), (lost.NormalizedDistanceRatio, lost.PinchStrength));

        var open = new PinchGestureDetector();
        open.Process(Frames.Pinch(0.0, 0.9f));
        // No pinch was held, so there is nothing to cancel and the sample has no source.
        Assert.Equal((PinchGestureState.NoHand, InteractionInputSource.None), (open.Process(unusable).State, open.Process(unusable).Interaction.Source));
    }

    [Fact]
    public void An_older_result_changes_nothing_and_reports_the_held_state_at_its_time()
    {
        var detector = new PinchGestureDetector();
        detector.Process(Frames.Pinch(1.0, 0.2f));
        detector.Process(Frames.Pinch(1.2, 0.2f));
        // Time 1.1 lies before the last accepted 1.2, so the wide ratio of 0.9 is ignored. The
        // sample repeats the held state and the old ratio of 0.2, stamped with the late result's
        // own time.
        PinchGestureSample stale = detector.Process(Frames.Pinch(1.1, 0.9f));
        Assert.Equal((PinchGestureState.Pinched, InteractionPhase.Active, 1.1), (stale.State, stale.Interaction.Phase, stale.Interaction.TimestampSeconds));
        Assert.Equal(0.2f, stale.NormalizedDistanceRatio, 4);
        Assert.Equal(InteractionPhase.Active, detector.Process(Frames.Pinch(1.2, 0.2f)).Interaction.Phase);

        var empty = new PinchGestureDetector();
        // Reset also sets the time from which results are accepted, so the pinch at 1.0 is too old
        // even for a detector that has seen no hand.
        empty.Reset(2.0);
        Assert.Equal(InteractionSample.None(1.0), empty.Process(Frames.Pinch(1.0, 0.2f)).Interaction);
        Assert.Equal("timestampSeconds", Assert.Throws<ArgumentOutOfRangeException>(() => empty.Reset(double.NaN)).ParamName);
        Assert.Equal("result", Assert.Throws<ArgumentNullException>(() => empty.Process(null!)).ParamName);
    }

    [Fact]
    public void Zero_dwells_pinch_and_release_within_one_result()
    {
        var detector = new PinchGestureDetector(new PinchGestureSettings(0.35f, 0.55f, 0f, 0f, 0.5f, 0.04f));
        Assert.Equal((PinchGestureState.Pinched, InteractionPhase.Started), Summary(detector.Process(Frames.Pinch(0, 0.2f))));
        // Both results carry time 0, so an equal timestamp is still processed; only an earlier one
        // counts as stale.
        Assert.Equal((PinchGestureState.Open, InteractionPhase.Ended), Summary(detector.Process(Frames.Pinch(0, 0.6f))));
    }

    /// <summary>
    /// The checks follow parameter order: the NaN row also has a negative dwell, yet the exit ratio
    /// is named. The exit ratio has to be strictly greater than the enter ratio, otherwise there
    /// would be no gap between closing and opening. Dwells have to be finite and not negative, and
    /// the palm span has to be above 0 and at most 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.55f, 0.08f, 0.05f, 0.5f, 0.04f, "enterDistanceRatio")]
    [InlineData(0.35f, 0.35f, 0.08f, 0.05f, 0.5f, 0.04f, "exitDistanceRatio")]
    [InlineData(0.35f, float.NaN, -1f, 0.05f, 0.5f, 0.04f, "exitDistanceRatio")]
    [InlineData(0.35f, 0.55f, -0.01f, 0.05f, 0.5f, 0.04f, "enterDwellSeconds")]
    [InlineData(0.35f, 0.55f, 0.08f, float.PositiveInfinity, 0.5f, 0.04f, "exitDwellSeconds")]
    [InlineData(0.35f, 0.55f, 0.08f, 0.05f, 1.1f, 0.04f, "minimumConfidence")]
    [InlineData(0.35f, 0.55f, 0.08f, 0.05f, 0.5f, 0f, "minimumPalmSpan")]
    [InlineData(0.35f, 0.55f, 0.08f, 0.05f, 0.5f, 1.01f, "minimumPalmSpan")]
    public void Settings_name_the_first_bad_parameter(float enter, float exit, float enterDwell, float exitDwell, float confidence, float span, string parameter)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new PinchGestureSettings(enter, exit, enterDwell, exitDwell, confidence, span));
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void Interaction_samples_check_time_confidence_phase_and_position_in_order()
    {
        Assert.Equal(InteractionPhase.None, InteractionSample.None(1).Phase);
        Assert.True(InteractionSample.CreateHandPinch(Vector2.One, InteractionPhase.Started, 0, 1).WasActivated);
        // A cancelled interaction counts as released too, not only one that ended normally.
        Assert.True(InteractionSample.CreateScreenTap(Vector2.Zero, InteractionPhase.Canceled, 0, 0).WasReleased);
        Assert.True(InteractionSample.CreateGazeDwell(Vector2.Zero, InteractionPhase.Active, 0, 0).IsActive);

        // A source-less sample's position is not checked.
        _ = new InteractionSample(InteractionInputSource.None, InteractionPhase.None, new Vector2(5, -5), 0, 0);

        // Time, confidence, phase and position are all wrong here. The following checks correct
        // them one at a time, so each exception shows which rule is tested next.
        Assert.Equal("timestampSeconds", Assert.Throws<ArgumentOutOfRangeException>(() => InteractionSample.CreateHandPinch(new Vector2(2, 2), InteractionPhase.None, -1, 2)).ParamName);
        Assert.Equal("confidence", Assert.Throws<ArgumentOutOfRangeException>(() => InteractionSample.CreateHandPinch(new Vector2(2, 2), InteractionPhase.None, 0, 2)).ParamName);
        Assert.StartsWith("A source-less interaction must use the None phase.",
            Assert.Throws<ArgumentException>(() => new InteractionSample(InteractionInputSource.None, InteractionPhase.Hover, Vector2.Zero, 0, 0)).Message, StringComparison.Ordinal);
        Assert.StartsWith("An interaction source must have a concrete phase.",
            Assert.Throws<ArgumentException>(() => InteractionSample.CreateHandPinch(new Vector2(2, 2), InteractionPhase.None, 0, 0)).Message, StringComparison.Ordinal);
        var position = Assert.Throws<ArgumentOutOfRangeException>(() => InteractionSample.CreateHandPinch(new Vector2(1.01f, 0.5f), InteractionPhase.Hover, 0, 0));
        Assert.Equal("normalizedPosition", position.ParamName);
        Assert.StartsWith("Interaction position must be normalized to [0, 1].", position.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_fire_gate_fires_once_per_open_hand_followed_by_a_pinch()
    {
        // The arguments are whether firing is allowed, whether the hand is fresh, whether it is
        // open and whether it is pinched. An open hand arms the gate, and the next pinch fires and
        // disarms it.
        var gate = new DeliberatePinchFireGate();
        Assert.False(gate.Observe(true, true, false, true), "a pinch seen first, without an open hand, never fires");
        Assert.False(gate.Observe(true, true, false, true));
        Assert.False(gate.Observe(true, true, true, false));
        Assert.True(gate.Observe(true, true, false, true));
        Assert.False(gate.Observe(true, true, false, true), "holding the pinch fires once");
        Assert.False(gate.Observe(true, true, true, false));
        Assert.False(gate.Observe(true, false, true, false), "a stale hand disarms");
        Assert.False(gate.Observe(true, true, false, true));
        Assert.False(gate.Observe(true, true, true, false));
        // This pinch does not fire, and it also uses up the arming: the same pinch in the next,
        // allowed frame stays silent until the hand opens again.
        Assert.False(gate.Observe(false, true, false, true), "a disallowed frame disarms");
        Assert.False(gate.Observe(true, true, false, true));
        Assert.False(gate.Observe(true, true, true, false));
        // The gate was armed by the line before, so the silent pinch that follows shows that Reset
        // disarms it.
        gate.Reset();
        Assert.False(gate.Observe(true, true, false, true));
    }

    private static (PinchGestureState, InteractionPhase) Summary(PinchGestureSample sample) => (sample.State, sample.Interaction.Phase);
}
