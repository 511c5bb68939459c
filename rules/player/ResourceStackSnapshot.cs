using System.Text.Json.Serialization;
using DidovavoZE.Templates;

namespace DidovavoZE.Player;

/// <summary>Saved record of one carried resource counter.</summary>
public sealed class ResourceStackSnapshot
{
    [JsonPropertyName("kind")]
    public ResourceKind Kind { get; set; }

    [JsonPropertyName("amount")]
    public int Amount { get; set; }
}
