using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>What a free choice of ingredients would make, if anything, and whether it can be crafted now.</summary>
public sealed class CombinationPreview
{
    public string RecipeId { get; set; } = "";

    public string DisplayName { get; set; } = "Unproven combination";

    public bool CanCraft { get; set; }

    public string Message { get; set; } = "That combination has no useful result yet. Materials are kept.";

    public IReadOnlyList<ResourceCost> Costs { get; set; } = [];
}
