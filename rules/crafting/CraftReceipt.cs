using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>The announcement of one finished craft or build, presented once by the craft-receipt animation.</summary>
public sealed class CraftReceipt
{
    public CraftReceipt(long serial, string recipeId, string outputId, CraftMotionFamily motionFamily)
    {
        ArgumentNullException.ThrowIfNull(recipeId);
        ArgumentNullException.ThrowIfNull(outputId);
        Serial = serial;
        RecipeId = recipeId;
        OutputId = outputId;
        MotionFamily = motionFamily;
    }

    public long Serial { get; }

    public string RecipeId { get; }

    public string OutputId { get; }

    public CraftMotionFamily MotionFamily { get; }

    /// <summary>The receipt of a crafted recipe: a material by its kind, a weapon by its id, anything else by its output type.</summary>
    public static CraftReceipt ForRecipe(long serial, CraftingRecipeTemplate recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var outputId = recipe.OutputType switch
        {
            CraftingOutputType.Resource => recipe.ResourceOutputKind.ToString(),
            CraftingOutputType.Weapon => recipe.WeaponOutputId ?? "",
            _ => recipe.OutputType.ToString(),
        };
        return new CraftReceipt(serial, recipe.Id, outputId, recipe.MotionFamily);
    }
}
