using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>The two fields of an envelope that say whether it is one and of which schema.</summary>
    internal sealed class EnvelopeHeader
    {
        [JsonPropertyName("format")]
        public string? Format { get; set; }

        [JsonPropertyName("schemaVersion")]
        public int SchemaVersion { get; set; }
    }
}
