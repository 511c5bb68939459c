using System.Text.Json.Serialization;

namespace DidovavoZE.Crafting;

/// <summary>Where the portable workbench stands; a packed workbench is all zero.</summary>
public sealed class WorkbenchSnapshot
{
    [JsonPropertyName("deployed")]
    public bool Deployed { get; set; }

    [JsonPropertyName("isPhysical")]
    public bool IsPhysical { get; set; }

    [JsonPropertyName("worldId")]
    public string? WorldId { get; set; }

    [JsonPropertyName("latitude")]
    public double Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public double Longitude { get; set; }
}
