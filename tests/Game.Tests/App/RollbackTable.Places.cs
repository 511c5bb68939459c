/*
 * Adds the place operations to the rollback table. Arrange does everything the operation needs
 * with a working writer, so that in RollbackCheck the operation itself is what meets the failing
 * save. Act then runs again on the same state and on a freshly arranged twin, and returns the
 * operation's sentence through Reason.
 */
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Templates;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.App.Terminal;
using DidovavoZE.World;

namespace DidovavoZE.Tests.App;

public static partial class RollbackTable
{
    static partial void AddPlaceRows(List<RollbackCase> rows)
    {
        // The pack holds the cost of the base, so this row covers payment, base and place being
        // undone together.
        rows.Add(new("main place founded with its base", state => PlaceFixture.Give(state, PlayerBaseState.EstablishCost),
            state => Reason(state.TryEstablishMainPlace(out var reason), reason)));
        // The base already stands here, so the same call only has to add the place to it.
        rows.Add(new("main place anchored for an existing base", TerminalFixture.EstablishBaseHere,
            state => Reason(state.TryEstablishMainPlace(out var reason), reason)));
        rows.Add(new("temporary camp", state => PlaceFixture.Give(state, PlaceCatalog.CampDeployCost),
            state => Reason(state.TryDeployTemporaryCamp(out var reason), reason)));
        // The camp is deployed during setup, and its id is looked up inside Act because the state
        // and its twin each have their own camp.
        rows.Add(new("camp dismantling", state =>
            {
                PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
                Assert.True(state.TryDeployTemporaryCamp(out var reason), reason);
            },
            state => Reason(state.TryDismantleTemporaryCamp(state.Places.Camps[0].Id, out var reason), reason)));
        rows.Add(new("material stored", state =>
            {
                PlaceFixture.EstablishMain(state);
                state.Player.AddResource(ResourceKind.Wood, 5);
            },
            state => Reason(state.TryTransferPlaceResource(ResourceKind.Wood, 3, deposit: true, out var reason), reason)));
        // The stash has to be filled before it can be packed from. The assert makes a failed setup
        // stop here instead of looking like a rollback error. Packing 2 of 5 leaves 3 behind.
        rows.Add(new("material packed", state =>
            {
                PlaceFixture.EstablishMain(state);
                state.Player.AddResource(ResourceKind.Scrap, 5);
                Assert.True(state.TryTransferPlaceResource(ResourceKind.Scrap, 5, deposit: true, out var reason), reason);
            },
            state => Reason(state.TryTransferPlaceResource(ResourceKind.Scrap, 2, deposit: false, out var reason), reason)));
        rows.Add(new("pistol rounds stored", PlaceFixture.EstablishMain,
            state => Reason(state.TryTransferPlaceResource(ResourceKind.Ammo, 10, deposit: true, out var reason), reason)));
        rows.Add(new("medkits stored", PlaceFixture.EstablishMain,
            state => Reason(state.TryTransferPlaceSupplies(1, deposit: true, out var reason), reason)));
        // The request is made once, in Arrange. The retry can succeed only if the failed save
        // leaves that request pending. The size of 1.4 by 2.4 m lies within the allowed ranges.
        rows.Add(new("doorway alignment", state =>
            {
                PlaceFixture.EstablishMain(state);
                PlaceFixture.RequestAlignment(state, PlaceState.MainSiteId);
            },
            state => Reason(state.TryConfirmPlaceAlignment(PlaceState.MainSiteId, PlaceFixture.Doorway, 1.4f, 2.4f,
                out var reason), reason)));
        // Payment, the new piece and the cleared request all belong to one commit, so a failed
        // save has to restore all three.
        rows.Add(new("piece placement", state =>
            {
                PlaceFixture.AlignedMain(state);
                PlaceFixture.RequestPiece(state, PlacePieceKind.DoorPlanks);
            },
            state => Reason(state.TryConfirmPlacePiecePlacement(PlaceState.MainSiteId, PlacePieceKind.DoorPlanks, default,
                out var reason), reason)));
        // The steps depend on each other: a door must be built before it can be breached, and an
        // intact door is refused repair. The repair price is added last.
        rows.Add(new("door repair", state =>
            {
                PlaceFixture.AlignedMain(state);
                PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
                Assert.True(state.Places.TryCommitDoorBreach(PlaceState.MainSiteId, out var reason), reason);
                PlaceFixture.Give(state, PlaceCatalog.DoorRepairCost);
            },
            state => Reason(state.TryRepairPlaceDoor(PlaceState.MainSiteId, out var reason), reason)));
        // Nothing is refunded on removal, so the piece itself is what the rollback must bring
        // back. Its id is read when Act runs, which also requires the piece to be first in the
        // list again for the retry.
        rows.Add(new("piece removal", state =>
            {
                PlaceFixture.AlignedMain(state);
                PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
            },
            state => Reason(state.TryRemovePlacePiece(PlaceState.MainSiteId, state.Places.Main!.Pieces[0].Id, out var reason),
                reason)));
    }

    // The place operations hand their sentence back, success or refusal.
    private static string Reason(bool _, string reason) => reason;
}
