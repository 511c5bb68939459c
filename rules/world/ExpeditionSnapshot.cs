/*
 * Carries expedition progress through JSON between ExpeditionState.Capture and Restore; the
 * property defaults describe an unclaimed first run, while the limits on loaded values are checked
 * separately by ExpeditionState.IsValidSnapshot.
 */
using System.Text.Json.Serialization;

namespace DidovavoZE.World;

/// <summary>Saved record of the current expedition's progress.</summary>
public sealed class ExpeditionSnapshot
{
    [JsonPropertyName("number")]
    public int Number { get; set; } = 1;

    [JsonPropertyName("claimedNumber")]
    public int ClaimedNumber { get; set; }

    [JsonPropertyName("collectedCacheIds")]
    public List<string?>? CollectedCacheIds { get; set; } = [];

    [JsonPropertyName("encounterResolved")]
    public bool EncounterResolved { get; set; }

    [JsonPropertyName("survivalItemCrafted")]
    public bool SurvivalItemCrafted { get; set; }
}
