/*
 * Pins the default content of the template registry: the order of resources and recipes, selected
 * field values, and lookup by id. The tests read one shared registry, first comparing whole id
 * sequences and then fetching single templates with the TryGet methods. A change to the default
 * tables therefore has to be matched here, including a change that only moves an entry.
 */
using DidovavoZE.Crafting;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Templates;

public class TemplateRegistryTests
{
    /// <summary>
    /// One instance serves all tests because they only read from it; a test that changed it would
    /// affect the others.
    /// </summary>
    private static readonly TemplateRegistry Registry = TemplateRegistry.CreateDefault();

    [Fact]
    public void Default_resources_come_in_the_order_that_decides_weighted_picks()
    {
        // The comparison is by sequence, so swapping two templates fails even though the same ids
        // are present.
        Assert.Equal(
            ["search-cache", "recovery-supplies", "recovery-tools", "scrap-street", "wood-trees", "cloth-building", "medicine-cache", "ammo-roadside", "electronics-power"],
            Registry.Resources.Select(r => r.Id));
    }

    [Fact]
    public void Default_recipes_come_in_their_listed_order()
    {
        Assert.Equal(
            ["workbench", "barricade-kit", "field-supply", "ammo-pack", "field-dressing", "woven-barricade", "salvage-ammo", "rope", "planks", "metal-plate",
             "bandage", "field-knife", "wooden-club", "spear", "hatchet", "revolver", "carbine", "shotgun", "rifle-ammo", "shotgun-shells"],
            Registry.Recipes.Select(r => r.Id));
    }

    [Fact]
    public void Resource_template_fields_are_filled_from_the_table()
    {
        Assert.True(Registry.TryGetResource("ammo-roadside", out var ammo));
        Assert.Equal(("Ammo Box", ResourceKind.Ammo, EnvironmentTag.Roadside, 6, 9f, 2.8f, 360, 0.5f),
            (ammo.DisplayName, ammo.Kind, ammo.SpawnTag, ammo.Amount, ammo.CollectionDistanceMeters, ammo.FocusSeconds, ammo.CooldownSeconds, ammo.SpawnWeight));

        Assert.True(Registry.TryGetResource("search-cache", out var cache));
        // A weight of zero does not hide the template from lookup by id.
        Assert.Equal(0f, cache.SpawnWeight);
        Assert.Equal(2.6f, cache.FocusSeconds);
    }

    /// <summary>
    /// ResourceOutputKind means something only when the output type is Resource. Other recipes,
    /// such as the workbench or the spear, are expected to hold Scrap there although they do not
    /// yield any, so a reader of the field must check the output type first.
    /// </summary>
    [Theory]
    [InlineData("workbench", CraftingOutputType.Workbench, 1, false, ResourceKind.Scrap, null, CraftMotionFamily.Assemble, "Wood 3, Scrap 2")]
    [InlineData("barricade-kit", CraftingOutputType.BarricadeKit, 1, true, ResourceKind.Scrap, null, CraftMotionFamily.Hammer, "Wood 2, Scrap 2, Cloth 1")]
    [InlineData("field-dressing", CraftingOutputType.Supplies, 2, false, ResourceKind.Scrap, null, CraftMotionFamily.Wrap, "Cloth 1, Medicine 1")]
    [InlineData("salvage-ammo", CraftingOutputType.Ammo, 9, true, ResourceKind.Scrap, null, CraftMotionFamily.Assemble, "Scrap 2, Electronics 1")]
    [InlineData("rope", CraftingOutputType.Resource, 1, false, ResourceKind.Rope, null, CraftMotionFamily.Tie, "Fiber 3")]
    [InlineData("rifle-ammo", CraftingOutputType.Resource, 12, true, ResourceKind.RifleAmmo, null, CraftMotionFamily.Assemble, "Scrap 2, MechanicalParts 1")]
    [InlineData("spear", CraftingOutputType.Weapon, 1, false, ResourceKind.Scrap, "spear", CraftMotionFamily.Tie, "Wood 2, Stone 1, Rope 1")]
    [InlineData("carbine", CraftingOutputType.Weapon, 1, true, ResourceKind.Scrap, "carbine", CraftMotionFamily.Assemble, "MechanicalParts 5, MetalPlate 3, Planks 2")]
    public void Recipes_carry_their_outputs_motions_and_costs(
        string id, CraftingOutputType output, int amount, bool bench, ResourceKind kind, string? weapon, CraftMotionFamily motion, string costs)
    {
        Assert.True(Registry.TryGetRecipe(id, out var recipe));
        Assert.Equal((output, amount, bench, kind, weapon, motion),
            (recipe.OutputType, recipe.OutputAmount, recipe.RequiresWorkbench, recipe.ResourceOutputKind, recipe.WeaponOutputId, recipe.MotionFamily));
        // Costs are joined in their stored order, so the order is checked as well: the carbine
        // must read MechanicalParts, then MetalPlate, then Planks.
        Assert.Equal(costs, string.Join(", ", recipe.Costs.Select(c => $"{c.Kind} {c.Amount}")));
    }

    /// <summary>
    /// "workbench" exists but "Workbench" is not found, so ids are matched with regard to case.
    /// </summary>
    [Theory]
    [InlineData("pistol")]
    [InlineData("Workbench")]
    [InlineData("")]
    public void Unknown_recipe_ids_are_not_found(string id) => Assert.False(Registry.TryGetRecipe(id, out _));
}
