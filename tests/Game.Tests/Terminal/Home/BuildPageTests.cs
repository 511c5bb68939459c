/*
 * Checks the build page of the HOME tab against a live game state: recipe cards, cover marking,
 * door repair and the list of placed pieces. Each test shapes an AppState first, then builds a
 * HomeRig over it and opens the page with Show. Show also empties the cue recorder, so later cue
 * checks see just the test's own presses. Presses go through the real buttons, and the results are
 * read back from both the page's texts and the state. A change made straight on the state needs
 * rig.Refresh before the page shows it.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Places;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal.Home;

/// <summary>
/// HomeRig replaces the static AudioCueSink.Current until it is disposed. Tests in one xunit
/// collection do not run in parallel with each other, so these classes cannot record one another's
/// cues.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class BuildPageTests
{
    /// <summary>
    /// The rig gets no state here, so it starts from a plain patrol game in which no place is
    /// established. The selectors still carry their four captions; what closes them is shown by the
    /// reason text.
    /// </summary>
    [Fact]
    public void Without_any_place_the_page_asks_for_one_and_every_selector_is_closed()
    {
        using var rig = new HomeRig();
        rig.Show(HomeTerminalPanel.BuildPage);

        Assert.Equal(PlaceManagementPanel.NoPlaceLine, rig.Text("SelectedBuildPlace"));
        Assert.Equal("Door repair: Wood 0/2  ·  Scrap 0/1\n" + PlaceManagementPanel.RepairWithoutPlace, rig.Text("DoorRepairCost"));
        Assert.False(rig.IsAvailable("RepairPlaceDoor"));
        Assert.Equal(["MAIN BASE", "CAMP 1", "CAMP 2", "CAMP 3"], Enumerable.Range(0, 4).Select(i => rig.Caption("BuildPlaceChoice-" + i)));
        Assert.Equal(PlaceManagementPanel.NoMainSelectorReason, rig.Reason("BuildPlaceChoice-0"));
        Assert.Equal(PlaceManagementPanel.NoCampSelectorReason, rig.Reason("BuildPlaceChoice-2"));
        // Kind and maximum come from each card's own definition, so a recipe added to the list is
        // checked without a change here.
        Assert.All(rig.Places.Recipes, card =>
            Assert.StartsWith("PLACED 0/" + card.Definition.MaximumPerSite + "  ·  ", rig.Text("PlaceRecipe-" + card.Definition.Kind + "/PlacePieceAvailability"), StringComparison.Ordinal));
        Assert.Equal("PLACED CONSTRUCTION  0/24", rig.Text("PlacedConstructionHeading"));

        // A closed selector takes no press and plays nothing.
        UiEvents.Click(rig.Find("BuildPlaceChoice-1"));
        // The click goes to UiEvents directly because rig.Press throws when nothing takes the
        // press, which is the expected outcome here.
        Assert.Empty(rig.Cues.Take());
        Assert.Equal("main", rig.State.ActivePlaceId);
    }

    /// <summary>
    /// The four cases cover the three captions. Door planks go from PLACE at 0 built to COMPLETE at
    /// 1, where the count refuses more. The brace with no door planks and a second wall panel with
    /// no bench both read NOT READY.
    /// </summary>
    [Theory]
    [InlineData(PlacePieceKind.DoorPlanks, 0, "PLACE", true)]
    [InlineData(PlacePieceKind.DoorPlanks, 1, "COMPLETE", false)]
    [InlineData(PlacePieceKind.MetalBrace, 0, "NOT READY", false)]
    [InlineData(PlacePieceKind.WallPanel, 1, "NOT READY", false)]
    public void A_recipe_card_counts_its_pieces_and_reads_place_not_ready_or_complete(PlacePieceKind kind, int built, string caption, bool available)
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        for (int i = 0; i < built; i++)
        {
            // The pose does not depend on i, so a case with built above 1 would put its pieces on
            // the same spot. Wall panels stand at x = 2; the other kinds use the zero pose.
            PlaceFixture.Build(state, kind, new PlaceLocalPose(kind == PlacePieceKind.WallPanel ? 2f : 0f, 0f, 0f, 0f));
        }

        // Enough for one more, so only the door's, the bench's or the count's rule can refuse.
        PlaceFixture.Give(state, PlaceCatalog.Get(kind)!.Costs);
        if (kind == PlacePieceKind.WallPanel)
        {
            HomeStates.Take(state, DidovavoZE.Templates.ResourceKind.Rope);
        }

        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage);
        var definition = PlaceCatalog.Get(kind)!;
        // The refusal text is taken from the state's own rule, so the card must repeat that reason
        // word for word. In the available case the reason goes unused and the card shows the
        // piece's description instead.
        state.CanPlacePiece(kind, out string reason);

        string card = "PlaceRecipe-" + kind;
        Assert.Equal(definition.DisplayName.ToUpperInvariant(), rig.Text(card + "/PlacePieceName"));
        Assert.Equal(PlaceManagementPanel.CostText(state, definition.Costs), rig.Text(card + "/PlacePieceCosts"));
        Assert.Equal($"PLACED {built}/{definition.MaximumPerSite}  ·  " + (available ? PlaceManagementPanel.PieceDescription(kind) : reason), rig.Text(card + "/PlacePieceAvailability"));
        Assert.Equal(caption, rig.Caption("PlacePiece-" + kind));
        Assert.Equal(available, rig.IsAvailable("PlacePiece-" + kind));
        // Find throws when a name is missing, so a wrong or absent icon fails there with the path
        // in its message.
        Assert.NotNull(rig.Find(card + "/Art-" + PlaceManagementPanel.PieceIcon(kind)));
    }

    /// <summary>
    /// Placing and marking cover do not change the world from the page. Each leaves a pending
    /// request for later and closes the map so the player can act on it, hence the map is opened
    /// again before the second press.
    /// </summary>
    [Fact]
    public void Place_and_mark_cover_queue_requests_with_their_serials_and_close_the_terminal()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Give(state, PlaceCatalog.Get(PlacePieceKind.DoorPlanks)!.Costs);
        state.OpenTacticalMap();
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage);

        rig.Press("PlacePiece-DoorPlanks");
        var piece = state.PendingPlaceRequest!;
        // The serial depends on the setup: after AlignedMain the first press gets 2, while the
        // camp alignment test, which calls only EstablishMain, gets 1. Changing the fixture shifts
        // the numbers expected here.
        Assert.Equal((2, PlaceActionKind.PlacePiece, "main", PlacePieceKind.DoorPlanks), (piece.Serial, piece.Kind, piece.SiteId, piece.PieceKind));
        Assert.False(state.TacticalMapOpen);

        state.OpenTacticalMap();
        rig.Press("MarkPhysicalCover");
        // The placing request was not consumed, so marking cover replaces it as the pending one.
        // It takes the next serial, 3, and names no site because cover is not tied to a place.
        var cover = state.PendingPlaceRequest!;
        Assert.Equal((3, PlaceActionKind.MarkCover, (string?)null), (cover.Serial, cover.Kind, cover.SiteId));
        Assert.False(state.TacticalMapOpen);
        Assert.Equal([AudioCue.UiNavigate, AudioCue.UiNavigate], rig.Cues.Take());
        // Queued requests finish nothing yet, so they play a navigation cue through the sink and
        // leave the completion action uncalled.
        Assert.Empty(rig.Completions);

        HomeStates.RefuseFieldActions(state);
        rig.Refresh();
        Assert.False(rig.IsAvailable("MarkPhysicalCover"));
        Assert.Equal(PlaceManagementPanel.CoverReason, rig.Reason("MarkPhysicalCover"));
    }

    [Fact]
    public void A_breached_door_can_be_repaired_from_the_page()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        // The out text serves as the assertion message, so a refused breach explains itself when
        // the setup fails.
        Assert.True(state.Places.TryCommitDoorBreach("main", out string breach), breach);
        PlaceFixture.Give(state, PlaceCatalog.DoorRepairCost);
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage);
        Assert.Equal("Door repair: Wood 2/2  ·  Scrap 1/1\n" + PlaceManagementPanel.RepairReady, rig.Text("DoorRepairCost"));
        Assert.Equal("MAIN BASE\n" + state.PlaceStatusText("main"), rig.Text("SelectedBuildPlace"));
        // The line above compares the page with the same method that supplies its text. This fixed
        // wording also proves that the status really reports the breach.
        Assert.Contains("\nDoor breached · repair needed\n", rig.Text("SelectedBuildPlace"), StringComparison.Ordinal);

        rig.Press("RepairPlaceDoor");

        Assert.False(state.Places.GetDefense("main").Breached);
        Assert.Equal("door-repair", state.LastCraftReceipt!.RecipeId);
        // Repair takes effect at once, so its cue goes to the completion action rather than to the
        // recorder behind rig.Cues.
        Assert.Equal([AudioCue.UiConfirm], rig.Completions);
        // No Refresh comes before this, so the press itself must have brought the page up to date.
        Assert.False(rig.IsAvailable("RepairPlaceDoor"));
        Assert.Equal("This door defense needs no repair.", rig.Reason("RepairPlaceDoor"));
    }

    [Fact]
    public void Placed_pieces_are_listed_in_order_and_removal_asks_first_then_removes_the_piece_shown()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        PlaceFixture.Build(state, PlacePieceKind.WallPanel, new PlaceLocalPose(1.5f, 0f, 2f, 0f));
        // Ids are read in build order, ids[0] being the door planks and ids[1] the wall panel.
        // They are kept because the cards carry them in their names.
        string[] ids = [.. state.Places.Main!.Pieces.Select(p => p.Id)];
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage);

        Assert.Equal("PLACED CONSTRUCTION  2/24", rig.Text("PlacedConstructionHeading"));
        Assert.Equal("DOOR PLANKS\n" + PlaceManagementPanel.DoorLayerPosition, rig.Text("PlacedPiece-" + ids[0] + "/PlacedPieceDetails"));
        // The distance comes from the pose: x = 1.5 and z = 2 give the square root of 2.25 + 4,
        // which is 2.5. Door planks show a fixed position text instead.
        Assert.Equal("WALL PANEL\n2.5 m from the entrance", rig.Text("PlacedPiece-" + ids[1] + "/PlacedPieceDetails"));
        // The sum is -1619 for the second card, and the scroll content below is 1706 high.
        // Changing the page's layout measures means changing both expectations.
        Assert.Equal(new Vector2(0f, -160f - 1300f - 159f), rig.Find("PlacedPiece-" + ids[1]).GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(980f, 1300f + 320f + 86f), rig.Find("PlaceBuildList/PlaceBuildList Content").GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal("REMOVE", rig.Caption("RemovePlacedPiece-" + ids[1]));

        // The first press only opens the question; the piece stays in the state until
        // ConfirmPlaceRemoval is pressed.
        rig.Press("RemovePlacedPiece-" + ids[1]);
        Assert.Equal("REMOVE WALL PANEL?", rig.Text("PlaceConfirmationTitle"));
        Assert.Equal("Remove this piece from Main base? Materials are not recovered.", rig.Text("PlaceConfirmationBody"));

        // Any page switch closes the question unanswered.
        rig.Press("HomeTab-CAMPS");
        Assert.False(rig.Places.Confirmation.ActiveSelf);
        Assert.Equal(2, state.Places.Main!.Pieces.Count);

        // The page switch dropped the earlier question, so removal has to be asked again before it
        // can be confirmed.
        rig.Show(HomeTerminalPanel.BuildPage).Press("RemovePlacedPiece-" + ids[1]).Press("ConfirmPlaceRemoval");
        Assert.Equal([ids[0]], state.Places.Main!.Pieces.Select(p => p.Id));
        Assert.Equal([AudioCue.UiConfirm], rig.Completions);
        Assert.Equal("PLACED CONSTRUCTION  1/24", rig.Text("PlacedConstructionHeading"));
    }

    [Fact]
    public void A_card_is_kept_while_its_piece_stands_anywhere_and_dropped_once_the_piece_is_gone()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        PlaceFixture.Build(state, PlacePieceKind.WallPanel, new PlaceLocalPose(2f, 0f, 1f, 0f));
        string[] ids = [.. state.Places.Main!.Pieces.Select(p => p.Id)];
        HomeStates.Walk(state, 40d);
        HomeStates.DeployCampHere(state);
        // The main base is selected again before the rig is built, so the page opens on its two
        // cards and not on the camp's empty list.
        state.SelectPlace("main");
        HomeStates.Walk(state, -40d);
        using var rig = new HomeRig(state);
        rig.Show(HomeTerminalPanel.BuildPage);
        // The object itself is held, so the test can tell a hidden card from a rebuilt one, and
        // can still inspect it once it has left the tab.
        var wallCard = rig.Find("PlacedPiece-" + ids[1]);

        // Another place shown: the main base's cards stay, hidden, for when it shows again.
        rig.Press("BuildPlaceChoice-1");
        Assert.Equal(state.Places.Camps[0].Id, state.ActivePlaceId);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());
        Assert.Equal(2, rig.Places.PlacedCards.Count);
        Assert.False(wallCard.ActiveSelf);
        Assert.Equal("PLACED CONSTRUCTION  0/24", rig.Text("PlacedConstructionHeading"));

        rig.Press("BuildPlaceChoice-0");
        Assert.True(wallCard.ActiveSelf);
        // Removal goes through the state and bypasses the page, so only the following Refresh can
        // notice that the piece is gone.
        Assert.True(state.TryRemovePlacePiece("main", ids[1], out string reason), reason);
        rig.Refresh();
        Assert.Equal([ids[0]], rig.Places.PlacedCards.Keys);
        // The card leaves the dictionary during Refresh, but its object is checked as destroyed
        // after a host step. Refresh, unlike Press, does not step the host.
        rig.Host.Step();
        Assert.True(wallCard.IsDestroyed);

        // A new game: nothing of the old one is kept, and an open question about it is closed.
        rig.Press("RemovePlacedPiece-" + ids[0]);
        Assert.True(rig.Places.IsConfirming);
        // The panel reads the state through a delegate to rig.State, so swapping the property is
        // enough to put it over another game.
        rig.State = GameStates.Patrol().State;
        rig.Refresh();
        Assert.Empty(rig.Places.PlacedCards);
        Assert.False(rig.Places.Confirmation.ActiveSelf);
    }
}
