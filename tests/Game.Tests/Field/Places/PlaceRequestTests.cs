/*
 * Drives placement requests through the state and the overlay, and checks what the controller
 * shows, measures and lets the player confirm. A request is only queued in the state; the
 * controller takes it up in the next frame, so a step follows it before the overlay or preview is
 * read. Starting sizes, limits and visible buttons depend on the kind of request. Ending a
 * request, by confirming, cancelling or pausing, clears it in the state as well as in the
 * controller.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which keeps these
/// rigs apart from the others that name the same collection.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class PlaceRequestTests
{
    /// <summary>
    /// The order matters: the n-th name belongs to the n-th digit of the strings in Kinds, so a
    /// control moved here must be moved there too.
    /// </summary>
    private static readonly string[] Controls =
        ["Near", "Far", "RotateLeft", "RotateRight", "WidthLess", "WidthMore", "HeightLess", "HeightMore", "DepthLess", "DepthMore"];

    [Fact]
    public void A_door_request_shows_the_overlay_with_the_doorway_centred_on_the_aim_at_the_manual_estimate()
    {
        using FieldRig rig = PlaceFieldRigs.AtMainBase();
        // The pattern is false for a missing canvas as well as for an inactive one, so either
        // counts as no overlay before the first request.
        Assert.False(rig.Runtime.Scene.FindObject(PlaceArController.OverlayCanvasName) is { ActiveInHierarchy: true });

        Assert.True(rig.State.RequestPlaceAlignment(PlaceState.MainSiteId, out string reason), reason);
        rig.Step();

        PlaceArController place = rig.Place();
        PlaceSite site = rig.State.Places.Main!;
        Assert.True(rig.OverlayOpen());
        Assert.Equal("ALIGN YOUR REAL DOOR", rig.OverlayText("Title"));
        Assert.Equal(
            "Aim at the middle of the door. Match the frame to its edges. Only the virtual doorway is represented.",
            rig.OverlayText("Instruction"));
        Assert.Equal("MANUAL ESTIMATE · 2.0 m\nW " + site.DoorWidthMeters.ToString("F1") + " m · H "
            + site.DoorHeightMeters.ToString("F1") + " m · TURN 0°", rig.OverlayText("Measurement"));
        // The aim is 2 m along the camera's view, the same distance that the text reports. The
        // preview's position is the bottom of the doorway, so half the door height is taken off in
        // y to bring its middle onto the aim.
        Vector3 aim = rig.CameraPosition() + (rig.CameraForward() * 2f);
        Assert.Equal(aim.X, place.PreviewPose.Position.X, 3);
        Assert.Equal(aim.Y - (site.DoorHeightMeters / 2f), place.PreviewPose.Position.Y, 3);
        Assert.Equal(aim.Z, place.PreviewPose.Position.Z, 3);
        Assert.Equal("Placement preview", place.Preview!.Name);
        Assert.True(place.Preview.ActiveInHierarchy);
        Assert.True(place.PreviewValid);
        Assert.True(rig.OverlayButton("ConfirmPlace").Interactable);
        Assert.Equal("", rig.OverlayText("Feedback"));
    }

    /// <summary>
    /// A 1 means that the control is shown. A door has no depth to set, so its last two are 0;
    /// cover has the full set; a wall panel can only be moved and turned; planks take their place
    /// from the aligned doorway and need none of them.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        // request, title, the controls shown (initials of Near Far RotateLeft RotateRight WidthLess … DepthMore)
        { "door", "ALIGN YOUR REAL DOOR", "1111111100" },
        { "cover", "MARK REAL COVER", "1111111111" },
        { "wall", "PLACE WALL PANEL", "1111000000" },
        { "planks", "PLACE DOOR PLANKS", "0000000000" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_has_its_title_and_controls(string kind, string title, string shown)
    {
        using FieldRig rig = kind is "wall" or "planks" ? PlaceFieldRigs.AlignedMainBase() : PlaceFieldRigs.AtMainBase();
        switch (kind)
        {
            case "door":
                Assert.True(rig.State.RequestPlaceAlignment(PlaceState.MainSiteId, out _));
                rig.Step();
                break;
            case "cover":
                Assert.True(rig.State.RequestCoverPlacement(out _));
                rig.Step();
                break;
            default:
                // RequestPiece gives the materials and runs a frame itself, so this case has no
                // step of its own, unlike the other two.
                rig.RequestPiece(kind == "wall" ? PlacePieceKind.WallPanel : PlacePieceKind.DoorPlanks);
                break;
        }

        Assert.Equal(title, rig.OverlayText("Title"));
        Assert.Equal(shown, string.Concat(Controls.Select(name => rig.OverlayShown(name) ? "1" : "0")));
        Assert.True(rig.OverlayShown("ConfirmPlace") && rig.OverlayShown("CancelPlace"));
    }

    [Fact]
    public void A_new_serial_replaces_the_served_request_at_once_and_a_withdrawn_one_closes_the_overlay_next_frame()
    {
        using FieldRig rig = PlaceFieldRigs.AtMainBase();
        PlaceArController place = rig.Place();
        Assert.True(rig.State.RequestCoverPlacement(out _));
        rig.Step();
        // The serial is copied as a number now, because place.Request will refer to the new
        // request after the next one is served.
        int coverSerial = place.Request!.Serial;
        rig.PressOverlay("WidthMore");
        // One press adds 0.1 m to the cover's starting width of 2.0 m. The changed value makes it
        // visible below that the door request does not inherit it.
        Assert.Equal(2.1f, place.Width, 3);
        var coverPreview = place.Preview!;

        // The cover request is still pending here and is not cancelled first; the newer one simply
        // takes its place.
        Assert.True(rig.State.RequestPlaceAlignment(PlaceState.MainSiteId, out _));
        rig.Step();
        Assert.NotEqual(coverSerial, place.Request!.Serial);
        Assert.Equal("ALIGN YOUR REAL DOOR", rig.OverlayText("Title"));
        Assert.True(coverPreview.IsDestroyed);
        // Width comes from the site, and depth and distance return to the door's own starting
        // values, so nothing is carried over from the cover box with its 2.1 m width and 4.5 m
        // distance.
        Assert.Equal(rig.State.Places.Main!.DoorWidthMeters, place.Width);
        Assert.Equal(0.12f, place.Depth);
        Assert.Equal(2f, place.EstimatedDistance);

        // This cancels in the state and not through the overlay, so the controller has to notice
        // the missing request by itself in the following frame.
        rig.State.CancelPlaceRequest();
        rig.Step();
        Assert.Null(place.Request);
        Assert.Null(place.Preview);
        Assert.False(rig.OverlayOpen());
    }

    [Fact]
    public void Cancel_withdraws_the_request_from_the_state_and_pausing_cancels_it_too()
    {
        using FieldRig rig = PlaceFieldRigs.AtMainBase();
        Assert.True(rig.State.RequestCoverPlacement(out _));
        rig.Step().PressOverlay("CancelPlace");
        Assert.Null(rig.State.PendingPlaceRequest);
        Assert.False(rig.OverlayOpen());

        Assert.True(rig.State.RequestCoverPlacement(out _));
        rig.Step();
        // No frame is stepped before the checks, so the request must be gone from both the state
        // and the controller by the time the pause call returns.
        rig.Runtime.NotifyPause(true);
        Assert.Null(rig.State.PendingPlaceRequest);
        Assert.Null(rig.Place().Request);
        rig.Runtime.NotifyPause(false);
    }

    /// <summary>
    /// The door frame starts at 2 m and a turn of 0°. Turns go in steps of 15°: 24 × 15 = 360 wraps
    /// to 0, 23 × 15 gives 345, and one step left also gives 345. The other rows press often enough
    /// to run into a limit, such as 0.5 m for Near and 10 m for Far.
    /// </summary>
    public static TheoryData<string, int, float> Adjustments => new()
    {
        // button, presses, the value it reaches
        { "Near", 10, 0.5f },
        { "Far", 40, 10f },
        { "RotateRight", 24, 0f },
        { "RotateRight", 23, 345f },
        { "RotateLeft", 1, 345f },
        { "WidthLess", 50, 0.6f },
        { "WidthMore", 50, 4f },
        { "HeightLess", 50, 1.5f },
        { "HeightMore", 50, 5f },
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void The_door_frame_adjusts_within_its_limits(string button, int presses, float expected)
    {
        using FieldRig rig = PlaceFieldRigs.AtMainBase();
        Assert.True(rig.State.RequestPlaceAlignment(PlaceState.MainSiteId, out _));
        rig.Step();
        for (int i = 0; i < presses; i++)
        {
            // Each press also asserts that the button is usable, so a button has to stay enabled
            // at its limit. Width, for example, spans 3.4 m in steps of 0.1 m, and 50 presses go
            // well past its end.
            rig.PressOverlay(button);
        }

        PlaceArController place = rig.Place();
        float value = button switch
        {
            "Near" or "Far" => place.EstimatedDistance,
            "RotateLeft" or "RotateRight" => place.Yaw,
            "WidthLess" or "WidthMore" => place.Width,
            _ => place.Height,
        };
        Assert.Equal(expected, value, 3);
    }

    [Theory]
    [InlineData("WidthLess", 0.4f)]
    [InlineData("WidthMore", 6f)]
    [InlineData("HeightLess", 0.4f)]
    [InlineData("HeightMore", 4f)]
    [InlineData("DepthLess", 0.4f)]
    [InlineData("DepthMore", 6f)]
    public void The_cover_box_adjusts_within_its_limits(string button, float expected)
    {
        using FieldRig rig = PlaceFieldRigs.AtMainBase();
        Assert.True(rig.State.RequestCoverPlacement(out _));
        rig.Step();
        for (int i = 0; i < 60; i++)
        {
            // Only the dimension named by the button gets a change. From 2.0 m, 60 steps of 0.1 m
            // would take the width to 8 m or below zero, and 60 steps of 0.2 m the depth from 1.0
            // m to 13 m, so each run ends at a limit.
            rig.Place().Resize(
                button.StartsWith("Width", StringComparison.Ordinal) ? (button.EndsWith("More", StringComparison.Ordinal) ? 0.1f : -0.1f) : 0f,
                button.StartsWith("Height", StringComparison.Ordinal) ? (button.EndsWith("More", StringComparison.Ordinal) ? 0.1f : -0.1f) : 0f,
                button.StartsWith("Depth", StringComparison.Ordinal) ? (button.EndsWith("More", StringComparison.Ordinal) ? 0.2f : -0.2f) : 0f);
        }

        // The loop calls Resize directly and runs no frames. This one real press at the limit
        // shows that the button cannot go beyond it and lets the overlay text be read after a
        // frame.
        rig.PressOverlay(button);
        PlaceArController place = rig.Place();
        float value = button[0] switch { 'W' => place.Width, 'H' => place.Height, _ => place.Depth };
        Assert.Equal(expected, value, 3);
        Assert.Contains("· D " + place.Depth.ToString("F1") + " m", rig.OverlayText("Measurement"), StringComparison.Ordinal);
    }

    [Fact]
    public void Cover_stands_centred_on_the_aim_and_confirming_marks_it_with_a_collider_and_an_outline_shown_only_while_marking()
    {
        using FieldRig rig = PlaceFieldRigs.AtMainBase();
        Assert.True(rig.State.RequestCoverPlacement(out _));
        rig.Step();
        PlaceArController place = rig.Place();
        Vector3 aim = rig.CameraPosition() + (rig.CameraForward() * 4.5f);
        // The cover box starts 1.5 m high and its position is its bottom, so it lies 0.75 m below
        // the aim.
        Assert.Equal(aim.Y - 0.75f, place.PreviewPose.Position.Y, 3);
        Assert.Equal(
            "Aim at the middle of cover you can see. Size the box around it. No automatic car or obstacle recognition.",
            rig.OverlayText("Instruction"));
        Assert.StartsWith("MANUAL ESTIMATE · 4.5 m\nW 2.0 m · H 1.5 m · D 1.0 m · TURN 0°", rig.OverlayText("Measurement"), StringComparison.Ordinal);

        rig.PressOverlay("ConfirmPlace");
        Assert.Null(rig.State.PendingPlaceRequest);
        Assert.Single(rig.State.PlaceFrame.CoverVolumes);
        SceneObjectAssert(place.CoverColliders, "Explicit cover cover-1", hasCollider: true);
        SceneObjectAssert(place.CoverOutlines, "Marked cover outline", hasCollider: false);
        // The outline exists as soon as the cover is marked but stays hidden, because the
        // confirmed request is over. The next cover request switches it on again, so that existing
        // cover can be seen while more is marked.
        Assert.False(place.CoverOutlines[0].ActiveSelf);

        Assert.True(rig.State.RequestCoverPlacement(out _));
        rig.Step();
        Assert.True(place.CoverOutlines[0].ActiveSelf);
    }

    /// <summary>
    /// Collider and marker must be present together or absent together: the cover volume has both,
    /// its outline is only drawn.
    /// </summary>
    private static void SceneObjectAssert(IReadOnlyList<DidovavoZE.Engine.Scene.SceneObject> objects, string name, bool hasCollider)
    {
        var only = Assert.Single(objects);
        Assert.Equal(name, only.Name);
        Assert.Equal(hasCollider, only.GetComponent<DidovavoZE.Engine.Physics.BoxCollider>() is not null);
        Assert.Equal(hasCollider, only.GetComponent<PlaceGeometryMarker>() is not null);
    }

    [Fact]
    public void A_door_layer_stands_exactly_in_the_aligned_doorway_and_asks_to_aim_when_turned_away()
    {
        using FieldRig rig = PlaceFieldRigs.AlignedMainBase();
        rig.RequestPiece(PlacePieceKind.DoorPlanks);
        PlaceArController place = rig.Place();
        Assert.True(rig.State.PlaceFrame.TryGetDoorPose(PlaceState.MainSiteId, out var door));
        // The pose is compared exactly, without a tolerance, because a door layer takes over the
        // stored door pose and is not worked out from the camera's aim.
        Assert.Equal(door.Position, place.PreviewPose.Position);
        Assert.Equal(door.Rotation, place.PreviewPose.Rotation);
        Assert.Equal("Built DoorPlanks", place.Preview!.Name);
        Assert.StartsWith("ALIGNED DOOR\nW ", rig.OverlayText("Measurement"), StringComparison.Ordinal);
        // The aligned doorway fixes the rotation, so the text has no turn to report.
        Assert.DoesNotContain("TURN", rig.OverlayText("Measurement"), StringComparison.Ordinal);
        Assert.Equal("This layer fits your aligned doorway. Confirm to spend the listed materials.", rig.OverlayText("Instruction"));
        Assert.True(place.PreviewValid);

        // Half a turn away (95°/s) the doorway is behind the camera.
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Left, true);
        // At 60 frames a second, 120 frames are 2 s and 2 × 95 = 190°, a little over half a turn.
        // The key is released afterwards and one more frame runs before the overlay is read.
        rig.Step(120, "turn away");
        rig.Runtime.Input.SetKey(DidovavoZE.Engine.Input.Key.Left, false);
        rig.Step();
        // The request stays open, but a preview out of view cannot be confirmed: the flag, the
        // feedback text and the disabled button have to agree.
        Assert.False(place.PreviewValid);
        Assert.Equal(PlaceArController.AimFeedback, rig.OverlayText("Feedback"));
        Assert.False(rig.OverlayButton("ConfirmPlace").Interactable);
    }
}
