/*
 * Checks a plug-in text in stages: blank text, JSON syntax, contract version, landmark count, then
 * the value ranges. The first failing stage supplies the error sentence and leaves the result
 * null. Range rules are not repeated here; they live in the landmark and result constructors,
 * whose exceptions are caught and turned into text.
 */
using System.Globalization;
using System.Text.Json;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// Turns one result JSON text of the Android plug-in into a <see cref="HandTrackingResult"/>. It never raises for bad
/// input: every failure is a sentence, which the provider reports as a protocol error.
/// </summary>
public static partial class MediaPipeHandResultDecoder
{
    public const int BridgeContractVersion = 1;

    /// <summary>
    /// Decode returns null for success, so exactly one of the two outputs carries information: a
    /// result, or a sentence saying why there is none.
    /// </summary>
    public static bool TryDecode(string? json, out HandTrackingResult? result, out string error)
    {
        result = null;
        error = Decode(json, ref result) ?? string.Empty;
        return result is not null;
    }

    private static string? Decode(string? json, ref HandTrackingResult? result)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return "Native result JSON is empty.";
        }

        NativeResult? native;
        try
        {
            native = JsonSerializer.Deserialize(json, HandResultJsonContext.Default.NativeResult);
        }
        catch (JsonException ex)
        {
            return "Native result JSON could not be parsed: " + ex.Message;
        }

        // The JSON literal null parses without an exception and yields no object, so it needs its
        // own answer.
        if (native is null)
        {
            return "Native result JSON did not contain an object.";
        }

        // Checked before the other fields are used, because their meaning is agreed for this
        // version alone.
        if (native.ContractVersion != BridgeContractVersion)
        {
            return string.Format(
                CultureInfo.InvariantCulture, "Native bridge contract {0} does not match {1}.", native.ContractVersion, BridgeContractVersion);
        }

        try
        {
            if (native.HasHand)
            {
                // The pattern also refuses a missing list, since null does not match it.
                if (native.Landmarks is not { Count: HandTrackingResult.RequiredLandmarkCount } entries)
                {
                    return string.Format(
                        CultureInfo.InvariantCulture,
                        "A tracked native result must contain exactly {0} landmarks.",
                        HandTrackingResult.RequiredLandmarkCount);
                }

                var landmarks = new NormalizedHandLandmark[HandTrackingResult.RequiredLandmarkCount];
                for (int i = 0; i < landmarks.Length; i++)
                {
                    if (entries[i] is not { } entry)
                    {
                        return string.Format(CultureInfo.InvariantCulture, "Native landmark {0} is null.", i);
                    }

                    landmarks[i] = new NormalizedHandLandmark(entry.X, entry.Y, entry.Z, entry.Confidence);
                }

                // The array was built here and no other reference to it survives, which meets the
                // condition for sharing it without a copy.
                result = HandTrackingResult.TrackedSharing(
                    native.SequenceId, native.TimestampSeconds, ParseHandedness(native.Handedness), native.Confidence, landmarks);
                return null;
            }

            // A missing or empty list is accepted. Handedness and confidence in a no-hand text are
            // ignored, as NoHand takes neither.
            if (native.Landmarks is { Count: > 0 })
            {
                return "A no-hand native result cannot contain landmarks.";
            }

            result = HandTrackingResult.NoHand(native.SequenceId, native.TimestampSeconds);
            // Catches the out-of-range exceptions too, as they derive from ArgumentException: a
            // landmark with x = 1.2 ends here as a sentence.
            return null;
        }
        catch (ArgumentException ex)
        {
            return "Native result violated the hand contract: " + ex.Message;
        }
    }

    /// <summary>
    /// Case is ignored but spacing is not: "LEFT" gives Left, while other text or null gives
    /// Unknown instead of failing the result.
    /// </summary>
    private static Handedness ParseHandedness(string? text) =>
        string.Equals(text, "Left", StringComparison.OrdinalIgnoreCase) ? Handedness.Left
        : string.Equals(text, "Right", StringComparison.OrdinalIgnoreCase) ? Handedness.Right
        : Handedness.Unknown;
}
