/*
 * Checks how a place request becomes a door, cover or building piece in the AR scene, and what
 * survives when a step on that way fails. A test opens a request on the game state and steps the
 * host so that the controller builds its preview, then calls Confirm. A piece on an aligned site
 * commits inside that call, while a door first needs an anchor, which may arrive frames later.
 * Scripted settings on the AR service pick the delay or failure. Results are read from three
 * sides: the game state's pending request and door poses, the controller's overlay, and the
 * service's call log.
 */
using System.Numerics;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Places;
using DidovavoZE.Tests.App.Places;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field.Places;

/// <summary>The place controller on a phone, against the scripted AR service: surfaces, reach, anchors and the
/// confirmation's single flight.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class ArPlaceTests
{
    private const string Main = PlaceState.MainSiteId;

    /// <summary>
    /// A surface of the wrong kind is passed over and the preview falls back to a set distance, 2.0
    /// m for a door and 4.5 m for cover, with a status line that says so.
    /// </summary>
    [Theory]
    [InlineData("door", "wall", "DETECTED VERTICAL SURFACE\n")]
    [InlineData("door", "floor", "MANUAL ESTIMATE · 2.0 m\n")]
    [InlineData("cover", "floor", "DETECTED FLOOR\n")]
    [InlineData("cover", "wall", "MANUAL ESTIMATE · 4.5 m\n")]
    public void Doors_take_only_walls_and_cover_only_floors_under_the_screen_centre(string kind, string plane, string status)
    {
        var scene = new ArPlaceScene();
        if (plane == "wall")
        {
            scene.AddWall(3f);
        }
        else
        {
            scene.AddFloor();
            // A level camera never meets the floor. From 1.6 m up, 35 degrees down puts the screen
            // centre on it about 2.3 m ahead.
            scene.LookDown(35f);
        }

        if (kind == "door")
        {
            scene.RequestAlignment();
        }
        else
        {
            scene.RequestCover();
        }

        scene.Step();
        // Both plane kinds are asked for whichever request is open, so the choice between wall and
        // floor is made on the hit and not by the detection mode.
        Assert.Equal(PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical, scene.Ar.PlaneDetection);
        Assert.StartsWith(status, scene.Text("Measurement"), StringComparison.Ordinal);
        if (kind == "door" && plane == "wall")
        {
            // Centred on the aim point of the wall, facing back to the camera.
            Vector3 bottom = scene.Place.PreviewPose.Position;
            // The pose marks the foot of the door, so it lies half the door's height below the 1.6
            // m aim point.
            Assert.Equal(new Vector3(0f, ArPlaceScene.EyeHeight - (scene.Place.Height / 2f), 3f), bottom);
            Vector3 facing = Vector3.Transform(Vector3.UnitZ, scene.Place.PreviewPose.Rotation);
            Assert.Equal(-1f, facing.Z, 4);
        }

        if (kind == "cover" && plane == "floor")
        {
            // The floor sets the bottom of the box.
            Assert.Equal(0f, scene.Place.PreviewPose.Position.Y, 4);
        }
    }

    [Theory]
    [InlineData(11.3f, true)]   // the floor hit 8 m ahead
    [InlineData(6.5f, false)]   // 14 m ahead: beyond 12 m
    public void A_preview_beyond_12_m_never_enables_confirm(float pitch, bool valid)
    {
        var scene = new ArPlaceScene();
        scene.AddFloor();
        scene.LookDown(pitch).RequestCover().Step();
        // The floor reaches 30 m ahead, so it is hit at both pitches. Only the reach tells them
        // apart, and a detected surface alone does not make a preview valid.
        Assert.StartsWith("DETECTED FLOOR", scene.Text("Measurement"), StringComparison.Ordinal);
        Assert.Equal(valid, scene.Place.PreviewValid);
        Assert.Equal(valid, scene.Button("ConfirmPlace").Interactable);
    }

    [Fact]
    public void A_place_beyond_15_m_never_enables_confirm_and_beyond_30_m_shows_no_model()
    {
        var scene = new ArPlaceScene();
        PlaceFixture.Align(scene.State, Main);
        scene.Step();
        Assert.NotNull(scene.Place.SiteVisual(Main));
        Assert.Equal("Aligned Main Base", scene.Place.SiteVisual(Main)!.Name);

        // The pack must hold the panel's costs first, because the request is expected to be
        // granted.
        PlaceFixture.Give(scene.State, PlaceCatalog.Get(PlacePieceKind.WallPanel)!.Costs);
        Assert.True(scene.State.RequestPlacePiecePlacement(PlacePieceKind.WallPanel, out string reason), reason);
        scene.Step();
        Assert.True(scene.Place.PreviewValid);

        // 16 m lies between the two limits: too far to confirm, yet near enough for the model to
        // stay.
        Walk(scene, 0, 16);
        // Presence is checked first, so that the refused preview comes from distance and not from
        // a stale fix.
        Assert.True(scene.State.PlaceFrame.HasFreshPhysicalPresence, scene.State.PlaceFrame.InvalidationReason);
        Assert.False(scene.Place.PreviewValid);
        Assert.True(scene.Place.SiteVisual(Main) is not null, scene.State.PlaceFrame.InvalidationReason);

        Walk(scene, 16, 31);
        scene.Step();
        Assert.Null(scene.Place.SiteVisual(Main));
    }

    [Fact]
    public void A_different_game_state_clears_what_was_built_for_the_old_one_and_its_alignments()
    {
        var scene = new ArPlaceScene();
        PlaceFixture.Align(scene.State, Main);
        scene.Step();
        Assert.NotNull(scene.Place.SiteVisual(Main));

        var other = new DidovavoZE.Tests.App.PhoneRig().State;
        // Configure does the whole switch by itself, with no frame in between: the old state's
        // model and door pose go, with a reason recorded, and the new state's place frame takes
        // over the same spatial frame.
        scene.Place.Configure(other, scene.Camera, scene.Spatial, () => true);

        Assert.Null(scene.Place.SiteVisual(Main));
        Assert.False(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
        Assert.Equal("Session changed.", scene.State.PlaceFrame.InvalidationReason);
        Assert.Same(scene.Spatial, other.PlaceFrame.Spatial);
    }

    [Fact]
    public void Lost_tracking_hides_the_preview_asks_to_restore_it_and_drops_the_alignments_but_keeps_the_request()
    {
        var scene = new ArPlaceScene();
        PlaceFixture.Align(scene.State, Main);
        scene.RequestCover();
        Assert.NotNull(scene.Place.SiteVisual(Main));

        scene.Tracking = false;
        scene.Step();
        Assert.Equal(PlaceArController.RestoreTrackingFeedback, scene.Text("Feedback"));
        Assert.False(scene.Place.Preview!.ActiveSelf);
        Assert.False(scene.Button("ConfirmPlace").Interactable);
        Assert.Null(scene.Place.SiteVisual(Main));
        Assert.False(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
        Assert.Equal("Tracking interrupted. Align the doorway again.", scene.State.PlaceFrame.InvalidationReason);
        // The request outlives the loss, so the preview comes back with tracking and the player
        // need not ask again. The doorway alignment is dropped, and the recorded reason asks for a
        // new one.
        Assert.NotNull(scene.State.PendingPlaceRequest);

        scene.Tracking = true;
        scene.Step();
        Assert.Equal("", scene.Text("Feedback"));
        Assert.True(scene.Place.Preview.ActiveSelf);
    }

    [Fact]
    public void A_door_aimed_at_a_wall_is_anchored_to_it_and_the_kept_anchor_moves_then_drops_the_doorway()
    {
        var scene = new ArPlaceScene();
        scene.AddWall(3f);
        scene.RequestAlignment().Step();
        scene.Place.Confirm();

        // A door on a detected wall is attached to that plane. A free anchor is added only where
        // no surface was hit, as in the tests without a wall.
        Assert.Contains("attach anchor", scene.Ar.Calls);
        Assert.DoesNotContain("add anchor", scene.Ar.Calls);
        Assert.Null(scene.State.PendingPlaceRequest);
        Assert.False(scene.Place.IsPlacing);
        Assert.True(scene.State.PlaceFrame.TryGetDoorPose(Main, out var door));
        Assert.Equal(3f, door.Position.Z, 4);
        TrackableId anchor = Assert.Single(scene.Ar.AnchorIds);

        // The door pose follows its anchor after the commit: moving the anchor to x = 0.5 carries
        // both the stored doorway and the visible site along.
        scene.Ar.MoveAnchor(anchor, new DidovavoZE.Engine.Maths.Pose(new Vector3(0.5f, 0.55f, 3f), Quaternion.Identity));
        scene.Step();
        Assert.True(scene.State.PlaceFrame.TryGetDoorPose(Main, out door));
        Assert.Equal(0.5f, door.Position.X, 4);
        Assert.Equal(0.5f, scene.Place.SiteVisual(Main)!.Transform.Position.X, 4);

        // Limited tracking is enough to give the doorway up. The pose and the anchor go in that
        // frame, and the model is checked one frame later.
        scene.Ar.SetAnchorTracking(anchor, TrackingState.Limited);
        scene.Step();
        Assert.False(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
        Assert.Contains("remove anchor", scene.Ar.Calls);
        Assert.Empty(scene.Ar.AnchorIds);
        scene.Step();
        Assert.Null(scene.Place.SiteVisual(Main));
    }

    [Fact]
    public void Confirming_twice_while_a_free_anchor_is_made_commits_once()
    {
        var scene = new ArPlaceScene();
        // With no wall in the scene the door needs a free anchor, and three frames of delay leave
        // a gap in which further confirmations can be tried.
        scene.Ar.AsyncAnchorFrames = 3;
        scene.RequestAlignment().Step();
        Assert.True(scene.Place.PreviewValid);

        scene.Place.Confirm();
        // The second call comes before any frame has run, so the flight must be marked as begun
        // inside Confirm itself. The third, a frame later, meets a disabled button and a flight
        // still open.
        scene.Place.Confirm();
        Assert.True(scene.Place.Saving);
        scene.Step();
        Assert.False(scene.Button("ConfirmPlace").Interactable);
        scene.Place.Confirm();
        scene.Step(6);

        // Three confirmations leave one anchor request, one anchor and one commit.
        Assert.Single(scene.Ar.Calls, call => call == "add anchor");
        Assert.False(scene.Place.Saving);
        Assert.Null(scene.State.PendingPlaceRequest);
        Assert.Single(scene.Ar.AnchorIds);
        Assert.True(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
    }

    [Fact]
    public void Pausing_while_an_anchor_is_made_commits_nothing_removes_the_anchor_and_cancels_the_request()
    {
        var scene = new ArPlaceScene();
        scene.Ar.AsyncAnchorFrames = 3;
        scene.RequestAlignment().Step();
        scene.Place.Confirm();

        // The pause withdraws the request at once, but the anchor already asked for cannot be
        // called back.
        scene.Host.Runtime.NotifyPause(true);
        Assert.Null(scene.State.PendingPlaceRequest);
        scene.Host.Runtime.NotifyPause(false);
        // Six frames outlast the three-frame delay, so the late anchor has arrived and must have
        // been removed without setting a door pose or leaving a message.
        scene.Step(6);

        Assert.Empty(scene.Ar.AnchorIds);
        Assert.Contains("remove anchor", scene.Ar.Calls);
        Assert.False(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
        Assert.Equal("", scene.Text("Feedback"));
    }

    [Fact]
    public void An_old_confirmation_still_waiting_after_a_cancel_leaves_the_newer_confirmations_flight_alone()
    {
        var scene = new ArPlaceScene();
        scene.Ar.AsyncAnchorFrames = 2;
        scene.RequestAlignment().Step();
        scene.Place.Confirm();
        scene.Place.Cancel();
        Assert.False(scene.Place.Saving);

        // The longer delay keeps the second flight open while the first one's anchor is dealt
        // with.
        scene.Ar.AsyncAnchorFrames = 6;
        scene.RequestAlignment().Step();
        scene.Place.Confirm();
        Assert.True(scene.Place.Saving);

        // The first anchor arrives: its stale routine removes it and must not end the second flight.
        scene.Step(2);
        Assert.True(scene.Place.Saving);
        // This call would start a third anchor if the stale routine had cleared the flight. The
        // count of two below, one for each real confirmation, shows that it did not.
        scene.Place.Confirm();
        scene.Step(6);

        Assert.Equal(2, scene.Ar.Calls.Count(call => call == "add anchor"));
        // The anchor left over belongs to the second flight, since the cancelled one gave its own
        // back.
        Assert.Single(scene.Ar.AnchorIds);
        Assert.Null(scene.State.PendingPlaceRequest);
        Assert.True(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
    }

    /// <summary>
    /// The service fails in two ways, by having no running subsystems or by yielding no anchor, and
    /// each has its own message. Both leave the request and the overlay in place and end the
    /// flight, so the player can confirm again.
    /// </summary>
    [Theory]
    [InlineData("no subsystems", PlaceArController.AnchoringUnavailable)]
    [InlineData("no anchor", PlaceArController.AnchorLost)]
    public void A_door_that_cannot_be_anchored_keeps_the_request_with_its_reason(string failure, string message)
    {
        var scene = new ArPlaceScene();
        scene.RequestAlignment().Step();
        if (failure == "no subsystems")
        {
            // The subsystems stop only after the preview is up, so the failure meets the
            // confirmation and not the request.
            scene.Ar.Loader!.StopSubsystems();
        }
        else
        {
            scene.Ar.AsyncAnchorsSucceed = false;
        }

        scene.Place.Confirm();
        scene.Step(3);

        Assert.Equal(message, scene.Text("Feedback"));
        Assert.NotNull(scene.State.PendingPlaceRequest);
        Assert.True(scene.Place.IsPlacing);
        Assert.False(scene.Place.Saving);
        Assert.False(scene.State.PlaceFrame.TryGetDoorPose(Main, out _));
    }

    [Fact]
    public void A_failure_after_a_successful_commit_never_claims_nothing_was_spent()
    {
        var scene = new ArPlaceScene();
        PlaceFixture.Align(scene.State, Main);
        PlaceFixture.Give(scene.State, PlaceCatalog.Get(PlacePieceKind.DoorPlanks)!.Costs);
        Assert.True(scene.State.RequestPlacePiecePlacement(PlacePieceKind.DoorPlanks, out string reason), reason);
        scene.Step(2);
        Assert.True(scene.Place.PreviewValid);
        IAudioCueSink? previous = AudioCueSink.Current;
        // The throwing sink makes the sound cue fail once the piece is already built and paid for.
        // That must neither undo the commit nor show the message for a failed confirmation; it
        // ends as a logged warning.
        AudioCueSink.Current = new ThrowingCues();
        try
        {
            // Nothing here catches, so an exception escaping Confirm would fail the test.
            scene.Place.Confirm();
        }
        finally
        {
            // The sink is static and shared with other tests, so it is put back even when Confirm
            // throws.
            AudioCueSink.Current = previous;
        }

        Assert.Single(scene.State.Places.Main!.Pieces);
        Assert.NotEqual(PlaceArController.ConfirmFailed, scene.Text("Feedback"));
        Assert.Null(scene.State.PendingPlaceRequest);
        Assert.False(scene.Place.IsPlacing);
        Assert.False(scene.Place.Saving);
        Assert.Contains(scene.Host.LogSink.Warnings, line => line.Contains("after the commit", StringComparison.Ordinal));
        // The request ends within Confirm, while the overlay is checked as hidden after the next
        // frame.
        scene.Step();
        Assert.False(scene.Place.Overlay!.ActiveSelf);
    }

    [Fact]
    public void A_refused_piece_keeps_the_overlay_with_the_states_reason_and_the_materials()
    {
        var scene = new ArPlaceScene();
        PlaceFixture.Align(scene.State, Main);
        PlaceFixture.Give(scene.State, PlaceCatalog.Get(PlacePieceKind.WallPanel)!.Costs);
        Assert.True(scene.State.RequestPlacePiecePlacement(PlacePieceKind.WallPanel, out string reason), reason);
        scene.Step(2);
        Assert.True(scene.Place.PreviewValid);
        // The planks leave the pack between the check and the commit; the rope stays.
        Assert.True(scene.State.Player.TrySpendResources([new ResourceCost(ResourceKind.Planks, 3)], out reason), reason);
        // The rope is counted after the planks are gone and before Confirm, so a difference could
        // come only from the confirmation. The refusal must take nothing, not even the part of the
        // price still in the pack.
        int rope = scene.State.Player.GetResource(ResourceKind.Rope);
        scene.Place.Confirm();

        Assert.Equal("This construction request is no longer ready.", scene.Text("Feedback"));
        Assert.True(scene.Place.IsPlacing);
        Assert.NotNull(scene.State.PendingPlaceRequest);
        Assert.Empty(scene.State.Places.Main!.Pieces);
        Assert.Equal(rope, scene.State.Player.GetResource(ResourceKind.Rope));
        // One rope in hand shows that the comparison above was not zero against zero.
        Assert.Equal(1, rope);
    }

    /// <summary>The phone walks north a metre a second from <paramref name="from"/> to <paramref name="to"/> metres, a
    /// field frame after each fix.</summary>
    private static void Walk(ArPlaceScene scene, int from, int to)
    {
        // Starting one past the first metre lets two walks join, 0 to 16 and then 16 to 31,
        // without repeating a fix. Distances are measured from the phone's starting point, not
        // from the last step.
        for (int metres = from + 1; metres <= to; metres++)
        {
            scene.Phone.Frame(at: DidovavoZE.Tests.App.PhoneRig.Phone.OffsetMeters(metres, 0d), speed: 1f);
            scene.Step();
        }
    }

    /// <summary>
    /// Stands in for the cue player and fails on whatever cue it is given, which places an error
    /// after the commit without touching the place code.
    /// </summary>
    private sealed class ThrowingCues : IAudioCueSink
    {
        public void Play(AudioCue cue) => throw new InvalidOperationException("The cue player failed.");
    }
}
