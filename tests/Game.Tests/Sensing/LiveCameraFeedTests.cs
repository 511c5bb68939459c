/*
 * Drives LiveCameraFeedController through scripted cameras on simulated time and checks its
 * states, failure texts, background quad and frame copies. Each test builds its own FeedRig, or a
 * HeadlessHost in the desktop case, adds devices and then keeps requesting presentation until a
 * condition holds. A start first waits 0.35 seconds, then opens a rear camera and gives it 8
 * seconds to deliver a usable picture before moving to the next one or failing. The timing checks
 * depend on that order. The last tests call the static rotation and cover calculations directly.
 */
using System.Numerics;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Engine.Testing;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Sensing;

public sealed class LiveCameraFeedTests
{
    /// <summary>
    /// Each row holds a scenario name, the expected reason and the seconds until failure. Failures
    /// found when cameras are listed or started come after the 0.35 second settle; a camera that
    /// starts without a usable picture adds the 8 second wait, giving 8.35.
    /// </summary>
    public static TheoryData<string, string, double> Failures() => new()
    {
        { "front only", LiveCameraFeedController.NoRearCameraText, 0.35 },
        { "no cameras", LiveCameraFeedController.NoCameraText, 0.35 },
        { "enumeration fails", "Unable to enumerate cameras: camera service died", 0.35 },
        { "play fails", LiveCameraFeedController.NoLiveFrameText, 0.35 },
        { "16 × 16 only", LiveCameraFeedController.NoLiveFrameText, 8.35 },
        { "never delivers", LiveCameraFeedController.NoLiveFrameText, 8.35 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_without_a_usable_rear_camera_fails_with_its_sentence(string scenario, string reason, double seconds)
    {
        var rig = new FeedRig();
        // "no cameras" has no case because a new rig starts without devices.
        switch (scenario)
        {
            case "front only":
                rig.Cameras.AddDevice("selfie", isFrontFacing: true);
                break;
            case "enumeration fails":
                rig.Cameras.EnumerationFailure = new DevicePlatformException("camera service died");
                break;
            case "play fails":
                rig.Cameras.AddDevice("rear").PlayFailure = new DevicePlatformException("in use");
                break;
            case "16 × 16 only":
                // A picture this small does not count as a live frame, so the feed waits out the
                // full 8 seconds as if nothing had arrived.
                ScriptedCameraDevice tiny = rig.Cameras.AddDevice("rear");
                (tiny.PictureWidth, tiny.PictureHeight) = (16, 16);
                break;
            case "never delivers":
                rig.Cameras.AddDevice("rear").DeliversPictures = false;
                break;
        }

        double took = rig.PresentUntil(() => rig.Feed.State == LiveCameraFeedState.Failed);
        Assert.Equal(reason, rig.Feed.FailureReason);
        // Time advances in whole steps, so a failure may be noticed slightly after its deadline;
        // the upper margin is therefore wider than the lower one.
        Assert.InRange(took, seconds - 0.01, seconds + 0.11);
        Assert.Contains("DidovavoZE live camera failed: " + reason, rig.Warnings);
        Assert.False(rig.Feed.IsDisplayingLiveFrame);
        Assert.False(rig.Feed.BackgroundQuad!.ActiveSelf);
        // This also holds when no texture was created, as with a front camera only.
        Assert.All(rig.Cameras.Textures, t => Assert.True(t.IsDestroyed));
        if (scenario == "play fails")
        {
            // The device's own error appears only in this warning; FailureReason keeps the general
            // sentence.
            Assert.Contains("DidovavoZE could not start rear camera 'rear': in use", rig.Warnings);
        }
    }

    [Fact]
    public void A_rear_camera_that_delivers_plays_behind_the_view_at_1280_by_720()
    {
        var rig = new FeedRig();
        rig.Cameras.AddDevice("selfie", isFrontFacing: true);
        rig.Cameras.AddDevice("rear");
        byte[]? buffer = null;
        Assert.False(rig.Feed.TryCopyLatestFrame(ref buffer, out int startingWidth, out int startingHeight));
        rig.Present(0.05);
        Assert.Equal(LiveCameraFeedState.Starting, rig.Feed.State);
        // The camera is still settling or warming up, so a copy is refused and both sizes are set
        // to zero.
        Assert.False(rig.Feed.TryCopyLatestFrame(ref buffer, out startingWidth, out startingHeight));
        Assert.Equal((0, 0), (startingWidth, startingHeight));

        rig.PresentUntil(() => rig.Feed.IsDisplayingLiveFrame);
        ScriptedDeviceCameraTexture texture = rig.Cameras.Textures.Single();
        Assert.Equal(("rear", 1280, 720, 30), (texture.DeviceName, texture.RequestedWidth, texture.RequestedHeight, texture.RequestedFramesPerSecond));
        Assert.Equal(("rear", LiveCameraFeedState.Playing, ""), (rig.Feed.ActiveDeviceName, rig.Feed.State, rig.Feed.FailureReason));
        Assert.Contains(rig.Host.LogSink.Lines, l => l.Message == "DidovavoZE live camera received frames from 'rear'.");

        SceneObject_Background(rig, out var quad, out var material);
        Assert.True(quad.ActiveSelf);
        Assert.Same(texture.Texture, material.MainTexture);
    }

    [Fact]
    public void The_background_is_a_hidden_unlit_quad_115_metres_ahead_drawn_before_the_scene()
    {
        var rig = new FeedRig();
        SceneObject_Background(rig, out var quad, out var material);
        Assert.Same(rig.Camera!.SceneObject, quad.Parent);
        Assert.Equal(new Vector3(0, 0, 115), quad.Transform.LocalPosition);
        Assert.False(quad.ActiveSelf);
        Assert.Equal(("DidovavoZE Live Device Camera", 1000, "Unlit/Texture"), (material.Name, material.RenderQueue, material.Shader.Name));
        MeshRenderer renderer = quad.GetComponent<MeshRenderer>()!;
        Assert.Equal((false, false), (renderer.CastShadows, renderer.ReceiveShadows));
        // Without a collider the quad cannot be hit by physics queries, although it fills the
        // whole view.
        Assert.Null(quad.GetComponent<DidovavoZE.Engine.Physics.BoxCollider>());
        // The quad sits at positive Z in front of the camera, so its face has to point back along
        // negative Z to be seen.
        Assert.Equal(-Vector3.UnitZ, renderer.Mesh!.Normals[0]);
    }

    [Fact]
    public void Two_rear_cameras_the_first_silent_try_each_for_eight_seconds_with_a_settle_between()
    {
        var rig = new FeedRig();
        rig.Cameras.AddDevice("rear wide").DeliversPictures = false;
        rig.Cameras.AddDevice("rear main");
        rig.PresentUntil(() => rig.Cameras.Textures.Count == 1);
        Assert.Equal("rear wide", rig.Feed.ActiveDeviceName);

        double firstStarted = rig.Now;
        // The silent camera is released once its 8 seconds are over. A wait of 0.35 seconds
        // follows before the second one opens, so the two are never held together.
        rig.PresentUntil(() => rig.Cameras.Textures[0].IsDestroyed);
        Assert.InRange(rig.Now - firstStarted, 7.99, 8.06);
        Assert.Contains("DidovavoZE rear camera 'rear wide' did not deliver a frame.", rig.Warnings);
        // The release has only just happened, so the full delay is still left.
        Assert.Equal(0.35f, rig.Feed.CameraReleaseDelayRemainingSeconds, 3);

        double released = rig.Now;
        rig.PresentUntil(() => rig.Cameras.Textures.Count == 2);
        Assert.InRange(rig.Now - released, 0.34, 0.41);
        Assert.Equal("rear main", rig.Feed.ActiveDeviceName);
        rig.PresentUntil(() => rig.Feed.IsDisplayingLiveFrame);
        Assert.Equal(0f, rig.Feed.CameraReleaseDelayRemainingSeconds);
    }

    [Fact]
    public void Withdrawing_during_the_start_stops_without_a_reason_and_a_new_request_starts_afresh()
    {
        var rig = new FeedRig();
        // Forty frames keep the feed in Starting after half a second, when the settle is over and
        // the texture already exists.
        rig.Cameras.AddDevice("rear").FramesToFirstPicture = 40;
        Assert.Equal(0f, rig.Feed.CameraReleaseDelayRemainingSeconds);
        rig.Present(0.5);
        Assert.Equal(LiveCameraFeedState.Starting, rig.Feed.State);
        rig.Feed.SetPresentationEnabled(false);
        Assert.Equal((LiveCameraFeedState.Stopped, "", ""), (rig.Feed.State, rig.Feed.FailureReason, rig.Feed.ActiveDeviceName));
        Assert.True(rig.Cameras.Textures[0].IsDestroyed);
        Assert.Equal(0.35f, rig.Feed.CameraReleaseDelayRemainingSeconds, 3);
        // The host runs on without a presentation request, which shows that the release delay
        // counts down even while the feed is stopped.
        rig.Host.Step(7);
        Assert.Equal(0f, rig.Feed.CameraReleaseDelayRemainingSeconds);

        rig.Cameras.Devices[0].FramesToFirstPicture = 1;
        rig.PresentUntil(() => rig.Feed.IsDisplayingLiveFrame);
        // The second request opened a new texture instead of reviving the destroyed one.
        Assert.Equal(2, rig.Cameras.Textures.Count);
    }

    [Fact]
    public void A_failed_feed_waits_for_a_reset_and_a_camera_that_stops_fails_it()
    {
        var rig = new FeedRig();
        rig.PresentUntil(() => rig.Feed.State == LiveCameraFeedState.Failed);
        rig.Cameras.AddDevice("rear");
        // A usable camera is present now and presentation is still requested, yet the feed stays
        // failed and opens nothing until it is reset.
        rig.Present(1.0);
        Assert.Equal((LiveCameraFeedState.Failed, LiveCameraFeedController.NoCameraText), (rig.Feed.State, rig.Feed.FailureReason));
        Assert.Empty(rig.Cameras.Textures);

        rig.Feed.ResetFailureForRetry();
        Assert.Equal((LiveCameraFeedState.Stopped, ""), (rig.Feed.State, rig.Feed.FailureReason));
        rig.PresentUntil(() => rig.Feed.IsDisplayingLiveFrame);

        rig.Cameras.Textures[0].StopUnexpectedly();
        rig.Present(0.05);
        Assert.Equal((LiveCameraFeedState.Failed, LiveCameraFeedController.StoppedUnexpectedlyText), (rig.Feed.State, rig.Feed.FailureReason));
        Assert.True(rig.Cameras.Textures[0].IsDestroyed);
        rig.Feed.ResetFailureForRetry();
        // A second reset, on a feed that is already stopped, has no effect.
        rig.Feed.ResetFailureForRetry();
        Assert.Equal(LiveCameraFeedState.Stopped, rig.Feed.State);
    }

    [Fact]
    public void On_the_desktop_the_feed_fails_for_want_of_any_camera()
    {
        var host = new DidovavoZE.Engine.Hosting.HeadlessHost(FeedRig.Step);
        var cameraObject = host.Runtime.Scene.CreateObject("Fallback Encounter Camera");
        LiveCameraFeedController feed = cameraObject.AddComponent<LiveCameraFeedController>();
        feed.Initialize(cameraObject.AddComponent<Camera>());
        // The request is repeated before each step, and twenty steps are enough to get past the
        // settle.
        for (int i = 0; i < 20; i++)
        {
            feed.SetPresentationEnabled(true);
            host.Step();
        }

        Assert.Equal((LiveCameraFeedState.Failed, "No device camera was reported."), (feed.State, feed.FailureReason));
    }

    [Fact]
    public void Without_a_camera_to_draw_behind_the_start_fails_for_want_of_a_background()
    {
        var rig = new FeedRig(withCamera: false);
        rig.Cameras.AddDevice("rear");
        rig.PresentUntil(() => rig.Feed.State == LiveCameraFeedState.Failed);
        Assert.Equal(LiveCameraFeedController.BackgroundFailedText, rig.Feed.FailureReason);
        // The missing background is noticed before any camera is opened, so there is no texture to
        // clean up.
        Assert.Empty(rig.Cameras.Textures);
    }

    [Fact]
    public void A_copy_of_the_picture_is_bottom_row_first_in_a_reused_buffer()
    {
        var rig = new FeedRig();
        rig.Cameras.AddDevice("rear").Picture = Pictures.Split(1280, 720, Pictures.Blue, Pictures.Red);
        rig.PresentUntil(() => rig.Feed.IsDisplayingLiveFrame);
        // Four bytes are too few for the picture, so the call has to replace the array through the
        // ref parameter. The next call finds the right size and keeps it.
        byte[]? buffer = new byte[4];
        Assert.True(rig.Feed.TryCopyLatestFrame(ref buffer, out int width, out int height));
        Assert.Equal((1280, 720, 1280 * 720 * 4), (width, height, buffer!.Length));
        // Split stores blue in the first half of the rows and red in the second. Blue at row 0 and
        // red at row 719 show that the copy keeps this order and does not flip it.
        Assert.Equal(Pictures.Blue, Pictures.At(buffer, 1280, 5, 0));
        Assert.Equal(Pictures.Red, Pictures.At(buffer, 1280, 5, 719));
        byte[] kept = buffer;
        Assert.True(rig.Feed.TryCopyLatestFrame(ref buffer, out _, out _));
        Assert.Same(kept, buffer);
    }

    /// <summary>
    /// At 115 units, 132.79 is 2 × 115 × tan 30°, and a 9:16 portrait view of that height is 74.69
    /// wide. An unturned 16:9 picture keeps the height and overflows sideways to 132.79 × 16 / 9 =
    /// 236.07. After a quarter turn the quad's own X axis runs along the view's height, so its
    /// scale is 132.79 by 74.69. The turn is the negated rotation after rounding to a quarter: 135
    /// becomes 180.
    /// </summary>
    [Theory]
    [InlineData(90, false, 132.79f, 74.69f, -90f)]
    [InlineData(0, false, 236.07f, 132.79f, 0f)]
    [InlineData(-90, true, 132.79f, 74.69f, 90f)]
    [InlineData(135, false, 236.07f, 132.79f, 180f)]
    public void The_quad_covers_the_portrait_view_turned_by_the_camera_rotation(int reported, bool mirrored, float scaleX, float scaleY, float turn)
    {
        var rig = new FeedRig();
        ScriptedCameraDevice rear = rig.Cameras.AddDevice("rear");
        (rear.RotationAngle, rear.VerticallyMirrored) = (reported, mirrored);
        rig.PresentUntil(() => rig.Feed.IsDisplayingLiveFrame);
        SceneObject_Background(rig, out var quad, out var material);
        Assert.Equal(scaleX, quad.Transform.LocalScale.X, 1);
        Assert.Equal(scaleY, quad.Transform.LocalScale.Y, 1);
        Assert.Equal(1f, quad.Transform.LocalScale.Z);
        Quaternion expected = EulerAngles.ToQuaternion(0, 0, turn);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, quad.Transform.LocalRotation)) > 0.9999f, "turned by " + turn);
        // Scale -1 with offset 1 maps v to 1 - v, which turns the picture upside down without
        // touching the quad.
        Assert.Equal(mirrored ? new Vector2(1, -1) : Vector2.One, material.MainTextureScale);
        Assert.Equal(mirrored ? new Vector2(0, 1) : Vector2.Zero, material.MainTextureOffset);

        // A wider view reshapes the quad on the next picture.
        rig.Camera!.Aspect = 2f;
        rig.Present(0.1);
        Assert.True(quad.Transform.LocalScale.X != scaleX || quad.Transform.LocalScale.Y != scaleY);
    }

    /// <summary>
    /// The angle is divided by 90, rounded and wrapped into 0 to 270. Exact halves go to the even
    /// quarter: 45 gives 0.5 and then 0, 135 gives 1.5 and then 180, 225 gives 2.5 and also 180,
    /// and 315 gives 3.5, then 360, which wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(45, 0)]
    [InlineData(135, 180)]
    [InlineData(225, 180)]
    [InlineData(315, 0)]
    [InlineData(-90, 270)]
    [InlineData(440, 90)]
    public void Reported_rotations_normalise_to_quarter_turns_halves_to_even(int angle, int expected)
    {
        Assert.Equal(expected, LiveCameraFeedController.NormalizeRotation(angle));
    }

    [Fact]
    public void The_cover_rule_raises_its_inputs_to_a_hundredth()
    {
        Assert.Equal((74.69f, 132.79f), Round(LiveCameraFeedController.CalculateCoverDimensions(0.5625f, 0.5625f, 132.79f)));
        // The arguments are view aspect, picture aspect and view height. A square view 132.79 wide
        // needs a 9:16 picture of the same width, which makes it 132.79 / 0.5625 = 236.07 high.
        Assert.Equal((132.79f, 236.07f), Round(LiveCameraFeedController.CalculateCoverDimensions(1f, 0.5625f, 132.79f)));
        // With all three inputs raised to 0.01, the height is 0.01 and the width 0.01 × 0.01.
        Assert.Equal((0.0001f, 0.01f), LiveCameraFeedController.CalculateCoverDimensions(0f, -1f, 0f));
    }

    private static (float, float) Round((float Width, float Height) size) => (MathF.Round(size.Width, 2), MathF.Round(size.Height, 2));

    private static void SceneObject_Background(FeedRig rig, out DidovavoZE.Engine.Scene.SceneObject quad, out Material material)
    {
        quad = rig.Feed.BackgroundQuad ?? throw new InvalidOperationException("No background quad.");
        Assert.Equal(LiveCameraFeedController.BackgroundObjectName, quad.Name);
        material = rig.Feed.BackgroundMaterial!;
    }
}
