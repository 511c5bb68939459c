/*
 * Carries one held roll between the save and the reservation list, which takes it only after
 * TryValidateSnapshot accepts it.
 */
using System.Text.Json.Serialization;

namespace DidovavoZE.Chance;

/// <summary>Saved record of one held reservation.</summary>
public sealed class ChanceReservationSnapshot
{
    [JsonPropertyName("eventId")]
    public string? EventId { get; set; }

    [JsonPropertyName("ordinal")]
    public long Ordinal { get; set; }

    [JsonPropertyName("roll01")]
    public double Roll01 { get; set; }
}
