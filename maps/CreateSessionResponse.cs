using System.Text.Json.Serialization;

namespace DidovavoZE.Maps;

/// <summary>The fields of a create-session answer the game reads; others are ignored, missing ones stay empty or 0.</summary>
internal sealed class CreateSessionResponse
{
    [JsonPropertyName("session")]
    public string? Session { get; set; }

    /// <summary>Whole seconds since the Unix epoch, as text.</summary>
    [JsonPropertyName("expiry")]
    public string? Expiry { get; set; }

    [JsonPropertyName("tileWidth")]
    public int TileWidth { get; set; }

    [JsonPropertyName("tileHeight")]
    public int TileHeight { get; set; }

    [JsonPropertyName("imageFormat")]
    public string? ImageFormat { get; set; }
}
