/*
 * Holds the game's searchable resources and crafting recipes as data written in code.
 * CreateDefault starts from an empty registry and fills it row by row through private helpers,
 * which turn positional arguments into templates. Each template goes into both a list, which keeps
 * the order for enumeration, and a dictionary, which serves lookups by id. The two must be filled
 * together, or an entry could be listed but not found.
 */
using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Crafting;

namespace DidovavoZE.Templates;

/// <summary>
/// The fixed tables of resource templates and crafting recipes, in insertion order, with lookups by id.
/// Built once by <see cref="CreateDefault"/> and never changed afterwards.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly List<ResourceTemplate> resources = [];
    private readonly List<CraftingRecipeTemplate> recipes = [];
    /// <summary>
    /// Ordinal comparison makes ids case-sensitive: "rope" finds its recipe, "Rope" does not.
    /// Resources and recipes have separate dictionaries, so an id needs to be unique only within
    /// its own table.
    /// </summary>
    private readonly Dictionary<string, ResourceTemplate> resourcesById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CraftingRecipeTemplate> recipesById = new(StringComparer.Ordinal);

    /// <summary>
    /// Being private, it leaves CreateDefault as the way for other classes to get a registry, so
    /// they receive a filled one.
    /// </summary>
    private TemplateRegistry()
    {
    }

    /// <summary>Resource templates in insertion order; this order decides every weighted pick of a cell.</summary>
    public IReadOnlyList<ResourceTemplate> Resources => resources;

    public IReadOnlyList<CraftingRecipeTemplate> Recipes => recipes;

    public bool TryGetResource(string? id, [MaybeNullWhen(false)] out ResourceTemplate template)
    {
        template = null;
        // The null test comes first because Dictionary.TryGetValue throws on a null key; a null id
        // is simply reported as not found. The assignment above gives the out parameter its value
        // when the test skips the lookup.
        return id is not null && resourcesById.TryGetValue(id, out template);
    }

    public bool TryGetRecipe(string? id, [MaybeNullWhen(false)] out CraftingRecipeTemplate recipe)
    {
        recipe = null;
        return id is not null && recipesById.TryGetValue(id, out recipe);
    }

    /// <summary>
    /// Each call builds a new registry with new template objects, so templates from two calls are
    /// equal by id but not by reference.
    /// </summary>
    public static TemplateRegistry CreateDefault()
    {
        var registry = new TemplateRegistry();
        // After the tag come amount, collection distance in metres, focus seconds, cooldown
        // seconds and spawn weight: here 1, 10 m, 2.6 s, 600 s and 0. By the rule on SpawnWeight,
        // the 0 in these first three rows counts as 0.01 in a weighted pick, against 1.2 for
        // scrap-street. Moving, adding or removing a row can change what a cell picks.
        registry.AddResource("search-cache", "Search Cache", ResourceKind.Scrap, EnvironmentTag.Street, 1, 10f, 2.6f, 600, 0f);
        registry.AddResource("recovery-supplies", "Recovery Supplies", ResourceKind.Cloth, EnvironmentTag.Street, 2, 10f, 2.6f, 600, 0f);
        registry.AddResource("recovery-tools", "Recovery Tool Cache", ResourceKind.Wood, EnvironmentTag.Street, 3, 10f, 2.6f, 600, 0f);
        registry.AddResource("scrap-street", "Street Scrap", ResourceKind.Scrap, EnvironmentTag.Street, 2, 10f, 2.4f, 180, 1.2f);
        registry.AddResource("wood-trees", "Loose Wood", ResourceKind.Wood, EnvironmentTag.Trees, 2, 12f, 2.6f, 240, 1.1f);
        registry.AddResource("cloth-building", "Torn Cloth", ResourceKind.Cloth, EnvironmentTag.BuildingExterior, 1, 9f, 2.2f, 220, 0.9f);
        registry.AddResource("medicine-cache", "Medical Cache", ResourceKind.Medicine, EnvironmentTag.Medical, 1, 8f, 3f, 420, 0.42f);
        registry.AddResource("ammo-roadside", "Ammo Box", ResourceKind.Ammo, EnvironmentTag.Roadside, 6, 9f, 2.8f, 360, 0.5f);
        registry.AddResource("electronics-power", "Electronics Parts", ResourceKind.Electronics, EnvironmentTag.Power, 1, 8f, 3.2f, 520, 0.35f);

        // The workbench must not require a workbench, or the first one could not be crafted. With
        // no motion given, it takes the Assemble default.
        registry.AddRecipe("workbench", "Workbench", CraftingOutputType.Workbench, 1, false, [Cost(ResourceKind.Wood, 3), Cost(ResourceKind.Scrap, 2)]);
        registry.AddRecipe("barricade-kit", "Barricade Kit", CraftingOutputType.BarricadeKit, 1, true, [Cost(ResourceKind.Wood, 2), Cost(ResourceKind.Scrap, 2), Cost(ResourceKind.Cloth, 1)], CraftMotionFamily.Hammer);
        registry.AddRecipe("field-supply", "Field Medkit", CraftingOutputType.Supplies, 1, false, [Cost(ResourceKind.Cloth, 2)], CraftMotionFamily.Wrap);
        registry.AddRecipe("ammo-pack", "Ammo Pack", CraftingOutputType.Ammo, 6, true, [Cost(ResourceKind.Scrap, 1), Cost(ResourceKind.Electronics, 1)]);
        registry.AddRecipe("field-dressing", "Clean Field Medkits", CraftingOutputType.Supplies, 2, false, [Cost(ResourceKind.Cloth, 1), Cost(ResourceKind.Medicine, 1)], CraftMotionFamily.Wrap);
        registry.AddRecipe("woven-barricade", "Tied Wood Barricade", CraftingOutputType.BarricadeKit, 1, false, [Cost(ResourceKind.Wood, 3), Cost(ResourceKind.Cloth, 2)], CraftMotionFamily.Tie);
        // Yields 9 for 2 scrap and 1 electronics, where ammo-pack yields 6 for 1 of each: more per
        // electronics, less per scrap.
        registry.AddRecipe("salvage-ammo", "Salvaged Ammo Pack", CraftingOutputType.Ammo, 9, true, [Cost(ResourceKind.Scrap, 2), Cost(ResourceKind.Electronics, 1)]);
        registry.AddMaterialRecipe("rope", "Rope", ResourceKind.Rope, 1, false, CraftMotionFamily.Tie, [Cost(ResourceKind.Fiber, 3)]);
        registry.AddMaterialRecipe("planks", "Planks", ResourceKind.Planks, 3, false, CraftMotionFamily.Assemble, [Cost(ResourceKind.Wood, 2)]);
        registry.AddMaterialRecipe("metal-plate", "Metal Plates", ResourceKind.MetalPlate, 2, true, CraftMotionFamily.Hammer, [Cost(ResourceKind.Scrap, 3)]);
        registry.AddMaterialRecipe("bandage", "Bandage", ResourceKind.Bandage, 1, false, CraftMotionFamily.Wrap, [Cost(ResourceKind.Cloth, 1)]);
        // The id of a weapon row also names the weapon produced, so renaming it changes the output
        // as well as the lookup key.
        registry.AddWeaponRecipe("field-knife", "Field Knife", false, CraftMotionFamily.Assemble, [Cost(ResourceKind.Stone, 2), Cost(ResourceKind.Cloth, 1)]);
        registry.AddWeaponRecipe("wooden-club", "Wooden Club", false, CraftMotionFamily.Wrap, [Cost(ResourceKind.Wood, 2), Cost(ResourceKind.Cloth, 1)]);
        registry.AddWeaponRecipe("spear", "Spear", false, CraftMotionFamily.Tie, [Cost(ResourceKind.Wood, 2), Cost(ResourceKind.Stone, 1), Cost(ResourceKind.Rope, 1)]);
        registry.AddWeaponRecipe("hatchet", "Hatchet", true, CraftMotionFamily.Hammer, [Cost(ResourceKind.Scrap, 3), Cost(ResourceKind.Planks, 1), Cost(ResourceKind.Rope, 1)]);
        registry.AddWeaponRecipe("revolver", "Revolver", true, CraftMotionFamily.Assemble, [Cost(ResourceKind.MechanicalParts, 3), Cost(ResourceKind.MetalPlate, 2), Cost(ResourceKind.Rubber, 1)]);
        // Parts come in whole batches. Three metal plates take two metal-plate crafts (6 scrap for
        // 4 plates, one left over), and two planks take one planks craft (2 wood for 3 planks, one
        // left over).
        registry.AddWeaponRecipe("carbine", "Carbine", true, CraftMotionFamily.Assemble, [Cost(ResourceKind.MechanicalParts, 5), Cost(ResourceKind.MetalPlate, 3), Cost(ResourceKind.Planks, 2)]);
        registry.AddWeaponRecipe("shotgun", "Shotgun", true, CraftMotionFamily.Assemble, [Cost(ResourceKind.MechanicalParts, 4), Cost(ResourceKind.MetalPlate, 2), Cost(ResourceKind.Planks, 1)]);
        // Rifle rounds and shells are produced as materials with their own ResourceKind, unlike
        // the two ammo packs above, whose output type is Ammo.
        registry.AddMaterialRecipe("rifle-ammo", "Rifle Rounds", ResourceKind.RifleAmmo, 12, true, CraftMotionFamily.Assemble, [Cost(ResourceKind.Scrap, 2), Cost(ResourceKind.MechanicalParts, 1)]);
        registry.AddMaterialRecipe("shotgun-shells", "Shotgun Shells", ResourceKind.Shells, 4, true, CraftMotionFamily.Assemble, [Cost(ResourceKind.Scrap, 2), Cost(ResourceKind.Rubber, 1), Cost(ResourceKind.MechanicalParts, 1)]);
        return registry;
    }

    /// <summary>
    /// Keeps the rows short and checks nothing. Amounts must stay within 1 to 1,000,000, since
    /// IngredientCosts refuses a list holding any other.
    /// </summary>
    private static ResourceCost Cost(ResourceKind kind, int amount) => new(kind, amount);

    private void AddResource(
        string id,
        string displayName,
        ResourceKind kind,
        EnvironmentTag spawnTag,
        int amount,
        float collectionDistanceMeters,
        float focusSeconds,
        int cooldownSeconds,
        float spawnWeight)
    {
        var template = new ResourceTemplate(id, displayName)
        {
            Kind = kind,
            SpawnTag = spawnTag,
            Amount = amount,
            CollectionDistanceMeters = collectionDistanceMeters,
            FocusSeconds = focusSeconds,
            CooldownSeconds = cooldownSeconds,
            SpawnWeight = spawnWeight,
        };
        resources.Add(template);
        // The indexer overwrites where Dictionary.Add would throw. A repeated id would therefore
        // appear twice in the list while lookups return only the later template, so ids must be
        // unique.
        resourcesById[id] = template;
    }

    /// <summary>
    /// Sets neither ResourceOutputKind nor WeaponOutputId, which stay at Scrap and null. Use it for
    /// outputs that need neither; a Resource recipe added here would produce scrap whatever its
    /// name says.
    /// </summary>
    private void AddRecipe(
        string id,
        string displayName,
        CraftingOutputType outputType,
        int outputAmount,
        bool requiresWorkbench,
        IReadOnlyList<ResourceCost> costs,
        CraftMotionFamily motionFamily = CraftMotionFamily.Assemble) =>
        Add(new CraftingRecipeTemplate(id, displayName)
        {
            OutputType = outputType,
            OutputAmount = outputAmount,
            RequiresWorkbench = requiresWorkbench,
            MotionFamily = motionFamily,
            Costs = costs,
        });

    /// <summary>
    /// Fixes the output type to Resource, the one type for which ResourceOutputKind has meaning, so
    /// the kind and the type cannot disagree.
    /// </summary>
    private void AddMaterialRecipe(
        string id,
        string displayName,
        ResourceKind outputKind,
        int outputAmount,
        bool requiresWorkbench,
        CraftMotionFamily motionFamily,
        IReadOnlyList<ResourceCost> costs) =>
        Add(new CraftingRecipeTemplate(id, displayName)
        {
            OutputType = CraftingOutputType.Resource,
            OutputAmount = outputAmount,
            RequiresWorkbench = requiresWorkbench,
            ResourceOutputKind = outputKind,
            MotionFamily = motionFamily,
            Costs = costs,
        });

    /// <summary>
    /// Fixes the output at one weapon and reuses the recipe id as WeaponOutputId, so a row cannot
    /// name a weapon different from its own id.
    /// </summary>
    private void AddWeaponRecipe(
        string id,
        string displayName,
        bool requiresWorkbench,
        CraftMotionFamily motionFamily,
        IReadOnlyList<ResourceCost> costs) =>
        Add(new CraftingRecipeTemplate(id, displayName)
        {
            OutputType = CraftingOutputType.Weapon,
            OutputAmount = 1,
            RequiresWorkbench = requiresWorkbench,
            WeaponOutputId = id,
            MotionFamily = motionFamily,
            Costs = costs,
        });

    /// <summary>
    /// All three recipe helpers end here, which keeps the list and the dictionary in step. As with
    /// resources, a repeated id would stay listed twice and resolve to the later recipe.
    /// </summary>
    private void Add(CraftingRecipeTemplate recipe)
    {
        recipes.Add(recipe);
        recipesById[recipe.Id] = recipe;
    }
}
