using System.Globalization;
using System.Numerics;
using System.Text;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>The terminal's palette, and the titles, cost lists and status lines of recipes and base modules.</summary>
public static class TacticalUiPresentation
{
    /// <summary>Full-screen and panel backgrounds.</summary>
    public static readonly Vector4 Background = new(0.025f, 0.042f, 0.045f, 1f);

    /// <summary>Cards and framed panels, the slider track.</summary>
    public static readonly Vector4 Surface = new(0.065f, 0.09f, 0.091f, 1f);

    /// <summary>Highlighted text, the slider fill and handle.</summary>
    public static readonly Vector4 Accent = new(0.53f, 0.9f, 0.69f, 1f);

    /// <summary>Secondary text.</summary>
    public static readonly Vector4 Muted = new(0.64f, 0.72f, 0.71f, 1f);

    /// <summary>Threats, warnings and unmet requirements.</summary>
    public static readonly Vector4 Amber = new(1f, 0.76f, 0.4f, 1f);

    public const string RecipeCostSeparator = "   |   ";
    public const string ModuleCostSeparator = "  /  ";
    public const string NoMaterialsText = "No materials required";
    public const string AllMaterialsReadyText = "All materials ready";
    public const string MissingPrefix = "Missing ";
    public const string WorkbenchRequiredPrefix = "A deployed nearby workbench is required. ";
    public const string OwnedNearbyText = "OWNED / Nearby station ready";
    public const string OwnedDeployText = "OWNED / Deploy in Home to use this station";

    /// <summary>The card title: the output amount and what it makes, in capitals.</summary>
    public static string RecipeTitle(CraftingRecipeTemplate recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        string amount = recipe.OutputAmount.ToString(CultureInfo.InvariantCulture);
        return recipe.OutputType switch
        {
            CraftingOutputType.Supplies => amount + " FIELD MEDKIT",
            CraftingOutputType.Ammo => amount + " SIDEARM ROUNDS",
            CraftingOutputType.Resource => amount + " " + ResourceInventoryCatalog.Name(recipe.ResourceOutputKind).ToUpperInvariant(),
            _ => amount + " " + recipe.DisplayName.ToUpperInvariant(),
        };
    }

    /// <summary>The crafting card's costs: "{name} {in the pack}/{needed}" joined by "   |   "; empty without costs.</summary>
    public static string RecipeCosts(PlayerState player, CraftingRecipeTemplate recipe)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(recipe);
        var text = new StringBuilder();
        foreach (ResourceCost? cost in recipe.Costs)
        {
            if (cost is null)
            {
                continue;
            }

            if (text.Length > 0)
            {
                text.Append(RecipeCostSeparator);
            }

            text.Append(ResourceInventoryCatalog.Name(cost.Kind)).Append(' ')
                .Append(ResourceInventoryCatalog.Count(player, cost.Kind).ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(cost.Amount.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>Whether the player can make the recipe now, and what is short if not.</summary>
    public static string RecipeStatus(PlayerState player, CraftingRecipeTemplate recipe, bool localWorkbench)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(recipe);
        if (recipe.OutputType == CraftingOutputType.Workbench && player.HasWorkbench)
        {
            return localWorkbench ? OwnedNearbyText : OwnedDeployText;
        }

        var missing = new StringBuilder();
        foreach (ResourceCost? cost in recipe.Costs)
        {
            if (cost is null)
            {
                continue;
            }

            int have = ResourceInventoryCatalog.Count(player, cost.Kind);
            if (cost.Amount > have)
            {
                missing.Append(missing.Length == 0 ? MissingPrefix : ", ")
                    .Append((cost.Amount - (long)have).ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(ResourceInventoryCatalog.Name(cost.Kind));
            }
        }

        string status = missing.Length == 0 ? AllMaterialsReadyText : missing.ToString();
        return recipe.RequiresWorkbench && !localWorkbench ? WorkbenchRequiredPrefix + status : status;
    }

    /// <summary>
    /// A base module card's costs: "{kind} {carried}/{needed}" with the kind's value name, joined by "  /  ".
    /// Ammunition counts the rounds the player carries, as the ammunition counter among the materials stays 0.
    /// </summary>
    public static string Costs(PlayerState player, IReadOnlyList<ResourceCost?>? costs)
    {
        ArgumentNullException.ThrowIfNull(player);
        var text = new StringBuilder();
        if (costs is not null)
        {
            foreach (ResourceCost? cost in costs)
            {
                if (cost is null)
                {
                    continue;
                }

                if (text.Length > 0)
                {
                    text.Append(ModuleCostSeparator);
                }

                text.Append(cost.Kind.ToString()).Append(' ')
                    .Append(ResourceInventoryCatalog.Count(player, cost.Kind).ToString(CultureInfo.InvariantCulture)).Append('/')
                    .Append(cost.Amount.ToString(CultureInfo.InvariantCulture));
            }
        }

        return text.Length == 0 ? NoMaterialsText : text.ToString();
    }
}
