/*
 * Cross-checks the default recipes, knowledge books, weapons and loot tables, so that an entry
 * added to one of them cannot point at something absent from another. Each test collects its
 * findings in a list and asserts only at the end that the list is empty, so one run reports every
 * problem in the tables. The second test also proves that the shared tables cannot be changed
 * through a cast.
 */
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Player;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Crafting;

/// <summary>The default recipe and book tables, checked against each other and against what the validators accept.</summary>
public class CraftingTablesTests
{
    private static readonly TemplateRegistry Templates = TemplateRegistry.CreateDefault();

    [Fact]
    public void Default_recipes_are_craftable_and_reference_real_outputs()
    {
        var violations = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var recipe in Templates.Recipes)
        {
            var name = recipe.Id;
            // The Add call both tests and records the ID, so it must run once per recipe. Ordinal
            // comparison means that IDs differing only in case count as different.
            if (string.IsNullOrWhiteSpace(name) || !ids.Add(name) || string.IsNullOrWhiteSpace(recipe.DisplayName))
            {
                violations.Add($"'{name}': id blank or repeated, or no display name");
            }

            // TryNormalize is asked as well as the direct checks, because a preview recognises a
            // recipe through its normalized costs. A recipe whose costs it refuses could never be
            // found by combining materials.
            if (recipe.Costs.Any(c => c.Amount <= 0 || !Enum.IsDefined(c.Kind) || c.Kind == ResourceKind.Ammo)
                || !IngredientCosts.TryNormalize(recipe.Costs, out _, out _))
            {
                violations.Add($"{name}: costs must be positive amounts of carried materials (sidearm rounds are not a carried counter)");
            }

            // A weapon recipe must share its ID with the weapon it makes; "spear" makes the weapon
            // "spear". An existing weapon under a different ID is still reported.
            if (recipe.OutputType == CraftingOutputType.Weapon
                && (!WeaponDefinitions.TryGet(recipe.WeaponOutputId, out _) || recipe.WeaponOutputId != recipe.Id))
            {
                violations.Add($"{name}: weapon output '{recipe.WeaponOutputId}' is not the weapon of the same id");
            }

            if (recipe.OutputType != CraftingOutputType.Weapon && recipe.WeaponOutputId is not null)
            {
                violations.Add($"{name}: only weapon recipes name a weapon");
            }

            // A player with plenty of everything at a workbench must be able to craft every recipe once.
            var player = new PlayerState();
            // Stocks 100 of every kind so that materials cannot be the reason for a refusal. What
            // remains would be a fault in the recipe itself, such as a cost above 100 or an output
            // the player cannot take.
            foreach (var kind in Enum.GetValues<ResourceKind>())
            {
                player.AddResource(kind, 100);
            }

            if (!player.CanCraft(recipe, out var reason, localWorkbench: true))
            {
                violations.Add($"{name}: not craftable ({reason})");
            }
        }

        // Compares each pair once by skipping everything up to and including the current recipe;
        // with A, B and C that gives AB, AC and BC. Two recipes with equal costs would make a
        // combination ambiguous, since the materials alone decide which recipe is recognised.
        var equalCosts = Templates.Recipes
            .SelectMany((a, i) => Templates.Recipes.Skip(i + 1).Where(b => IngredientCosts.Equal(a.Costs, b.Costs)).Select(b => $"{a.Id} and {b.Id} share one combination"));
        violations.AddRange(equalCosts);

        Assert.Empty(violations);
    }

    [Fact]
    public void Default_books_teach_known_recipes_and_cover_the_registry()
    {
        var violations = new List<string>();
        var bookIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var book in CraftingKnowledgeState.AvailableBooks)
        {
            // The length matters because a found book's ID is saved in the knowledge snapshot, so
            // a book has to keep to the shared limit on IDs.
            if (string.IsNullOrWhiteSpace(book.Id) || !bookIds.Add(book.Id) || book.Id.Length > CraftingKnowledgeState.MaximumIdLength)
            {
                violations.Add($"'{book.Id}': id blank, too long or repeated");
            }

            if (string.IsNullOrWhiteSpace(book.Title) || string.IsNullOrWhiteSpace(book.Description) || !Enum.IsDefined(book.SiteKind))
            {
                violations.Add($"{book.Id}: title, description or site kind missing");
            }

            // A book without recipes would be a find that teaches nothing. A repeated ID makes the
            // distinct count smaller than the full count.
            if (book.RecipeIds.Count == 0 || book.RecipeIds.Distinct(StringComparer.Ordinal).Count() != book.RecipeIds.Count)
            {
                violations.Add($"{book.Id}: recipe list empty or repeating");
            }

            violations.AddRange(book.RecipeIds.Where(id => !Templates.TryGetRecipe(id, out _)).Select(id => $"{book.Id}: unknown recipe {id}"));
        }

        var starters = CraftingKnowledgeState.StarterRecipes;
        violations.AddRange(starters.Where(id => !Templates.TryGetRecipe(id, out _)).Select(id => $"starter: unknown recipe {id}"));
        if (starters.Distinct(StringComparer.Ordinal).Count() != starters.Count)
        {
            violations.Add("starter recipes repeat");
        }

        // Everything a player can ever learn from the starters and the books together. A
        // registered recipe outside this set is reported, since neither source would teach it.
        var learnable = starters.Concat(CraftingKnowledgeState.AvailableBooks.SelectMany(b => b.RecipeIds)).ToHashSet(StringComparer.Ordinal);
        violations.AddRange(Templates.Recipes.Where(r => !learnable.Contains(r.Id)).Select(r => $"{r.Id}: neither a starter nor in any book"));

        // SequenceEqual compares order as well as content, so adding or moving a book means
        // changing both lists in the same way.
        if (!LootResolver.BookIds.SequenceEqual(CraftingKnowledgeState.AvailableBooks.Select(b => b.Id)))
        {
            violations.Add("the books that loot can yield must be the available books, in order");
        }

        Assert.Empty(violations);
        // These lists are static and shared, so a write would leak into every other user. The cast
        // matters because a plain array or List behind a read-only interface would accept this
        // assignment; a read-only wrapper throws.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)starters)[0] = "x");
        Assert.Throws<NotSupportedException>(() => ((IList<string>)CraftingKnowledgeState.AvailableBooks[0].RecipeIds).Clear());
        Assert.Throws<NotSupportedException>(() => ((IList<KnowledgeBookTemplate>)CraftingKnowledgeState.AvailableBooks).Clear());
    }
}
