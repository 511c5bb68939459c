using DidovavoZE.Location;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>What the site presenter reads of the game: the nearby recipe-book sites and the base.</summary>
public interface IFieldSiteSource
{
    GeoCoordinate GameplayPosition { get; }

    IReadOnlyList<KnowledgeNodeState> NearbyKnowledgeNodes { get; }

    bool HasSearched(string id);

    bool HasBase { get; }

    int BaseVersion { get; }

    int BaseLevel(string moduleId);

    bool TryGetBaseGameplayPosition(out GeoCoordinate position);
}
