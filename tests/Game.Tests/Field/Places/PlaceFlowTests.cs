/*
 * Runs the place feature from the player's request to its effect in the world, in a rig that steps
 * the whole program frame by frame. State changes are made first, and a frame must then run before
 * the place controller has redrawn the site, which is why steps stand between acting and checking.
 * The tests follow a door layer through building, breach and the pressure of a zombie held at it.
 * Each starts from a main base whose doorway is already aligned, since the door pose is the
 * reference for the points they use.
 */
using System.Numerics;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Places;
using DidovavoZE.Spatial;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>The place flow through the whole program: HOME queues, the field view serves, the state commits, the
/// receipt plays over the field view and the built door stands in the world.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class PlaceFlowTests
{
    /// <summary>
    /// The site id is used both to look up the door pose and to name the door in calls on the state
    /// and the controller.
    /// </summary>
    private const string Main = PlaceState.MainSiteId;

    [Fact]
    public void A_barricade_placed_from_home_is_built_on_confirm_shown_with_its_receipt_and_holds_a_zombie_at_the_door()
    {
        using FieldRig rig = PlaceFieldRigs.AlignedMainBase();
        PlaceArController place = rig.Place();
        // The listed costs are handed over before the terminal opens, so the materials are there
        // when the piece is chosen and when it is confirmed.
        PlaceFixture.Give(rig.State, PlaceCatalog.Get(PlacePieceKind.FurnitureBarricade)!.Costs);
        PlayableMapController.OpenTab(rig.State, TacticalTab.Home);
        rig.Step(2, "open HOME");
        // Choosing the piece closes the terminal and brings up the overlay within these presses;
        // no further frame is stepped before both are checked.
        rig.Press("HomeTab-BUILD").Press("PlacePiece-FurnitureBarricade");

        Assert.False(rig.State.TacticalMapOpen, rig.Where("the terminal stayed open"));
        Assert.True(rig.OverlayOpen(), rig.Where("no overlay"));
        Assert.Equal("PLACE FURNITURE BARRICADE", rig.OverlayText("Title"));
        Assert.Equal("Built FurnitureBarricade", place.Preview!.Name);

        // PressOverlay clicks and then runs a frame, so the piece, the cleared request and the
        // receipt can be read straight afterwards. The receipt panel gets two more frames before
        // it is looked for.
        rig.PressOverlay("ConfirmPlace");
        PlacePiece built = Assert.Single(rig.State.Places.Main!.Pieces);
        Assert.Equal(PlacePieceKind.FurnitureBarricade, built.Kind);
        Assert.Null(rig.State.PendingPlaceRequest);
        Assert.False(rig.OverlayOpen());
        Assert.Equal("place-FurnitureBarricade", rig.State.LastCraftReceipt!.RecipeId);
        rig.Step(2, "receipt");
        Assert.True(rig.IsShown(CraftPreviewOverlay.PanelName), rig.Where("no receipt over the field view"));

        // Drawn in the doorway, with the door's collider marked as place geometry.
        SceneObject root = place.SiteVisual(Main)!;
        // The collider and marker sit on the root and the drawn layers under this child, so the
        // shake tested below moves the drawing and leaves the collider where it is.
        SceneObject doorLayers = root.FindChild(PlaceArController.DoorDefenseVisualsName)!;
        Assert.Equal("Built FurnitureBarricade", Assert.Single(doorLayers.Children).Name);
        Assert.True(rig.State.PlaceFrame.TryGetDoorPose(Main, out WorldPose door));
        Assert.Equal(door.Position, root.Transform.Position);
        Assert.NotNull(root.GetComponent<BoxCollider>());
        Assert.NotNull(root.GetComponent<PlaceGeometryMarker>());

        // A zombie a metre beyond the door is held there and cannot see through it.
        Vector3 player = rig.CameraPosition();
        // The door's local +Z points to the player's side, so subtracting it leads a metre out
        // past the door. The added 1 m lifts the point off the threshold, where the door pose
        // lies.
        Vector3 beyond = door.Position - (Vector3.Transform(Vector3.UnitZ, door.Rotation) * 1f) + new Vector3(0f, 1f, 0f);
        Assert.True(rig.State.TryGetHoldingDoor(beyond, player, out string? holding));
        Assert.Equal(Main, holding);
        PhysicalPlaceFrame frame = rig.State.PlaceFrame;
        // Sight is tested in the frame's own coordinates, so both world points are projected
        // before the segment between them is checked.
        Assert.True(frame.BlocksSegment(frame.ProjectWorldSight(beyond), frame.ProjectWorldSight(player)));

        // Its pounding shakes the door layers along the doorway's axis, and they settle after 0.35 s.
        place.PulseDoor(Main);
        // Three frames land in the middle of the shake, where the offset is neither zero nor above
        // 3 cm. At 60 frames a second, these and the 24 that follow make 0.45 s, past the end of
        // the shake.
        rig.Step(3, "pulse");
        Assert.NotEqual(0f, doorLayers.Transform.LocalPosition.Z);
        Assert.InRange(MathF.Abs(doorLayers.Transform.LocalPosition.Z), 0f, 0.03f);
        rig.Step(24, "settle");
        Assert.Equal(Vector3.Zero, doorLayers.Transform.LocalPosition);
    }

    [Fact]
    public void A_breached_door_is_drawn_again_breached_and_ignores_the_pulse()
    {
        using FieldRig rig = PlaceFieldRigs.AlignedMainBase();
        PlaceArController place = rig.Place();
        // The piece is built straight in the state, without the overlay, and the frame after it
        // lets the controller draw the site.
        PlaceFixture.Build(rig.State, PlacePieceKind.DoorPlanks);
        rig.Step();
        SceneObject before = place.SiteVisual(Main)!;
        Assert.NotNull(before.GetComponent<BoxCollider>());

        Assert.True(rig.State.Places.TryCommitDoorBreach(Main, out string reason), reason);
        rig.Step();
        // The breach makes the controller destroy the old site object and draw a new one, so the
        // visual must be fetched again; a reference kept from before points at a destroyed object.
        SceneObject after = place.SiteVisual(Main)!;
        Assert.True(before.IsDestroyed);
        // A breached door has no collider, so its remains are drawn without blocking the doorway
        // physically.
        Assert.Null(after.GetComponent<BoxCollider>());
        SceneObject planks = after.FindChild("Built DoorPlanks")!;
        var colour = planks.FindChild("Rough timber")!.GetComponent<DidovavoZE.Engine.Render.MeshFilter>()!.Mesh!.Colors[0];
        Assert.Equal(PlaceConstructionVisual.Timber.R * 0.55f, colour.R, 4);
        Assert.Equal(1f, colour.A);

        place.PulseDoor(Main);
        // Three frames are enough to show an offset on an intact door in the test above, so a zero
        // here means that the pulse was not taken up.
        rig.Step(3);
        Assert.Equal(Vector3.Zero, after.FindChild(PlaceArController.DoorDefenseVisualsName)!.Transform.LocalPosition);
    }

    [Fact]
    public void In_an_encounter_a_zombie_held_at_the_built_door_presses_on_it_and_one_in_the_open_does_not()
    {
        using FieldRig rig = PlaceFieldRigs.AlignedMainBase();
        PlaceFixture.Build(rig.State, PlacePieceKind.DoorPlanks);
        rig.Step();
        rig.PlaceSwarm("pack", 30d, 0d, 6, 2, DidovavoZE.Swarms.SwarmState.Wandering);
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step(1, "encounter");

        // Behind the built walls the staged zombie never saw the player, so the field view ended the encounter as a
        // cover evasion; the pressure rules are asked here without a frame, in an encounter started again.
        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        Assert.True(rig.State.PlaceFrame.TryGetDoorPose(Main, out WorldPose door));
        Vector3 player = rig.CameraPosition();
        Vector3 away = Vector3.Transform(Vector3.UnitZ, door.Rotation);
        Vector3 atDoor = door.Position - away + new Vector3(0f, 1f, 0f);
        // This point is also a metre beyond the door but 6 m along the wall line, clear of the
        // doorway.
        Vector3 aside = door.Position - (away * 1f) + (Vector3.Transform(Vector3.UnitX, door.Rotation) * 6f);

        // The point in the open goes first, while the pressure is still zero. The held one then
        // adds the full second it was ticked for, so the total of 1 comes from it alone.
        rig.State.TickDoorPressure(1f, [aside], player);
        Assert.Equal(0d, rig.State.Places.CaptureSnapshot().Main!.PressureSeconds);

        rig.State.TickDoorPressure(1f, [atDoor], player);
        Assert.Equal(1d, rig.State.Places.CaptureSnapshot().Main!.PressureSeconds, 3);
    }
}
