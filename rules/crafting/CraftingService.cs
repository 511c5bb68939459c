using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>Checks and performs crafts by recipe id, and recognises a free choice of ingredients as a recipe.</summary>
public sealed class CraftingService
{
    private readonly TemplateRegistry? templates;

    private CraftingRecipeTemplate? makesRecipe;
    private string makesText = "";

    public CraftingService(TemplateRegistry? templates)
    {
        this.templates = templates;
    }

    public bool TryCraft(PlayerState? player, string? recipeId, out string message, bool localWorkbench)
    {
        if (!TryResolve(player, recipeId, out var recipe, out message))
        {
            return false;
        }

        return player.TryCraft(recipe, out message, localWorkbench);
    }

    public bool CanCraft(PlayerState? player, string? recipeId, out string message, bool localWorkbench)
    {
        if (!TryResolve(player, recipeId, out var recipe, out message))
        {
            return false;
        }

        return player.CanCraft(recipe, out message, localWorkbench);
    }

    /// <summary><see cref="CanCraft(PlayerState?, string?, out string, bool)"/> without its reason, so a screen asking
    /// for every recipe on every refresh makes no sentence.</summary>
    public bool CanCraft(PlayerState? player, string? recipeId, bool localWorkbench) =>
        TryResolve(player, recipeId, out var recipe, out _) && player.CanCraft(recipe, localWorkbench);

    /// <summary>Any recipe's exact combination is recognised, known or not: that is how experiments reveal recipes.</summary>
    public CombinationPreview PreviewCombination(PlayerState? player, IReadOnlyList<ResourceCost?>? inputs, bool localWorkbench)
    {
        var preview = new CombinationPreview();
        FillCombinationPreview(player, inputs, localWorkbench, preview);
        return preview;
    }

    /// <summary>
    /// <see cref="PreviewCombination"/> written into a preview the caller owns; its list of costs is kept while the
    /// totals stay the same and its sentences are made once per change, so asking again for the same choice allocates
    /// nothing.
    /// </summary>
    public void FillCombinationPreview(PlayerState? player, IReadOnlyList<ResourceCost?>? inputs, bool localWorkbench, CombinationPreview into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Reset();
        Span<int> totals = stackalloc int[IngredientCosts.KindCount];
        if (!IngredientCosts.TryTotal(inputs, totals))
        {
            into.Costs = [];
            into.Message = IngredientCosts.InvalidQuantitiesReason;
            return;
        }

        if (!IngredientCosts.HasTotals(into.Costs, totals))
        {
            IngredientCosts.TryNormalize(inputs, out var costs, out _);
            into.Costs = costs;
        }

        var recipes = templates?.Recipes ?? [];
        for (var i = 0; i < recipes.Count; i++)
        {
            var recipe = recipes[i];
            if (!IngredientCosts.HasTotals(recipe.Costs, totals))
            {
                continue;
            }

            into.RecipeId = recipe.Id;
            into.DisplayName = recipe.DisplayName;
            into.CanCraft = CanCraft(player, recipe.Id, out var reason, localWorkbench);
            into.Message = into.CanCraft ? MakesText(recipe) : reason;
            break;
        }
    }

    // "This combination makes {amount} {name}.", kept for the last recipe it was made for.
    private string MakesText(CraftingRecipeTemplate recipe)
    {
        if (!ReferenceEquals(recipe, makesRecipe))
        {
            makesRecipe = recipe;
            makesText = string.Format(CultureInfo.InvariantCulture, "This combination makes {0} {1}.", recipe.OutputAmount, recipe.DisplayName);
        }

        return makesText;
    }

    private bool TryResolve([NotNullWhen(true)] PlayerState? player, string? recipeId, [MaybeNullWhen(false)] out CraftingRecipeTemplate recipe, out string message)
    {
        recipe = null;
        if (player is null)
        {
            message = "Missing player state.";
            return false;
        }

        if (templates is null || recipeId is null || !templates.TryGetRecipe(recipeId, out recipe))
        {
            message = "Unknown recipe.";
            return false;
        }

        message = "";
        return true;
    }
}
