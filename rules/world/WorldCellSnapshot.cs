using System.Text.Json.Serialization;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>A cell of the local world: both the live cell and its saved record (JSON keys in field order).</summary>
public sealed class WorldCellSnapshot
{
    public const int CurrentSnapshotVersion = 2;

    [JsonPropertyName("worldId")]
    public string WorldId { get; set; } = string.Empty;

    [JsonPropertyName("cellId")]
    public string CellId { get; set; } = string.Empty;

    [JsonPropertyName("cellX")]
    public int CellX { get; set; }

    [JsonPropertyName("cellY")]
    public int CellY { get; set; }

    [JsonPropertyName("seed")]
    public int Seed { get; set; }

    [JsonPropertyName("snapshotVersion")]
    public int SnapshotVersion { get; set; } = CurrentSnapshotVersion;

    /// <summary>World time after which the cell may be pruned: the last touch plus the snapshot lifetime.</summary>
    [JsonPropertyName("expiresAtSeconds")]
    public double ExpiresAtSeconds { get; set; }

    [JsonPropertyName("lastAccessedAtSeconds")]
    public double LastAccessedAtSeconds { get; set; }

    /// <summary>Tags in the order they were added, without duplicates.</summary>
    [JsonPropertyName("environmentTags")]
    public List<EnvironmentTag> EnvironmentTags { get; set; } = [];

    [JsonPropertyName("resources")]
    public List<ResourceNodeState> Resources { get; set; } = [];

    [JsonPropertyName("overlays")]
    public List<EnvironmentOverlayState> Overlays { get; set; } = [];

    public bool HasEnvironmentTag(EnvironmentTag tag) => EnvironmentTags?.Contains(tag) == true;
}
