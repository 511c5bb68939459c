/*
 * Pairs a resource kind with an amount, neither of them checked here.
 */
using System.Text.Json.Serialization;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>One material stack of a loot outcome (saved record).</summary>
public sealed class LootMaterialStack
{
    /// <summary>
    /// System.Text.Json creates the object through this constructor, then calls the setters.
    /// </summary>
    public LootMaterialStack()
    {
    }

    public LootMaterialStack(ResourceKind kind, int amount)
    {
        Kind = kind;
        Amount = amount;
    }

    [JsonPropertyName("kind")]
    public ResourceKind Kind { get; set; }

    [JsonPropertyName("amount")]
    public int Amount { get; set; }
}
