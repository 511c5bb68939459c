using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>What the primary and backup keys hold: a format marker, the schema version, the save time and the
    /// payload.</summary>
    public sealed class SaveEnvelope
    {
        [JsonPropertyName("format")]
        public string? Format { get; set; }

        [JsonPropertyName("schemaVersion")]
        public int SchemaVersion { get; set; }

        /// <summary>100-nanosecond ticks since 0001-01-01 00:00:00 UTC.</summary>
        [JsonPropertyName("savedAtUtcTicks")]
        public long SavedAtUtcTicks { get; set; }

        [JsonPropertyName("payload")]
        public SavePayload? Payload { get; set; }
    }
}
