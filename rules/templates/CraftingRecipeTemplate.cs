using DidovavoZE.Crafting;

namespace DidovavoZE.Templates;

/// <summary>A crafting recipe: what it costs and produces, whether it needs the workbench, and its hand motion.</summary>
public sealed class CraftingRecipeTemplate(string id, string displayName)
{
    public string Id { get; } = id;

    public string DisplayName { get; } = displayName;

    public CraftingOutputType OutputType { get; init; } = CraftingOutputType.Workbench;

    public int OutputAmount { get; init; } = 1;

    public bool RequiresWorkbench { get; init; }

    /// <summary>The material produced; meaningful only for <see cref="CraftingOutputType.Resource"/>.</summary>
    public ResourceKind ResourceOutputKind { get; init; } = ResourceKind.Scrap;

    /// <summary>The weapon produced; set only for <see cref="CraftingOutputType.Weapon"/>.</summary>
    public string? WeaponOutputId { get; init; }

    public CraftMotionFamily MotionFamily { get; init; } = CraftMotionFamily.Assemble;

    /// <summary>Ingredients in their listed order.</summary>
    public IReadOnlyList<ResourceCost> Costs { get; init; } = [];
}
