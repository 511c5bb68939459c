using System.Text.Json.Serialization;

namespace DidovavoZE.Chance;

/// <summary>Saved record of the hidden chance state: seed, next ordinal and the replay window.</summary>
public sealed class ChanceSnapshot
{
    [JsonPropertyName("version")]
    public int Version { get; set; } = 1;

    [JsonPropertyName("seed")]
    public int Seed { get; set; }

    [JsonPropertyName("nextOrdinal")]
    public long NextOrdinal { get; set; }

    [JsonPropertyName("reservations")]
    public List<ChanceReservationSnapshot?>? Reservations { get; set; } = [];
}
