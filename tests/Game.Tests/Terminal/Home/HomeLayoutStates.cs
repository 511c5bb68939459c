using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Templates;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>A game with every HOME card in use, for the layout check: an aligned main base with pieces, a breached
/// door, a stash, loaded rounds, three camps, and the player back at the main base.</summary>
internal static class HomeLayoutStates
{
    public static void Build(AppState state)
    {
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        PlaceFixture.Build(state, PlacePieceKind.WallPanel, new PlaceLocalPose(2f, 0f, 1f, 0f));
        PlaceFixture.Build(state, PlacePieceKind.WallPanel, new PlaceLocalPose(-2f, 0f, 1f, 0f));
        PlaceFixture.Build(state, PlacePieceKind.WorkTable, new PlaceLocalPose(0f, 0f, 4f, 0f));
        Assert.True(state.Places.TryCommitDoorBreach(PlaceState.MainSiteId, out string reason), reason);
        state.Player.AddResource(ResourceKind.MechanicalParts, 12);
        Assert.True(state.TryTransferPlaceResource(ResourceKind.MechanicalParts, 5, deposit: true, out reason), reason);
        for (int i = 0; i < PlaceState.MaximumCamps; i++)
        {
            HomeStates.Walk(state, 40d);
            HomeStates.DeployCampHere(state);
        }

        HomeStates.Walk(state, -40d * PlaceState.MaximumCamps);
        state.SelectPlace(PlaceState.MainSiteId);
    }
}
