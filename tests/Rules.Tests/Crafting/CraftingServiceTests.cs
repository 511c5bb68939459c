/*
 * Checks the service that crafts by recipe ID and recognises recipes from the materials a player
 * puts together, plus the receipt that describes a finished craft. Checking and previewing report
 * whether a craft would work, while TryCraft spends the materials and adds the output. The last
 * argument of these calls says whether a workbench is at hand. Tests share one service but give it
 * their own players.
 */
using DidovavoZE.Crafting;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Crafting;

public class CraftingServiceTests
{
    private static readonly CraftingService Service = new(TemplateRegistry.CreateDefault());

    /// <summary>
    /// Builds a player who holds only the listed materials, so the amounts left after a craft can
    /// be asserted exactly.
    /// </summary>
    private static PlayerState PlayerWith(params (ResourceKind Kind, int Amount)[] stacks)
    {
        var player = new PlayerState();
        foreach (var (kind, amount) in stacks)
        {
            player.AddResource(kind, amount);
        }

        return player;
    }

    [Fact]
    public void Crafts_by_recipe_id()
    {
        var player = PlayerWith((ResourceKind.Fiber, 3));

        // CanCraft runs first on the same player to show that it spends nothing. Had it taken the
        // 3 fiber, the TryCraft after it would fail.
        Assert.True(Service.CanCraft(player, "rope", out var message, false));
        Assert.Equal("", message);
        Assert.True(Service.TryCraft(player, "rope", out message, false));
        Assert.Equal("Crafted Rope.", message);
        Assert.Equal(1, player.GetResource(ResourceKind.Rope));
        Assert.Equal(0, player.GetResource(ResourceKind.Fiber));
    }

    /// <summary>
    /// CanCraft and TryCraft must give the same refusal, so a caller can show either message. In
    /// the last row the recipe exists, and only then is the missing player reported.
    /// </summary>
    [Theory]
    [InlineData("no-such-recipe", true, "Unknown recipe.")]
    [InlineData(null, true, "Unknown recipe.")]
    [InlineData("rope", false, "Missing player state.")]
    public void Refusals_before_the_player_checks(string? recipeId, bool withPlayer, string expected)
    {
        var player = withPlayer ? new PlayerState() : null;

        Assert.False(Service.TryCraft(player, recipeId, out var message, true));
        Assert.Equal(expected, message);
        Assert.False(Service.CanCraft(player, recipeId, out message, true));
        Assert.Equal(expected, message);
        // A service without a registry knows no recipes, so it refuses "rope" as unknown instead
        // of throwing.
        Assert.False(new CraftingService(null).TryCraft(new PlayerState(), "rope", out message, true));
        Assert.Equal("Unknown recipe.", message);
    }

    [Fact]
    public void Preview_recognises_split_costs_of_any_recipe()
    {
        var player = PlayerWith((ResourceKind.Scrap, 5), (ResourceKind.Electronics, 1));
        // Scrap is split over two entries and listed after the electronics. The match has to add
        // up amounts per material and ignore order: 1 + 1 scrap and 1 electronics equal the
        // recipe's 2 and 1. The costs come back in that merged form.
        ResourceCost[] salvage = [new(ResourceKind.Electronics, 1), new(ResourceKind.Scrap, 1), new(ResourceKind.Scrap, 1)];

        var atBench = Service.PreviewCombination(player, salvage, true);
        Assert.Equal("salvage-ammo", atBench.RecipeId);
        Assert.Equal("Salvaged Ammo Pack", atBench.DisplayName);
        Assert.True(atBench.CanCraft);
        Assert.Equal("This combination makes 9 Salvaged Ammo Pack.", atBench.Message);
        Assert.Equal([new(ResourceKind.Scrap, 2), new(ResourceKind.Electronics, 1)], atBench.Costs);

        // Being recognised and being craftable are separate answers. Without a workbench the
        // recipe is still named and only CanCraft turns false, so the player learns what is
        // missing.
        var away = Service.PreviewCombination(player, salvage, false);
        Assert.Equal("salvage-ammo", away.RecipeId);
        Assert.False(away.CanCraft);
        Assert.Equal("Workbench required.", away.Message);

        // A player with no materials at all still gets the recipe recognised, and the message then
        // says what is needed.
        var poor = Service.PreviewCombination(new PlayerState(), [new(ResourceKind.Fiber, 3)], false);
        Assert.Equal("rope", poor.RecipeId);
        Assert.Equal("Need 3 Fiber.", poor.Message);
    }

    [Fact]
    public void Preview_of_unknown_or_bad_combinations_keeps_the_defaults()
    {
        var player = new PlayerState();

        // Rope takes exactly 3 fiber, so 4 must match nothing. The quantities have to be equal;
        // having enough does not count as a match.
        var extra = Service.PreviewCombination(player, [new(ResourceKind.Fiber, 4)], false);
        Assert.Equal("", extra.RecipeId);
        Assert.Equal("Unproven combination", extra.DisplayName);
        Assert.Equal("That combination has no useful result yet. Materials are kept.", extra.Message);
        Assert.False(extra.CanCraft);
        Assert.Equal([new(ResourceKind.Fiber, 4)], extra.Costs);

        // An empty or null selection is a different case from an unproven one: it gets its own
        // message and reports no costs.
        var empty = Service.PreviewCombination(player, [], false);
        Assert.Equal("Choose positive quantities of materials.", empty.Message);
        Assert.Equal("", empty.RecipeId);
        Assert.Empty(empty.Costs);

        Assert.Equal("Choose positive quantities of materials.", Service.PreviewCombination(player, null, false).Message);
    }

    /// <summary>
    /// The output ID is not simply the recipe ID. Weapon recipes such as "spear" give the weapon's
    /// ID, while "ammo-pack" gives "Ammo" and "field-supply" gives "Supplies". The rows also fix
    /// which motion goes with which recipe.
    /// </summary>
    [Theory]
    [InlineData("planks", "planks", "Planks", CraftMotionFamily.Assemble)]
    [InlineData("spear", "spear", "spear", CraftMotionFamily.Tie)]
    [InlineData("ammo-pack", "ammo-pack", "Ammo", CraftMotionFamily.Assemble)]
    [InlineData("barricade-kit", "barricade-kit", "BarricadeKit", CraftMotionFamily.Hammer)]
    [InlineData("field-supply", "field-supply", "Supplies", CraftMotionFamily.Wrap)]
    public void Receipt_of_a_recipe_names_its_output(string recipeId, string expectedRecipe, string expectedOutput, CraftMotionFamily motion)
    {
        Assert.True(TemplateRegistry.CreateDefault().TryGetRecipe(recipeId, out var recipe));

        var receipt = CraftReceipt.ForRecipe(7, recipe);

        Assert.Equal(7, receipt.Serial);
        Assert.Equal(expectedRecipe, receipt.RecipeId);
        Assert.Equal(expectedOutput, receipt.OutputId);
        Assert.Equal(motion, receipt.MotionFamily);
    }
}
