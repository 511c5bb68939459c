using System.Text.Json.Serialization;

namespace DidovavoZE.World;

/// <summary>Saved record of the player base; an empty id means no base has been established.</summary>
public sealed class BaseSnapshot
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("worldId")]
    public string? WorldId { get; set; }

    [JsonPropertyName("cellId")]
    public string? CellId { get; set; }

    [JsonPropertyName("latitude")]
    public double Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public double Longitude { get; set; }

    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("modules")]
    public List<BaseModuleSnapshot?>? Modules { get; set; } = [];
}
