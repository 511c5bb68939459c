using System.Text.Json.Serialization;

namespace DidovavoZE.World;

/// <summary>
/// One search of the ledger (saved record): when it was reserved, when it restocks, the area it was rolled for,
/// whether it was claimed and the loot rolled at the reservation.
/// </summary>
public sealed class LootSearchRecord
{
    [JsonPropertyName("searchId")]
    public string SearchId { get; set; } = string.Empty;

    [JsonPropertyName("startedAtSeconds")]
    public double StartedAtSeconds { get; set; }

    /// <summary>World time from which the search can be reserved again; 0 while pending.</summary>
    [JsonPropertyName("availableAtSeconds")]
    public double AvailableAtSeconds { get; set; }

    [JsonPropertyName("area")]
    public LootAreaFlags Area { get; set; }

    [JsonPropertyName("claimed")]
    public bool Claimed { get; set; }

    [JsonPropertyName("outcome")]
    public LootOutcome Outcome { get; set; } = new();

    public LootSearchRecord Copy() => new()
    {
        SearchId = SearchId,
        StartedAtSeconds = StartedAtSeconds,
        AvailableAtSeconds = AvailableAtSeconds,
        Area = Area,
        Claimed = Claimed,
        Outcome = Outcome.Copy(),
    };
}
