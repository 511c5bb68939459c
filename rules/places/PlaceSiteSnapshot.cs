using System.Text.Json.Serialization;

namespace DidovavoZE.Places;

/// <summary>Saved record of one place: its anchor, doorway, pieces and door defence.</summary>
public sealed class PlaceSiteSnapshot
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("anchor")]
    public PlaceAnchor Anchor { get; set; } = new();

    [JsonPropertyName("revision")]
    public int Revision { get; set; }

    [JsonPropertyName("nextPieceId")]
    public int NextPieceId { get; set; } = 1;

    [JsonPropertyName("doorWidthMeters")]
    public float DoorWidthMeters { get; set; } = 1.0f;

    [JsonPropertyName("doorHeightMeters")]
    public float DoorHeightMeters { get; set; } = 2.1f;

    [JsonPropertyName("pieces")]
    public List<PlacePieceSnapshot> Pieces { get; set; } = [];

    [JsonPropertyName("doorDurability")]
    public int DoorDurability { get; set; } = 100;

    [JsonPropertyName("doorBreached")]
    public bool DoorBreached { get; set; }

    /// <summary>Seconds accumulated in the current pressure window (0 to under 30).</summary>
    [JsonPropertyName("pressureSeconds")]
    public double PressureSeconds { get; set; }

    /// <summary>Horde size times seconds, summed over the current window.</summary>
    [JsonPropertyName("pressureHordeSeconds")]
    public double PressureHordeSeconds { get; set; }

    /// <summary>Completed pressure windows of this site; never reset.</summary>
    [JsonPropertyName("pressureOrdinal")]
    public int PressureOrdinal { get; set; }

    /// <summary>A deep copy; assumes a record that passed validation or was made here.</summary>
    public PlaceSiteSnapshot Copy() => new()
    {
        Id = Id,
        Anchor = Anchor.Copy(),
        Revision = Revision,
        NextPieceId = NextPieceId,
        DoorWidthMeters = DoorWidthMeters,
        DoorHeightMeters = DoorHeightMeters,
        Pieces = Pieces.Select(piece => piece.Copy()).ToList(),
        DoorDurability = DoorDurability,
        DoorBreached = DoorBreached,
        PressureSeconds = PressureSeconds,
        PressureHordeSeconds = PressureHordeSeconds,
        PressureOrdinal = PressureOrdinal,
    };
}
