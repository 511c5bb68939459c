/*
 * Describes one recipe book as fixed data: the constructor refuses null arguments and the
 * properties have no setters, so the shared book table can hand out its entries without callers
 * changing them.
 */
namespace DidovavoZE.Crafting;

/// <summary>A recipe book that can be found at a knowledge site; reading it teaches its recipes.</summary>
public sealed class KnowledgeBookTemplate
{
    public KnowledgeBookTemplate(string id, string title, string description, KnowledgeSiteKind siteKind, IReadOnlyList<string> recipeIds)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(recipeIds);
        Id = id;
        Title = title;
        Description = description;
        SiteKind = siteKind;
        // Copied before wrapping, so later edits to the caller's list do not reach the book.
        RecipeIds = recipeIds.ToList().AsReadOnly();
    }

    public string Id { get; }

    public string Title { get; }

    public string Description { get; }

    public KnowledgeSiteKind SiteKind { get; }

    public IReadOnlyList<string> RecipeIds { get; }
}
