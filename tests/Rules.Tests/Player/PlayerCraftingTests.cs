/*
 * Exercises crafting through `TryCraft` and `CanCraft`: which recipes are refused and with what
 * reason, in which order the checks apply, and what a successful craft takes and gives. Recipes
 * come either from the default template registry, through `Recipe`, or are built inline when a
 * case needs a malformed one. Each test makes its own `PlayerState`, so the only thing shared is
 * the template registry.
 */
using DidovavoZE.Crafting;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Player;

public class PlayerCraftingTests
{
    private static readonly TemplateRegistry Templates = TemplateRegistry.CreateDefault();

    /// <summary>
    /// Asserts that the id exists, so a renamed template fails here and not later as a confusing
    /// null recipe refusal.
    /// </summary>
    private static CraftingRecipeTemplate Recipe(string id)
    {
        Assert.True(Templates.TryGetRecipe(id, out var recipe));
        return recipe;
    }

    /// <summary>
    /// Columns are case name, recipe, whether a workbench is near, and the expected reason. The
    /// inline recipes break one output rule each: an undefined enum value, an amount of 0 or
    /// 1,000,001, or a weapon that is unknown, doubled or already owned (a new player has the
    /// pistol). The last two rows use the same valid recipe and show that the workbench is checked
    /// before the price.
    /// </summary>
    public static TheoryData<string, CraftingRecipeTemplate?, bool, string> Refusals => new()
    {
        { "missing", null, true, "Missing recipe." },
        { "undefined output", new("x", "X") { OutputType = (CraftingOutputType)9 }, true, "Invalid crafting output." },
        { "zero output", new("x", "X") { OutputType = CraftingOutputType.Supplies, OutputAmount = 0 }, true, "Invalid crafting output." },
        { "huge output", new("x", "X") { OutputType = CraftingOutputType.Supplies, OutputAmount = 1_000_001 }, true, "Invalid crafting output." },
        { "undefined material", new("x", "X") { OutputType = CraftingOutputType.Resource, ResourceOutputKind = (ResourceKind)16 }, true, "Invalid material output." },
        { "unknown weapon", new("x", "X") { OutputType = CraftingOutputType.Weapon, WeaponOutputId = "laser" }, true, "Weapon unavailable or already owned." },
        { "two weapons", new("x", "X") { OutputType = CraftingOutputType.Weapon, WeaponOutputId = "spear", OutputAmount = 2 }, true, "Weapon unavailable or already owned." },
        { "owned weapon", new("x", "X") { OutputType = CraftingOutputType.Weapon, WeaponOutputId = "pistol" }, true, "Weapon unavailable or already owned." },
        { "no workbench near", Recipe("barricade-kit"), false, "Workbench required." },
        { "unaffordable", Recipe("barricade-kit"), true, "Need 2 Scrap." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_crafts_change_nothing(string caseName, CraftingRecipeTemplate? recipe, bool workbench, string expected)
    {
        var player = new PlayerState();
        // Five Wood make the "unaffordable" row fail on Scrap, the material the player lacks, and
        // give the snapshot a stack that a wrongly charged craft would alter.
        player.AddResource(ResourceKind.Wood, 5);
        var before = player.CaptureResourceSnapshot();

        Assert.False(player.TryCraft(recipe, out var reason, workbench), caseName);

        Assert.Equal(expected, reason);
        // Compares contents, since the two snapshots are captured separately.
        Assert.Equivalent(before, player.CaptureResourceSnapshot());
    }

    [Fact]
    public void Second_workbench_is_refused_before_the_price()
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.Wood, 3);
        player.AddResource(ResourceKind.Scrap, 2);

        // The first workbench can be built with none near. It costs exactly the 3 Wood and 2 Scrap
        // added above, which is why the stacks end up empty.
        Assert.True(player.TryCraft(Recipe("workbench"), out var reason, false));
        Assert.Equal("Crafted Workbench.", reason);
        Assert.True(player.HasWorkbench);
        Assert.Empty(player.CaptureResourceSnapshot());

        // The player now has no materials either, so this reason proves that ownership is tested
        // before the price.
        Assert.False(player.CanCraft(Recipe("workbench"), out reason, true));
        Assert.Equal("Workbench already built.", reason);
    }

    [Theory]
    [InlineData("planks", ResourceKind.Wood, 2)]
    [InlineData("field-dressing", ResourceKind.Cloth, 1)]
    [InlineData("salvage-ammo", ResourceKind.Scrap, 2)]
    [InlineData("woven-barricade", ResourceKind.Wood, 3)]
    [InlineData("spear", ResourceKind.Wood, 2)]
    public void Crafting_pays_and_delivers_each_output_type(string id, ResourceKind sample, int sampleCost)
    {
        var player = new PlayerState();
        // Ten of each kind covers the recipes' costs. The `Ammo` kind goes to the ammunition pool
        // instead of a stack, so that pool starts at 24 + 10 = 34.
        foreach (var kind in Enum.GetValues<ResourceKind>())
        {
            player.AddResource(kind, 10);
        }

        var recipe = Recipe(id);
        Assert.True(player.TryCraft(recipe, out var reason, true), reason);

        Assert.Equal("Crafted " + recipe.DisplayName + ".", reason);
        // The cost is written out in the test data while outputs are read from the template, so
        // changing a recipe's price means updating its row here.
        Assert.Equal(10 - sampleCost, player.GetResource(sample));
        switch (recipe.OutputType)
        {
            case CraftingOutputType.Resource:
                // If a recipe returned the same material it consumes, the stack would show both
                // changes, so the cost is subtracted only in that case.
                Assert.Equal(10 + recipe.OutputAmount - (recipe.ResourceOutputKind == sample ? sampleCost : 0), player.GetResource(recipe.ResourceOutputKind));
                break;
            case CraftingOutputType.Supplies:
                Assert.Equal(2 + recipe.OutputAmount, player.Supplies);
                break;
            case CraftingOutputType.Ammo:
                Assert.Equal(34 + recipe.OutputAmount, player.Ammo);
                break;
            case CraftingOutputType.BarricadeKit:
                Assert.Equal(recipe.OutputAmount, player.BarricadeKits);
                break;
            case CraftingOutputType.Weapon:
                Assert.True(player.Weapons.Owns(recipe.WeaponOutputId));
                Assert.True(player.Weapons.TryGetRuntime(recipe.WeaponOutputId, out var weapon));
                // A crafted weapon arrives with an empty magazine and so reserves no rounds.
                // Owning it then blocks a second craft.
                Assert.Equal(0, weapon.LoadedRounds);
                Assert.False(player.CanCraft(recipe, out reason, true));
                break;
        }
    }
}
