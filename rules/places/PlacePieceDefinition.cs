using DidovavoZE.Templates;

namespace DidovavoZE.Places;

/// <summary>One entry of the fixed construction catalogue.</summary>
public sealed class PlacePieceDefinition
{
    private readonly IReadOnlyList<ResourceCost> costs;

    public PlacePieceDefinition(
        PlacePieceKind kind,
        string displayName,
        bool isDoorLayer,
        int defenseRating,
        float collisionRadiusMeters,
        int maximumPerSite,
        IEnumerable<ResourceCost> costs)
    {
        Kind = kind;
        DisplayName = displayName;
        IsDoorLayer = isDoorLayer;
        DefenseRating = defenseRating;
        CollisionRadiusMeters = collisionRadiusMeters;
        MaximumPerSite = maximumPerSite;
        this.costs = PlaceCatalog.CopyCosts(costs);
    }

    public PlacePieceKind Kind { get; }

    public string DisplayName { get; }

    /// <summary>The piece reinforces the doorway and stands at the doorway pose.</summary>
    public bool IsDoorLayer { get; }

    public int DefenseRating { get; }

    public float CollisionRadiusMeters { get; }

    public int MaximumPerSite { get; }

    /// <summary>A new list of new copies on every read, so callers can never alter the catalogue.</summary>
    public IReadOnlyList<ResourceCost> Costs => PlaceCatalog.CopyCosts(costs);
}
