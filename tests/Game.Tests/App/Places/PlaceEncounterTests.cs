/*
 * Checks how a place affects an encounter: when door pressure builds, and when a reinforced
 * doorway holds an attacker back. Both tests prepare the place in Patrol, start an encounter with
 * EncounterStates, and then query the state with world positions in metres.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Tests.App.Encounter;
using DidovavoZE.Tests.App.Terminal;

namespace DidovavoZE.Tests.App.Places;

public class PlaceEncounterTests
{
    private static readonly Vector3[] Attackers = [new(0f, 0f, 3f)];

    [Fact]
    public void A_pending_place_request_keeps_door_pressure_from_building()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.Track(state);
        Assert.True(state.RequestCoverPlacement(out _));
        state.StartEncounter(EncounterStates.SwarmAt(state));

        Assert.False(state.TickDoorPressure(0.5f, Attackers, Vector3.Zero));
        Assert.Equal(0f, state.CollectedDoorPressureSeconds);

        // The same tick counts once the request is gone. The total is 0.5 and not 1, so time that
        // passed during the request is not made up.
        state.CancelPlaceRequest();
        Assert.False(state.TickDoorPressure(0.5f, Attackers, Vector3.Zero));
        Assert.Equal(0.5f, state.CollectedDoorPressureSeconds, 5);
    }

    [Fact]
    public void The_defended_doorway_of_the_place_the_player_is_at_holds_an_attacker_back()
    {
        var (state, _) = GameStates.Patrol();
        var spatial = new WorldSpatialFrame();
        spatial.Initialize(state.GameplayPosition, Vector3.Zero, Vector3.UnitZ, 0f);
        state.PlaceFrame.BindSpatialFrame(spatial);
        var eyes = new Vector3(0f, 1.6f, 0f);
        state.PlaceFrame.ObservePlayerWorldPosition(eyes);
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        state.StartEncounter(EncounterStates.SwarmAt(state));
        // The fixture's doorway lies at z = 2, between the eyes at z = 0 and this attacker at z =
        // 3, so the threat has to pass the door.
        var beyondTheDoor = new Vector3(0f, 0f, 3f);

        Assert.True(state.TryGetHoldingDoor(beyondTheDoor, eyes, out var siteId));
        Assert.Equal(PlaceState.MainSiteId, siteId);

        // The two vectors stay the same, so the door stops holding only because the player is no
        // longer at the place.
        TerminalFixture.Walk(state, 16);
        Assert.False(state.IsDoorHoldingThreat(beyondTheDoor, eyes));
    }
}
