using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>How the game state describes one searchable cache or area to the screens; filled fresh on every request.</summary>
public sealed class ResourceSearchView
{
    public required ResourceNodeState Node;

    public required ResourceTemplate Template;

    public string DisplayName = string.Empty;

    public string CategoryLabel = string.Empty;

    public string SourceLabel = string.Empty;

    /// <summary>True when the view stands for a search of the area at the player's GPS position.</summary>
    public bool IsPhysicalAreaProxy;

    public bool CanSearch;

    public double RemainingRestockSeconds;

    /// <summary>Why the search cannot start; empty when it can.</summary>
    public string? UnavailableReason = string.Empty;

    /// <summary>Writes every field of <paramref name="from"/> into this view, so a reused view shows it without a new object.</summary>
    public void CopyFrom(ResourceSearchView from)
    {
        ArgumentNullException.ThrowIfNull(from);
        Node = from.Node;
        Template = from.Template;
        DisplayName = from.DisplayName;
        CategoryLabel = from.CategoryLabel;
        SourceLabel = from.SourceLabel;
        IsPhysicalAreaProxy = from.IsPhysicalAreaProxy;
        CanSearch = from.CanSearch;
        RemainingRestockSeconds = from.RemainingRestockSeconds;
        UnavailableReason = from.UnavailableReason;
    }
}
