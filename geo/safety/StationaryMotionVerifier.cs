/*
 * Judges one GPS sample at a time and keeps a short memory between calls to Observe. A sample must
 * pass the checks on age, mock origin, accuracy and time order before its speed is looked at.
 * Samples that fail those checks go through ResetWith, which forgets everything, while missing
 * speed data or too much speed ends only the slow run. Slow samples extend that run until it spans
 * the required time. The fields are changed without locking, so calls must come one after another.
 */
using System.Globalization;

namespace DidovavoZE.Safety;

/// <summary>Turns successive Android GPS samples into a verdict: is the fix fresh, genuine and accurate, and has the
/// player been verifiably slow, by the fix's own speed and speed accuracy, for at least two seconds?</summary>
public sealed class StationaryMotionVerifier
{
    public const float MaxAccuracyMeters = 15f;
    public const double MaxSampleAgeSeconds = 2;
    public const double RequiredObservationSeconds = 2;

    /// <summary>
    /// Bounds the reported figure only. It lies above the stationary limit, so capping never
    /// changes the verdict.
    /// </summary>
    private const float SpeedCapMetersPerSecond = 12f;
    private const float StationaryLimitMetersPerSecond = 1.5f;
    private const double NanosPerSecond = 1e9;

    /// <summary>
    /// Zero means no accepted sample. Observe rejects timestamps below 1, so the first sample after
    /// a reset can't be mistaken for a repeat.
    /// </summary>
    private long lastSampleElapsedNanos;
    private long observationStartedNanos;
    private int observationSampleCount;
    private StationaryMotionVerificationResult lastResult;

    public StationaryMotionVerifier()
    {
        Reset();
    }

    public StationaryMotionVerificationResult Observe(
        long sampleElapsedNanos,
        double sampleAgeSeconds,
        bool isMockLocation,
        bool allowMockLocation,
        bool hasAccuracy,
        float accuracyMeters,
        bool hasSpeed,
        float reportedSpeedMetersPerSecond,
        bool hasSpeedAccuracy,
        float speedAccuracyMetersPerSecond)
    {
        // NaN and infinite ages are refused by name, since NaN would slip through both range
        // comparisons.
        if (sampleElapsedNanos < 1 || !double.IsFinite(sampleAgeSeconds) || sampleAgeSeconds < 0
            || sampleAgeSeconds > MaxSampleAgeSeconds)
        {
            return ResetWith(Invalid(StationaryMotionVerificationState.InvalidSample, false,
                "Android GPS sample is stale. Hold still while it refreshes."));
        }

        if (isMockLocation && !allowMockLocation)
        {
            return ResetWith(Invalid(StationaryMotionVerificationState.InvalidSample, false,
                "Mock location is blocked for physical field actions."));
        }

        if (!hasAccuracy || !float.IsFinite(accuracyMeters))
        {
            return ResetWith(Invalid(StationaryMotionVerificationState.InvalidSample, false,
                "Waiting for GPS accuracy data."));
        }

        if (accuracyMeters <= 0 || accuracyMeters > MaxAccuracyMeters)
        {
            return ResetWith(Invalid(StationaryMotionVerificationState.InvalidSample, false,
                string.Format(CultureInfo.InvariantCulture, "Waiting for better GPS accuracy ({0:F0}m).", accuracyMeters)));
        }

        // Accuracy has passed by now, so the position stays usable although the slow run is lost.
        // Clearing the stored timestamp lets the next sample begin a new sequence.
        if (sampleElapsedNanos < lastSampleElapsedNanos)
        {
            return ResetWith(Invalid(StationaryMotionVerificationState.InvalidSample, true,
                "GPS sample order changed. Hold still while motion is rechecked."));
        }

        if (sampleElapsedNanos == lastSampleElapsedNanos)
        {
            // The same sample polled again: it is no new evidence.
            return lastResult;
        }

        lastSampleElapsedNanos = sampleElapsedNanos;

        bool hasSpeedData = hasSpeed && hasSpeedAccuracy
            && float.IsFinite(reportedSpeedMetersPerSecond) && reportedSpeedMetersPerSecond >= 0
            && float.IsFinite(speedAccuracyMetersPerSecond) && speedAccuracyMetersPerSecond >= 0;
        if (!hasSpeedData)
        {
            // Only the run is cleared. The stored timestamp must survive so that polling this
            // sample again returns the same verdict.
            ResetObservation();
            lastResult = Invalid(StationaryMotionVerificationState.InvalidSample, true,
                "Waiting for GPS speed and speed-accuracy data.");
            return lastResult;
        }

        // Adding twice the accuracy makes an uncertain speed count against the player: 0.5 m/s
        // with accuracy 0.4 gives 1.3 and passes, with accuracy 0.6 it gives 1.7 and fails.
        float conservativeSpeed = MathF.Min(SpeedCapMetersPerSecond,
            reportedSpeedMetersPerSecond + (2f * speedAccuracyMetersPerSecond));
        if (conservativeSpeed > StationaryLimitMetersPerSecond)
        {
            ResetObservation();
            lastResult = new StationaryMotionVerificationResult(StationaryMotionVerificationState.MovingTooFast, true,
                conservativeSpeed, 0, "Movement is above the stationary field-action limit.");
            return lastResult;
        }

        if (observationSampleCount == 0)
        {
            observationStartedNanos = sampleElapsedNanos;
        }

        observationSampleCount++;
        // The first slow sample measures 0 seconds, so one sample can't be enough. Slow samples at
        // 10, 11 and 12 seconds give 0, 1 and 2, and the third is Ready.
        double observed = Math.Max(0, (sampleElapsedNanos - observationStartedNanos) / NanosPerSecond);
        lastResult = observationSampleCount >= 2 && observed >= RequiredObservationSeconds
            ? new StationaryMotionVerificationResult(StationaryMotionVerificationState.Ready, true, conservativeSpeed,
                observed, "Stationary motion check ready.")
            : new StationaryMotionVerificationResult(StationaryMotionVerificationState.WaitingForObservation, true,
                conservativeSpeed, observed,
                string.Format(CultureInfo.InvariantCulture, "Verifying stationary movement ({0:F1}s).", observed));
        return lastResult;
    }

    public void Reset()
    {
        ResetWith(Invalid(StationaryMotionVerificationState.WaitingForSample, false,
            "Waiting for a fresh Android GPS sample."));
    }

    /// <summary>Clears the current slow run only.</summary>
    public void ResetObservation()
    {
        observationStartedNanos = 0;
        observationSampleCount = 0;
    }

    /// <summary>
    /// Stores the result as well as returning it, so the remembered verdict matches the cleared
    /// state.
    /// </summary>
    public StationaryMotionVerificationResult ResetWith(StationaryMotionVerificationResult result)
    {
        lastSampleElapsedNanos = 0;
        observationStartedNanos = 0;
        observationSampleCount = 0;
        lastResult = result;
        return result;
    }

    /// <summary>
    /// NaN marks the speed as unknown, where 0 would read as standing still.
    /// </summary>
    public static StationaryMotionVerificationResult Invalid(
        StationaryMotionVerificationState state, bool hasUsableFix, string? reason) =>
        new(state, hasUsableFix, float.NaN, 0, reason);
}
