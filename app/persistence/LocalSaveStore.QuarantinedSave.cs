using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>A copy of stored save texts that could not be loaded, kept aside until the player resets.</summary>
    public sealed class QuarantinedSave
    {
        [JsonPropertyName("quarantinedAtUtcTicks")]
        public long QuarantinedAtUtcTicks { get; set; }

        [JsonPropertyName("reason")]
        public string? Reason { get; set; }

        /// <summary>The stored texts by preference key.</summary>
        [JsonPropertyName("texts")]
        public Dictionary<string, string>? Texts { get; set; }
    }
}
