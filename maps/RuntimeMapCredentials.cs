using System.Text.Json.Serialization;

namespace DidovavoZE.Maps;

/// <summary>The user-local credentials file: { "googleMapTilesApiKey": "..." }.</summary>
internal sealed class RuntimeMapCredentials
{
    [JsonPropertyName("googleMapTilesApiKey")]
    public string? GoogleMapTilesApiKey { get; set; }
}
