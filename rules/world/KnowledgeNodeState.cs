using DidovavoZE.Crafting;
using DidovavoZE.Location;

namespace DidovavoZE.World;

/// <summary>A site that could hold a recipe book. Not saved; the local world generates none itself.</summary>
public sealed class KnowledgeNodeState
{
    public string Id { get; set; } = string.Empty;

    public string WorldId { get; set; } = string.Empty;

    public string CellId { get; set; } = string.Empty;

    public string DisplayName { get; set; } = string.Empty;

    public KnowledgeSiteKind Kind { get; set; }

    public KnowledgeSiteSource Source { get; set; }

    public string BookId { get; set; } = string.Empty;

    public double Latitude { get; set; }

    public double Longitude { get; set; }

    public float InteractionDistanceMeters { get; set; } = 10f;

    public GeoCoordinate Position => new(Latitude, Longitude);
}
