using System.Text.Json.Serialization;

namespace DidovavoZE.World;

/// <summary>An overlay of a cell: a tree stand, debris, a barricade, a safe spot and the like (saved record).</summary>
public sealed class EnvironmentOverlayState
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = string.Empty;

    [JsonPropertyName("cellId")]
    public string CellId { get; set; } = string.Empty;

    /// <summary>A label of what the overlay is attached to.</summary>
    [JsonPropertyName("anchorId")]
    public string AnchorId { get; set; } = string.Empty;

    [JsonPropertyName("kind")]
    public EnvironmentOverlayKind Kind { get; set; }

    [JsonPropertyName("intensity")]
    public float Intensity { get; set; }

    /// <summary>World time at which the overlay lapses; 0 means never.</summary>
    [JsonPropertyName("expiresAtSeconds")]
    public double ExpiresAtSeconds { get; set; }

    public bool IsExpired(double worldTimeSeconds) => ExpiresAtSeconds > 0d && worldTimeSeconds >= ExpiresAtSeconds;

    public EnvironmentOverlayState Copy() => new()
    {
        Id = Id,
        CellId = CellId,
        AnchorId = AnchorId,
        Kind = Kind,
        Intensity = Intensity,
        ExpiresAtSeconds = ExpiresAtSeconds,
    };
}
