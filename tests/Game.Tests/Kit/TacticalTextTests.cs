using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class TacticalTextTests
{
    [Theory]
    [InlineData(CraftingOutputType.Supplies, 2, "2 FIELD MEDKIT")]
    [InlineData(CraftingOutputType.Ammo, 6, "6 SIDEARM ROUNDS")]
    [InlineData(CraftingOutputType.Resource, 1, "1 METAL PLATE")]
    [InlineData(CraftingOutputType.BarricadeKit, 1, "1 WOVEN BARRICADE")]
    public void Recipe_titles_name_the_amount_and_what_it_makes(CraftingOutputType type, int amount, string title)
    {
        var recipe = new CraftingRecipeTemplate("r", "Woven barricade") { OutputType = type, OutputAmount = amount, ResourceOutputKind = ResourceKind.MetalPlate };

        Assert.Equal(title, TacticalUiPresentation.RecipeTitle(recipe));
    }

    [Fact]
    public void Crafting_costs_show_catalogue_names_and_counts()
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.Planks, 1);
        var recipe = Recipe(new ResourceCost(ResourceKind.Planks, 3), new ResourceCost(ResourceKind.Ammo, 4), new ResourceCost(ResourceKind.MechanicalParts, 2));

        Assert.Equal($"Planks 1/3   |   Sidearm rounds {player.Ammo}/4   |   Mechanical parts 0/2", TacticalUiPresentation.RecipeCosts(player, recipe));
        Assert.Equal("", TacticalUiPresentation.RecipeCosts(player, Recipe()));
    }

    [Fact]
    public void Module_costs_show_value_names_and_carried_rounds_for_ammunition()
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.MetalPlate, 2);

        Assert.Equal(
            $"MetalPlate 2/4  /  Ammo {player.Ammo}/6",
            TacticalUiPresentation.Costs(player, [new ResourceCost(ResourceKind.MetalPlate, 4), new ResourceCost(ResourceKind.Ammo, 6)]));
        Assert.Equal("No materials required", TacticalUiPresentation.Costs(player, []));
        Assert.Equal("No materials required", TacticalUiPresentation.Costs(player, null));
    }

    public static TheoryData<string, bool, bool, string> Statuses() => new()
    {
        { "short", false, false, "Missing 2 Planks, 2 Rope" },
        { "ready", false, false, "All materials ready" },
        { "short at bench", true, false, "A deployed nearby workbench is required. Missing 2 Planks, 2 Rope" },
        { "short at bench", true, true, "Missing 2 Planks, 2 Rope" },
        { "owned", false, true, "OWNED / Nearby station ready" },
        { "owned", false, false, "OWNED / Deploy in Home to use this station" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Recipe_status_names_what_is_missing(string kind, bool needsBench, bool localWorkbench, string expected)
    {
        var player = new PlayerState();
        player.AddResource(ResourceKind.Planks, 1);
        CraftingRecipeTemplate recipe = kind switch
        {
            "ready" => Recipe(new ResourceCost(ResourceKind.Planks, 1)),
            "owned" => new CraftingRecipeTemplate("bench", "Workbench") { OutputType = CraftingOutputType.Workbench, Costs = [new ResourceCost(ResourceKind.Planks, 9)] },
            _ => new CraftingRecipeTemplate("kit", "Kit")
            {
                OutputType = CraftingOutputType.BarricadeKit,
                RequiresWorkbench = needsBench,
                Costs = [new ResourceCost(ResourceKind.Planks, 3), new ResourceCost(ResourceKind.Rope, 2)],
            },
        };
        if (kind == "owned")
        {
            player.RestoreCraftingState([], 0, hasWorkbench: true);
        }

        Assert.Equal(expected, TacticalUiPresentation.RecipeStatus(player, recipe, localWorkbench));
    }

    private static CraftingRecipeTemplate Recipe(params ResourceCost[] costs) =>
        new("r", "Recipe") { OutputType = CraftingOutputType.BarricadeKit, Costs = costs };
}
