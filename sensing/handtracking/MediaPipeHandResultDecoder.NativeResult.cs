/*
 * Holds the JSON fields as parsed, before TryDecode checks them and builds the immutable result;
 * the attributes fix the JSON names, so renaming a C# property leaves the contract unchanged.
 */
using System.Text.Json.Serialization;

namespace DidovavoZE.Interaction.HandTracking;

// The plug-in's result record as it arrives.
public static partial class MediaPipeHandResultDecoder
{
    internal sealed class NativeResult
    {
        /// <summary>
        /// A text without this field leaves 0 here, which the decoder refuses because it expects 1.
        /// </summary>
        [JsonPropertyName("contractVersion")]
        public int ContractVersion { get; set; }

        [JsonPropertyName("sequenceId")]
        public long SequenceId { get; set; }

        [JsonPropertyName("timestampSeconds")]
        public double TimestampSeconds { get; set; }

        [JsonPropertyName("hasHand")]
        public bool HasHand { get; set; }

        [JsonPropertyName("handedness")]
        public string? Handedness { get; set; }

        [JsonPropertyName("confidence")]
        public float Confidence { get; set; }

        /// <summary>
        /// Entries are nullable so that a null inside the array can be reported by its index.
        /// </summary>
        [JsonPropertyName("landmarks")]
        public List<NativeLandmark?>? Landmarks { get; set; }
    }

    internal sealed class NativeLandmark
    {
        [JsonPropertyName("x")]
        public float X { get; set; }

        [JsonPropertyName("y")]
        public float Y { get; set; }

        [JsonPropertyName("z")]
        public float Z { get; set; }

        [JsonPropertyName("confidence")]
        public float Confidence { get; set; }
    }
}
