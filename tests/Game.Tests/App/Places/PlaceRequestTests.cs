/*
 * Checks how a place action moves from request to confirmation in AppState. A Request method
 * either refuses with a sentence or stores one pending request, and the matching TryConfirm method
 * checks that request again before it changes anything. A refused confirmation leaves the request
 * pending, while a successful one clears it. The tests build their state through GameStates.Patrol
 * and PlaceFixture, and the order matters: found the main place, align its doorway, then build
 * pieces. Later tests cover repair and removal, which act directly without a request.
 */
using System.Numerics;
using System.Reflection;
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.App.Places;

public class PlaceRequestTests
{
    /// <summary>
    /// The id is taken from PlaceState so that the tests follow it if it changes; the status texts
    /// and the camp and piece ids below are literals and would not.
    /// </summary>
    private const string Main = PlaceState.MainSiteId;

    [Fact]
    public void Each_request_replaces_the_pending_one_with_the_next_serial_and_closes_the_tactical_map()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        state.OpenTacticalMap();

        // The map was opened above, so the closed map asserted below can only come from this
        // accepted request.
        Assert.True(state.RequestPlaceAlignment(Main, out var reason));
        Assert.Equal("Aim at the centre of your chosen doorway, check its full preview, then confirm.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.False(state.TacticalMapOpen);
        AssertRequest(state, 1, PlaceActionKind.AlignDoor, Main, PlacePieceKind.DoorPlanks);

        // The alignment request is still pending here. A new request needs no cancel first: it
        // takes over the single slot and the serial goes from 1 to 2.
        Assert.True(state.RequestCoverPlacement(out reason));
        Assert.Equal("Mark the obstacle you can actually see. Cover is saved for this session only.", reason);
        // Cover belongs to no place, so the site id is null. The piece kind still holds
        // DoorPlanks, as it did for the alignment, so it says nothing unless the action is a piece
        // placement.
        AssertRequest(state, 2, PlaceActionKind.MarkCover, null, PlacePieceKind.DoorPlanks);

        state.CancelPlaceRequest();
        Assert.Null(state.PendingPlaceRequest);
    }

    [Fact]
    public void The_serial_after_the_largest_int_is_1()
    {
        var (state, _) = GameStates.Patrol();
        // The private counter is set by reflection because reaching the limit through requests
        // would take over two billion calls. The field is found by name, so renaming it makes
        // GetField return null and this line throw.
        typeof(AppState).GetField("placeRequestSerial", BindingFlags.NonPublic | BindingFlags.Instance)!
            .SetValue(state, int.MaxValue);

        // Adding one to int.MaxValue would give a negative number in unchecked arithmetic. The
        // counter restarts at 1 instead, so the serial stays positive and skips zero.
        Assert.True(state.RequestCoverPlacement(out _));
        Assert.Equal(1, state.PendingPlaceRequest!.Serial);
    }

    [Fact]
    public void Requests_are_refused_outside_a_safe_patrol_or_away_from_the_place()
    {
        var (state, _) = GameStates.Patrol();
        // No main place exists yet, so the id names nothing that could be nearby.
        Assert.False(state.RequestPlaceAlignment(Main, out var reason));
        Assert.Equal("Choose a nearby place while safely stopped.", reason);

        PlaceFixture.EstablishMain(state);
        // The place now exists and the patrol is still safe, so distance alone causes the next
        // refusal, and it gets a different sentence from the one for a missing place.
        Terminal.TerminalFixture.Walk(state, 31);
        Assert.False(state.CanAlignPlace(Main, out reason));
        Assert.Equal("Return near the chosen place before aligning its doorway.", reason);

        state.EnterSafety();
        Assert.False(state.RequestCoverPlacement(out reason));
        Assert.Equal("Mark cover while safely stopped in patrol.", reason);
        Assert.Null(state.PendingPlaceRequest);
        // This is still the message left by founding the base. The refusals above answered only
        // through their out parameter and did not overwrite what the player last read.
        Assert.Equal("Simulator main base established. Align a doorway to place defenses.", state.LastResourceMessage);
    }

    [Fact]
    public void A_confirmed_alignment_saves_the_door_size_aligns_the_doorway_and_drops_the_request()
    {
        var (state, writer) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        PlaceFixture.RequestAlignment(state, Main);
        // The baseline is taken after the setup, because founding the place has already saved.
        var saves = writer.Saves;

        // A default Quaternion has four zero components and so describes no rotation. The pose is
        // rejected for that, although its position is fine.
        Assert.False(state.TryConfirmPlaceAlignment(Main, new WorldPose(Vector3.Zero, default), 1.2f, 2.2f, out var reason));
        Assert.Equal("Choose a valid doorway pose.", reason);
        // The rotation is valid this time, and the position lies 11 m out, just past the 10 m
        // limit.
        Assert.False(state.TryConfirmPlaceAlignment(Main, new WorldPose(new Vector3(0f, 0f, 11f), Quaternion.Identity), 1.2f,
            2.2f, out reason));
        Assert.Equal("Keep the doorway within 10 m and wait for stable tracking.", reason);
        // Pose and size are acceptable here, but the pending request was made for the main place,
        // so another site id cannot use it.
        Assert.False(state.TryConfirmPlaceAlignment("camp-1", PlaceFixture.Doorway, 1.2f, 2.2f, out reason));
        Assert.Equal("The alignment request is no longer ready.", reason);
        // A width of 9 m is above the 4 m maximum, while the height of 2.2 m is within its range.
        Assert.False(state.TryConfirmPlaceAlignment(Main, PlaceFixture.Doorway, 9f, 2.2f, out reason));
        Assert.Equal("Door width must be 0.6–4 m and height 1.5–5 m.", reason);
        // Four refusals have left the save count unchanged and the request in place, so the player
        // can correct the aim and confirm again without a new request.
        Assert.Equal(saves, writer.Saves);
        Assert.NotNull(state.PendingPlaceRequest);

        Assert.True(state.TryConfirmPlaceAlignment(Main, PlaceFixture.Doorway, 1.2f, 2.2f, out reason));
        Assert.Equal("Doorway aligned for this visit. Your stored construction is restored.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Null(state.PendingPlaceRequest);
        // The width is kept with the stored place, while the door pose is read from PlaceFrame, in
        // line with the message that the alignment holds for this visit.
        Assert.Equal(1.2f, state.Places.Main!.DoorWidthMeters);
        Assert.True(state.PlaceFrame.TryGetDoorPose(Main, out _));

        // The same arguments succeeded a moment ago. They fail now because the first confirmation
        // used up the request, so a repeated confirm cannot apply twice.
        Assert.False(state.TryConfirmPlaceAlignment(Main, PlaceFixture.Doorway, 1.2f, 2.2f, out reason));
        Assert.Equal("The alignment request is no longer ready.", reason);
    }

    [Fact]
    public void A_request_whose_place_moved_out_of_range_is_no_longer_ready_and_stays_pending()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        PlaceFixture.RequestAlignment(state, Main);
        // The request was valid when made. Walking away afterwards shows that the confirmation
        // checks the distance again instead of relying on the earlier answer.
        Terminal.TerminalFixture.Walk(state, 31);

        Assert.False(state.TryConfirmPlaceAlignment(Main, PlaceFixture.Doorway, 1.2f, 2.2f, out var reason));
        Assert.Equal("The alignment request is no longer ready.", reason);
        Assert.NotNull(state.PendingPlaceRequest);
    }

    [Fact]
    public void Pieces_need_an_aligned_doorway_and_a_metal_brace_needs_a_workbench_or_work_table()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.EstablishMain(state);
        Assert.False(state.CanPlacePiece(PlacePieceKind.DoorPlanks, out var reason));
        Assert.Equal("Align this doorway before placing construction.", reason);
        // The doorway is still unaligned, yet the sentence is about the piece, so an undefined
        // kind is caught before the alignment check.
        Assert.False(state.CanPlacePiece((PlacePieceKind)9, out reason));
        Assert.Equal("Choose a construction piece.", reason);

        PlaceFixture.Align(state, Main);
        // With the doorway aligned, the same question gets as far as the price.
        Assert.False(state.CanPlacePiece(PlacePieceKind.DoorPlanks, out reason));
        Assert.Equal("Need 3 Wood.", reason);
        // The brace's full price is handed over first, which leaves the missing work surface as
        // the only ground for refusal.
        PlaceFixture.Give(state, PlaceCatalog.Get(PlacePieceKind.MetalBrace)!.Costs);
        Assert.False(state.RequestPlacePiecePlacement(PlacePieceKind.MetalBrace, out reason));
        Assert.Equal("A nearby deployed workbench or work table is required.", reason);
        Assert.Null(state.PendingPlaceRequest);

        // A built work table counts as a local workbench too, so the brace request that was just
        // refused goes through without a separately deployed workbench.
        PlaceFixture.Build(state, PlacePieceKind.WorkTable, new PlaceLocalPose(0f, 0f, -3f, 0f));
        Assert.True(state.HasPlaceWorkTable);
        Assert.True(state.HasLocalWorkbench);
        Assert.True(state.RequestPlacePiecePlacement(PlacePieceKind.MetalBrace, out reason), reason);
        Assert.Equal("Aim to place the piece. Confirm only when its preview is where you want it.", reason);
    }

    [Fact]
    public void A_confirmed_piece_is_paid_built_announced_and_blocks_the_door()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.RequestPiece(state, PlacePieceKind.DoorPlanks);

        // The default pose is zero offset and zero turn in the doorway's own coordinates, which is
        // where a door reinforcement belongs.
        Assert.True(state.TryConfirmPlacePiecePlacement(Main, PlacePieceKind.DoorPlanks, default, out var reason));

        Assert.Equal("Door planks built.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Null(state.PendingPlaceRequest);
        // The receipt's recipe id is the piece name behind a "place-" prefix, and its output id is
        // the bare piece name.
        Assert.Equal(("place-DoorPlanks", "DoorPlanks", CraftMotionFamily.Hammer),
            (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
        // The pack held just the price of the planks, so an empty snapshot means that the full
        // cost was taken.
        Assert.Empty(state.Player.CaptureResourceSnapshot());
        // Blocking is checked in the spatial frame as well as in the status text, since the
        // confirmation has to update both.
        Assert.Contains(state.PlaceFrame.GetSiteVolumes(Main), volume => volume.IsDoor);
        Assert.Equal("MAIN BASE · Simulator place\nDoor defended · listen for pressure\n1/24 pieces", state.PlaceStatusText(Main));
    }

    [Fact]
    public void A_piece_confirmation_that_no_longer_matches_its_request_is_refused()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Give(state, PlaceCatalog.CampDeployCost);
        // The camp is deployed 40 away from the main base, then the walk is undone. This gives a
        // second real place, so the wrong site id below names a camp that exists.
        Terminal.TerminalFixture.Walk(state, 40);
        Assert.True(state.TryDeployTemporaryCamp(out var reason), reason);
        Terminal.TerminalFixture.Walk(state, -40);
        // The main base is selected explicitly before the request, because the selected place is
        // part of what the confirmation compares.
        state.SelectPlace(Main);
        PlaceFixture.RequestPiece(state, PlacePieceKind.DoorPlanks);

        Assert.False(state.TryConfirmPlacePiecePlacement("camp-1", PlacePieceKind.DoorPlanks, default, out reason));
        Assert.Equal("This construction request is no longer ready.", reason);
        Assert.False(state.TryConfirmPlacePiecePlacement(Main, PlacePieceKind.WallPanel, default, out reason));
        Assert.Equal("This construction request is no longer ready.", reason);
        // Site id and piece kind match the request this time. Only the selection has moved to the
        // camp, and that alone makes the request stale.
        state.SelectPlace("camp-1");
        Assert.False(state.TryConfirmPlacePiecePlacement(Main, PlacePieceKind.DoorPlanks, default, out reason));
        Assert.Equal("This construction request is no longer ready.", reason);

        state.SelectPlace(Main);
        // With the selection restored, the request is ready again and the pose is judged: an
        // offset of 1 puts the planks beside the doorway.
        Assert.False(state.TryConfirmPlacePiecePlacement(Main, PlacePieceKind.DoorPlanks, new PlaceLocalPose(1f, 0f, 0f, 0f),
            out reason));
        Assert.Equal("Door reinforcements share the marked doorway.", reason);
        // The three Wood for the planks are still in the pack, so none of the refusals took
        // payment.
        Assert.Equal(3, state.Player.GetResource(ResourceKind.Wood));
        Assert.NotNull(state.PendingPlaceRequest);
    }

    [Fact]
    public void A_complete_construction_type_is_refused()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        // The walls fill a grid of five columns and four rows, 1.5 apart, so that no two share a
        // position. Wall 7 has column 7 % 5 = 2 and row 7 / 5 = 1, which gives x = -6 + 3 = -3 and
        // z = 3 + 1.5 = 4.5.
        for (var wall = 0; wall < 20; wall++)
        {
            PlaceFixture.Build(state, PlacePieceKind.WallPanel,
                new PlaceLocalPose(-6f + (1.5f * (wall % 5)), 0f, 3f + (1.5f * (wall / 5)), 0f));
        }

        // The price of one more wall is in the pack, so the refusal comes from the limit of 20 and
        // not from missing materials.
        PlaceFixture.Give(state, PlaceCatalog.Get(PlacePieceKind.WallPanel)!.Costs);
        Assert.False(state.CanPlacePiece(PlacePieceKind.WallPanel, out var reason));
        Assert.Equal("This construction type is already complete here.", reason);
        Assert.False(state.CanPlacePiece(PlacePieceKind.DoorPlanks, out reason));
        Assert.Equal("This construction type is already complete here.", reason);
        // One set of planks and 20 walls make 21 of 24. The limit for a type therefore stops
        // building while the place as a whole still has room.
        Assert.Equal("MAIN BASE · Simulator place\nDoor defended · listen for pressure\n21/24 pieces", state.PlaceStatusText(Main));
    }

    [Fact]
    public void Cover_is_marked_for_the_session_without_a_save()
    {
        var (state, writer) = GameStates.Patrol();
        PlaceFixture.Track(state);
        var cover = new WorldPose(new Vector3(0f, 0f, 4f), Quaternion.Identity);

        // Cover and size are the same values that succeed below; only the request is missing.
        Assert.False(state.TryConfirmCoverPlacement(cover, Vector3.One, out var reason));
        Assert.Equal("The cover placement request is no longer ready.", reason);

        Assert.True(state.RequestCoverPlacement(out _));
        // A size of 9 on all three axes breaks both the 6 m limit and the 4 m height limit, and
        // the request survives the refusal.
        Assert.False(state.TryConfirmCoverPlacement(cover, new Vector3(9f), out reason));
        Assert.Equal("Mark cover within 12 m, with dimensions between 0.4 and 6 m (height up to 4 m).", reason);
        Assert.NotNull(state.PendingPlaceRequest);

        Assert.True(state.TryConfirmCoverPlacement(cover, Vector3.One, out reason));
        Assert.Equal("Cover marked for this session. Moving around it can break sight.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Null(state.PendingPlaceRequest);
        Assert.Single(state.PlaceFrame.CoverVolumes);
        // Attempts also counts writes that are refused or throw, so zero here proves that the
        // writer was never called.
        Assert.Equal(0, writer.Attempts);
    }

    [Fact]
    public void A_breached_door_is_repaired_for_its_price_and_blocks_again()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        Assert.False(state.CanRepairPlaceDoor(Main, out var reason));
        Assert.Equal("This door defense needs no repair.", reason);

        // The breach is committed directly on the places, which damages the door without running
        // an encounter.
        Assert.True(state.Places.TryCommitDoorBreach(Main, out reason), reason);
        Assert.StartsWith("MAIN BASE · Simulator place\nDoor breached · repair needed", state.PlaceStatusText(Main),
            StringComparison.Ordinal);
        // The breached door passes the need check, so the answer now concerns the price.
        Assert.False(state.CanRepairPlaceDoor(Main, out reason));
        Assert.Equal("Need 1 Scrap.", reason);

        PlaceFixture.Give(state, PlaceCatalog.DoorRepairCost);
        Assert.True(state.TryRepairPlaceDoor(Main, out reason));
        Assert.Equal("Door defenses repaired.", reason);
        // A repair uses a fixed recipe id, and the output id names the piece that was mended.
        Assert.Equal(("door-repair", "DoorPlanks", CraftMotionFamily.Hammer),
            (state.LastCraftReceipt!.RecipeId, state.LastCraftReceipt.OutputId, state.LastCraftReceipt.MotionFamily));
        Assert.True(state.Places.GetDefense(Main).BlocksDoor);
        Assert.Contains(state.PlaceFrame.GetSiteVolumes(Main), volume => volume.IsDoor);
        Assert.Empty(state.Player.CaptureResourceSnapshot());
    }

    [Fact]
    public void A_removed_piece_returns_no_materials_and_its_door_stops_blocking()
    {
        var (state, _) = GameStates.Patrol();
        PlaceFixture.AlignedMain(state);
        PlaceFixture.Build(state, PlacePieceKind.DoorPlanks);
        // The id is read from the built piece and not assumed, and it must be read before the
        // removal empties the list.
        var pieceId = state.Places.Main!.Pieces[0].Id;

        Assert.False(state.TryRemovePlacePiece(Main, "main:piece-9", out var reason));
        Assert.Equal("That construction piece is no longer here.", reason);

        Assert.True(state.TryRemovePlacePiece(Main, pieceId, out reason));
        Assert.Equal("Construction removed. Materials were not recovered.", reason);
        Assert.Equal(reason, state.LastResourceMessage);
        Assert.Empty(state.Places.Main!.Pieces);
        // Building had already spent the materials, so a refund of any size would show up in this
        // snapshot.
        Assert.Empty(state.Player.CaptureResourceSnapshot());
        Assert.Empty(state.PlaceFrame.GetSiteVolumes(Main));
    }

    /// <summary>
    /// Compares the four fields as one tuple, so a failure shows the whole request. The caller must
    /// expect a pending request, since a null one throws here before any comparison.
    /// </summary>
    private static void AssertRequest(AppState state, int serial, PlaceActionKind kind, string? siteId, PlacePieceKind piece)
    {
        var request = state.PendingPlaceRequest!;
        Assert.Equal((serial, kind, siteId, piece), (request.Serial, request.Kind, request.SiteId, request.PieceKind));
    }
}
