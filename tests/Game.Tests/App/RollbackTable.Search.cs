using DidovavoZE.App;
using DidovavoZE.Tests.App.Search;

namespace DidovavoZE.Tests.App;

// The search operations whose save comes after the world changed. Starting a search and the room search save their
// reservation first and refuse with the world's own sentence when that fails, so their commits are tested in
// tests/Game.Tests/App/Search with a writer that fails only after the reservation.
public static partial class RollbackTable
{
    static partial void AddSearchRows(List<RollbackCase> rows)
    {
        rows.Add(new("claim of a focused collection",
            state =>
            {
                SearchFixture.AddCache(state, 5);
                SearchFixture.StartFocused(state, SearchFixture.TestCacheId);
            },
            state =>
            {
                state.TryResolveResourceCollection();
                return state.LastResourceMessage;
            }));
        rows.Add(new("claim of a story cache",
            state =>
            {
                state.SetCampaignEnabled(true);
                SearchFixture.StartFocused(state, "expedition-1:0");
            },
            state =>
            {
                state.TryResolveResourceCollection();
                return state.LastResourceMessage;
            }));
        rows.Add(new("barricade",
            SearchFixture.GiveBarricadeKit,
            state =>
            {
                state.TryPlaceBarricade();
                return state.LastResourceMessage;
            }));
    }
}
