/*
 * Specifies how places are built and used: setting up the main base and camps, placing pieces,
 * door pressure, breach and repair, the stash, and the views handed to readers. WithMain and Piece
 * prepare a state through the public calls, then a test makes one request and checks the result,
 * the message and often the revision. Refused requests are expected to change nothing. The last
 * tests require views to be reused while their place is unchanged and refreshed after a change, so
 * that reading them every frame allocates nothing.
 */
using DidovavoZE.Places;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Places;

public class PlaceStateTests
{
    private const string Main = PlaceState.MainSiteId;
    /// <summary>
    /// Expected messages are compared in full, so rewording one in PlaceState means changing it
    /// here as well.
    /// </summary>
    private const string NotOnFloor = "Keep pieces on the floor within 12 m of the doorway.";
    private const string Complete = "This construction layer is already complete.";
    private const string Overlaps = "This piece overlaps existing construction.";
    private const string Doorway = "Door reinforcements share the marked doorway.";

    /// <summary>
    /// Gives a new object on each call, so a test can alter its anchor without affecting another.
    /// PlaceSnapshotTests uses it too.
    /// </summary>
    internal static PlaceAnchor Anchor(double latitude = 42.6977, double longitude = 23.3219) =>
        new(PlaceCoordinateMode.Physical, latitude, longitude);

    /// <summary>
    /// Adds the pieces in argument order, so they become main:piece-1, main:piece-2 and so on, and
    /// each raises the revision by one from the 1 that establishing gives. A piece that is not
    /// admitted fails the test at once with the reason, so a setup must itself obey the placement
    /// rules.
    /// </summary>
    internal static PlaceState WithMain(params (PlacePieceKind Kind, PlaceLocalPose Pose)[] pieces)
    {
        var state = new PlaceState();
        Assert.True(state.TryEstablishMain(Anchor(), out _));
        foreach ((PlacePieceKind kind, PlaceLocalPose pose) in pieces)
        {
            Assert.True(state.TryAddPiece(Main, kind, pose, out _, out string reason), reason);
        }

        return state;
    }

    /// <summary>
    /// Takes z before y, unlike PlaceLocalPose, so that pieces on the floor need only x and z; a
    /// height has to be named, as in y: 0.05f.
    /// </summary>
    private static (PlacePieceKind, PlaceLocalPose) Piece(PlacePieceKind kind, float x = 0, float z = 0, float y = 0, float yaw = 0) =>
        (kind, new PlaceLocalPose(x, y, z, yaw));

    [Fact]
    public void The_catalogue_lists_the_five_pieces_and_hands_out_copies_of_costs()
    {
        Assert.Equal(
            ["Door planks", "Furniture barricade", "Metal door brace", "Wall panel", "Work table"],
            PlaceCatalog.Pieces.Select(piece => piece.DisplayName));
        PlacePieceDefinition brace = PlaceCatalog.Get(PlacePieceKind.MetalBrace)!;
        Assert.Equal((true, 50, 0.8f, 1), (brace.IsDoorLayer, brace.DefenseRating, brace.CollisionRadiusMeters, brace.MaximumPerSite));
        // Compares freshly built costs, so ResourceCost has to be equal by value.
        Assert.Equal([new ResourceCost(ResourceKind.MetalPlate, 2), new ResourceCost(ResourceKind.MechanicalParts, 1)], brace.Costs);
        Assert.Equal((0.65f, 20), (PlaceCatalog.Get(PlacePieceKind.WallPanel)!.CollisionRadiusMeters, PlaceCatalog.Get(PlacePieceKind.WallPanel)!.MaximumPerSite));
        // The five kinds are numbered 0 to 4, so 5 is the first unknown one; it gives null and
        // does not throw.
        Assert.Null(PlaceCatalog.Get((PlacePieceKind)5));
        Assert.Equal([new ResourceCost(ResourceKind.Wood, 2), new ResourceCost(ResourceKind.Cloth, 1)], PlaceCatalog.CampDeployCost);
        Assert.Equal([new ResourceCost(ResourceKind.Wood, 2), new ResourceCost(ResourceKind.Scrap, 1)], PlaceCatalog.DoorRepairCost);

        // Reading the same cost twice gives two objects, and the list is not a bare array, so a
        // caller can neither edit a shared cost nor cast the list and overwrite its entries.
        Assert.NotSame(brace.Costs[0], brace.Costs[0]);
        Assert.False(brace.Costs is ResourceCost[]);
    }

    [Fact]
    public void Camps_are_numbered_once_and_at_most_three_stand()
    {
        var state = new PlaceState();
        Assert.True(state.TryDeployCamp(Anchor(), out PlaceSite? first, out string reason));
        Assert.Equal("Camp placed. It remains until you dismantle it.", reason);
        Assert.Equal(("camp-1", false, 1), (first!.Id, first.IsMain, first.Revision));

        Assert.True(state.TryDismantleCamp("camp-1", out reason));
        Assert.Equal("Camp dismantled. Its construction pieces were removed.", reason);
        // Deploying and dismantling each count as a change, so the revision is 2 although no camp
        // is left.
        Assert.Equal(2, state.Revision);
        Assert.True(state.TryDeployCamp(Anchor(), out PlaceSite? second, out _));
        // The number of a dismantled camp is not given out again, so an old id can never point to
        // a newer camp.
        Assert.Equal("camp-2", second!.Id);
        Assert.True(state.TryDeployCamp(Anchor(), out _, out _));
        Assert.True(state.TryDeployCamp(Anchor(), out _, out _));

        // Four camps have been created by now, but the limit counts the three still standing. The
        // refusal also has to leave the out value null.
        Assert.False(state.TryDeployCamp(Anchor(), out PlaceSite? refused, out reason));
        Assert.Null(refused);
        Assert.Equal("Dismantle a camp before placing another.", reason);
        Assert.Equal(["camp-2", "camp-3", "camp-4"], state.Camps.Select(camp => camp.Id));
        Assert.Null(state.Find("camp-1"));
        Assert.Equal("camp-3", state.GetSite("camp-3")!.Id);

        Assert.True(state.TryEstablishMain(Anchor(), out _));
        // The main base exists here and is still refused: only temporary camps can be dismantled.
        Assert.False(state.TryDismantleCamp(Main, out reason));
        Assert.Equal("Select a temporary camp to dismantle.", reason);
        Assert.False(state.TryDismantleCamp("camp-1", out _));
    }

    [Fact]
    public void One_main_base_is_established_with_a_copied_anchor()
    {
        var state = new PlaceState();
        Assert.Null(state.Main);
        PlaceAnchor anchor = Anchor();
        Assert.True(state.TryEstablishMain(anchor, out string reason));
        Assert.Equal("Main base location saved.", reason);
        // Alters the anchor that was passed in and then the one read from the view; neither may
        // reach the stored record, which keeps 42.6977.
        anchor.Latitude = 0;
        state.Main!.Anchor.Latitude = 1;

        PlaceSite main = state.Main!;
        // A new site starts with a door 1.0 m wide and 2.1 m high until it is calibrated.
        Assert.Equal((Main, true, 1, 1.0f, 2.1f), (main.Id, main.IsMain, main.Revision, main.DoorWidthMeters, main.DoorHeightMeters));
        Assert.Equal(42.6977, main.Anchor.Latitude);
        Assert.True(main.Anchor.IsPhysical);
        Assert.Equal(1, state.Revision);

        Assert.False(state.TryEstablishMain(Anchor(), out reason));
        Assert.Equal("A main base already exists.", reason);
    }

    /// <summary>
    /// Latitude ±90 and longitude ±180 are still valid, in either mode. The modes shown are
    /// numbered below 2, so the last row fails on its mode although its coordinate is fine.
    /// </summary>
    [Theory]
    [InlineData(PlaceCoordinateMode.Simulator, 90.0, 180.0, true)]
    [InlineData(PlaceCoordinateMode.Physical, -90.0, -180.0, true)]
    [InlineData(PlaceCoordinateMode.Physical, 90.01, 0.0, false)]
    [InlineData(PlaceCoordinateMode.Physical, 0.0, -180.01, false)]
    [InlineData(PlaceCoordinateMode.Physical, 0.0, double.NaN, false)]
    [InlineData(PlaceCoordinateMode.Physical, double.PositiveInfinity, 0.0, false)]
    [InlineData((PlaceCoordinateMode)2, 0.0, 0.0, false)]
    public void Anchors_need_a_known_mode_and_a_coordinate_on_the_globe(PlaceCoordinateMode mode, double latitude, double longitude, bool valid)
    {
        var anchor = new PlaceAnchor(mode, latitude, longitude);
        Assert.Equal(valid, PlaceAnchor.IsValid(anchor));

        // The same verdict has to come from IsValid, the main base and the camp, which differ only
        // in their messages.
        var state = new PlaceState();
        Assert.Equal(valid, state.TryEstablishMain(anchor, out string reason));
        Assert.Equal(valid ? "Main base location saved." : "Choose a valid base location.", reason);
        Assert.Equal(valid, state.TryDeployCamp(anchor, out _, out reason));
        Assert.Equal(valid ? "Camp placed. It remains until you dismantle it." : "Choose a valid camp location.", reason);
    }

    /// <summary>
    /// Both limits are inclusive: 0.6 by 1.5 and 4 by 5 pass. Each refused row breaks only one
    /// dimension, so width and height are shown to be checked separately.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1.5f, true)]
    [InlineData(4f, 5f, true)]
    [InlineData(0.59f, 2f, false)]
    [InlineData(1f, 5.01f, false)]
    [InlineData(4.01f, 2f, false)]
    [InlineData(float.NaN, 2f, false)]
    public void Door_sizes_are_bounded(float width, float height, bool accepted)
    {
        PlaceState state = WithMain();

        Assert.Equal(accepted, state.TryCalibrateSite(Main, width, height, out string reason));
        Assert.Equal(accepted ? "Door dimensions saved. Pieces keep their relative positions." : "Door width must be 0.6–4 m and height 1.5–5 m.", reason);
        // A refused calibration leaves the initial width of 1.0.
        Assert.Equal(accepted ? width : 1.0f, state.Main!.DoorWidthMeters);
        Assert.False(state.TryCalibrateSite("camp-1", 1, 2, out reason));
        Assert.Equal("Choose an existing place.", reason);
    }

    [Fact]
    public void Relocating_keeps_the_pieces()
    {
        PlaceState state = WithMain(Piece(PlacePieceKind.WallPanel, 3));
        Assert.True(state.TryRelocateSite(Main, Anchor(10, 10), out string reason));
        Assert.Equal("Place relocated with its construction pieces.", reason);
        Assert.Equal((10.0, 1), (state.Main!.Anchor.Latitude, state.Main.Pieces.Count));
        // Here the place exists and only the latitude of 100 is wrong; one message covers both an
        // unknown place and a bad location.
        Assert.False(state.TryRelocateSite(Main, Anchor(100, 10), out reason));
        Assert.Equal("Choose an existing place and valid new location.", reason);
    }

    /// <summary>
    /// Each row gives the pieces present, a candidate and the expected message. Overlap is judged
    /// by distance on the floor: two wall panels of radius 0.65 need 0.65 + 0.65 = 1.30 m, so 1.31
    /// passes and 1.29 does not, and a difference in height or yaw does not help. The edge is a
    /// circle: 8.48 on both axes is 11.99 m from the doorway, 8.49 is 12.01 m. Door layers may
    /// share the doorway, but only one of each kind, and there a shift of 0.0005 is tolerated while
    /// 0.01 is not.
    /// </summary>
    public static TheoryData<string, (PlacePieceKind, PlaceLocalPose)[], (PlacePieceKind, PlaceLocalPose), string> Placements => new()
    {
        { "planks near the doorway", [], Piece(PlacePieceKind.DoorPlanks, 0.0005f), "Ready to build." },
        { "planks off the doorway", [], Piece(PlacePieceKind.DoorPlanks, 0.01f), Doorway },
        { "planks turned", [], Piece(PlacePieceKind.DoorPlanks, yaw: 0.002f), Doorway },
        { "second planks", [Piece(PlacePieceKind.DoorPlanks)], Piece(PlacePieceKind.DoorPlanks), Complete },
        { "all door layers together", [Piece(PlacePieceKind.DoorPlanks), Piece(PlacePieceKind.FurnitureBarricade)], Piece(PlacePieceKind.MetalBrace), "Ready to build." },
        { "wall touching the planks", [Piece(PlacePieceKind.DoorPlanks)], Piece(PlacePieceKind.WallPanel, 1.44f), Overlaps },
        { "wall clear of the planks", [Piece(PlacePieceKind.DoorPlanks)], Piece(PlacePieceKind.WallPanel, 1.46f), "Ready to build." },
        { "walls 1.31 m apart", [Piece(PlacePieceKind.WallPanel, 3)], Piece(PlacePieceKind.WallPanel, 3, 1.31f), "Ready to build." },
        { "walls 1.29 m apart", [Piece(PlacePieceKind.WallPanel, 3)], Piece(PlacePieceKind.WallPanel, 3, 1.29f), Overlaps },
        { "walls overlapping in height only differ", [Piece(PlacePieceKind.WallPanel, 3, y: 0.05f)], Piece(PlacePieceKind.WallPanel, 3, 0.5f, yaw: 90), Overlaps },
        { "planks on a wall's spot", [Piece(PlacePieceKind.WallPanel, 1.2f)], Piece(PlacePieceKind.DoorPlanks), Overlaps },
        { "wall at the edge", [], Piece(PlacePieceKind.WallPanel, 8.48f, 8.48f), "Ready to build." },
        { "wall past the edge", [], Piece(PlacePieceKind.WallPanel, 8.49f, 8.49f), NotOnFloor },
        { "wall raised", [], Piece(PlacePieceKind.WallPanel, 3, y: 0.06f), NotOnFloor },
        { "wall turned past 180", [], Piece(PlacePieceKind.WallPanel, 3, yaw: 180.5f), NotOnFloor },
        { "wall at yaw -180", [], Piece(PlacePieceKind.WallPanel, 3, yaw: -180f), "Ready to build." },
        { "wall at NaN", [], Piece(PlacePieceKind.WallPanel, float.NaN), NotOnFloor },
        { "second work table", [Piece(PlacePieceKind.WorkTable, 5)], Piece(PlacePieceKind.WorkTable, -5), Complete },
        { "unknown kind", [], Piece((PlacePieceKind)7, 3), "Choose a place and construction piece." },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Pieces_are_admitted_by_pose_collision_and_layer_rules(
        string name, (PlacePieceKind, PlaceLocalPose)[] existing, (PlacePieceKind Kind, PlaceLocalPose Pose) candidate, string expected)
    {
        PlaceState state = WithMain(existing);
        int revision = state.Revision;

        // The question alone must not build anything: the out piece stays null even when the
        // answer is yes.
        bool allowed = state.CanPlacePiece(Main, candidate.Kind, candidate.Pose, out PlacePiece? none, out string reason);

        Assert.True(expected == reason, $"{name}: {reason}");
        Assert.Null(none);
        // Asks for the same piece through the call that builds it. Both have to agree, or a player
        // could be told a spot is free and then be refused.
        Assert.Equal(allowed, state.TryAddPiece(Main, candidate.Kind, candidate.Pose, out PlacePiece? piece, out string added));
        Assert.Equal(allowed, piece is not null);
        if (allowed)
        {
            Assert.Equal(PlaceCatalog.Get(candidate.Kind)!.DisplayName + " built.", added);
            // A built piece raises the revision by exactly one; in the other branch a refusal
            // leaves it alone and gives the same reason as the question did.
            Assert.Equal(revision + 1, state.Revision);
        }
        else
        {
            Assert.Equal(expected, added);
            Assert.Equal(revision, state.Revision);
        }
    }

    [Fact]
    public void A_site_holds_twenty_wall_panels_and_twenty_four_pieces()
    {
        PlaceState state = WithMain(Piece(PlacePieceKind.DoorPlanks), Piece(PlacePieceKind.FurnitureBarricade), Piece(PlacePieceKind.MetalBrace));
        // Five by four positions give the 20 panels. Neighbours are at least 1.5 m apart, more
        // than the 1.30 m two panels need, and the gap around 0 keeps them off the doorway.
        float[] xs = [-6, -4.5f, -3, 3, 4.5f];
        float[] zs = [-4.5f, -3, 3, 4.5f];
        foreach (float x in xs)
        {
            foreach (float z in zs)
            {
                Assert.True(state.TryAddPiece(Main, PlacePieceKind.WallPanel, new PlaceLocalPose(x, 0, z, 0), out _, out string reason), reason);
            }
        }

        // The spot is free and the site holds 23 of 24 pieces, so the refusal comes from the limit
        // of 20 panels.
        Assert.False(state.CanPlacePiece(Main, PlacePieceKind.WallPanel, new PlaceLocalPose(0, 0, -9, 0), out string refused));
        Assert.Equal(Complete, refused);
        Assert.True(state.TryAddPiece(Main, PlacePieceKind.WorkTable, new PlaceLocalPose(0, 0, 9, 0), out PlacePiece? table, out _));
        Assert.Equal("main:piece-24", table!.Id);

        // A second table breaks both the limit per kind and the limit per site; the expected
        // message shows that the full site is reported first.
        Assert.False(state.CanPlacePiece(Main, PlacePieceKind.WorkTable, new PlaceLocalPose(0, 0, -9, 0), out refused));
        Assert.Equal("This place has reached its construction limit.", refused);
        PlaceDefenseSummary defense = state.GetDefense(Main);
        // The rating is 110 from the three door layers: planks and brace give 75, as the pressure
        // test shows, and the barricade brings the rest. The 20 panels are counted in their own
        // field.
        Assert.Equal((3, 110, 20, true, 100, false, true),
            (defense.DoorLayers, defense.DefenseRating, defense.WallPanels, defense.HasWorkTable, defense.Durability, defense.Breached, defense.BlocksDoor));
    }

    [Fact]
    public void Pieces_are_numbered_per_site_and_removed_without_refund()
    {
        var state = new PlaceState();
        Assert.True(state.TryDeployCamp(Anchor(), out _, out _));
        Assert.True(state.TryDeployCamp(Anchor(), out _, out _));
        for (int count = 0; count < 7; count++)
        {
            // Places panels at x = -9, -7 and so on up to 3, which is 2 m apart and clear of each
            // other, leaving x = 5 free for the one added later.
            Assert.True(state.TryAddPiece("camp-2", PlacePieceKind.WallPanel, new PlaceLocalPose(-9 + count * 2, 0, 3, 0), out _, out _));
        }

        Assert.Equal("camp-2:piece-7", state.GetSite("camp-2")!.Pieces[6].Id);
        Assert.True(state.TryRemovePiece("camp-2", "camp-2:piece-7", out string reason));
        Assert.Equal("Construction removed.", reason);
        Assert.True(state.TryAddPiece("camp-2", PlacePieceKind.WallPanel, new PlaceLocalPose(5, 0, 3, 0), out PlacePiece? next, out _));
        // The removed piece was the last one, yet its number 7 is not used again. A late request
        // to remove it therefore cannot hit the new piece.
        Assert.Equal("camp-2:piece-8", next!.Id);
        Assert.False(state.TryRemovePiece("camp-2", "camp-2:piece-7", out reason));
        Assert.Equal("That construction piece is no longer here.", reason);
        Assert.False(state.TryRemovePiece("camp-9", "camp-2:piece-1", out reason));
        Assert.Equal("Choose an existing place.", reason);
    }

    [Fact]
    public void A_breach_is_all_or_nothing_and_a_repair_restores_the_door()
    {
        PlaceState state = WithMain(Piece(PlacePieceKind.DoorPlanks));
        Assert.False(state.CanRepairDoor(Main, out string reason));
        Assert.Equal("This door defense needs no repair.", reason);
        Assert.Empty(state.GetRepairCost(Main));
        // A valid step that does not complete a window, so it returns false.
        Assert.True(state.AdvanceDoorPressure(Main, 5, 10, out _) is false);

        // The breach does not wait for a completed window: only 5 of 30 seconds have passed. It
        // takes the durability from 100 to 0 in one step.
        Assert.True(state.TryCommitDoorBreach(Main, out reason));
        Assert.Equal("The stacked horde breached the defended door.", reason);
        PlaceDefenseSummary breached = state.GetDefense(Main);
        Assert.Equal((0, true, false), (breached.Durability, breached.Breached, breached.BlocksDoor));
        // A breach already committed is refused the second time, so a caller cannot count it
        // twice.
        Assert.False(state.TryCommitDoorBreach(Main, out reason));
        Assert.Equal("No intact defended doorway to breach.", reason);
        Assert.False(state.AdvanceDoorPressure(Main, 1, 10, out _));

        // A new layer on a breached door does not clear the breach.
        Assert.True(state.TryAddPiece(Main, PlacePieceKind.MetalBrace, default, out _, out _));
        Assert.False(state.GetDefense(Main).BlocksDoor);

        Assert.True(state.CanRepairDoor(Main, out reason));
        Assert.Equal("Ready to repair the door defense.", reason);
        // The cost appears only while a repair is possible; the intact door above gave an empty
        // list.
        Assert.Equal(PlaceCatalog.DoorRepairCost, state.GetRepairCost(Main));
        Assert.True(state.TryRepairDoor(Main, out reason));
        Assert.Equal("Door defense restored.", reason);
        Assert.Equal((100, false, true), (state.GetDefense(Main).Durability, state.GetDefense(Main).Breached, state.GetDefense(Main).BlocksDoor));

        // Without a door layer there is nothing to defend, so neither a repair nor a breach is
        // possible.
        PlaceState bare = WithMain();
        Assert.False(bare.CanRepairDoor(Main, out reason));
        Assert.Equal("Reinforce the doorway before repairing its defense.", reason);
        Assert.False(bare.TryCommitDoorBreach(Main, out _));
        // An unknown site gives the default summary, with all values zero or false, and not an
        // exception.
        Assert.Equal(default, bare.GetDefense("camp-1"));
    }

    [Fact]
    public void Pressure_completes_a_window_every_thirty_seconds()
    {
        PlaceState state = WithMain(Piece(PlacePieceKind.DoorPlanks), Piece(PlacePieceKind.MetalBrace));
        int revision = state.Revision;
        // The first 29 one-second steps complete nothing and leave the out value at its default,
        // so callers have to go by the return value.
        for (int second = 1; second < 30; second++)
        {
            Assert.False(state.AdvanceDoorPressure(Main, 1, 10, out DoorPressureExposure none));
            Assert.Null(none.SiteId);
        }

        Assert.True(state.AdvanceDoorPressure(Main, 1, 10, out DoorPressureExposure exposure));
        // 30 seconds with a horde of 10 average to 300 / 30 = 10. The rating is that of the planks
        // and the brace, and the ordinal starts at 1.
        Assert.Equal((Main, 1, 30.0, 10.0, 75), (exposure.SiteId, exposure.Ordinal, exposure.Seconds, exposure.AverageHordeSize, exposure.DefenseRating));
        Assert.Equal("main:pressure-1", exposure.Id);
        // Pressure progress does not count as a change to the place, so the revision cannot be
        // used to notice it.
        Assert.Equal(revision, state.Revision);

        // 28 s of 20, then 4 s of 2: the window closes after 2 s of the last step and 2 s carry over.
        for (int step = 0; step < 7; step++)
        {
            Assert.False(state.AdvanceDoorPressure(Main, 4, 20, out _));
        }

        Assert.True(state.AdvanceDoorPressure(Main, 4, 2, out exposure));
        // The first window took no excess, so this one starts from 0. The average is weighted by
        // time: (560 + 4) / 30 = 18.8.
        Assert.Equal(("main:pressure-2", (28 * 20 + 2 * 2) / 30.0), (exposure.Id, exposure.AverageHordeSize));
        PlaceSiteSnapshot site = state.CaptureSnapshot().Main!;
        // The 2 seconds carried over keep the horde size of the step they came from: 2 × 2 = 4
        // horde seconds.
        Assert.Equal((2.0, 4.0, 2), (site.PressureSeconds, site.PressureHordeSeconds, site.PressureOrdinal));
    }

    /// <summary>
    /// A step has to be above 0 and at most 5 seconds, with a horde of 0 to 128. No row completes a
    /// window, so the call returns false for good and bad steps alike, and only the stored seconds
    /// tell them apart: 3 + 5 = 8 when counted, 3 when not.
    /// </summary>
    [Theory]
    [InlineData(5.0, 10, true)]
    [InlineData(5.01, 10, false)]
    [InlineData(0.0, 10, false)]
    [InlineData(double.NaN, 10, false)]
    [InlineData(1.0, 129, false)]
    [InlineData(1.0, -1, false)]
    public void Pressure_steps_outside_their_bounds_change_nothing(double seconds, int horde, bool counted)
    {
        PlaceState state = WithMain(Piece(PlacePieceKind.DoorPlanks));
        state.AdvanceDoorPressure(Main, 3, 5, out _);

        Assert.False(state.AdvanceDoorPressure(Main, seconds, horde, out _));

        Assert.Equal(counted ? 3 + seconds : 3, state.CaptureSnapshot().Main!.PressureSeconds);
        Assert.False(state.AdvanceDoorPressure("camp-1", 1, 1, out _));
    }

    [Fact]
    public void An_empty_horde_clears_the_window()
    {
        PlaceState state = WithMain(Piece(PlacePieceKind.DoorPlanks));
        state.AdvanceDoorPressure(Main, 3, 5, out _);
        // A horde of 0 is a valid input that discards the progress made, whereas -1 in the test
        // above is ignored and keeps it.
        Assert.False(state.AdvanceDoorPressure(Main, 1, 0, out _));
        Assert.Equal((0.0, 0.0), (state.CaptureSnapshot().Main!.PressureSeconds, state.CaptureSnapshot().Main!.PressureHordeSeconds));
    }

    [Fact]
    public void The_stash_moves_materials_and_medkits_at_the_main_base_only()
    {
        var state = new PlaceState();
        // There is no main base yet. A refusal hands the carried amount back unchanged, so a
        // caller can store the out value in either case.
        Assert.False(state.TryTransferResource(Main, ResourceKind.Wood, 1, true, 5, out int carried, out string reason));
        Assert.Equal(("Only the main base has access to this stash.", 5), (reason, carried));
        Assert.True(state.TryEstablishMain(Anchor(), out _));
        Assert.True(state.TryDeployCamp(Anchor(), out _, out _));

        Assert.True(state.TryTransferResource(Main, ResourceKind.Wood, 3, true, 5, out carried, out reason));
        Assert.Equal(("Items stored at the main base.", 2, 3), (reason, carried, state.GetStashedResource(ResourceKind.Wood)));
        // Establishing, the camp and the transfer make 3 changes for the whole state, but the camp
        // does not touch the main base, whose own revision is 2.
        Assert.Equal((3, 2), (state.Revision, state.Main!.Revision));
        Assert.True(state.TryTransferResource(Main, ResourceKind.Wood, 1, false, 2, out carried, out reason));
        Assert.Equal(("Items taken from the main stash.", 3), (reason, carried));

        // Asks to store 5 while carrying 3; the transfer is refused whole and does not move the 3
        // that are there.
        Assert.False(state.TryTransferResource(Main, ResourceKind.Wood, 5, true, 3, out carried, out reason));
        Assert.Equal(("Not enough items or storage capacity for this transfer.", 3), (reason, carried));
        // The stash holds 3 - 1 = 2 wood at this point, so taking 3 is refused.
        Assert.False(state.TryTransferResource(Main, ResourceKind.Wood, 3, false, 0, out _, out _));
        Assert.False(state.TryTransferResource("camp-1", ResourceKind.Wood, 1, true, 5, out _, out reason));
        Assert.Equal("Only the main base has access to this stash.", reason);
        Assert.False(state.TryTransferResource(Main, (ResourceKind)16, 1, true, 5, out _, out reason));
        Assert.Equal("Choose a valid material.", reason);
        // Reading an unknown material gives 0, while transferring one is refused with a message.
        Assert.Equal(0, state.GetStashedResource((ResourceKind)(-1)));

        Assert.True(state.TryTransferSupplies(Main, 2, true, 2, out carried, out reason));
        Assert.Equal(("Medkits stored at the main base.", 0, 2), (reason, carried, state.StashedSupplies));
        Assert.True(state.TryTransferSupplies(Main, 2, false, 0, out _, out reason));
        Assert.Equal("Medkits taken from the main stash.", reason);
        // The two medkits stored above were both taken out again, so the stash is empty.
        Assert.False(state.TryTransferSupplies(Main, 1, false, 0, out _, out reason));
        Assert.Equal("Not enough medkits or storage capacity for this transfer.", reason);
    }

    /// <summary>
    /// Either side may hold up to 1,000,000 and neither may go below 0. A deposit into a stash of
    /// 1,000,000 and a withdrawal by someone carrying as many are both refused, while moving
    /// exactly 1,000,000 into an empty stash is allowed. An amount of 0 is refused, and so is a
    /// deposit by someone who already carries 2,000,000, although it would lower that. The
    /// int.MaxValue row must be refused and not wrap around.
    /// </summary>
    [Theory]
    // carried, stashed, amount, deposit → allowed, new carried, new stashed
    [InlineData(3, 0, 5, true, false, 3, 0)]
    [InlineData(5, 4, 3, false, true, 8, 1)]
    [InlineData(5, 2, 3, false, false, 5, 2)]
    [InlineData(1, 1_000_000, 1, true, false, 1, 1_000_000)]
    [InlineData(1_000_000, 1, 1, false, false, 1_000_000, 1)]
    [InlineData(5, 5, 0, true, false, 5, 5)]
    [InlineData(2_000_000, 0, 1, true, false, 2_000_000, 0)]
    [InlineData(int.MaxValue, 0, int.MaxValue, false, false, int.MaxValue, 0)]
    [InlineData(1_000_000, 0, 1_000_000, true, true, 0, 1_000_000)]
    public void Transfers_keep_both_sides_within_storage_bounds(
        int carried, int stashed, int amount, bool deposit, bool allowed, int newCarried, int newStashed)
    {
        Assert.Equal(allowed, PlaceState.TryCalculateTransfer(carried, stashed, amount, deposit, out int carriedOut, out int stashedOut));
        Assert.Equal(newCarried, carriedOut);
        // On refusal both out values repeat the inputs, so they can be assigned without looking at
        // the result first.
        Assert.Equal(allowed ? newStashed : stashed, stashedOut);
    }

    [Theory]
    [InlineData("add a piece")]
    [InlineData("remove a piece")]
    [InlineData("calibrate")]
    [InlineData("relocate")]
    [InlineData("restore")]
    [InlineData("dismantle another camp")]
    public void A_view_stays_while_its_place_is_unchanged_and_every_change_shows_in_the_next(string change)
    {
        var state = WithMain(Piece(PlacePieceKind.DoorPlanks));
        Assert.True(state.TryDeployCamp(Anchor(42.70), out _, out _));
        Assert.True(state.TryDeployCamp(Anchor(42.71), out _, out _));
        // Keeps the views read before the change. Reading again without a change has to return the
        // same objects, whether through Main, Camps or GetSite.
        PlaceSite main = state.Main!;
        IReadOnlyList<PlaceSite> camps = state.Camps;
        Assert.Same(main, state.Main);
        Assert.Same(main, state.GetSite(Main));
        Assert.Same(camps, state.Camps);
        Assert.Same(camps[0], state.GetSite("camp-1"));

        var before = Describe(state);
        switch (change)
        {
            case "add a piece":
                Assert.True(state.TryAddPiece(Main, PlacePieceKind.WallPanel, new PlaceLocalPose(3, 0, 3, 0), out _, out var reason), reason);
                break;
            case "remove a piece":
                // Takes the id from the view read earlier; it names the door planks, the only
                // piece there.
                Assert.True(state.TryRemovePiece(Main, main.Pieces[0].Id, out reason), reason);
                break;
            case "calibrate":
                // Changes only camp-2, so the check at the end can require the views of the main
                // base and camp-1 to stay.
                Assert.True(state.TryCalibrateSite("camp-2", 1.5f, 2.5f, out reason), reason);
                break;
            case "relocate":
                Assert.True(state.TryRelocateSite(Main, Anchor(42.5, 23.5), out reason), reason);
                break;
            case "restore":
                var snapshot = state.CaptureSnapshot();
                // A width of 3 is within the limits, so the record is accepted. Its revisions are
                // the same as before, so a view kept because its revision still matched would go
                // on showing the old width.
                snapshot.Camps[1].DoorWidthMeters = 3f;
                Assert.True(state.TryRestore(snapshot));
                break;
            default:
                Assert.True(state.TryDismantleCamp("camp-1", out reason), reason);
                break;
        }

        // The views read now say what a fresh copy of the record says, and views of untouched places stay.
        Assert.NotEqual(before, Describe(state));
        // The snapshot is copied from the record itself and serves as the reference: a view that
        // missed the change would describe something else.
        var record = state.CaptureSnapshot();
        Assert.Equal(
            Describe(record.Main!) + string.Concat(record.Camps.Select(Describe)),
            Describe(state));
        // Here the main base and camp-1 were untouched, so their views must be the same objects
        // and not just equal ones, even though the list around them was refreshed.
        if (change is "calibrate")
        {
            Assert.Same(main, state.Main);
            Assert.Same(camps[0], state.Camps[0]);
        }
    }

    private static string Describe(PlaceState state) =>
        Describe(state.Main!) + string.Concat(state.Camps.Select(Describe));

    /// <summary>
    /// Flattens the values a reader uses into one text, with AnchorPosition beside the anchor, so a
    /// stale copy of either shows in the comparison.
    /// </summary>
    private static string Describe(PlaceSite site) =>
        $"{site.Id}@{site.Anchor.Latitude},{site.Anchor.Longitude},{site.AnchorPosition.Latitude}/r{site.Revision}/{site.DoorWidthMeters}x{site.DoorHeightMeters}/"
        + string.Join(",", site.Pieces.Select(piece => piece.Id + ":" + piece.Kind)) + ";";

    /// <summary>
    /// Has to keep the format of the overload for views. It writes the anchor's latitude twice, so
    /// the texts match only if the view's AnchorPosition agrees with its anchor.
    /// </summary>
    private static string Describe(PlaceSiteSnapshot site) =>
        $"{site.Id}@{site.Anchor.Latitude},{site.Anchor.Longitude},{site.Anchor.Latitude}/r{site.Revision}/{site.DoorWidthMeters}x{site.DoorHeightMeters}/"
        + string.Join(",", site.Pieces.Select(piece => piece.Id + ":" + piece.Kind)) + ";";

    [Fact]
    public void Reading_the_places_each_frame_allocates_nothing()
    {
        var state = WithMain(Piece(PlacePieceKind.DoorPlanks));
        Assert.True(state.TryDeployCamp(Anchor(42.70), out _, out _));
        Assert.True(state.TryDeployCamp(Anchor(42.71), out _, out _));
        // The first read may build the views, so it is done before measuring; the measurement
        // covers only repeated reads of unchanged places.
        ReadAll(state);
        var least = SteadyAllocation.LeastBytes(() =>
        {
            // Repeats the reads so that even a small allocation in each frame adds up to a visible
            // amount.
            for (var frame = 0; frame < 100; frame++)
            {
                ReadAll(state);
            }
        });

        Assert.True(least == 0, least + " bytes");

        // Being static, it cannot capture the test's variables, and the state comes in as an
        // argument, so the reads add no closure of their own.
        static void ReadAll(PlaceState state)
        {
            _ = state.Main!.AnchorPosition;
            var camps = state.Camps;
            // Goes by index, because foreach over an interface-typed list can allocate an
            // enumerator and spoil the measurement.
            for (var i = 0; i < camps.Count; i++)
            {
                _ = camps[i].AnchorIsPhysical;
            }

            _ = state.GetSite("camp-2");
            _ = state.GetDefense(Main);
        }
    }
}
