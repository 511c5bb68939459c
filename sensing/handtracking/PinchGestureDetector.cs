/*
 * Runs a state machine over hand results: NoHand, Open, PinchDwell, Pinched, ReleaseDwell and back
 * to Open. Process measures the hand, lets Advance move the state, and derives the phase by
 * comparing activity before and after that move. An unusable measurement goes through LoseHand, as
 * does Reset. The last position, confidence and ratio are kept so that a late or lost result can
 * still be answered. Feed one instance from one result stream in time order, because the dwell
 * clock is held in its fields.
 */
using System.Numerics;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// Follows one hand from result to result: the distance of thumb tip and index tip over the palm span, with
/// hysteresis and dwell times, yields exactly one started sample per pinch and one ended (or, when the hand is lost
/// while pinched, one cancelled) sample. Dwell times are measured between result timestamps.
/// </summary>
public sealed class PinchGestureDetector
{
    private readonly PinchGestureSettings settings;
    private double stateStartedAt;
    /// <summary>
    /// NaN means no time has been seen yet, so the first result is accepted whatever its timestamp.
    /// </summary>
    private double lastTimestamp = double.NaN;
    private Vector2 lastPosition;
    private float lastConfidence;
    private float lastRatio = float.PositiveInfinity;

    public PinchGestureDetector()
        : this(PinchGestureSettings.Default)
    {
    }

    public PinchGestureDetector(PinchGestureSettings settings) => this.settings = settings;

    public PinchGestureState State { get; private set; } = PinchGestureState.NoHand;

    public PinchGestureSample Process(HandTrackingResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        double t = result.TimestampSeconds;
        // A late result changes nothing and gets the current state back, with Active and not a
        // second Started while pinched. An equal timestamp is processed normally.
        if (!double.IsNaN(lastTimestamp) && t < lastTimestamp)
        {
            return CurrentSample(t);
        }

        lastTimestamp = t;
        if (!TryMeasure(result, out Vector2 position, out float confidence, out float ratio))
        {
            return LoseHand(t);
        }

        lastPosition = position;
        lastConfidence = confidence;
        lastRatio = ratio;
        // Must be read before Advance changes the state; Started and Ended exist only as the
        // difference between the two readings.
        bool wasActive = IsActive(State);
        Advance(ratio, t);
        bool isActive = IsActive(State);
        InteractionPhase phase = (wasActive, isActive) switch
        {
            (false, false) => InteractionPhase.Hover,
            (false, true) => InteractionPhase.Started,
            (true, true) => InteractionPhase.Active,
            _ => InteractionPhase.Ended,
        };
        return new PinchGestureSample(State, ratio, Strength(ratio), InteractionSample.CreateHandPinch(position, phase, t, confidence));
    }

    /// <summary>Loses the hand at the given time and reports it.</summary>
    public PinchGestureSample Reset(double timestampSeconds)
    {
        if (!double.IsFinite(timestampSeconds) || timestampSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timestampSeconds), "A reset time must be finite and non-negative.");
        }

        // This also moves the time mark, even backwards: after a reset at 0, results from a
        // restarted clock are accepted again.
        return LoseHand(timestampSeconds);
    }

    /// <summary>
    /// ReleaseDwell still counts as pinched, so a brief opening of the fingers neither ends the
    /// pinch nor starts a new one.
    /// </summary>
    private static bool IsActive(PinchGestureState state) => state is PinchGestureState.Pinched or PinchGestureState.ReleaseDwell;

    private static float Distance(NormalizedHandLandmark a, NormalizedHandLandmark b) => Vector2.Distance(a.ImagePosition, b.ImagePosition);

    private void Advance(float ratio, double t)
    {
        switch (State)
        {
            case PinchGestureState.NoHand:
                // A new hand passes through Open within the same result, so one that appears
                // already pinching begins its dwell at once.
                Enter(PinchGestureState.Open, t);
                AdvanceFromOpen(ratio, t);
                break;
            case PinchGestureState.Open:
                AdvanceFromOpen(ratio, t);
                break;
            case PinchGestureState.PinchDwell:
                // With the default settings, ratio 0.30 at 1.00 s enters this dwell, 1.05 s is too
                // early (0.05 < 0.08), and 1.10 s gives Pinched and the Started sample. One result
                // above the enter ratio returns to Open and discards the time gathered.
                if (ratio > settings.EnterDistanceRatio)
                {
                    Enter(PinchGestureState.Open, t);
                }
                else if (t - stateStartedAt >= settings.EnterDwellSeconds)
                {
                    Enter(PinchGestureState.Pinched, t);
                }

                break;
            case PinchGestureState.Pinched:
                if (ratio >= settings.ExitDistanceRatio)
                {
                    Enter(PinchGestureState.ReleaseDwell, t);
                    // A zero dwell releases on this same result; otherwise the release would have
                    // to wait for the next one.
                    if (settings.ExitDwellSeconds <= 0f)
                    {
                        Enter(PinchGestureState.Open, t);
                    }
                }

                break;
            case PinchGestureState.ReleaseDwell:
                // Falling below the exit ratio is enough to resume the pinch; the stricter enter
                // ratio applies only to a new one.
                if (ratio < settings.ExitDistanceRatio)
                {
                    Enter(PinchGestureState.Pinched, t);
                }
                else if (t - stateStartedAt >= settings.ExitDwellSeconds)
                {
                    Enter(PinchGestureState.Open, t);
                }

                break;
        }
    }

    private void AdvanceFromOpen(float ratio, double t)
    {
        if (ratio > settings.EnterDistanceRatio)
        {
            return;
        }

        Enter(PinchGestureState.PinchDwell, t);
        if (settings.EnterDwellSeconds <= 0f)
        {
            Enter(PinchGestureState.Pinched, t);
        }
    }

    /// <summary>
    /// Restarts the dwell clock with each change of state, so dwell checks measure time in the
    /// current state.
    /// </summary>
    private void Enter(PinchGestureState state, double t)
    {
        State = state;
        stateStartedAt = t;
    }

    private bool TryMeasure(HandTrackingResult result, out Vector2 position, out float confidence, out float ratio)
    {
        position = lastPosition;
        confidence = 0f;
        ratio = float.PositiveInfinity;
        if (!result.HasHand || result.Confidence < settings.MinimumConfidence)
        {
            return false;
        }

        NormalizedHandLandmark thumbTip = result.GetLandmark(HandLandmarkId.ThumbTip);
        NormalizedHandLandmark indexTip = result.GetLandmark(HandLandmarkId.IndexTip);
        NormalizedHandLandmark indexMcp = result.GetLandmark(HandLandmarkId.IndexMcp);
        NormalizedHandLandmark pinkyMcp = result.GetLandmark(HandLandmarkId.PinkyMcp);
        // The weakest of the hand and the four landmarks decides, so one doubtful point makes the
        // whole measurement unusable.
        float measured = MathF.Min(
            MathF.Min(result.Confidence, thumbTip.Confidence),
            MathF.Min(indexTip.Confidence, MathF.Min(indexMcp.Confidence, pinkyMcp.Confidence)));
        if (measured < settings.MinimumConfidence)
        {
            return false;
        }

        // The palm is the yardstick that makes the ratio independent of the hand's size in the
        // image: tips 0.06 apart over a palm of 0.20 give 0.30. A very small span would magnify
        // landmark noise, so it is refused.
        float palmSpan = Distance(indexMcp, pinkyMcp);
        if (palmSpan < settings.MinimumPalmSpan)
        {
            return false;
        }

        float measuredRatio = Distance(thumbTip, indexTip) / palmSpan;
        if (!float.IsFinite(measuredRatio))
        {
            return false;
        }

        // The midpoint of two points in the unit square stays inside it, as InteractionSample
        // requires.
        position = (thumbTip.ImagePosition + indexTip.ImagePosition) * 0.5f;
        confidence = measured;
        ratio = measuredRatio;
        return true;
    }

    /// <summary>
    /// Falls linearly from 1 at the enter ratio to 0 at the exit ratio; with 0.35 and 0.55, a ratio
    /// of 0.45 gives 0.5. Infinity stands for no measured hand.
    /// </summary>
    private float Strength(float ratio) =>
        float.IsPositiveInfinity(ratio)
            ? 0f
            : Math.Clamp((settings.ExitDistanceRatio - ratio) / (settings.ExitDistanceRatio - settings.EnterDistanceRatio), 0f, 1f);

    private PinchGestureSample CurrentSample(double t)
    {
        InteractionSample interaction = State switch
        {
            PinchGestureState.NoHand => InteractionSample.None(t),
            PinchGestureState.Pinched or PinchGestureState.ReleaseDwell =>
                InteractionSample.CreateHandPinch(lastPosition, InteractionPhase.Active, t, lastConfidence),
            _ => InteractionSample.CreateHandPinch(lastPosition, InteractionPhase.Hover, t, lastConfidence),
        };
        return new PinchGestureSample(State, lastRatio, Strength(lastRatio), interaction);
    }

    private PinchGestureSample LoseHand(double t)
    {
        // Built before the fields below are cleared, since it needs the old state and confidence.
        // A hand lost during PinchDwell yields None, because no Started was reported that would
        // need cancelling.
        InteractionSample interaction = IsActive(State)
            ? InteractionSample.CreateHandPinch(lastPosition, InteractionPhase.Canceled, t, lastConfidence)
            : InteractionSample.None(t);
        State = PinchGestureState.NoHand;
        stateStartedAt = t;
        lastTimestamp = t;
        lastConfidence = 0f;
        lastRatio = float.PositiveInfinity;
        return new PinchGestureSample(PinchGestureState.NoHand, float.PositiveInfinity, 0f, interaction);
    }
}
