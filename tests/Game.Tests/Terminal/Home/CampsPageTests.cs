/*
 * Checks the camps page of the HOME tab: deploying, selecting, aligning and dismantling temporary
 * camps. Each test prepares camps and materials on an AppState, opens the page through a HomeRig,
 * and compares button captions, reasons and cues with the state after each press. Cards are
 * addressed by slot number, while the state knows camps by id, so several tests check that a
 * slot's button acts on the right camp. Actions finished on the page report to rig.Completions;
 * navigation, selection and cancelling play through rig.Cues.
 */
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>
/// Shares a collection with the other users of the rig, which keeps them from running side by side
/// while the static cue sink is replaced.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class CampsPageTests
{
    [Fact]
    public void Deploying_a_camp_selects_it_and_its_card_shows_its_name_status_and_buttons()
    {
        var (state, _) = GameStates.Patrol();
        // Exactly one camp's cost is given, so the line reads 2/2 and 1/1 before deploying and 0/2
        // and 0/1 after it.
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.CampsPage);
        Assert.Equal(PlaceManagementPanel.CampSummary(0), rig.Text("TemporaryCampSummary"));
        // The text ends in a bare line break because nothing refuses the camp. Once deploying is
        // refused, the reason fills that second line.
        Assert.Equal("Wood 2/2  ·  Cloth 1/1\n", rig.Text("TemporaryCampCost"));
        // The cards exist from the start, one per slot, and are merely hidden while their slot has
        // no camp.
        Assert.All(rig.Places.CampCards, card => Assert.False(card.Root.ActiveSelf));

        rig.Press("DeployTemporaryCamp");

        string camp = state.Places.Camps.Single().Id;
        Assert.Equal(camp, state.ActivePlaceId);
        Assert.Equal([AudioCue.UiConfirm], rig.Completions);
        Assert.Equal("TEMPORARY CAMPS  1/3\nIndependent shelter and construction; main storage stays at home.", rig.Text("TemporaryCampSummary"));
        Assert.Equal("CAMP 1\n" + state.PlaceStatusText(camp), rig.Text("CampDetails"));
        Assert.Equal(("SELECTED", false, PlaceManagementPanel.CampSelectedReason), (rig.Caption("SelectCamp-0"), rig.IsAvailable("SelectCamp-0"), rig.Reason("SelectCamp-0")));
        Assert.True(rig.IsAvailable("AlignCamp-0"));
        Assert.True(rig.IsAvailable("DismantleCamp-0"));
        Assert.False(rig.Places.CampCards[1].Root.ActiveSelf);
        Assert.Null(rig.Places.CampCards[1].Id);
        // The refusal is asked of the state and must appear twice: under the cost and as the
        // button's reason.
        state.CanDeployTemporaryCamp(out string reason);
        Assert.Equal("Wood 0/2  ·  Cloth 0/1\n" + reason, rig.Text("TemporaryCampCost"));
        Assert.Equal(reason, rig.Reason("DeployTemporaryCamp"));

        // Walking 40 away leaves the camp standing but out of reach. Dismantling and aligning are
        // then both refused, each with its own wording.
        HomeStates.Walk(state, 40d);
        rig.Refresh();
        Assert.False(rig.IsAvailable("DismantleCamp-0"));
        Assert.Equal("Return to this place and align its doorway first.", rig.Reason("DismantleCamp-0"));
        Assert.False(rig.IsAvailable("AlignCamp-0"));
        Assert.Equal("Return near the chosen place before aligning its doorway.", rig.Reason("AlignCamp-0"));
    }

    /// <summary>
    /// Three camps fill every slot and change the caption. With two, deploying is still refused,
    /// but the caption stays the same and only the reason tells why.
    /// </summary>
    [Theory]
    [InlineData(2, "DEPLOY A CAMP HERE")]
    [InlineData(3, "ALL CAMP SLOTS USED")]
    public void The_deploy_button_reads_all_slots_used_only_with_three_camps(int camps, string caption)
    {
        var (state, _) = GameStates.Patrol();
        for (int i = 0; i < camps; i++)
        {
            HomeStates.Walk(state, 40d);
            HomeStates.DeployCampHere(state);
        }

        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.CampsPage);

        // With two camps the refusal is another one: standing at the second camp, or the empty pack.
        Assert.Equal(caption, rig.Caption("DeployTemporaryCamp"));
        Assert.False(rig.IsAvailable("DeployTemporaryCamp"));
        // Compares two truths: the slot message must appear with three camps and must not appear
        // with two.
        Assert.Equal(camps == 3, rig.Reason("DeployTemporaryCamp") == "Dismantle a temporary camp before creating another.");
        Assert.Equal(camps, rig.Places.CampCards.Count(card => card.Root.ActiveSelf));
    }

    /// <summary>
    /// Guards against the question acting on the selected camp instead of the one whose button was
    /// pressed. The two differ here on purpose: camp 1 is selected while camp 2 is dismantled.
    /// </summary>
    [Fact]
    public void Dismantling_the_second_camp_while_the_first_is_selected_names_and_removes_the_second()
    {
        var (state, _) = GameStates.Patrol();
        HomeStates.Walk(state, 40d);
        string first = HomeStates.DeployCampHere(state);
        HomeStates.Walk(state, 40d);
        string second = HomeStates.DeployCampHere(state);
        using var rig = new HomeRig(state);
        // The camp deployed last is where the player stands, so the first one is selected through
        // its button to set the two apart.
        rig.Show(HomeTerminalPanel.CampsPage).Press("SelectCamp-0");
        Assert.Equal(first, state.ActivePlaceId);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());
        Assert.Equal(("SELECT", "SELECTED"), (rig.Caption("SelectCamp-1"), rig.Caption("SelectCamp-0")));

        rig.Press("DismantleCamp-1");
        Assert.True(rig.Places.Confirmation.ActiveSelf);
        Assert.Equal("DISMANTLE CAMP 2?", rig.Text("PlaceConfirmationTitle"));
        Assert.Equal(PlaceManagementPanel.DismantleBody, rig.Text("PlaceConfirmationBody"));
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
        // The question has to be the last child of the tab, after the pages it is asked over.
        Assert.Equal(rig.Tab.Children[^1], rig.Places.Confirmation);

        // Cancelling closes the question with its own cue and leaves both camps standing.
        rig.Press("CancelPlaceRemoval");
        Assert.False(rig.Places.Confirmation.ActiveSelf);
        Assert.Equal([AudioCue.UiCancel], rig.Cues.Take());
        Assert.Equal(2, state.Places.Camps.Count);

        // After a cancel the question must open afresh and still remember camp 2 until it is
        // confirmed.
        rig.Press("DismantleCamp-1").Press("ConfirmPlaceRemoval");
        Assert.Equal([first], state.Places.Camps.Select(c => c.Id));
        Assert.Null(state.Places.GetSite(second));
        Assert.Equal([AudioCue.UiConfirm], rig.Completions);
        Assert.False(rig.Places.Confirmation.ActiveSelf);
        Assert.False(rig.Places.IsConfirming);
        // With one camp left, slot 0 still holds the first and slot 1 is hidden again.
        Assert.False(rig.Places.CampCards[1].Root.ActiveSelf);
    }

    [Fact]
    public void Align_door_queues_the_camp_alignment_and_closes_the_terminal()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        HomeStates.Walk(state, 40d);
        string camp = HomeStates.DeployCampHere(state);
        // The main base is selected beforehand so that the press has a selection to change; the
        // test later expects the camp to be the active place.
        state.SelectPlace("main");
        state.OpenTacticalMap();
        using var rig = new HomeRig(state);

        rig.Show(HomeTerminalPanel.CampsPage).Press("AlignCamp-0");

        var request = state.PendingPlaceRequest!;
        // The request carries the camp's id although the main base was selected when the button
        // was pressed. It is the first request of this game, so its serial is 1.
        Assert.Equal((1, PlaceActionKind.AlignDoor, camp), (request.Serial, request.Kind, request.SiteId));
        Assert.Equal(camp, state.ActivePlaceId);
        Assert.False(state.TacticalMapOpen);
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
    }
}
