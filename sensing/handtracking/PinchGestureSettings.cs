/*
 * Checks the detector's thresholds once, at construction, so the detector can divide and compare
 * without testing them again. The values depend on each other: the exit ratio is checked against
 * an enter ratio that has already passed. Ratios are fractions of the palm span, while the palm
 * span itself is a distance in normalised image units.
 */
namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// Thresholds of the pinch detector. A pinch forms at or below the enter ratio held for the enter dwell and releases
/// at or above the exit ratio held for the exit dwell; the gap between the two ratios is the hysteresis.
/// </summary>
public readonly record struct PinchGestureSettings
{
    public PinchGestureSettings(
        float enterDistanceRatio,
        float exitDistanceRatio,
        float enterDwellSeconds,
        float exitDwellSeconds,
        float minimumConfidence,
        float minimumPalmSpan)
    {
        // NaN <= 0 is false, so without the finiteness test NaN would slip through; the later
        // checks need it for the same reason.
        if (!float.IsFinite(enterDistanceRatio) || enterDistanceRatio <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(enterDistanceRatio), "The enter ratio must be finite and above 0.");
        }

        // Equal ratios are refused as well, because the pinch strength divides by their
        // difference.
        if (!float.IsFinite(exitDistanceRatio) || exitDistanceRatio <= enterDistanceRatio)
        {
            throw new ArgumentOutOfRangeException(nameof(exitDistanceRatio), "The exit ratio must be finite and above the enter ratio.");
        }

        // Zero is allowed and makes the detector change state on the first qualifying result.
        if (!float.IsFinite(enterDwellSeconds) || enterDwellSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(enterDwellSeconds), "The enter dwell must be finite and not negative.");
        }

        if (!float.IsFinite(exitDwellSeconds) || exitDwellSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(exitDwellSeconds), "The exit dwell must be finite and not negative.");
        }

        if (!NormalizedHandLandmark.IsUnit(minimumConfidence))
        {
            throw new ArgumentOutOfRangeException(nameof(minimumConfidence), "The minimum confidence must lie in [0, 1].");
        }

        // Must be above 0 because the detector divides by spans of at least this size.
        if (!float.IsFinite(minimumPalmSpan) || minimumPalmSpan <= 0f || minimumPalmSpan > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(minimumPalmSpan), "The minimum palm span must be above 0 and at most 1.");
        }

        EnterDistanceRatio = enterDistanceRatio;
        ExitDistanceRatio = exitDistanceRatio;
        EnterDwellSeconds = enterDwellSeconds;
        ExitDwellSeconds = exitDwellSeconds;
        MinimumConfidence = minimumConfidence;
        MinimumPalmSpan = minimumPalmSpan;
    }

    /// <summary>
    /// Leaves a gap of 0.20 between the ratios: at 0.45 an open hand stays open and a pinched one
    /// stays pinched.
    /// </summary>
    public static PinchGestureSettings Default { get; } = new(0.35f, 0.55f, 0.08f, 0.05f, 0.5f, 0.04f);

    public float EnterDistanceRatio { get; }

    public float ExitDistanceRatio { get; }

    public float EnterDwellSeconds { get; }

    public float ExitDwellSeconds { get; }

    public float MinimumConfidence { get; }

    public float MinimumPalmSpan { get; }
}
