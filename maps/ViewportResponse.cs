using System.Text.Json.Serialization;

namespace DidovavoZE.Maps;

/// <summary>The viewport answer's one field the game reads: the copyright notice for the area shown.</summary>
internal sealed class ViewportResponse
{
    [JsonPropertyName("copyright")]
    public string? Copyright { get; set; }
}
