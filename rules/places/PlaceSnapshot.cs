using System.Text.Json.Serialization;
using DidovavoZE.Templates;

namespace DidovavoZE.Places;

/// <summary>Saved record of all places: the main base, the camps and the main base's stash.</summary>
public sealed class PlaceSnapshot
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")]
    public int Version { get; set; } = CurrentVersion;

    [JsonPropertyName("hasMain")]
    public bool HasMain { get; set; }

    [JsonPropertyName("main")]
    public PlaceSiteSnapshot? Main { get; set; }

    [JsonPropertyName("camps")]
    public List<PlaceSiteSnapshot> Camps { get; set; } = [];

    [JsonPropertyName("revision")]
    public int Revision { get; set; }

    [JsonPropertyName("nextCampId")]
    public int NextCampId { get; set; } = 1;

    /// <summary>Materials stored at the main base, indexed by <see cref="ResourceKind"/>.</summary>
    [JsonPropertyName("stashedResources")]
    public int[] StashedResources { get; set; } = new int[PlaceState.ResourceKindCount];

    /// <summary>Medkits stored at the main base.</summary>
    [JsonPropertyName("stashedSupplies")]
    public int StashedSupplies { get; set; }
}
