/*
 * Carries a detector's answer to the pinch detector with its shape already checked, so readers
 * need not count landmarks again. The public constructor and Tracked copy the caller's list, while
 * NoHand and TrackedSharing hand an array straight over. Each path ends in the private
 * constructor, which refuses a mismatch between the hand flag and the landmark count. Readers then
 * fetch landmarks by id, choosing between an exception and a false answer when there is none to
 * give.
 */
using System.Globalization;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// One answer of the hand detector for one frame: whether a hand was found and, with a hand, its handedness,
/// confidence and 21 landmarks. Immutable, so it may be shared freely once built.
/// </summary>
public sealed class HandTrackingResult
{
    public const int RequiredLandmarkCount = 21;

    private const string NoTrackedHandText = "The result does not contain a tracked hand.";

    /// <summary>
    /// One empty array shared by results without a hand, so building them allocates no landmark
    /// storage.
    /// </summary>
    private static readonly NormalizedHandLandmark[] NoLandmarks = [];

    private readonly NormalizedHandLandmark[] landmarks;

    /// <summary>
    /// Copies the list first, so later changes by the caller cannot reach this object. A null list
    /// counts as zero landmarks, which fits a no-hand result but makes a tracked one throw.
    /// </summary>
    public HandTrackingResult(
        long sequenceId,
        double timestampSeconds,
        bool hasHand,
        Handedness handedness,
        float confidence,
        IReadOnlyList<NormalizedHandLandmark>? sourceLandmarks)
        : this(sequenceId, timestampSeconds, hasHand, handedness, confidence, Copy(sourceLandmarks), sourceLandmarks?.Count ?? 0)
    {
    }

    /// <summary>
    /// Keeps the array it is given, so whoever passes one directly must not write to it afterwards.
    /// The count has to equal the array's length.
    /// </summary>
    private HandTrackingResult(
        long sequenceId,
        double timestampSeconds,
        bool hasHand,
        Handedness handedness,
        float confidence,
        NormalizedHandLandmark[] sourceLandmarks,
        int count)
    {
        if (sequenceId < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sequenceId), "A result's sequence must be non-negative.");
        }

        if (!double.IsFinite(timestampSeconds) || timestampSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(timestampSeconds), "A result's timestamp must be finite and non-negative.");
        }

        // This check runs for a no-hand result too, although its confidence is then replaced by 0.
        if (!NormalizedHandLandmark.IsUnit(confidence))
        {
            throw new ArgumentOutOfRangeException(nameof(confidence), "A result's confidence must be normalized to [0, 1].");
        }

        // Lookup by id relies on this rule: ids 0 to 20 need all 21 slots, so 20 or 22 landmarks
        // are refused.
        if (hasHand && count != RequiredLandmarkCount)
        {
            throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "A tracked hand must contain exactly {0} landmarks.", RequiredLandmarkCount),
                nameof(sourceLandmarks));
        }

        if (!hasHand && count != 0)
        {
            throw new ArgumentException("A no-hand result cannot contain landmarks.", nameof(sourceLandmarks));
        }

        SequenceId = sequenceId;
        TimestampSeconds = timestampSeconds;
        HasHand = hasHand;
        // Without a hand the passed values are dropped: Right with 0.9 is stored as Unknown with
        // 0.
        Handedness = hasHand ? handedness : Handedness.Unknown;
        Confidence = hasHand ? confidence : 0f;
        landmarks = count == 0 ? NoLandmarks : sourceLandmarks;
    }

    public long SequenceId { get; }

    public double TimestampSeconds { get; }

    public bool HasHand { get; }

    public Handedness Handedness { get; }

    public float Confidence { get; }

    public int LandmarkCount => landmarks.Length;

    public static HandTrackingResult Tracked(
        long sequenceId,
        double timestampSeconds,
        Handedness handedness,
        float confidence,
        IReadOnlyList<NormalizedHandLandmark>? landmarks) =>
        new(sequenceId, timestampSeconds, true, handedness, confidence, landmarks);

    public static HandTrackingResult NoHand(long sequenceId, double timestampSeconds) =>
        new(sequenceId, timestampSeconds, false, Handedness.Unknown, 0f, NoLandmarks, 0);

    /// <summary>A tracked result over landmarks nobody will change again, kept without a copy.</summary>
    internal static HandTrackingResult TrackedSharing(
        long sequenceId,
        double timestampSeconds,
        Handedness handedness,
        float confidence,
        NormalizedHandLandmark[] frozenLandmarks) =>
        new(sequenceId, timestampSeconds, true, handedness, confidence, frozenLandmarks, frozenLandmarks.Length);

    /// <summary>
    /// Throws where TryGetLandmark answers false, so it suits callers that have already checked
    /// HasHand.
    /// </summary>
    public NormalizedHandLandmark GetLandmark(HandLandmarkId id)
    {
        if (!HasHand)
        {
            throw new InvalidOperationException(NoTrackedHandText);
        }

        // The unsigned cast folds two tests into one: an id of -1 becomes 4294967295 and fails the
        // same comparison as 21.
        if ((uint)id >= RequiredLandmarkCount)
        {
            throw new ArgumentOutOfRangeException(nameof(id), "A landmark id runs from 0 to 20.");
        }

        return landmarks[(int)id];
    }

    public bool TryGetLandmark(HandLandmarkId id, out NormalizedHandLandmark landmark)
    {
        if (!HasHand || (uint)id >= RequiredLandmarkCount)
        {
            landmark = default;
            return false;
        }

        landmark = landmarks[(int)id];
        return true;
    }

    private static NormalizedHandLandmark[] Copy(IReadOnlyList<NormalizedHandLandmark>? source)
    {
        if (source is null || source.Count == 0)
        {
            return NoLandmarks;
        }

        var copy = new NormalizedHandLandmark[source.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = source[i];
        }

        return copy;
    }
}
