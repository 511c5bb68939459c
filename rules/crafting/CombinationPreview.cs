using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>What a free choice of ingredients would make, if anything, and whether it can be crafted now.</summary>
public sealed class CombinationPreview
{
    public const string UnprovenName = "Unproven combination";
    public const string NoResultMessage = "That combination has no useful result yet. Materials are kept.";

    public string RecipeId { get; set; } = "";

    public string DisplayName { get; set; } = UnprovenName;

    public bool CanCraft { get; set; }

    public string Message { get; set; } = NoResultMessage;

    public IReadOnlyList<ResourceCost> Costs { get; set; } = [];

    /// <summary>Back to what a new preview says, keeping its costs for the next fill to compare.</summary>
    public void Reset()
    {
        RecipeId = "";
        DisplayName = UnprovenName;
        CanCraft = false;
        Message = NoResultMessage;
    }
}
