using System.Text.Json.Serialization;

namespace DidovavoZE.World;

/// <summary>What a search yields: at most two material stacks and at most one of a recipe book or a weapon (saved record).</summary>
public sealed class LootOutcome
{
    [JsonPropertyName("materials")]
    public List<LootMaterialStack> Materials { get; set; } = [];

    /// <summary>The recipe book found, or the empty string.</summary>
    [JsonPropertyName("bookId")]
    public string BookId { get; set; } = string.Empty;

    /// <summary>The weapon found, or the empty string.</summary>
    [JsonPropertyName("weaponId")]
    public string WeaponId { get; set; } = string.Empty;

    [JsonIgnore]
    public bool IsEmpty => Materials.Count == 0 && string.IsNullOrEmpty(BookId) && string.IsNullOrEmpty(WeaponId);

    public LootOutcome Copy() => new()
    {
        Materials = CopyMaterials(Materials),
        // A saved record may carry null for "none"; copies always use the empty string.
        BookId = BookId ?? string.Empty,
        WeaponId = WeaponId ?? string.Empty,
    };

    // Copied on every save for every ledger record, so without LINQ.
    private static List<LootMaterialStack> CopyMaterials(List<LootMaterialStack> materials)
    {
        var copy = new List<LootMaterialStack>(materials.Count);
        foreach (var stack in materials)
        {
            copy.Add(new LootMaterialStack(stack.Kind, stack.Amount));
        }

        return copy;
    }
}
