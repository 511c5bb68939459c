/*
 * Checks what a player knows about crafting: the recipes known from the start, the books found,
 * the sites already searched, and the snapshots that carry all three. Reading a book is the main
 * path, since it records the site and teaches recipes in one step. The later tests cover saving,
 * where Capture, JSON and Restore must round-trip, UpgradeBookKnowledge fills in recipes missing
 * from a saved state, and IsValidSnapshot judges the result against the recipe registry.
 */
using System.Text.Json;
using DidovavoZE.Crafting;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Crafting;

public class CraftingKnowledgeStateTests
{
    /// <summary>
    /// Shared by the tests as the list of real recipes that snapshots are validated against.
    /// </summary>
    private static readonly TemplateRegistry Templates = TemplateRegistry.CreateDefault();

    [Fact]
    public void New_state_knows_the_starters_only()
    {
        var knowledge = new CraftingKnowledgeState();
        var snapshot = knowledge.Capture();

        // The order is asserted too, because Restore puts this same starter list ahead of anything
        // learned.
        Assert.Equal(["field-supply", "workbench", "bandage", "wooden-club", "rope", "planks"], snapshot.KnownRecipeIds);
        Assert.Empty(snapshot.FoundBookIds!);
        Assert.Empty(snapshot.SearchedSiteIds!);
        Assert.True(knowledge.IsRecipeKnown("planks"));
        Assert.False(knowledge.IsRecipeKnown("spear"));
    }

    [Fact]
    public void Reading_books_teaches_once_and_consumes_each_site()
    {
        var knowledge = new CraftingKnowledgeState();

        Assert.True(knowledge.TryReadBook("field-medicine", "site-a", out var message));
        Assert.Equal("Found First Aid in the Field. Its combinations are now in your notebook.", message);
        // The book covers three recipes, but "field-supply" and "bandage" are already starters.
        // Only "field-dressing" is new, so 6 becomes 7 and it lands at the end.
        Assert.Equal(7, knowledge.KnownRecipeIds.Count);
        Assert.Equal("field-dressing", knowledge.KnownRecipeIds[^1]);

        // A second copy teaches nothing, yet the call succeeds and marks the site as searched. The
        // book itself is listed only once.
        Assert.True(knowledge.TryReadBook("field-medicine", "site-b", out message));
        Assert.Equal("Another copy of First Aid in the Field; you already know its recipes.", message);
        Assert.True(knowledge.HasSearched("site-b"));
        Assert.Equal(["field-medicine"], knowledge.FoundBookIds);

        // A searched site refuses even a book that is new to the player, and the refusal must
        // change nothing. Comparing the whole captured JSON covers recipes, books and sites at
        // once.
        var before = JsonSerializer.Serialize(knowledge.Capture());
        Assert.False(knowledge.TryReadBook("mechanics-manual", "site-a", out message));
        Assert.Equal("You already searched this local-world site.", message);
        Assert.Equal(before, JsonSerializer.Serialize(knowledge.Capture()));
    }

    /// <summary>
    /// Book IDs are case-sensitive, so "FIELD-MEDICINE" is unknown. Book and site problems share
    /// one message, and neither may leave a trace in the state.
    /// </summary>
    [Theory]
    [InlineData("cookbook", "site")]
    [InlineData("FIELD-MEDICINE", "site")]
    [InlineData(null, "site")]
    [InlineData("field-medicine", null)]
    [InlineData("field-medicine", "  ")]
    [InlineData("field-medicine", "257")]
    public void Unavailable_books(string? bookId, string? siteId)
    {
        var knowledge = new CraftingKnowledgeState();
        // Attribute arguments must be constants, so "257" is a marker that is swapped here for an
        // ID one character over the limit.
        siteId = siteId == "257" ? new string('s', 257) : siteId;

        Assert.False(knowledge.TryReadBook(bookId, siteId, out var message));

        Assert.Equal("This book is unavailable.", message);
        Assert.Empty(knowledge.FoundBookIds);
        Assert.Empty(knowledge.Capture().SearchedSiteIds!);
    }

    [Fact]
    public void Site_ids_of_256_characters_are_kept_and_the_oldest_site_falls_out()
    {
        var knowledge = new CraftingKnowledgeState();
        Assert.True(knowledge.TryReadBook("survival-handbook", new string('s', 256), out _));
        // Adds site-1 to site-255. With the long ID that makes 256 sites, which exactly fills the
        // list without pushing anything out.
        for (var site = 1; site < 256; site++)
        {
            Assert.True(knowledge.TryReadBook("survival-handbook", "site-" + site, out _));
        }

        // The 257th site pushes out the first one, the 256-character ID. That site then counts as
        // unsearched and can be read again, which in turn pushes out site-1. The count stays at
        // 256, so the state remains valid for saving.
        Assert.True(knowledge.TryReadBook("survival-handbook", "site-256", out _));

        Assert.Equal(256, knowledge.Capture().SearchedSiteIds!.Count);
        Assert.False(knowledge.HasSearched(new string('s', 256)));
        Assert.True(knowledge.TryReadBook("survival-handbook", new string('s', 256), out _));
        Assert.False(knowledge.HasSearched("site-1"));
        Assert.True(CraftingKnowledgeState.IsValidSnapshot(knowledge.Capture(), Templates));
    }

    [Fact]
    public void Capture_json_restore_is_a_fixed_point()
    {
        var knowledge = new CraftingKnowledgeState();
        knowledge.TryReadBook("mechanics-manual", "cell:1:knowledge", out _);
        knowledge.DiscoverRecipe("spear");
        // The repeat and the blank ID must both be ignored. A duplicate or blank entry would make
        // the captured snapshot fail the validation below.
        knowledge.DiscoverRecipe("spear");
        knowledge.DiscoverRecipe(" ");
        var json = JsonSerializer.Serialize(knowledge.Capture());
        var snapshot = JsonSerializer.Deserialize<KnowledgeSnapshot>(json);
        Assert.True(CraftingKnowledgeState.IsValidSnapshot(snapshot, Templates));

        var restored = new CraftingKnowledgeState();
        restored.Restore(snapshot);

        Assert.Equal(json, JsonSerializer.Serialize(restored.Capture()));
        Assert.Equal(14, restored.KnownRecipeIds.Count);

        // Restoring null means starting over: the starters remain, and the recipes and book loaded
        // above are gone.
        restored.Restore(null);
        Assert.Equal(CraftingKnowledgeState.StarterRecipes, restored.KnownRecipeIds);
        Assert.Empty(restored.FoundBookIds);
    }

    [Fact]
    public void Restore_keeps_the_starters_first_without_repeating_them()
    {
        var knowledge = new CraftingKnowledgeState();

        // "rope" is already a starter and the second "spear" is a repeat, so just one "spear"
        // follows the starters.
        knowledge.Restore(new KnowledgeSnapshot { KnownRecipeIds = ["spear", "rope", "spear"] });

        Assert.Equal([.. CraftingKnowledgeState.StarterRecipes, "spear"], knowledge.KnownRecipeIds);
    }

    [Fact]
    public void Upgrade_teaches_the_recipes_of_found_books()
    {
        var snapshot = new KnowledgeSnapshot
        {
            KnownRecipeIds = ["workbench"],
            FoundBookIds = ["field-medicine"],
        };
        // Invalid because a found book implies that its recipes are known, and none of the book's
        // recipes are listed yet.
        Assert.False(CraftingKnowledgeState.IsValidSnapshot(snapshot, Templates));

        CraftingKnowledgeState.UpgradeBookKnowledge(snapshot);

        // Missing recipes are appended in the book's order after those already present. Starters
        // that the book does not teach, such as "planks", are not added here; Restore does that.
        Assert.Equal(["workbench", "field-supply", "field-dressing", "bandage"], snapshot.KnownRecipeIds);
        Assert.True(CraftingKnowledgeState.IsValidSnapshot(snapshot, Templates));
        // Neither a null snapshot nor one without a recipe list may throw, so the upgrade can run
        // before validation.
        CraftingKnowledgeState.UpgradeBookKnowledge(null);
        CraftingKnowledgeState.UpgradeBookKnowledge(new KnowledgeSnapshot { KnownRecipeIds = null });
    }

    /// <summary>
    /// Covers the size limits, malformed IDs, unknown recipes or books, and a broken link between
    /// the two lists. In "book recipes missing" only "field-dressing" is absent, so knowing part of
    /// a found book's recipes is not enough.
    /// </summary>
    public static TheoryData<string, KnowledgeSnapshot> BadSnapshots => new()
    {
        { "21 recipes", new() { KnownRecipeIds = [.. Templates.Recipes.Select(r => r.Id), "extra"] } },
        { "5 books", new() { FoundBookIds = ["field-medicine", "construction-notes", "mechanics-manual", "survival-handbook", "fifth"] } },
        { "257 sites", new() { SearchedSiteIds = [.. Enumerable.Range(0, 257).Select(i => "site-" + i)] } },
        { "duplicate recipe", new() { KnownRecipeIds = ["rope", "rope"] } },
        { "empty site id", new() { SearchedSiteIds = [""] } },
        { "null recipe id", new() { KnownRecipeIds = [null] } },
        { "not a recipe", new() { KnownRecipeIds = ["pistol"] } },
        { "unknown book", new() { FoundBookIds = ["cookbook"] } },
        { "book recipes missing", new() { KnownRecipeIds = ["field-supply", "bandage"], FoundBookIds = ["field-medicine"] } },
        { "missing list", new() { SearchedSiteIds = null } },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void Bad_snapshots_are_invalid(string caseName, KnowledgeSnapshot snapshot)
    {
        Assert.False(CraftingKnowledgeState.IsValidSnapshot(snapshot, Templates), caseName);
    }

    [Fact]
    public void Null_and_complete_snapshots_are_valid()
    {
        // A null snapshot counts as valid, which fits Restore treating null as a fresh start.
        Assert.True(CraftingKnowledgeState.IsValidSnapshot(null, Templates));
        Assert.True(CraftingKnowledgeState.IsValidSnapshot(new KnowledgeSnapshot(), Templates));
        Assert.True(CraftingKnowledgeState.IsValidSnapshot(new KnowledgeSnapshot { KnownRecipeIds = [.. Templates.Recipes.Select(r => r.Id)] }, Templates));
    }
}
