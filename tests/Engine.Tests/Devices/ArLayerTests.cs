/*
 * Exercises the AR components against a scripted service, with no device involved. Most tests
 * build an ArRig, script its platform, call StartTracking and then step the host, because poses,
 * planes and anchors are picked up as frames run. The service speaks in session space while the
 * scene uses world space, so several tests move or turn the rig to prove the conversion. Two
 * private components, StartUpProbe and AnchorProbe, run code from inside the frame loop and record
 * what happened for the test to read.
 */
using System.Collections;
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.Tests.Devices;

public sealed class ArLayerTests
{
    /// <summary>
    /// Each row scripts one way through StartUpProbe.Run and names the outcome it should end with.
    /// In the failing install row the state is still NeedsInstall after the install, so that state
    /// appears in the message.
    /// </summary>
    public static TheoryData<string, Action<ScriptedArPlatform>, string> StartUps() => new()
    {
        { "a ready device", _ => { }, "tracking" },
        { "no loader manager", p => p.Loader = null, "no manager" },
        { "a loader that does not start", p => p.Loader!.InitializeSucceeds = false, "no loader" },
        { "an unsupported device", p => p.StateAfterCheck = ArSessionState.Unsupported, "unsupported" },
        { "an install that works", p => p.StateAfterCheck = ArSessionState.NeedsInstall, "tracking" },
        { "an install that fails", p => (p.StateAfterCheck, p.StateAfterInstall) = (ArSessionState.NeedsInstall, ArSessionState.NeedsInstall), "install failed: NeedsInstall" },
        { "subsystems that throw", p => p.Loader!.StartFailure = new InvalidOperationException("no camera"), "start failed: no camera" },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void The_start_up_sequence_the_field_view_runs_ends_as_the_service_is_scripted(string device, Action<ScriptedArPlatform> script, string expected)
    {
        var rig = new ArRig();
        // The script has to run before the first step, since the probe reads the loader and
        // session state as soon as its routine gets going.
        script(rig.Platform);
        var probe = rig.Scene.CreateObject("Start-up").AddComponent(new StartUpProbe(rig.Session));

        // The probe leaves Outcome null until its routine ends, so this steps up to 30 frames and
        // names the device case if the routine hangs.
        Assert.True(rig.Host.StepUntil(() => probe.Outcome is not null, 30), device);

        Assert.Equal(expected, probe.Outcome);
        if (expected == "tracking")
        {
            Assert.True(probe.FramesReceived > 0, "camera frames should arrive once the session runs");
        }
    }

    [Fact]
    public void Camera_frames_arrive_only_while_the_subsystems_run_and_the_session_and_camera_are_enabled()
    {
        var rig = new ArRig();
        int frames = 0;
        rig.CameraManager.FrameReceived += _ => frames++;
        // The handler is attached but the subsystems are not running yet, so three frames deliver
        // nothing.
        rig.Host.Step(3);
        Assert.Equal(0, frames);

        rig.StartTracking();
        // StartTracking steps the host itself and may already have delivered frames, so the count
        // restarts here. Four steps must then give exactly four.
        frames = 0;
        rig.Host.Step(4);
        Assert.Equal(4, frames);

        // Each switch is tested alone: first the camera manager is off with the session on, then
        // the reverse. The count staying at 4 over both pairs of steps shows that either one stops
        // delivery.
        rig.CameraManager.Enabled = false;
        rig.Host.Step(2);
        rig.CameraManager.Enabled = true;
        rig.Session.Enabled = false;
        rig.Host.Step(2);
        Assert.Equal(4, frames);
        // Disabling the session also takes the service back from tracking to initializing.
        Assert.Equal(ArSessionState.SessionInitializing, rig.Platform.SessionState);
    }

    [Fact]
    public void The_cpu_image_converts_to_a_smaller_rgba_picture_with_the_flip_asked_for()
    {
        var rig = new ArRig();
        // 4 by 2, top row first: the left half of each row is red, the right half blue; the top row is brighter.
        byte[] pixels = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // Four bytes per pixel, rows stored one after another: pixel (1, 1) starts at (1 *
                // 4 + 1) * 4 = 20.
                int i = ((y * 4) + x) * 4;
                byte level = (byte)(y == 0 ? 250 : 100);
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = x < 2 ? (level, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, level, (byte)255);
            }
        }

        rig.Platform.SetCameraImage(4, 2, pixels);
        // A picture is already set, yet none can be acquired until the subsystems run.
        Assert.False(rig.CameraManager.TryAcquireLatestCpuImage(out _));
        rig.StartTracking();

        Assert.True(rig.CameraManager.TryAcquireLatestCpuImage(out ArCpuImage? image));
        using (image)
        {
            // Shrinks the whole 4 by 2 picture to 2 by 1, which needs 2 * 1 * 4 = 8 bytes.
            var half = ArImageConversion.Whole(image!, 2, 1);
            Assert.Equal(8, image!.GetConvertedDataSize(half));
            byte[] output = new byte[8];
            image.Convert(half, output);
            // The level 100 shows that the single output row was taken from the lower, dimmer
            // source row; averaging both rows would give 175.
            Assert.Equal(new byte[] { 100, 0, 0, 255, 0, 0, 100, 255 }, output);

            // MirrorX swaps left and right: blue now comes first, while the level stays 100
            // because the same source row is read.
            image.Convert(half with { Transformation = ArImageTransformation.MirrorX }, output);
            Assert.Equal(new byte[] { 0, 0, 100, 255, 100, 0, 0, 255 }, output);

            // Output may not be wider than its input, and 8 exceeds 4. The next check moves a
            // window as wide as the picture 3 pixels to the right, past its edge, and the last
            // offers 4 bytes where 8 are needed.
            Assert.Throws<ArgumentOutOfRangeException>(() => image.GetConvertedDataSize(ArImageConversion.Whole(image, 8, 1)));
            Assert.Throws<ArgumentOutOfRangeException>(() => image.GetConvertedDataSize(half with { InputX = 3 }));
            Assert.Throws<ArgumentException>(() => image.Convert(half, new byte[4]));
        }

        // Leaving the using block disposed the image, and reading it afterwards must throw rather
        // than return stale data.
        Assert.Throws<ObjectDisposedException>(() => image.GetConvertedDataSize(ArImageConversion.Whole(image, 1, 1)));
    }

    [Fact]
    public void The_pose_driver_moves_the_camera_to_the_device_pose_within_the_rig()
    {
        var rig = new ArRig();
        rig.Root.Transform.Rotation = QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        rig.Root.Transform.Position = new Vector3(10f, 0f, 0f);
        rig.Platform.DevicePose = new Pose(new Vector3(0f, 1.5f, 2f), Quaternion.Identity);
        // A frame without tracking must leave the camera at its local origin even though the
        // service already has a pose.
        rig.Host.Step();
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.LocalPosition);

        rig.StartTracking();
        rig.Host.Step();

        // Two metres ahead in session space is two metres along the turned rig's forward (world +X).
        AssertNear(new Vector3(12f, 1.5f, 0f), rig.Camera.Transform.Position);
        AssertNear(Vector3.UnitX, rig.Camera.Transform.Forward);
        Assert.True(rig.PoseDriver.IsTracked);

        // The pose changes together with the loss of tracking, so a driver that kept applying
        // poses would pull the camera back to the rig. It has to hold the last tracked position
        // instead.
        rig.Platform.DevicePoseTracked = false;
        rig.Platform.DevicePose = Pose.Identity;
        rig.Host.Step(2);
        Assert.False(rig.PoseDriver.IsTracked);
        AssertNear(new Vector3(12f, 1.5f, 0f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_centre_raycast_hits_the_nearest_detected_plane_inside_its_outline_and_follows_the_rig()
    {
        var rig = new ArRig();
        // At identity the device looks along +Z from 1.5 m up, parallel to the floor, so the
        // centre ray can meet just the wall.
        rig.Platform.DevicePose = new Pose(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        // A wall 3 m ahead facing the camera, and a floor 1.5 m below reaching 2 m ahead.
        TrackableId wall = rig.Platform.AddPlane(new Pose(new Vector3(0f, 1.5f, 3f), QuaternionMath.FromToRotation(Vector3.UnitY, -Vector3.UnitZ)), PlaneAlignment.Vertical, new Vector2(2f, 2f));
        // A size of 4 by 2 around (0, 0, 1) covers x from -2 to 2 and z from 0 to 2.
        TrackableId floor = rig.Platform.AddPlane(new Pose(new Vector3(0f, 0f, 1f), Quaternion.Identity), PlaneAlignment.HorizontalUp, new Vector2(4f, 2f));
        ArPlaneManager planes = rig.OnOrigin<ArPlaneManager>();
        planes.RequestedDetectionMode = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;
        ArRaycastManager raycasts = rig.OnOrigin<ArRaycastManager>();
        rig.StartTracking();
        rig.Host.Step();
        List<ArRaycastHit> hits = [];
        // Raycasts take screen pixels, so half the width and height aim along the camera's forward
        // axis.
        Vector2 centre = new(rig.Host.Runtime.Screen.Width / 2f, rig.Host.Runtime.Screen.Height / 2f);

        Assert.True(raycasts.Raycast(centre, hits));
        Assert.Equal([wall], hits.Select(h => h.TrackableId));
        AssertNear(new Vector3(0f, 1.5f, 3f), hits[0].Pose.Position);
        Assert.True(planes.TryGetPlane(wall, out ArPlane wallPlane) && wallPlane.IsVertical);
        // The mode requested on the manager has to reach the service.
        Assert.Equal(PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical, rig.Platform.PlaneDetection);

        // Looking down at 45 degrees: the floor 1.5 m ahead, inside its outline, comes before the wall.
        rig.Platform.DevicePose = new Pose(new Vector3(0f, 1.5f, 0f), QuaternionMath.AngleAxis(45f, Vector3.UnitX));
        rig.Host.Step();
        Assert.True(raycasts.Raycast(centre, hits));
        Assert.Equal(floor, hits[0].TrackableId);
        AssertNear(new Vector3(0f, 0f, 1.5f), hits[0].Pose.Position);

        // Turning the rig turns the planes with it: the same hit now lies along world +X.
        rig.Root.Transform.Rotation = QuaternionMath.AngleAxis(90f, Vector3.UnitY);
        rig.Host.Step();
        Assert.True(raycasts.Raycast(centre, hits));
        // The quarter turn maps +Z to +X, so (0, 0, 1.5) becomes (1.5, 0, 0), and the floor's
        // centre (0, 0, 1) becomes (1, 0, 0).
        AssertNear(new Vector3(1.5f, 0f, 0f), hits[0].Pose.Position);
        Assert.True(planes.TryGetPlane(floor, out ArPlane floorPlane));
        AssertNear(new Vector3(1f, 0f, 0f), floorPlane.Center);

        // Disabling takes effect at once: no frame is stepped before the service is asked for its
        // detection mode.
        planes.Enabled = false;
        Assert.Equal(PlaneDetectionMode.None, rig.Platform.PlaneDetection);
        raycasts.Enabled = false;
        Assert.False(raycasts.Raycast(centre, hits));
        // The list still held the previous hits, so this proves that a refused raycast clears it.
        Assert.Empty(hits);
    }

    [Fact]
    public void A_raycast_past_every_outline_misses_and_a_removed_plane_is_forgotten()
    {
        var rig = new ArRig();
        // Looking down 80 degrees from 1.5 m, the ray meets the floor 1.5 / tan 80 = about 0.26 m
        // ahead. The small plane spans z from 4.5 to 5.5, so its outline is missed but its endless
        // extension is hit.
        rig.Platform.DevicePose = new Pose(new Vector3(0f, 1.5f, 0f), QuaternionMath.AngleAxis(80f, Vector3.UnitX));
        TrackableId small = rig.Platform.AddPlane(new Pose(new Vector3(0f, 0f, 5f), Quaternion.Identity), PlaneAlignment.HorizontalUp, new Vector2(1f, 1f));
        ArPlaneManager planes = rig.OnOrigin<ArPlaneManager>();
        ArRaycastManager raycasts = rig.OnOrigin<ArRaycastManager>();
        rig.StartTracking();
        List<ArRaycastHit> hits = [];
        Vector2 centre = new(rig.Host.Runtime.Screen.Width / 2f, rig.Host.Runtime.Screen.Height / 2f);

        Assert.False(raycasts.Raycast(centre, hits));
        Assert.True(raycasts.Raycast(centre, hits, TrackableType.PlaneWithinInfinity));
        Assert.Equal(TrackableType.PlaneWithinInfinity, hits[0].HitType);

        Assert.Equal(1, planes.Count);
        // The manager is queried after a further step, which gives it a frame to pick up the
        // removal.
        rig.Platform.RemovePlane(small);
        rig.Host.Step();
        Assert.False(planes.TryGetPlane(small, out _));
    }

    [Fact]
    public async Task A_background_anchor_arrives_on_the_frame_thread_in_a_later_frame_and_follows_the_service()
    {
        var rig = new ArRig();
        // The service answers two frames after being asked, which is the gap checked between
        // AskedAt and ArrivedAt.
        rig.Platform.AsyncAnchorFrames = 2;
        ArAnchorManager anchors = rig.OnOrigin<ArAnchorManager>();
        // With the rig at z = 10, the world pose (1, 0, 12) is (1, 0, 2) in session space. A
        // missed conversion in either direction would put the anchor 10 m off.
        rig.Root.Transform.Position = new Vector3(0f, 0f, 10f);
        rig.StartTracking();
        var probe = rig.Scene.CreateObject("Placer").AddComponent(new AnchorProbe(anchors, new Pose(new Vector3(1f, 0f, 12f), Quaternion.Identity)));
        // Read before the first await, while the test is still on the thread that steps the host.
        int frameThread = Environment.CurrentManagedThreadId;

        // The first step starts the probe and sends the request, so no anchor may exist yet.
        rig.Host.Step();
        Assert.Null(probe.Anchor);
        Assert.True(rig.Host.StepUntil(() => probe.Anchor is not null, 5));

        Assert.Equal(probe.AskedAt + 2, probe.ArrivedAt);
        Assert.Equal(frameThread, probe.ArrivedOn);
        ArAnchor anchor = probe.Anchor!;
        Assert.Same(rig.Origin.SceneObject, anchor.SceneObject.Parent);
        AssertNear(new Vector3(1f, 0f, 12f), anchor.Pose.Position);
        Assert.Equal(TrackingState.Tracking, anchor.TrackingState);

        // MoveAnchor takes session space: z = 3 plus the rig's 10 gives the expected 13.
        rig.Platform.MoveAnchor(anchor.Id, new Pose(new Vector3(0f, 0f, 3f), Quaternion.Identity));
        rig.Platform.SetAnchorTracking(anchor.Id, TrackingState.Limited);
        rig.Host.Step();
        AssertNear(new Vector3(0f, 0f, 13f), anchor.Pose.Position);
        Assert.Equal(TrackingState.Limited, anchor.TrackingState);

        // The service drops the anchor by itself, and the component stays behind with tracking
        // state None.
        rig.Platform.ForgetAnchor(anchor.Id);
        rig.Host.Step();
        Assert.Equal(TrackingState.None, anchor.TrackingState);

        // False means the service had nothing left to remove. The scene object still goes, as the
        // next step shows.
        Assert.False(anchors.TryRemoveAnchor(anchor));
        rig.Host.Step();
        Assert.True(anchor.IsDestroyed);

        rig.Platform.AsyncAnchorsSucceed = false;
        Task<ArAnchor?> failing = anchors.TryAddAnchorAsync(Pose.Identity);
        // The frames are stepped before the await because this test is what advances them;
        // awaiting first would leave the request waiting for a frame.
        rig.Host.Step(2);
        Assert.Null(await failing);
    }

    [Fact]
    public async Task Attached_anchors_need_running_subsystems_and_one_that_arrives_after_its_manager_went_is_removed()
    {
        var rig = new ArRig();
        ArAnchorManager anchors = rig.OnOrigin<ArAnchorManager>();
        ArPlaneManager planes = rig.OnOrigin<ArPlaneManager>();
        TrackableId floor = rig.Platform.AddPlane(Pose.Identity, PlaneAlignment.HorizontalUp, new Vector2(3f, 3f));
        rig.StartTracking();
        Assert.True(planes.TryGetPlane(floor, out ArPlane plane));

        ArAnchor? attached = anchors.AttachAnchor(plane, new Pose(new Vector3(0.5f, 0f, 0.5f), Quaternion.Identity));
        Assert.NotNull(attached);
        Assert.Equal([attached], anchors.Anchors);
        // A refusal by the service comes back as null, not as an exception. The switch is restored
        // so that the next null can be put down to the stopped subsystems.
        rig.Platform.AttachAnchorsSucceed = false;
        Assert.Null(anchors.AttachAnchor(plane, Pose.Identity));
        rig.Platform.AttachAnchorsSucceed = true;

        rig.Platform.Loader!.StopSubsystems();
        Assert.Null(anchors.AttachAnchor(plane, Pose.Identity));
        Task<ArAnchor?> refused = anchors.TryAddAnchorAsync(Pose.Identity);
        // Checked before any step: with the subsystems stopped the request is refused immediately
        // instead of waiting for frames.
        Assert.True(refused.IsCompleted);
        Assert.Null(await refused);
        rig.Platform.Loader.StartSubsystems();

        Task<ArAnchor?> late = anchors.TryAddAnchorAsync(Pose.Identity);
        // The manager is destroyed while its request is pending. The caller then gets null, and
        // the service must not keep an anchor that nobody owns, so the attached one is the sole id
        // left.
        rig.Scene.DestroyImmediate(anchors);
        rig.Host.Step(3);
        Assert.True(late.IsCompletedSuccessfully);
        Assert.Null(await late);
        Assert.Equal([attached.Id], rig.Platform.AnchorIds);
    }

    [Fact]
    public async Task Without_an_ar_service_nothing_starts_and_nothing_is_hit_or_anchored()
    {
        // A host created without platform options supplies an AR service that reports itself as
        // unsupported instead of being null.
        var host = new HeadlessHost();
        IArPlatform ar = host.Runtime.Platform.Ar;
        SceneObject origin = host.Runtime.Scene.CreateObject("XR Origin");
        origin.AddComponent<XrOrigin>().Camera = origin.CreateChild("Camera").AddComponent<Engine.Render.Camera>();
        ArAnchorManager anchors = origin.AddComponent<ArAnchorManager>();
        ArRaycastManager raycasts = origin.AddComponent<ArRaycastManager>();

        Assert.Null(ar.LoaderManager);
        Assert.True(ar.CheckAvailabilityAsync().IsCompletedSuccessfully);
        Assert.Equal(ArSessionState.Unsupported, ar.SessionState);
        host.Step(2);
        Assert.False(raycasts.Raycast(Vector2.Zero, []));
        Task<ArAnchor?> adding = anchors.TryAddAnchorAsync(Pose.Identity);
        Assert.True(adding.IsCompletedSuccessfully);
        Assert.Null(await adding);
    }

    /// <summary>
    /// Rotations leave small float errors, so positions count as equal within a thousandth of a
    /// unit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>The sequence the field view's AR start-up runs, reduced to its outcome.</summary>
    private sealed class StartUpProbe(ArSession session) : Component
    {
        public string? Outcome { get; private set; }

        public int FramesReceived { get; private set; }

        protected internal override void OnStarted() => StartRoutine(Run());

        /// <summary>
        /// Each yielded task holds the routine until it completes, and each exit sets Outcome
        /// first, which is the signal the test polls for. The order matters: loader, availability,
        /// install, then the subsystems.
        /// </summary>
        private IEnumerator Run()
        {
            yield return null;
            IArPlatform ar = Runtime.Platform.Ar;
            IXrLoaderManager? manager = ar.LoaderManager;
            if (manager is null)
            {
                Outcome = "no manager";
                yield break;
            }

            if (!manager.HasActiveLoader)
            {
                yield return manager.InitializeLoaderAsync();
            }

            // Asked again because a failed initialization shows up as a loader that is still
            // inactive.
            if (!manager.HasActiveLoader)
            {
                Outcome = "no loader";
                yield break;
            }

            // A state already known from an earlier check is kept, and the check is skipped.
            if (session.State is ArSessionState.None or ArSessionState.CheckingAvailability)
            {
                yield return session.CheckAvailabilityAsync();
            }

            if (session.State == ArSessionState.NeedsInstall)
            {
                yield return session.InstallAsync();
                // A working install may leave the session ready or already starting, so three
                // states count as success.
                if (session.State is not (ArSessionState.Ready or ArSessionState.SessionInitializing or ArSessionState.SessionTracking))
                {
                    Outcome = "install failed: " + session.State;
                    yield break;
                }
            }

            if (session.State == ArSessionState.Unsupported)
            {
                Outcome = "unsupported";
                yield break;
            }

            // The try block holds just this synchronous call, as C# forbids yield return inside a
            // try block that has a catch clause.
            try
            {
                manager.StartSubsystems();
            }
            catch (InvalidOperationException ex)
            {
                Outcome = "start failed: " + ex.Message;
                yield break;
            }

            SceneObject.Scene.FindComponent<ArCameraManager>()!.FrameReceived += _ => FramesReceived++;
            // Waiting for both conditions means that "tracking" also promises at least one
            // received camera frame.
            yield return new WaitUntil(() => session.State == ArSessionState.SessionTracking && FramesReceived > 0);
            Outcome = "tracking";
        }
    }

    private sealed class AnchorProbe(ArAnchorManager anchors, Pose pose) : Component
    {
        public ArAnchor? Anchor { get; private set; }

        public long AskedAt { get; private set; }

        public long ArrivedAt { get; private set; }

        public int ArrivedOn { get; private set; }

        /// <summary>
        /// The task is discarded, so an exception in Place would not surface here; the test would
        /// see Anchor stay null and time out.
        /// </summary>
        protected internal override void OnStarted() => _ = Place();

        private async Task Place()
        {
            AskedAt = Runtime.Clock.FrameCount;
            ArAnchor? anchor = await anchors.TryAddAnchorAsync(pose);
            ArrivedAt = Runtime.Clock.FrameCount;
            ArrivedOn = Environment.CurrentManagedThreadId;
            // Set last because the test polls Anchor: once it is non-null, the frame number and
            // thread id are already recorded.
            Anchor = anchor;
        }
    }
}
