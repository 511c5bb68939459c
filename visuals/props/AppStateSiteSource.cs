/*
 * Adapts one AppState to IFieldSiteSource by forwarding each read to the live state, so nothing is
 * cached here and every answer reflects the state at the moment of the call.
 */
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.World;

namespace DidovavoZE.UI;

/// <summary>The site presenter's view of one game state.</summary>
public sealed class AppStateSiteSource(AppState state) : IFieldSiteSource
{
    /// <summary>
    /// FieldSitePresenter compares this with the state it is handed and builds a new adapter when
    /// they differ.
    /// </summary>
    public AppState State { get; } = state ?? throw new ArgumentNullException(nameof(state));

    public GeoCoordinate GameplayPosition => State.GameplayPosition;

    public IReadOnlyList<KnowledgeNodeState> NearbyKnowledgeNodes => State.NearbyKnowledgeNodes;

    public bool HasSearched(string id) => State.Knowledge.HasSearched(id);

    public bool HasBase => State.Base.HasBase;

    public int BaseVersion => State.Base.Version;

    public int BaseLevel(string moduleId) => State.Base.GetLevel(moduleId);

    public bool TryGetBaseGameplayPosition(out GeoCoordinate position) => State.TryGetBaseGameplayPosition(out position);
}
