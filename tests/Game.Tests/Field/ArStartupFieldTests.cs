using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Safety;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>The field view on a phone, against a scripted AR service, camera permission and build strings.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class ArStartupFieldTests
{
    /// <summary>
    /// One value for each start-up step that can go wrong; the switch below turns it into a setting
    /// of the scripted platform.
    /// </summary>
    public enum Fault
    {
        NoLoaderManager,
        LoaderFails,
        Unsupported,
        CheckStalls,
        InstallFails,
        StartThrows,
    }

    [Theory]
    [InlineData(Fault.NoLoaderManager, ArStartupFailure.XrManagerUnavailable, "XR manager unavailable.")]
    [InlineData(Fault.LoaderFails, ArStartupFailure.XrLoaderInitializationFailed, "AR loader initialization failed.")]
    [InlineData(Fault.Unsupported, ArStartupFailure.AvailabilityUnsupported, "ARCore is unsupported on this device.")]
    [InlineData(Fault.CheckStalls, ArStartupFailure.AvailabilityCheckFailed, "ARCore availability check did not complete (CheckingAvailability).")]
    [InlineData(Fault.InstallFails, ArStartupFailure.InstallationFailed, "ARCore installation did not complete (NeedsInstall).")]
    [InlineData(Fault.StartThrows, ArStartupFailure.SubsystemStartFailed, "AR subsystems failed to start.")]
    public void Every_start_up_failure_ends_on_the_fallback_camera_with_its_code_and_reason(Fault fault, ArStartupFailure failure, string reason)
    {
        // An untouched script starts AR successfully, so each case below breaks a single step.
        var ar = new ScriptedArPlatform();
        switch (fault)
        {
            // No loader at all is reported differently from a loader whose initialization fails.
            case Fault.NoLoaderManager: ar.Loader = null; break;
            case Fault.LoaderFails: ar.Loader!.InitializeSucceeds = false; break;
            case Fault.Unsupported: ar.StateAfterCheck = ArSessionState.Unsupported; break;
            case Fault.CheckStalls: ar.StateAfterCheck = ArSessionState.CheckingAvailability; break;
            // The check asks for an installation and the installation changes nothing; the state
            // left behind is quoted in the reason.
            case Fault.InstallFails: (ar.StateAfterCheck, ar.StateAfterInstall) = (ArSessionState.NeedsInstall, ArSessionState.NeedsInstall); break;
            case Fault.StartThrows: ar.Loader!.StartFailure = new InvalidOperationException("boom"); break;
        }

        using var rig = Phone(ar);
        rig.Patrol().Step(10);

        Assert.Equal(failure, rig.Field.ArStartupFailure);
        Assert.Equal(reason, rig.Field.ArUnavailableReason);
        Assert.Equal(PlayableEncounterController.FallbackMessagePrefix + reason, rig.Field.Message);
        Assert.False(rig.Field.ArRuntimeReady);
        Assert.Same(rig.Field.FallbackCamera, rig.Field.ActiveCamera);
        Assert.True(rig.Field.FallbackCamera!.IsActiveAndEnabled);
        Assert.False(ar.SessionEnabled);
        // The pattern is also false for a null loader, which the NoLoaderManager row needs. For
        // the others it shows that no loader stays active after a failure.
        Assert.False(ar.Loader is { HasActiveLoader: true });
        // The exception text goes to the log alone; the player sees the fixed reason from the row.
        if (fault == Fault.StartThrows)
        {
            Assert.Contains("DidovavoZE Unable to start AR subsystems: boom", rig.Warnings);
        }

        Assert.All(rig.Warnings, w => Assert.StartsWith("DidovavoZE ", w, StringComparison.Ordinal));
    }

    [Fact]
    public void A_phone_that_can_run_ar_presents_through_the_tracked_camera()
    {
        // NeedsInstall after the check and Ready after the installation take the start through the
        // optional install step as well.
        var ar = new ScriptedArPlatform { StateAfterInstall = ArSessionState.Ready, StateAfterCheck = ArSessionState.NeedsInstall };
        using var rig = Phone(ar);
        rig.Patrol().Step(12);
        // 12 frames are 0.2 s: the camera is up, but the pose has not yet been steady for the 0.75
        // s that action needs.
        Assert.EndsWith("CAMERA / ACTION PAUSED", rig.Text("ARStatus"), StringComparison.Ordinal);
        rig.Step(60, "a second of tracked pose");

        // Comparing the full list pins the order and shows that no step ran twice.
        Assert.Equal(["initialize loader", "check availability", "install", "start subsystems"], ar.Calls);
        Assert.True(rig.Field.ArRuntimeReady);
        Assert.True(rig.Field.CurrentEncounterUsesAr);
        Assert.Equal(ArStartupFailure.None, rig.Field.ArStartupFailure);
        // The reason still holds the last progress text after success, so judge failure by
        // ArStartupFailure and not by this string.
        Assert.Equal("Waiting for AR tracking.", rig.Field.ArUnavailableReason);
        Assert.Same(rig.Field.ArCamera, rig.Field.ActiveCamera);
        Assert.True(rig.Field.ArCamera!.IsActiveAndEnabled);
        Assert.False(rig.Field.FallbackCamera!.IsActiveAndEnabled);
        Assert.True(ar.SessionEnabled);
        Assert.Equal("AR TRACKING", rig.Text("ARStatus"));
        Assert.False(rig.Field.PoseActionGate.IsPaused);
        Assert.False(rig.Field.FallbackEnvironmentShown);

        // Behind the open terminal the runtime keeps running; the Safety mode stops it.
        rig.State.OpenTacticalMap();
        rig.Step(5);
        Assert.True(rig.Field.ArRuntimeReady);
        rig.State.EnterSafety();
        rig.Step();
        // Entering Safety takes effect at the next frame. It releases the loader but is a
        // deliberate stop, so no failure is recorded.
        Assert.False(rig.Field.ArRuntimeReady);
        Assert.False(ar.Loader!.HasActiveLoader);
        Assert.Equal(ArStartupFailure.None, rig.Field.ArStartupFailure);
    }

    [Fact]
    public void Switching_to_ar_continues_from_the_fallback_pose_and_switching_back_keeps_the_ar_pose()
    {
        // The device reports a place and heading far from the fallback camera's, so a missing
        // alignment would show clearly.
        var ar = new ScriptedArPlatform { DevicePose = new Pose(new Vector3(2f, 1.2f, 5f), QuaternionMath.AngleAxis(-70f, Vector3.UnitY)) };
        using var rig = Phone(ar);
        rig.Patrol();
        // The look must be turned before the frames in which AR starts, because the AR view takes
        // over this heading.
        rig.Field.FallbackLook!.ResetLook(30f, 0f);
        rig.Step(14);
        Assert.Same(rig.Field.ArCamera, rig.Field.ActiveCamera);

        Transform arCamera = rig.Field.ArCamera!.Transform;
        // Without alignment the camera would stand at the device's own (2, 1.2, 5).
        AssertNear(PlayableEncounterController.FallbackCameraPosition, arCamera.Position);
        Vector3 forward = arCamera.Forward;
        // Atan2 of X over Z gives the heading with 0 along +Z. The device's -70 degrees must have
        // been turned by 100 to match the fallback's 30.
        Assert.Equal(30f, MathF.Atan2(forward.X, forward.Z) * EulerAngles.RadToDeg, 1);

        // The pose is lost for good: the fallback camera takes over where the AR camera stood.
        ar.DevicePoseTracked = false;
        // Tracking fails after 12 s of lost pose; 60 * 13 frames allow 13 s.
        rig.Host.StepUntil(() => rig.Field.ArStartupFailure != ArStartupFailure.None, 60 * 13);
        Assert.Equal(ArStartupFailure.TrackingLost, rig.Field.ArStartupFailure);
        Assert.Equal(PlayableEncounterController.FallbackMessagePrefix + PlayableEncounterController.TrackingLostReason, rig.Field.Message);
        Assert.Same(rig.Field.FallbackCamera, rig.Field.ActiveCamera);
        // The player must not jump when the view switches, so the fallback camera takes the AR
        // camera's last position.
        AssertNear(arCamera.Position, rig.Field.FallbackCamera!.Transform.Position);
    }

    [Fact]
    public void A_camera_that_never_delivers_a_frame_fails_after_twelve_seconds_and_is_retried_after_a_resume()
    {
        // AR starts normally here but no picture arrives, which is a separate failure from a lost
        // pose.
        var ar = new ScriptedArPlatform { DeliverCameraFrames = false };
        // Half-second frames bring the 12 s limit within about 24 steps; the 40 allowed below are
        // 20 s.
        using var rig = Phone(ar, step: 0.5f);
        rig.Patrol();
        Assert.True(rig.Host.StepUntil(() => rig.Field.ArRuntimeReady, 10));
        double started = rig.Runtime.Clock.RealtimeSinceStartup;

        Assert.True(rig.Host.StepUntil(() => rig.Field.ArStartupFailure != ArStartupFailure.None, 40));
        Assert.Equal(ArStartupFailure.CameraFrameUnavailable, rig.Field.ArStartupFailure);
        // The range leaves about one 0.5 s frame of slack on either side of 12 s.
        Assert.InRange(rig.Runtime.Clock.RealtimeSinceStartup - started, 11.5d, 12.6d);
        Assert.Equal("Starting the live rear camera without AR tracking. ARCore started but did not provide a live camera frame.", rig.Field.Message);
        Assert.False(ar.Loader!.HasActiveLoader);

        ar.DeliverCameraFrames = true;
        // The resume is what clears the failure. It does so within the call, before another frame
        // runs, so the checks directly after it need no step.
        rig.Runtime.NotifyPause(true);
        rig.Step();
        rig.Runtime.NotifyPause(false);
        Assert.Equal(ArStartupFailure.None, rig.Field.ArStartupFailure);
        Assert.Equal("AR initializing.", rig.Field.ArUnavailableReason);
        rig.Step(8);
        Assert.True(rig.Field.ArRuntimeReady);
        // One start before the failure and one after the resume.
        Assert.Equal(2, ar.Calls.Count(c => c == "start subsystems"));
    }

    [Fact]
    public void An_unsupported_device_is_never_asked_again()
    {
        var ar = new ScriptedArPlatform { StateAfterCheck = ArSessionState.Unsupported };
        using var rig = Phone(ar);
        rig.Patrol().Step(10);
        Assert.Equal(ArStartupFailure.AvailabilityUnsupported, rig.Field.ArStartupFailure);

        // The same pause and resume that retries a missing camera frame must not repeat the check
        // here, since the device cannot become supported.
        rig.Runtime.NotifyPause(true);
        rig.Step();
        rig.Runtime.NotifyPause(false);
        rig.Step(10);
        Assert.Equal(ArStartupFailure.AvailabilityUnsupported, rig.Field.ArStartupFailure);
        Assert.Single(ar.Calls, c => c == "check availability");
    }

    [Fact]
    public void A_short_pose_drop_pauses_field_action_and_a_steady_pose_resumes_it_with_a_fresh_attack_clock()
    {
        var ar = new ScriptedArPlatform();
        using var rig = Phone(ar, step: 0.05f);
        rig.Patrol().Step(40);
        Assert.False(rig.Field.PoseActionGate.IsPaused);

        ar.DevicePoseTracked = false;
        // 26 frames of 0.05 s are 1.3 s, far below the 12 s limit, so action pauses while the AR
        // runtime stays up.
        rig.Step(26, "lose the pose for 1.3 s");
        Assert.True(rig.Field.PoseActionGate.IsPaused);
        Assert.Equal("TRACKING PAUSED", rig.Text("ARStatus"));
        Assert.Equal("TRACKING LOST - action paused. Point at a well-lit textured surface.", rig.Text("EncounterMessage"));
        Assert.True(rig.Field.ArRuntimeReady);

        ar.DevicePoseTracked = true;
        // Three frames are 0.15 s of the 0.75 s needed, enough to show recovery but not to resume.
        rig.Step(3);
        Assert.Equal("RECOVERING CAMERA / ACTION PAUSED", rig.Text("ARStatus"));
        Assert.True(rig.Host.StepUntil(() => !rig.Field.PoseActionGate.IsPaused, 20));
        Assert.Equal("Tracking stable. Field action resumed.", rig.Field.Message);
        // The attack clock starts again from the full interval and no zombie is mid-attack, so the
        // player is not hit the moment action resumes.
        Assert.Equal(PlayableEncounterController.AttackIntervalSeconds, rig.Field.AttackTimer);
        Assert.Equal(-1, rig.Field.AttackingZombieIndex);
        Assert.Equal(ArStartupFailure.None, rig.Field.ArStartupFailure);
    }

    [Fact]
    public void The_patrol_line_says_field_action_resumed_for_three_and_a_half_seconds_then_names_the_street_again()
    {
        var ar = new ScriptedArPlatform();
        using var rig = Phone(ar, step: 0.05f);
        // With the swarms cleared and the opening messages gone, the line read next is the calm
        // street text that must return at the end.
        rig.Patrol().ClearSwarms().Step(120, "6 s, past the first camera's news");
        string calm = rig.Text("EncounterMessage");
        // Guards the baseline: if it already held the resume message, the final comparison would
        // prove nothing.
        Assert.DoesNotContain("resumed", calm, StringComparison.Ordinal);

        ar.DevicePoseTracked = false;
        rig.Step(26, "lose the pose for 1.3 s");
        ar.DevicePoseTracked = true;
        Assert.True(rig.Host.StepUntil(() => !rig.Field.PoseActionGate.IsPaused, 30));
        rig.Step(1, "resumed");
        Assert.Equal("Tracking stable. Field action resumed.", rig.Text("EncounterMessage"));

        // With the single step above this is 61 frames or 3.05 s, and the next 12 make 3.65 s, so
        // the two checks bracket the 3.5 s limit.
        rig.Step(60, "3 s");
        Assert.Equal("Tracking stable. Field action resumed.", rig.Text("EncounterMessage"));
        rig.Step(12, "0.6 s more");
        Assert.Equal(calm, rig.Text("EncounterMessage"));
    }

    [Fact]
    public void An_emulator_never_starts_tracked_ar()
    {
        var java = new ScriptedJavaBridge();
        // Build keeps a phone's hardware, model and product, so the fingerprint alone must give
        // the emulator away.
        Build(java, "google/sdk_gphone64_x86_64/emu64xa:14/generic");
        // Permission is already granted, so the emulator check is what keeps AR from starting.
        using var rig = new FieldRig(mobile: true, permissions: Granted(), java: java);
        rig.Patrol().Step(5);

        Assert.Equal(ArStartupFailure.DeviceCapabilityUnavailable, rig.Field.ArStartupFailure);
        Assert.Equal(PlayableEncounterController.UnavailableInEmulatorReason, rig.Field.ArUnavailableReason);
        // The AR service is not even asked about availability.
        Assert.Empty(rig.Ar.Calls);
        Assert.False(rig.Field.CurrentEncounterUsesAr);
    }

    [Fact]
    public void Build_strings_that_cannot_be_read_are_logged_and_count_as_a_phone()
    {
        // This bridge has no build strings set, so reading them fails with a Java error. The
        // failure is logged and AR still starts.
        using var rig = new FieldRig(mobile: true, permissions: Granted(), java: new ScriptedJavaBridge());
        rig.Patrol().Step(8);

        Assert.Contains(rig.Warnings, w => w.StartsWith("DidovavoZE Unable to identify Android runtime: java.lang.NoSuchFieldError", StringComparison.Ordinal));
        Assert.True(rig.Field.ArRuntimeReady);
    }

    [Fact]
    public void A_camera_blocked_for_good_leaves_the_simulated_street_and_is_not_asked_again()
    {
        var permissions = new ScriptedPermissionPlatform { CanAskAgain = false };
        using var rig = Phone(new ScriptedArPlatform(), permissions: permissions);
        rig.Patrol().Step(3);
        Assert.Equal([PlayableEncounterController.CameraPermission], permissions.Requested);
        Assert.Equal(CameraAccessState.Requesting, rig.Field.CameraPermissionState);
        Assert.Equal("Waiting for camera permission.", rig.Field.ArUnavailableReason);
        // While the prompt is open, the street stays hidden; it appears after the refusal.
        Assert.False(rig.Field.FallbackEnvironmentShown);

        permissions.Answer(PlatformPermissionOutcome.Denied);
        rig.Step(5);
        Assert.Equal(CameraAccessState.DeniedPermanently, rig.Field.CameraPermissionState);
        // The wording for a blocked camera is gone after a few frames and the waiting text is
        // back. The permission state keeps the refusal.
        Assert.Equal("Waiting for camera permission.", rig.Field.ArUnavailableReason);
        Assert.True(rig.Field.FallbackEnvironmentShown);
        Assert.Equal("CAMERA PERMISSION NEEDED", rig.Text("ARStatus"));
        // Five frames after the refusal, there is still just the first request.
        Assert.Single(permissions.Requested);
        Assert.Empty(rig.Ar.Calls);
    }

    [Theory]
    [InlineData(true, CameraAccessState.Denied, "Camera permission denied. Simulated mode is available.")]
    [InlineData(false, CameraAccessState.DeniedPermanently, "Camera permission blocked in device settings. Simulated mode is available.")]
    public void A_denied_prompt_says_whether_the_player_can_be_asked_again(bool canAskAgain, CameraAccessState state, string reason)
    {
        var permissions = new ScriptedPermissionPlatform { CanAskAgain = canAskAgain };
        using var rig = Phone(new ScriptedArPlatform(), permissions: permissions);
        rig.Patrol().Step();
        permissions.Answer(PlatformPermissionOutcome.Denied);

        // Checked without another step, because later frames replace this reason text.
        Assert.Equal(state, rig.Field.CameraPermissionState);
        Assert.Equal(reason, rig.Field.ArUnavailableReason);
    }

    [Fact]
    public void A_granted_prompt_starts_tracked_ar_at_the_next_frame()
    {
        var permissions = new ScriptedPermissionPlatform();
        using var rig = Phone(new ScriptedArPlatform(), permissions: permissions);
        rig.Patrol().Step(3);
        permissions.Answer(PlatformPermissionOutcome.Granted);
        // The answer is handled inside the call, so state and reason change before the next frame,
        // while AR itself needs frames to start.
        Assert.Equal(CameraAccessState.Granted, rig.Field.CameraPermissionState);
        Assert.Equal("Camera permission granted.", rig.Field.ArUnavailableReason);
        rig.Step(10);
        Assert.True(rig.Field.ArRuntimeReady);
    }

    [Fact]
    public void After_ar_fails_the_live_rear_camera_shows_without_fog_or_weather_and_a_failed_feed_brings_the_street()
    {
        var camera = new ScriptedDeviceCamera();
        ScriptedCameraDevice rear = camera.AddDevice("rear");
        // The feed opens before it has a picture, so the test must wait for a live frame and not
        // just for a feed.
        rear.FramesToFirstPicture = 3;
        using var rig = Phone(new ScriptedArPlatform { StateAfterCheck = ArSessionState.Unsupported }, camera: camera);
        rig.Patrol();
        Assert.True(rig.Host.StepUntil(() => rig.Field.LiveCameraFeed is { IsDisplayingLiveFrame: true }, 60), rig.Where("no live picture"));
        // One more frame lets fog, weather and status text follow the first live picture.
        rig.Step();

        Assert.Equal(ArStartupFailure.AvailabilityUnsupported, rig.Field.ArStartupFailure);
        Assert.False(rig.Field.FallbackEnvironmentShown);
        Assert.False(DidovavoZE.Engine.Render.RenderSettings.Of(rig.Runtime.Scene).Fog);
        Assert.False(rig.IsShown(PlayableEncounterController.AtmosphereObjectName));
        Assert.Equal((System.Numerics.Vector4)rig.State.CurrentAtmosphere.SkyColor, (System.Numerics.Vector4)rig.Field.FallbackCamera!.BackgroundColor);
        Assert.Equal("CAMERA LIVE", rig.Text("ARStatus"));
        Assert.False(rig.Field.PoseActionGate.IsPaused);

        // Stops the most recently opened camera texture, as when the device takes the camera away
        // during play.
        camera.Textures[^1].StopUnexpectedly();
        rig.Step(3);
        // A failed feed restores street and fog together; with one missing, the player would see
        // an incomplete scene.
        Assert.Equal(LiveCameraFeedState.Failed, rig.Field.LiveCameraFeed!.State);
        Assert.True(rig.Field.FallbackEnvironmentShown);
        Assert.True(DidovavoZE.Engine.Render.RenderSettings.Of(rig.Runtime.Scene).Fog);
        Assert.Equal("CAMERA UNAVAILABLE", rig.Text("ARStatus"));
    }

    [Fact]
    public void An_emulator_with_the_camera_shows_its_live_virtual_rear_camera()
    {
        var java = new ScriptedJavaBridge();
        Build(java, "generic/sdk_gphone_x86/generic_x86:11");
        // Tracked AR is ruled out on an emulator but a plain camera feed is not, so adding a
        // device is enough for a live view.
        var camera = new ScriptedDeviceCamera();
        camera.AddDevice("virtual rear");
        using var rig = new FieldRig(mobile: true, permissions: Granted(), java: java, camera: camera);
        rig.Patrol();
        Assert.True(rig.Host.StepUntil(() => rig.Field.LiveCameraFeed is { IsDisplayingLiveFrame: true }, 60), rig.Where("no live picture"));

        rig.Step();
        Assert.Empty(rig.Ar.Calls);
        Assert.Equal("CAMERA LIVE", rig.Text("ARStatus"));
    }

    /// <summary>
    /// Builds a field rig that passes for a real phone. Permission is granted unless a script is
    /// given, and frames last 1/60 s unless a test needs long waits in few steps.
    /// </summary>
    internal static FieldRig Phone(ScriptedArPlatform ar, ScriptedPermissionPlatform? permissions = null, float step = 1f / 60f, ScriptedDeviceCamera? camera = null)
    {
        var java = new ScriptedJavaBridge();
        Build(java, "google/oriole/oriole:14/UP1A/user/release-keys");
        return new FieldRig(mobile: true, ar: ar, permissions: permissions ?? Granted(), java: java, step: step, camera: camera);
    }

    private static ScriptedPermissionPlatform Granted()
    {
        var permissions = new ScriptedPermissionPlatform();
        // With the permission granted beforehand no prompt has to be answered, and a patrol can go
        // straight to starting AR.
        permissions.Granted.Add(PlayableEncounterController.CameraPermission);
        return permissions;
    }

    /// <summary>
    /// Sets the four strings by which the game tells a phone from an emulator. Callers vary the
    /// fingerprint; the rest stay a phone's.
    /// </summary>
    private static void Build(ScriptedJavaBridge java, string fingerprint)
    {
        java.SetStatic("android.os.Build", "FINGERPRINT", fingerprint);
        java.SetStatic("android.os.Build", "HARDWARE", "oriole");
        java.SetStatic("android.os.Build", "MODEL", "Pixel 6");
        java.SetStatic("android.os.Build", "PRODUCT", "oriole");
    }

    /// <summary>
    /// Allows 0.01 of distance, since aligning the AR view involves rotations that leave small
    /// rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
