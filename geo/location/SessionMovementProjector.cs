/*
 * Turns a time-ordered stream of device fixes into a gameplay position that follows the measured
 * displacement. TryProject is the entry point: it screens a sample, anchors on the first usable
 * one, and afterwards lets EvaluateContinuity compare it with the last accepted raw fix. A
 * continuous sample goes to ProcessContinuousSample, which measures from a separate, smoothed
 * physical reference and shifts reference and projection by the same offset. A discontinuous one
 * only feeds a re-anchor candidate, which replaces the reference once enough consecutive samples
 * agree. The state persists between calls, so samples must arrive with strictly increasing times
 * until Reset starts a new session.
 */
namespace DidovavoZE.Location;

/// <summary>Moves the gameplay position by the player's physical displacement in device mode. The first trusted fix
/// pins the physical position to the walker's gameplay position (the anchor); later fixes move the projection,
/// smoothed and bounded so that GPS noise does not move the player and a sudden jump is not taken for movement. A jump
/// that persists over several samples becomes the new physical reference without moving the projection.
/// Sample times come from one monotonic clock (the device's elapsed real time), in seconds.</summary>
public sealed class SessionMovementProjector
{
    public const float MaxHorizontalAccuracyMeters = 15f;
    public const float DefaultHorizontalAccuracyMeters = 5f;
    public const double MaxPlausibleWalkingSpeedMetersPerSecond = 3;
    public const double MaxContinuousSampleGapSeconds = 5;
    /// <summary>
    /// With usable accuracies (at most 15 m each) the speed and gap limits already hold a
    /// continuous distance to 30 + 3 * 5 = 45 m, so this bound decides only when EvaluateContinuity
    /// is called directly with larger accuracies.
    /// </summary>
    public const double MaxContinuousRawJumpMeters = 60;
    public const double MinimumStationaryDeadbandMeters = 2;
    public const double MovementSmoothingFactor = 0.65;
    /// <summary>
    /// Caps a step once samples are more than about 1.33 s apart; below that, walking speed times
    /// the elapsed time is the tighter limit.
    /// </summary>
    public const double MaxProjectedStepMeters = 4;
    /// <summary>
    /// At a smoothing factor of 0.65 this takes about 0.08 m of distance beyond the uncertainty.
    /// </summary>
    public const double MinimumProjectedMovementMeters = 0.05;
    /// <summary>
    /// A reference of 10 m accuracy is replaced only by a fix of 6 m or better.
    /// </summary>
    public const double BetterAccuracyRebaseRatio = 0.6;
    public const double MaxReanchorSampleGapSeconds = 3;
    public const int RequiredReanchorSamples = 3;
    public const double RequiredReanchorObservationSeconds = 2;

    private bool hasAnchor;
    /// <summary>
    /// The physical point that corresponds to projectedPosition. It trails the raw fixes, because
    /// it advances by the smoothed step and does not jump to the sample.
    /// </summary>
    private GeoCoordinate physicalReference;
    private float physicalReferenceAccuracyMeters;
    private GeoCoordinate syntheticAnchor;
    private GeoCoordinate projectedPosition;
    /// <summary>
    /// The newest raw fix that passed the continuity test, kept even when the projection was held.
    /// Continuity is judged from here, displacement from physicalReference.
    /// </summary>
    private GeoCoordinate lastAcceptedSample;
    private float lastAcceptedAccuracyMeters;
    private double lastAcceptedTimestampSeconds;
    /// <summary>
    /// The other candidate fields have meaning only while this is true.
    /// </summary>
    private bool hasReanchorCandidate;
    private GeoCoordinate reanchorCandidateSample;
    private float reanchorCandidateAccuracyMeters;
    /// <summary>
    /// Time of the first sample in the current agreeing run; reanchorCandidateTimestampSeconds is
    /// that of the latest one.
    /// </summary>
    private double reanchorCandidateStartedAtSeconds;
    private double reanchorCandidateTimestampSeconds;
    private int reanchorCandidateSampleCount;
    private MovementProjectionUpdateKind lastUpdateKind;
    private double lastDerivedSpeedMetersPerSecond = double.NaN;

    public bool HasAnchor => hasAnchor;

    public bool IsReanchoring => hasReanchorCandidate;

    /// <summary>
    /// The default coordinate until HasAnchor is true.
    /// </summary>
    public GeoCoordinate ProjectedPosition => projectedPosition;

    /// <summary>
    /// Set on every path through TryProject, so it describes the latest call, refusals included.
    /// </summary>
    public MovementProjectionUpdateKind LastUpdateKind => lastUpdateKind;

    /// <summary>Speed derived by the last continuity test; NaN before any, 0 after anchoring and re-anchoring.</summary>
    public double LastDerivedSpeedMetersPerSecond => lastDerivedSpeedMetersPerSecond;

    /// <summary>Feeds one sample. <paramref name="result"/> is the projected position, or the walker's position before
    /// any anchor. True when the sample anchored, re-anchored, held or advanced; false when it was refused or awaits a
    /// re-anchor.</summary>
    public bool TryProject(
        GeoCoordinate physicalPosition,
        float horizontalAccuracyMeters,
        double sampleTimestampSeconds,
        GeoCoordinate simulatedPositionAtAnchor,
        out GeoCoordinate result)
    {
        // Assigned first so that every refusal below still hands back a position to play from.
        result = hasAnchor ? projectedPosition : simulatedPositionAtAnchor;
        // The walker's position matters only for anchoring, so it is not checked afterwards. A
        // refusal here leaves the anchor, the reference and a pending candidate untouched.
        if (!IsValid(physicalPosition) || (!hasAnchor && !IsValid(simulatedPositionAtAnchor))
            || !IsUsableAccuracy(horizontalAccuracyMeters)
            || !double.IsFinite(sampleTimestampSeconds) || sampleTimestampSeconds < 0)
        {
            lastUpdateKind = MovementProjectionUpdateKind.RejectedInvalidSample;
            return false;
        }

        if (!hasAnchor)
        {
            Anchor(physicalPosition, horizontalAccuracyMeters, sampleTimestampSeconds, simulatedPositionAtAnchor);
            result = projectedPosition;
            return true;
        }

        if (sampleTimestampSeconds <= LatestObservedTimestampSeconds())
        {
            // A fix polled again with its old time ends here.
            lastUpdateKind = MovementProjectionUpdateKind.RejectedOutOfOrder;
            return false;
        }

        // The comparison is with the last accepted fix even while a candidate is pending. A stray
        // jump can therefore be forgotten if the next fix rejoins the old track within 5 s; after
        // a longer gap only re-anchoring resumes movement.
        ContinuityEvaluation continuity = EvaluateContinuity(lastAcceptedSample, lastAcceptedAccuracyMeters,
            lastAcceptedTimestampSeconds, physicalPosition, horizontalAccuracyMeters, sampleTimestampSeconds);
        lastDerivedSpeedMetersPerSecond = continuity.DerivedSpeedMetersPerSecond;

        if (!continuity.IsContinuous)
        {
            if (hasReanchorCandidate)
            {
                bool reanchored = ObserveReanchorCandidate(physicalPosition, horizontalAccuracyMeters, sampleTimestampSeconds);
                result = projectedPosition;
                return reanchored;
            }

            BeginReanchorCandidate(physicalPosition, horizontalAccuracyMeters, sampleTimestampSeconds);
            lastUpdateKind = MovementProjectionUpdateKind.ReanchorPending;
            return false;
        }

        // Rejoining the old track breaks the candidate's run, so a later jump has to collect its
        // samples from the start.
        ClearReanchorCandidate();
        bool accepted = ProcessContinuousSample(physicalPosition, horizontalAccuracyMeters, sampleTimestampSeconds,
            continuity.ElapsedSeconds);
        result = projectedPosition;
        return accepted;
    }

    /// <summary>The same with accuracy <see cref="DefaultHorizontalAccuracyMeters"/> and a made-up time: 0 before an
    /// anchor, else one second after the latest observed sample.</summary>
    public bool TryProject(GeoCoordinate physicalPosition, GeoCoordinate simulatedPositionAtAnchor, out GeoCoordinate result)
    {
        // The one-second spacing sets the limits: with both accuracies at 5 m, a fix up to 13 m
        // from the previous one is continuous, and the projection moves at most 3 m per call.
        double time = hasAnchor ? LatestObservedTimestampSeconds() + 1 : 0;
        return TryProject(physicalPosition, DefaultHorizontalAccuracyMeters, time, simulatedPositionAtAnchor, out result);
    }

    /// <summary>
    /// The next usable sample anchors afresh at the walker position passed with it.
    /// </summary>
    public void Reset()
    {
        hasAnchor = false;
        physicalReference = default;
        physicalReferenceAccuracyMeters = 0;
        syntheticAnchor = default;
        projectedPosition = default;
        lastAcceptedSample = default;
        lastAcceptedAccuracyMeters = 0;
        lastAcceptedTimestampSeconds = 0;
        ClearReanchorCandidate();
        lastUpdateKind = MovementProjectionUpdateKind.None;
        lastDerivedSpeedMetersPerSecond = double.NaN;
    }

    public static ContinuityEvaluation EvaluateContinuity(
        GeoCoordinate previousPosition,
        float previousAccuracyMeters,
        double previousTimestampSeconds,
        GeoCoordinate currentPosition,
        float currentAccuracyMeters,
        double currentTimestampSeconds)
    {
        double distance = previousPosition.DistanceToMeters(currentPosition);
        double elapsed = currentTimestampSeconds - previousTimestampSeconds;
        // The negated test also catches a NaN time. Infinite speed marks a pair that cannot be
        // measured.
        if (!(elapsed > 0) || !double.IsFinite(elapsed) || !double.IsFinite(distance))
        {
            return new ContinuityEvaluation(false, elapsed, double.PositiveInfinity);
        }

        // Only distance beyond the combined uncertainty counts as movement. With 5 m accuracy on
        // both fixes, 2 s apart, 16 m gives (16 - 10) / 2 = 3 m/s and still passes, while 18 m
        // gives 4 m/s and fails.
        double speed = Math.Max(0, distance - CombinedUncertaintyMeters(previousAccuracyMeters, currentAccuracyMeters)) / elapsed;
        bool continuous = speed <= MaxPlausibleWalkingSpeedMetersPerSecond && distance <= MaxContinuousRawJumpMeters
            && elapsed <= MaxContinuousSampleGapSeconds;
        return new ContinuityEvaluation(continuous, elapsed, speed);
    }

    /// <summary>
    /// Adds the two radii, counting negatives as 0, and never returns less than 2 m: 5 and 5 give
    /// 10, 0.5 and 0.5 give 2.
    /// </summary>
    public static double CombinedUncertaintyMeters(double first, double second) =>
        Math.Max(MinimumStationaryDeadbandMeters, Math.Max(0, first) + Math.Max(0, second));

    public static bool IsUsableAccuracy(float accuracyMeters) =>
        float.IsFinite(accuracyMeters) && accuracyMeters > 0 && accuracyMeters <= MaxHorizontalAccuracyMeters;

    public static bool IsValid(GeoCoordinate coordinate) =>
        double.IsFinite(coordinate.Latitude) && double.IsFinite(coordinate.Longitude)
        && Math.Abs(coordinate.Latitude) <= 90 && Math.Abs(coordinate.Longitude) <= 180;

    private void Anchor(GeoCoordinate physicalPosition, float accuracyMeters, double timestampSeconds, GeoCoordinate walker)
    {
        syntheticAnchor = walker;
        projectedPosition = walker;
        hasAnchor = true;
        physicalReference = physicalPosition;
        physicalReferenceAccuracyMeters = accuracyMeters;
        AcceptRawSample(physicalPosition, accuracyMeters, timestampSeconds);
        ClearReanchorCandidate();
        lastUpdateKind = MovementProjectionUpdateKind.Anchored;
        lastDerivedSpeedMetersPerSecond = 0;
    }

    /// <summary>
    /// Expects a sample that has already passed the continuity test; returns true when the
    /// projection advanced or was deliberately held.
    /// </summary>
    private bool ProcessContinuousSample(GeoCoordinate sample, float accuracyMeters, double timestampSeconds, double elapsedSeconds)
    {
        double distance = physicalReference.DistanceToMeters(sample);
        double uncertainty = CombinedUncertaintyMeters(physicalReferenceAccuracyMeters, accuracyMeters);
        if (!double.IsFinite(distance))
        {
            lastUpdateKind = MovementProjectionUpdateKind.RejectedInvalidSample;
            return false;
        }

        // Recorded before the hold and advance decisions, so that a player standing still keeps a
        // fresh fix and does not run into the 5 s gap limit.
        AcceptRawSample(sample, accuracyMeters, timestampSeconds);

        if (physicalReferenceAccuracyMeters * BetterAccuracyRebaseRatio >= accuracyMeters && distance <= uncertainty)
        {
            // A clearly better fix within the noise becomes the reference; the player has not moved.
            physicalReference = sample;
            physicalReferenceAccuracyMeters = accuracyMeters;
            lastUpdateKind = MovementProjectionUpdateKind.HeldWithinUncertainty;
            return true;
        }

        // For a fix 14 m from the reference, 5 m accuracy on both and 2 s elapsed, the excess is 4
        // m, the smoothed step 2.6 m and the cap 4 m, so the step is 2.6 m.
        double step = Math.Min(MovementSmoothingFactor * Math.Max(0, distance - uncertainty),
            Math.Min(MaxProjectedStepMeters, MaxPlausibleWalkingSpeedMetersPerSecond * elapsedSeconds));
        // The reference stays put on a hold, so slow movement adds up over several samples until
        // it exceeds the uncertainty.
        if (step < MinimumProjectedMovementMeters)
        {
            lastUpdateKind = MovementProjectionUpdateKind.HeldWithinUncertainty;
            return true;
        }

        double bearing = physicalReference.BearingToDegrees(sample) * Math.PI / 180;
        if (!double.IsFinite(bearing))
        {
            lastUpdateKind = MovementProjectionUpdateKind.RejectedInvalidSample;
            return false;
        }

        // The bearing runs clockwise from north, hence cosine for north and sine for east.
        double north = step * Math.Cos(bearing);
        double east = step * Math.Sin(bearing);
        // Both points must shift by the same offset. Setting the reference to the sample instead
        // would discard the distance that smoothing left for later steps.
        physicalReference = physicalReference.OffsetMeters(north, east);
        physicalReferenceAccuracyMeters = accuracyMeters;
        projectedPosition = projectedPosition.OffsetMeters(north, east);
        lastUpdateKind = MovementProjectionUpdateKind.Advanced;
        return true;
    }

    private bool ObserveReanchorCandidate(GeoCoordinate sample, float accuracyMeters, double timestampSeconds)
    {
        double gap = timestampSeconds - reanchorCandidateTimestampSeconds;
        double distance = reanchorCandidateSample.DistanceToMeters(sample);
        // Allows for noise plus walking since the previous candidate sample: 5 m accuracies and a
        // 1 s gap give 10 + 3 = 13 m.
        double tolerance = CombinedUncertaintyMeters(reanchorCandidateAccuracyMeters, accuracyMeters)
            + (MaxPlausibleWalkingSpeedMetersPerSecond * gap);
        bool confirms = gap > 0 && gap <= MaxReanchorSampleGapSeconds && double.IsFinite(distance) && distance <= tolerance;
        if (!confirms)
        {
            // A sample that does not confirm starts a new run with itself as the first, dropping
            // the count back to 1.
            BeginReanchorCandidate(sample, accuracyMeters, timestampSeconds);
            lastUpdateKind = MovementProjectionUpdateKind.ReanchorPending;
            return false;
        }

        // Each sample is compared with the one before it, so the player may keep walking while the
        // candidate is confirmed; the start time stays that of the first.
        reanchorCandidateSample = sample;
        reanchorCandidateAccuracyMeters = accuracyMeters;
        reanchorCandidateTimestampSeconds = timestampSeconds;
        reanchorCandidateSampleCount++;
        // Both conditions must hold. Samples at 10, 11 and 12 s re-anchor at the third; at
        // half-second spacing the third comes after only 1 s, and the fifth completes the 2 s.
        if (reanchorCandidateSampleCount < RequiredReanchorSamples
            || timestampSeconds - reanchorCandidateStartedAtSeconds < RequiredReanchorObservationSeconds)
        {
            lastUpdateKind = MovementProjectionUpdateKind.ReanchorPending;
            return false;
        }

        // The jump has persisted: measure from here on, and play continues from where the projection stands.
        ClearReanchorCandidate();
        physicalReference = sample;
        physicalReferenceAccuracyMeters = accuracyMeters;
        // Without this the next sample would be compared with the fix from before the jump and be
        // found discontinuous again.
        AcceptRawSample(sample, accuracyMeters, timestampSeconds);
        lastUpdateKind = MovementProjectionUpdateKind.Reanchored;
        lastDerivedSpeedMetersPerSecond = 0;
        return true;
    }

    private void BeginReanchorCandidate(GeoCoordinate sample, float accuracyMeters, double timestampSeconds)
    {
        hasReanchorCandidate = true;
        reanchorCandidateSample = sample;
        reanchorCandidateAccuracyMeters = accuracyMeters;
        reanchorCandidateStartedAtSeconds = timestampSeconds;
        reanchorCandidateTimestampSeconds = timestampSeconds;
        reanchorCandidateSampleCount = 1;
    }

    private void ClearReanchorCandidate()
    {
        hasReanchorCandidate = false;
        reanchorCandidateSample = default;
        reanchorCandidateAccuracyMeters = 0;
        reanchorCandidateStartedAtSeconds = 0;
        reanchorCandidateTimestampSeconds = 0;
        reanchorCandidateSampleCount = 0;
    }

    private void AcceptRawSample(GeoCoordinate sample, float accuracyMeters, double timestampSeconds)
    {
        lastAcceptedSample = sample;
        lastAcceptedAccuracyMeters = accuracyMeters;
        lastAcceptedTimestampSeconds = timestampSeconds;
    }

    /// <summary>
    /// Includes the pending candidate's time, so the same fix polled twice cannot count as two
    /// confirmations.
    /// </summary>
    private double LatestObservedTimestampSeconds() =>
        hasReanchorCandidate
            ? Math.Max(lastAcceptedTimestampSeconds, reanchorCandidateTimestampSeconds)
            : lastAcceptedTimestampSeconds;

    /// <summary>Whether a sample follows on from the previous one as walking would, after how long, and how fast.</summary>
    public readonly record struct ContinuityEvaluation(bool IsContinuous, double ElapsedSeconds, double DerivedSpeedMetersPerSecond);
}
