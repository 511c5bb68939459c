/*
 * Checks crafting from a recipe id or from loose materials, together with the portable workbench
 * and the knowledge notebook. A test usually grants a recipe's exact costs with GiveCosts, crafts
 * on a patrol state, and then reads the receipt, the last message, the remaining materials and the
 * writer's counters. A receipt appears only for a craft or deployment that went through, and its
 * serial shows how many came before it. Workbench tests also depend on where the player stands, so
 * they walk measured distances around the 15 m limit.
 */
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.App.Terminal;

public class CraftingActionTests
{
    /// <summary>
    /// The output id is a separate value from the recipe id: field-supply yields Supplies, while
    /// wooden-club names both the recipe and its result.
    /// </summary>
    [Theory]
    [InlineData("field-supply", "Supplies", CraftMotionFamily.Wrap)]
    [InlineData("planks", "Planks", CraftMotionFamily.Assemble)]
    [InlineData("wooden-club", "wooden-club", CraftMotionFamily.Wrap)]
    [InlineData("workbench", "Workbench", CraftMotionFamily.Assemble)]
    public void A_committed_craft_emits_its_receipt_and_shows_the_crafting_sentence(
        string recipeId, string outputId, CraftMotionFamily motion)
    {
        var (state, writer) = GameStates.Patrol();
        GiveCosts(state, recipeId);

        // The last message is passed along so that a failing row prints the game's own reason for
        // refusing.
        Assert.True(state.TryCraft(recipeId), state.LastResourceMessage);

        var receipt = state.LastCraftReceipt!;
        // The state is new, so its first receipt must carry serial 1.
        Assert.Equal((1L, recipeId, outputId, motion), (receipt.Serial, receipt.RecipeId, receipt.OutputId, receipt.MotionFamily));
        Assert.StartsWith("Crafted ", state.LastResourceMessage, StringComparison.Ordinal);
        Assert.Equal(1, writer.Saves);
    }

    [Fact]
    public void A_craft_whose_save_fails_leaves_no_receipt_no_knowledge_and_the_next_receipt_is_the_first()
    {
        var (state, writer) = GameStates.Patrol();
        GiveCosts(state, "field-dressing");
        writer.Mode = RecordingWriter.Failure.Refuse;

        Assert.False(state.TryCraft("field-dressing"));
        Assert.Null(state.LastCraftReceipt);
        Assert.False(state.IsRecipeKnown("field-dressing"));

        writer.Mode = RecordingWriter.Failure.None;
        // The costs are not granted a second time. This craft can succeed only because the failed
        // one gave its materials back.
        Assert.True(state.TryCraft("field-dressing"));
        // Still serial 1, so the failed attempt did not use up a number.
        Assert.Equal(1L, state.LastCraftReceipt!.Serial);
        Assert.True(state.IsRecipeKnown("field-dressing"));
        Assert.Contains(state.KnownRecipes, recipe => recipe.Id == "field-dressing");
    }

    [Fact]
    public void Outside_patrol_crafting_and_its_preview_refuse_and_spend_nothing()
    {
        var (state, writer) = GameStates.Patrol();
        GiveCosts(state, "field-supply");
        state.EnterSafety();
        // The same 2 Cloth that the field-supply recipe costs, so the combination path and the
        // recipe path are refused over the same materials.
        var inputs = new ResourceCost?[] { new(ResourceKind.Cloth, 2) };

        var preview = state.PreviewCombination(inputs);
        Assert.False(preview.CanCraft);
        Assert.Equal("Pause safely before crafting.", preview.Message);
        Assert.False(state.CanCraft("field-supply"));
        Assert.False(state.TryCraftCombination(inputs));
        Assert.Equal("Pause safely before crafting.", state.LastResourceMessage);
        Assert.False(state.TryCraft("field-supply"));
        Assert.Equal("Pause safely before crafting.", state.LastResourceMessage);
        Assert.Equal(2, state.Player.GetResource(ResourceKind.Cloth));
        // Counts attempts, not completed saves, to show that neither crafting path got as far as
        // writing.
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void A_unsafe_field_action_verdict_refuses_crafting_even_in_patrol()
    {
        // Built with New instead of Patrol because the motion check has to be required. Safety is
        // accepted next, but no motion is ever verified, so the field-action check is left to
        // refuse.
        var (state, _) = GameStates.New(requireMotionCheck: true);
        state.AcceptSafety();
        GiveCosts(state, "field-supply");

        Assert.False(state.TryCraft("field-supply"));
        Assert.Equal("Pause safely before crafting.", state.LastResourceMessage);
        Assert.Equal(2, state.Player.GetResource(ResourceKind.Cloth));
    }

    [Fact]
    public void A_combination_of_an_unknown_recipe_crafts_it_and_teaches_it()
    {
        var (state, _) = GameStates.Patrol();
        GiveCosts(state, "field-dressing");
        var inputs = new ResourceCost?[] { new(ResourceKind.Medicine, 1), new(ResourceKind.Cloth, 1) };

        // The preview allows the craft although the recipe is not yet known. Having the right
        // materials is enough, and the craft itself teaches the recipe.
        Assert.True(state.PreviewCombination(inputs).CanCraft);
        Assert.True(state.TryCraftCombination(inputs));
        Assert.True(state.IsRecipeKnown("field-dressing"));
        Assert.Equal(4, state.Player.Supplies);
    }

    [Fact]
    public void A_combination_that_makes_nothing_shows_the_preview_sentence_and_keeps_the_materials()
    {
        var (state, writer) = GameStates.Patrol();
        state.Player.AddResource(ResourceKind.Stone, 5);

        // The player holds all 5 Stone, so the refusal comes from the combination and not from a
        // shortage.
        Assert.False(state.TryCraftCombination([new ResourceCost(ResourceKind.Stone, 5)]));
        Assert.Equal("That combination has no useful result yet. Materials are kept.", state.LastResourceMessage);
        Assert.Equal(5, state.Player.GetResource(ResourceKind.Stone));
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void The_crafted_workbench_stands_where_it_was_made_and_must_be_packed_before_redeploying()
    {
        var (state, _) = GameStates.Patrol();
        GiveCosts(state, "workbench");

        Assert.True(state.TryCraft("workbench"));
        // No deploy call was made: crafting the bench also sets it up at the player's position, at
        // a distance of 0.
        Assert.True(state.IsWorkbenchDeployed);
        Assert.Equal(0d, state.WorkbenchDistanceMeters, 3);
        Assert.True(state.HasLocalWorkbench);

        // A second deployment is refused while the bench stands, even though the player has not
        // moved.
        Assert.False(state.TryDeployWorkbench(out var message));
        Assert.Equal("Pack your existing workbench before deploying it elsewhere.", message);
        Assert.Equal(message, state.LastResourceMessage);
    }

    [Fact]
    public void Workbench_recipes_need_the_bench_within_15_m_and_packing_needs_it_too()
    {
        var (state, _) = GameStates.Patrol();
        GiveCosts(state, "workbench");
        Assert.True(state.TryCraft("workbench"));
        // Granted after the bench has been paid for, so the materials are complete and only the
        // distance can block this recipe.
        GiveCosts(state, "barricade-kit");

        // 16 m is just past the 15 m limit. Walking 2 m back below gives 14 m, just inside it, so
        // the two steps enclose the boundary.
        TerminalFixture.Walk(state, 16);
        Assert.False(state.HasLocalWorkbench);
        Assert.False(state.CanCraft("barricade-kit"));
        Assert.False(state.TryCraft("barricade-kit"));
        Assert.Equal("Workbench required.", state.LastResourceMessage);
        Assert.False(state.TryPackWorkbench(out var message));
        Assert.Equal("Return within 15 m of the actual workbench location to pack it.", message);

        TerminalFixture.Walk(state, -2);
        Assert.True(state.CanCraft("barricade-kit"));
        Assert.True(state.TryPackWorkbench(out message));
        Assert.Equal("Workbench packed. Deploy it again when you need a workshop.", message);
        Assert.False(state.IsWorkbenchDeployed);
        // With no bench standing the distance is infinite, so a comparison with the 15 m limit
        // fails without a special case.
        Assert.Equal(double.PositiveInfinity, state.WorkbenchDistanceMeters);
        // Packing again names the missing bench, not the distance, so the two refusals can be told
        // apart.
        Assert.False(state.TryPackWorkbench(out message));
        Assert.Equal("There is no deployed workbench to pack.", message);
    }

    [Fact]
    public void Deploying_needs_an_owned_workbench_and_then_emits_its_receipt()
    {
        var (state, _) = GameStates.Patrol();
        Assert.False(state.TryDeployWorkbench(out var message));
        Assert.Equal("Craft a workbench first.", message);

        TerminalFixture.OwnPackedWorkbench(state);
        Assert.True(state.TryDeployWorkbench(out message));
        Assert.Equal("Workbench deployed. Craft workshop equipment within 15 m.", message);
        // Deployment leaves a receipt like a craft does, under its own recipe id, so it can be
        // told apart from making the bench.
        Assert.Equal(("deploy-workbench", "Workbench", CraftMotionFamily.Assemble),
            (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
    }

    /// <summary>
    /// Both conditions must hold. Planks made during the story do not count, and neither does
    /// field-supply made outside it.
    /// </summary>
    [Theory]
    [InlineData(true, "field-supply", true)]
    [InlineData(true, "ammo-pack", true)]
    [InlineData(true, "planks", false)]
    [InlineData(false, "field-supply", false)]
    public void Only_supplies_and_ammunition_crafted_while_the_story_runs_count_as_survival_crafts(
        bool campaign, string recipeId, bool counts)
    {
        var (state, _) = GameStates.Patrol();
        state.RestoreSandboxState(campaign, null, null);
        // Sets a bench at the player's feet, so that the workbench rule cannot decide the result
        // of a row.
        state.Workbench.Deploy(state.World.WorldId, state.GameplayPosition, physical: false);
        TerminalFixture.OwnPackedWorkbench(state);
        GiveCosts(state, recipeId);

        Assert.True(state.TryCraft(recipeId), state.LastResourceMessage);
        Assert.Equal(counts, state.CaptureExpedition().SurvivalItemCrafted);
    }

    [Fact]
    public void The_notebook_counts_known_combinations_and_found_books()
    {
        var (state, _) = GameStates.Patrol();
        // Read from the loaded templates, so adding a recipe does not break the sentence below.
        // The 6 known ones are fixed and are listed by id, in order, at the end of the test.
        var recipes = state.Templates.Recipes.Count;

        Assert.Equal($"NOTEBOOK · 6/{recipes} combinations · 0/4 books\nBooks reveal methods; experiments work before "
            + "you find them. Libraries and education areas improve book chances.", state.KnowledgeStatus);
        Assert.Equal(
            ["workbench", "field-supply", "rope", "planks", "bandage", "wooden-club"],
            state.KnownRecipes.Select(recipe => recipe.Id));
    }

    [Fact]
    public void Knowledge_sites_cannot_be_searched_in_the_local_world()
    {
        var (state, _) = GameStates.Patrol();
        Assert.Empty(state.NearbyKnowledgeNodes);

        Assert.False(state.TrySearchKnowledgeNode("library-1"));
        Assert.Equal("Move within 10 m of this local-world knowledge site.", state.LastResourceMessage);

        // Outside patrol the same request gets the pausing sentence, so the patrol check is
        // answered before the distance.
        state.EnterSafety();
        Assert.False(state.TrySearchKnowledgeNode("library-1"));
        Assert.Equal("Pause safely before searching a knowledge site.", state.LastResourceMessage);
    }

    private static void GiveCosts(AppState state, string recipeId)
    {
        // An unknown id fails the test here, before any materials are granted. The helper adds to
        // what the player already holds and changes neither knowledge nor workbench ownership.
        Assert.True(state.Templates.TryGetRecipe(recipeId, out var recipe));
        foreach (var cost in recipe.Costs)
        {
            state.Player.AddResource(cost.Kind, cost.Amount);
        }
    }
}
