using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>The HOME tab inside the running screen: its refresh, its completions and the requests it queues.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class HomeScreenTests
{
    [Fact]
    public void The_tab_follows_the_state_at_the_screens_refresh_and_a_completion_plays_saves_and_shows_the_message()
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Home);
        rig.Check("base page shows", () => Assert.True(rig.IsActive("HomePage-BASE")))
            .Expect("BaseStatus", HomeTerminalPanel.NoBaseStatus);
        Assert.False(rig.IsAvailable("EstablishBase"));

        PlaceFixture.Give(rig.State, PlayerBaseState.EstablishCost);
        rig.Until("the refresh sees the price", () => rig.IsAvailable("EstablishBase"), maxFrames: 5)
            .Expect("BaseRequirements", "Wood 2/2  ·  Cloth 2/2");
        int flushes = rig.Flushes;
        rig.Cues.Take();

        rig.Press("EstablishBase").Step();

        Assert.NotNull(rig.State.Places.Main);
        // The completion's cue; the receipt of the new place follows with its own sounds.
        Assert.Equal(AudioCue.UiConfirm, rig.Cues.Take()[0]);
        // The transaction's own commit, then the completion's save.
        Assert.Equal(flushes + 2, rig.Flushes);
        Assert.Equal("Simulator main base established. Align a doorway to place defenses.", rig.Text("Outcome"));
        Assert.Equal("MAIN BASE ESTABLISHED", rig.Caption("EstablishBase"));
    }

    [Fact]
    public void A_queued_place_request_closes_the_terminal_and_the_page_is_kept_for_the_next_opening()
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Home);
        PlaceFixture.EstablishMain(rig.State);
        rig.Step(5).Press("HomeTab-BUILD").Press("MarkPhysicalCover");

        Assert.Equal((1, PlaceActionKind.MarkCover), (rig.State.PendingPlaceRequest!.Serial, rig.State.PendingPlaceRequest.Kind));
        Assert.False(rig.State.TacticalMapOpen);
        Assert.False(rig.IsActive("MapPanel"));

        rig.State.CancelPlaceRequest();
        PlayableMapController.OpenTab(rig.State, TacticalTab.Home);
        rig.Step().Press("AlignSelectedPlace");

        Assert.Equal((2, PlaceActionKind.AlignDoor, "main"), (rig.State.PendingPlaceRequest!.Serial, rig.State.PendingPlaceRequest.Kind, rig.State.PendingPlaceRequest.SiteId));
        Assert.False(rig.IsActive("MapPanel"));
    }
}
