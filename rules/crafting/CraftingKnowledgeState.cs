/*
 * Tracks which recipes the player knows, which books were found and which sites were searched, in
 * three private lists. TryReadBook feeds all three at once, while DiscoverRecipe adds a single
 * recipe. Capture and Restore copy the lists to and from a snapshot. For a loaded snapshot the
 * order matters: UpgradeBookKnowledge fills in the recipes its books teach, IsValidSnapshot then
 * refuses a book whose recipes are missing, and Restore comes last because it does not repeat
 * those checks.
 */
using System.Collections.ObjectModel;
using DidovavoZE.Templates;

namespace DidovavoZE.Crafting;

/// <summary>
/// The player's recipe knowledge: recipes known (starters, crafts and books), books found, and the
/// knowledge sites that have already yielded a book.
/// </summary>
public sealed class CraftingKnowledgeState
{
    /// <summary>
    /// Bounds the live list in TryReadBook and the saved list in IsValidSnapshot, so both must keep
    /// using the same number.
    /// </summary>
    public const int MaximumSearchedSites = 256;
    public const int MaximumIdLength = 256;

    /// <summary>
    /// Kept free of duplicates, because ValidIds refuses a saved list that repeats an id; additions
    /// beyond the starters go through DiscoverRecipe.
    /// </summary>
    private readonly List<string> knownRecipes = [];
    private readonly List<string> books = [];
    /// <summary>
    /// Oldest search first; TryReadBook relies on this order when it drops an entry.
    /// </summary>
    private readonly List<string> searchedSites = new(MaximumSearchedSites);

    public CraftingKnowledgeState()
    {
        // A live view of the list, not a copy, which is why Restore clears and refills the lists
        // instead of replacing them.
        KnownRecipeIds = knownRecipes.AsReadOnly();
        FoundBookIds = books.AsReadOnly();
        knownRecipes.AddRange(StarterRecipes);
    }

    /// <summary>
    /// Restore adds these before the saved ids, so a starter is known after loading even when the
    /// snapshot does not list it.
    /// </summary>
    public static IReadOnlyList<string> StarterRecipes { get; } = new ReadOnlyCollection<string>(
        ["field-supply", "workbench", "bandage", "wooden-club", "rope", "planks"]);

    /// <summary>
    /// Saved games depend on this table: IsValidSnapshot refuses a found book whose id is no longer
    /// here, and one whose recipes are not all known. A recipe added to a book therefore needs
    /// UpgradeBookKnowledge to run on older snapshots first.
    /// </summary>
    public static IReadOnlyList<KnowledgeBookTemplate> AvailableBooks { get; } = new ReadOnlyCollection<KnowledgeBookTemplate>(
    [
        new(
            "field-medicine",
            "First Aid in the Field",
            "Bandages, clean dressings and field medkits. Experimentation can also reveal these methods.",
            KnowledgeSiteKind.Library,
            ["field-supply", "field-dressing", "bandage"]),
        new(
            "construction-notes",
            "Shelter Builder's Notebook",
            "Bindings, planks, metal plates and barricades turn a camp into a lasting home.",
            KnowledgeSiteKind.Education,
            ["workbench", "barricade-kit", "woven-barricade", "rope", "planks", "metal-plate", "hatchet"]),
        new(
            "mechanics-manual",
            "Roadside Mechanic's Manual",
            "Workbench methods for equipment and three distinct ammunition supplies.",
            KnowledgeSiteKind.Vehicle,
            ["ammo-pack", "salvage-ammo", "revolver", "carbine", "shotgun", "rifle-ammo", "shotgun-shells"]),
        new(
            "survival-handbook",
            "The Improvised Survivor",
            "Portable tools, bindings and protection from simple recovered materials.",
            KnowledgeSiteKind.Container,
            ["field-supply", "woven-barricade", "field-knife", "wooden-club", "spear", "rope"]),
    ]);

    public IReadOnlyList<string> KnownRecipeIds { get; }

    public IReadOnlyList<string> FoundBookIds { get; }

    // Asked for every recipe on every refresh of the crafting page: a plain ordinal search, no enumerator.
    public bool IsRecipeKnown(string? id) => id is not null && knownRecipes.Contains(id);

    public bool HasSearched(string? id) => id is not null && searchedSites.Contains(id);

    public void DiscoverRecipe(string? id)
    {
        // A blank id would make the next save invalid; there is nothing to learn from it.
        if (!string.IsNullOrWhiteSpace(id) && !IsRecipeKnown(id))
        {
            knownRecipes.Add(id);
        }
    }

    /// <summary>
    /// Returns false before anything is changed, so a refused read leaves the site unsearched and
    /// the lists as they were.
    /// </summary>
    public bool TryReadBook(string? bookId, string? siteId, out string message)
    {
        var book = FindBook(bookId);
        if (book is null || string.IsNullOrWhiteSpace(siteId) || siteId.Length > MaximumIdLength)
        {
            message = "This book is unavailable.";
            return false;
        }

        if (HasSearched(siteId))
        {
            message = "You already searched this local-world site.";
            return false;
        }

        // Makes room by forgetting the oldest site: with 256 stored, the next search drops the
        // first one, which HasSearched then reports as unsearched.
        if (searchedSites.Count >= MaximumSearchedSites)
        {
            searchedSites.RemoveAt(0);
        }

        // The site is used up even when the book turns out to be another copy.
        searchedSites.Add(siteId);
        // Read before the book is added, since the message below depends on whether it was new.
        var alreadyFound = books.Contains(book.Id, StringComparer.Ordinal);
        if (!alreadyFound)
        {
            books.Add(book.Id);
        }

        // Known recipes are skipped: a new player reading "field-medicine" gains only
        // "field-dressing", as "field-supply" and "bandage" are starters.
        foreach (var recipeId in book.RecipeIds)
        {
            DiscoverRecipe(recipeId);
        }

        message = alreadyFound
            ? "Another copy of " + book.Title + "; you already know its recipes."
            : "Found " + book.Title + ". Its combinations are now in your notebook.";
        return true;
    }

    /// <summary>
    /// The lists are copied, so later discoveries do not alter a captured snapshot.
    /// </summary>
    public KnowledgeSnapshot Capture() => new()
    {
        KnownRecipeIds = [.. knownRecipes],
        FoundBookIds = [.. books],
        SearchedSiteIds = [.. searchedSites],
    };

    /// <summary>Takes null, a record that passed <see cref="IsValidSnapshot"/>, or one captured live.</summary>
    public void Restore(KnowledgeSnapshot? snapshot)
    {
        knownRecipes.Clear();
        books.Clear();
        searchedSites.Clear();
        knownRecipes.AddRange(StarterRecipes);
        if (snapshot is null)
        {
            return;
        }

        // A missing list counts as empty, and DiscoverRecipe skips blanks and the starters already
        // added above.
        foreach (var id in snapshot.KnownRecipeIds ?? [])
        {
            DiscoverRecipe(id);
        }

        // Null entries are dropped, but repeats and the site limit are not checked here; that
        // rests on the snapshot being valid.
        books.AddRange(snapshot.FoundBookIds?.OfType<string>() ?? []);
        searchedSites.AddRange(snapshot.SearchedSiteIds?.OfType<string>() ?? []);
    }

    /// <summary>Teaches the recipes of every found book, for saves made before books taught them.</summary>
    public static void UpgradeBookKnowledge(KnowledgeSnapshot? snapshot)
    {
        // A snapshot lacking either list is left untouched, and IsValidSnapshot then refuses it.
        if (snapshot?.KnownRecipeIds is not { } known || snapshot.FoundBookIds is not { } found)
        {
            return;
        }

        foreach (var book in AvailableBooks)
        {
            if (!found.Contains(book.Id, StringComparer.Ordinal))
            {
                continue;
            }

            foreach (var recipeId in book.RecipeIds)
            {
                if (!known.Contains(recipeId, StringComparer.Ordinal))
                {
                    // Edits the snapshot itself, adding only absent ids so that the list stays
                    // free of repeats.
                    known.Add(recipeId);
                }
            }
        }
    }

    public static bool IsValidSnapshot(KnowledgeSnapshot? snapshot, TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (snapshot is null)
        {
            return true;
        }

        // Must come first: ValidIds refuses null lists and blank ids, which the code below takes
        // for granted.
        if (!ValidIds(snapshot.KnownRecipeIds, templates.Recipes.Count)
            || !ValidIds(snapshot.FoundBookIds, AvailableBooks.Count)
            || !ValidIds(snapshot.SearchedSiteIds, MaximumSearchedSites))
        {
            return false;
        }

        var known = snapshot.KnownRecipeIds!;
        if (known.Any(id => !templates.TryGetRecipe(id!, out _)))
        {
            return false;
        }

        foreach (var bookId in snapshot.FoundBookIds!)
        {
            var book = FindBook(bookId);
            // Compares with the saved list alone, so starters are not implied: "field-medicine"
            // needs "field-supply" listed too.
            if (book is null || book.RecipeIds.Any(recipeId => !known.Contains(recipeId, StringComparer.Ordinal)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// An empty list passes and a null one does not. Comparison is ordinal, so "rope" and "Rope"
    /// count as two different ids.
    /// </summary>
    public static bool ValidIds(IReadOnlyList<string?>? ids, int maximum)
    {
        if (ids is null || ids.Count > maximum)
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (string.IsNullOrWhiteSpace(id) || id.Length > MaximumIdLength || !seen.Add(id))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A null or unknown id gives null, since a book's own id cannot be null.
    /// </summary>
    private static KnowledgeBookTemplate? FindBook(string? id) =>
        AvailableBooks.FirstOrDefault(book => string.Equals(book.Id, id, StringComparison.Ordinal));
}
