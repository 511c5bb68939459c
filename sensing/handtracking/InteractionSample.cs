/*
 * Gives pinches, gaze dwells and screen taps one checked shape, so a consumer can react to the
 * phase without knowing the device. The factory methods fix the source and pass the rest to the
 * constructor, which ties source and phase together: both are None or neither is. The three flags
 * are computed from the phase, so they cannot disagree with it.
 */
using System.Numerics;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// A device-independent input sample: a source, a phase, a position in [0, 1] × [0, 1] (for a pinch, image
/// coordinates with y downward), a time and a confidence.
/// </summary>
public readonly record struct InteractionSample
{
    public InteractionSample(
        InteractionInputSource source,
        InteractionPhase phase,
        Vector2 normalizedPosition,
        double timestampSeconds,
        float confidence)
    {
        // The finiteness test is needed because NaN < 0 is false and would pass the second test
        // alone.
        if (!double.IsFinite(timestampSeconds) || timestampSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timestampSeconds), "An interaction's time must be finite and non-negative.");
        }

        if (!NormalizedHandLandmark.IsUnit(confidence))
        {
            throw new ArgumentOutOfRangeException(nameof(confidence), "An interaction's confidence must be normalized to [0, 1].");
        }

        // Together with the next check this keeps None paired with None; the struct's default
        // value, all zeros, satisfies the same rule.
        if (source == InteractionInputSource.None && phase != InteractionPhase.None)
        {
            throw new ArgumentException("A source-less interaction must use the None phase.", nameof(phase));
        }

        if (source != InteractionInputSource.None && phase == InteractionPhase.None)
        {
            throw new ArgumentException("An interaction source must have a concrete phase.", nameof(phase));
        }

        // A source-less sample skips this check, since its position carries no meaning.
        if (source != InteractionInputSource.None
            && !(NormalizedHandLandmark.IsUnit(normalizedPosition.X) && NormalizedHandLandmark.IsUnit(normalizedPosition.Y)))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedPosition), "Interaction position must be normalized to [0, 1].");
        }

        Source = source;
        Phase = phase;
        NormalizedPosition = normalizedPosition;
        TimestampSeconds = timestampSeconds;
        Confidence = confidence;
    }

    public InteractionInputSource Source { get; }

    public InteractionPhase Phase { get; }

    public Vector2 NormalizedPosition { get; }

    public double TimestampSeconds { get; }

    public float Confidence { get; }

    /// <summary>
    /// True from the starting sample onward, so Started sets both this flag and WasActivated; Hover
    /// sets none of the three.
    /// </summary>
    public bool IsActive => Phase is InteractionPhase.Started or InteractionPhase.Active;

    public bool WasActivated => Phase == InteractionPhase.Started;

    /// <summary>
    /// A cancelled interaction also counts as released; a consumer that acts on completion must
    /// look at Phase to tell Ended from Canceled.
    /// </summary>
    public bool WasReleased => Phase is InteractionPhase.Ended or InteractionPhase.Canceled;

    public static InteractionSample None(double timestampSeconds) =>
        new(InteractionInputSource.None, InteractionPhase.None, Vector2.Zero, timestampSeconds, 0f);

    public static InteractionSample CreateHandPinch(Vector2 normalizedPosition, InteractionPhase phase, double timestampSeconds, float confidence) =>
        new(InteractionInputSource.HandPinch, phase, normalizedPosition, timestampSeconds, confidence);

    public static InteractionSample CreateGazeDwell(Vector2 normalizedPosition, InteractionPhase phase, double timestampSeconds, float confidence) =>
        new(InteractionInputSource.GazeDwell, phase, normalizedPosition, timestampSeconds, confidence);

    public static InteractionSample CreateScreenTap(Vector2 normalizedPosition, InteractionPhase phase, double timestampSeconds, float confidence) =>
        new(InteractionInputSource.ScreenTap, phase, normalizedPosition, timestampSeconds, confidence);
}
