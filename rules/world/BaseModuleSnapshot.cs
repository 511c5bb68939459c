using System.Text.Json.Serialization;

namespace DidovavoZE.World;

/// <summary>Saved record of one built base module.</summary>
public sealed class BaseModuleSnapshot
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("level")]
    public int Level { get; set; }
}
