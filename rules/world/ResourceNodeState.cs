using System.Text.Json.Serialization;
using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>One searchable cache of a cell (saved record). A search never lowers its amount; it depletes it for a while.</summary>
public sealed class ResourceNodeState
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    [JsonPropertyName("templateId")]
    public string TemplateId { get; set; } = string.Empty;

    [JsonPropertyName("cellId")]
    public string CellId { get; set; } = string.Empty;

    [JsonPropertyName("latitude")]
    public double Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public double Longitude { get; set; }

    [JsonPropertyName("environmentTag")]
    public EnvironmentTag EnvironmentTag { get; set; }

    [JsonPropertyName("amount")]
    public int Amount { get; set; }

    /// <summary>World time from which the node can be searched again; 0 means available.</summary>
    [JsonPropertyName("depletedUntilSeconds")]
    public double DepletedUntilSeconds { get; set; }

    [JsonIgnore]
    public GeoCoordinate Position => new(Latitude, Longitude);

    public bool IsAvailable(double worldTimeSeconds) => Amount > 0 && worldTimeSeconds >= DepletedUntilSeconds;

    public ResourceNodeState Copy() => new()
    {
        Id = Id,
        TemplateId = TemplateId,
        CellId = CellId,
        Latitude = Latitude,
        Longitude = Longitude,
        EnvironmentTag = EnvironmentTag,
        Amount = Amount,
        DepletedUntilSeconds = DepletedUntilSeconds,
    };
}
