using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>Checks and performs crafts by recipe id, and recognises a free choice of ingredients as a recipe.</summary>
public sealed class CraftingService
{
    private readonly TemplateRegistry? templates;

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

    /// <summary>Any recipe's exact combination is recognised, known or not: that is how experiments reveal recipes.</summary>
    public CombinationPreview PreviewCombination(PlayerState? player, IReadOnlyList<ResourceCost?>? inputs, bool localWorkbench)
    {
        var preview = new CombinationPreview();
        if (!IngredientCosts.TryNormalize(inputs, out var costs, out var reason))
        {
            preview.Message = reason;
            return preview;
        }

        preview.Costs = costs;
        foreach (var recipe in templates?.Recipes ?? [])
        {
            if (!IngredientCosts.Equal(recipe.Costs, costs))
            {
                continue;
            }

            preview.RecipeId = recipe.Id;
            preview.DisplayName = recipe.DisplayName;
            preview.CanCraft = CanCraft(player, recipe.Id, out reason, localWorkbench);
            preview.Message = preview.CanCraft
                ? string.Format(CultureInfo.InvariantCulture, "This combination makes {0} {1}.", recipe.OutputAmount, recipe.DisplayName)
                : reason;
            break;
        }

        return preview;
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
