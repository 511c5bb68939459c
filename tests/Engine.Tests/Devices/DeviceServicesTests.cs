/*
 * Exercises the device services gathered in PlatformServices: permissions, gyroscope, Java bridge,
 * clipboard and browser. Some tests use the services a plain HeadlessHost comes with, which refuse
 * or report nothing; others use scripted or recording ones and check what reached them. Where the
 * moment of an answer matters, the test drives frames with host.Step and compares what was noted
 * in a list. GyroReader is the component that takes such notes for the gyroscope, writing to the
 * list its test hands it.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Bridge;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Engine.Services.Motion;
using DidovavoZE.Engine.Services.Permissions;
using DidovavoZE.Engine.Testing;

namespace DidovavoZE.Tests.Devices;

public sealed class DeviceServicesTests
{
    private const string Camera = "android.permission.CAMERA";
    private const string HandBridge = "com.quorvale.didovavoze.handtracking.MediaPipeHandBridge";

    [Fact]
    public void Without_camera_hardware_a_permission_request_is_denied_for_good_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost();
        IPermissionPlatform permissions = host.Runtime.Platform.Permissions;
        List<string> answers = [];
        var callbacks = new PermissionCallbacks();
        // The frame count goes into the entry, so one assertion checks both the answer and when it
        // came: the first Step makes the count 1.
        callbacks.Denied += p => answers.Add("denied " + p + " @" + host.Runtime.Clock.FrameCount);
        callbacks.Granted += p => answers.Add("granted " + p);

        Assert.False(permissions.IsPermissionGranted(Camera));
        permissions.RequestPermission(Camera, callbacks);
        // The caller hears nothing from inside its own request; the answer waits for the next
        // Step.
        Assert.Empty(answers);
        host.Step();

        Assert.Equal(["denied " + Camera + " @1"], answers);
        Assert.False(permissions.ShouldShowPermissionRationale(Camera));
        // A further frame must not repeat the answer, since each request is answered once.
        host.Step();
        Assert.Single(answers);
    }

    [Fact]
    public void Scripted_permission_prompts_are_answered_in_order_and_a_handler_that_let_go_hears_nothing()
    {
        var permissions = new ScriptedPermissionPlatform { CanAskAgain = false };
        List<string> heard = [];
        var first = new PermissionCallbacks();
        // Kept in a variable because -= removes only an equal delegate; a second lambda with the
        // same text would leave the first one subscribed.
        Action<string> onDenied = p => heard.Add("first denied");
        first.Denied += onDenied;
        var second = new PermissionCallbacks();
        second.Granted += p => heard.Add("second granted");
        permissions.RequestPermission(Camera, first);
        permissions.RequestPermission(Camera, second);

        first.Denied -= onDenied;
        // Each answer goes to the oldest waiting prompt, even when its handler has gone. The
        // denial therefore uses up the first request, the grant reaches the second, and the third
        // call returns false because no prompt is left.
        Assert.True(permissions.Answer(PlatformPermissionOutcome.Denied));
        Assert.True(permissions.Answer(PlatformPermissionOutcome.Granted));
        Assert.False(permissions.Answer(PlatformPermissionOutcome.Granted));

        Assert.Equal(["second granted"], heard);
        Assert.True(permissions.IsPermissionGranted(Camera));
        Assert.False(permissions.ShouldShowPermissionRationale(Camera));
    }

    [Fact]
    public void The_gyroscope_runs_only_when_switched_on_and_reads_its_motion_each_frame()
    {
        // Motion is a function of the time in seconds: the attitude turns one radian a second
        // about Z while gravity stays fixed, so each reading tells the time it was taken at.
        var gyro = new ScriptedGyroscope { Motion = t => (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)t), new Vector3(0f, -1f, 0f)) };
        var host = new HeadlessHost(fixedStep: 0.5f, options: new EngineRuntimeOptions { Platform = new PlatformServices { Gyroscope = gyro } });
        List<(Quaternion Attitude, Vector3 Gravity)> seen = [];
        host.Runtime.Scene.CreateObject("Look").AddComponent(new GyroReader(host.Runtime.Platform.Gyroscope, seen));

        // Three frames give four readings, because the first frame runs both OnStarted and
        // OnUpdate. With steps of 0.5 s the frames stand at 0.5, 1 and 1.5 s.
        host.Step(3);

        Assert.Equal(1f / 60f, gyro.UpdateIntervalSeconds);
        Assert.Equal(1, gyro.EnableChanges);

        // Off when first read; switched on after the first frame's reading, so its motion shows from frame 2 (1 s) on.
        Assert.Equal(
            [Quaternion.Identity, Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.5f)],
            seen.Select(s => s.Attitude));
        // Distinct keeps the order of first sight, so this also shows that gravity went from zero
        // to its scripted value and did not go back.
        Assert.Equal([Vector3.Zero, new Vector3(0f, -1f, 0f)], seen.Select(s => s.Gravity).Distinct());

        IGyroscope none = new HeadlessHost().Runtime.Platform.Gyroscope;
        // Switching on a gyroscope that does not exist is accepted without an exception but has no
        // effect, so callers have to look at IsSupported or read Enabled back.
        none.Enabled = true;
        Assert.False(none.IsSupported || none.Enabled);
        Assert.Equal((Quaternion.Identity, Vector3.Zero), (none.Attitude, none.Gravity));
    }

    [Fact]
    public void A_plug_in_object_is_constructed_by_class_name_called_with_copied_frames_and_released()
    {
        var bridge = new ScriptedJavaBridge();
        // The factory builds the object when Construct asks for the class. Each handler gets the
        // call's arguments as an object array, so numbers must be unboxed as exactly the type
        // passed; submitRgba8888 answers true only if the buffer holds four bytes a pixel, here 2
        // * 2 * 4 = 16.
        bridge.DefineClass(HandBridge, _ => new ScriptedJavaObject(HandBridge)
            .On("initialize", a => (int)a[0]! == 1)
            .On("submitRgba8888", a => ((byte[])a[0]!).Length == (int)a[1]! * (int)a[2]! * 4)
            .On("pollResultJson", _ => null)
            .On("shutdown", _ => throw new InvalidOperationException("already shut")));
        IJavaBridge java = new PlatformServices { Java = bridge }.Java;
        byte[] frame = new byte[2 * 2 * 4];

        IJavaObject plugin = java.Construct(HandBridge);
        Assert.True(plugin.Call<bool>("initialize", 1));
        Assert.True(plugin.Call<bool>("submitRgba8888", frame, 2, 2, 8, 90, false, 7L, 12_500_000L));
        // Changed after the call on purpose: the recorded argument must still hold 0, which it can
        // only do if the bridge took a copy.
        frame[0] = 99;
        Assert.Null(plugin.Call<string>("pollResultJson"));
        // What the object itself throws arrives as a DevicePlatformException, not as the
        // InvalidOperationException from the handler. Calling a method that has no handler fails
        // the same way.
        Assert.Throws<DevicePlatformException>(() => plugin.Call("shutdown"));
        Assert.Throws<DevicePlatformException>(() => plugin.Call("isProcessing"));
        // An argument of a type the bridge does not carry is reported as the caller's mistake,
        // apart from failures of the called object.
        Assert.Throws<ArgumentException>(() => plugin.Call("submitRgba8888", new object()));
        plugin.Dispose();
        // No handler exists for resume either, so this exception shows that disposal is checked
        // before the method is looked up.
        Assert.Throws<ObjectDisposedException>(() => plugin.Call("resume"));

        ScriptedJavaObject made = bridge.Constructed.Single();
        Assert.True(made.IsReleased);
        // Calls keeps the order of calling: index 0 is initialize and index 1 the submitted frame.
        Assert.Equal(0, ((byte[])made.Calls[1].Arguments[0]!)[0]);
        Assert.Throws<DevicePlatformException>(() => java.Construct("com.example.Missing"));
    }

    [Fact]
    public void Build_properties_are_static_fields_and_a_platform_without_java_refuses_every_call()
    {
        var bridge = new ScriptedJavaBridge();
        bridge.SetStatic("android.os.Build", "FINGERPRINT", "google/sdk_gphone64/generic");
        // A field that is set to null reads as null, while one that was never set throws, so the
        // two cases can be told apart.
        bridge.SetStatic("android.os.Build", "MODEL", null);

        Assert.Equal("google/sdk_gphone64/generic", bridge.GetStatic<string>("android.os.Build", "FINGERPRINT"));
        Assert.Null(bridge.GetStatic<string>("android.os.Build", "MODEL"));
        Assert.Throws<DevicePlatformException>(() => bridge.GetStatic<string>("android.os.Build", "HARDWARE"));

        IJavaBridge none = new HeadlessHost().Runtime.Platform.Java;
        Assert.False(none.IsAvailable);
        Assert.Throws<DevicePlatformException>(() => none.GetStatic<string>("android.os.Build", "FINGERPRINT"));
        Assert.Throws<DevicePlatformException>(() => none.Construct(HandBridge));
    }

    [Fact]
    public void Headless_the_clipboard_and_browser_refuse_with_a_sentence_and_the_recording_ones_keep_what_they_were_given()
    {
        PlatformServices headless = new HeadlessHost().Runtime.Platform;
        // Refusal comes as a false result with a message to show, not as an exception.
        Assert.False(headless.Clipboard.TrySetText("diagnostics", out string clipError));
        Assert.False(headless.Browser.TryOpen("https://example.org/privacy", out string openError));
        Assert.NotEmpty(clipError);
        Assert.NotEmpty(openError);

        var clipboard = new RecordingClipboard();
        // With Failure set the opener refuses and hands that text back as the error.
        var browser = new RecordingUrlOpener { Failure = "No browser." };
        var platform = new PlatformServices { Clipboard = clipboard, Browser = browser };
        Assert.True(platform.Clipboard.TrySetText("App version: 1.0", out _));
        Assert.False(platform.Browser.TryOpen("https://example.org", out string refused));
        Assert.Equal(("App version: 1.0", "No browser."), (clipboard.Text, refused));
    }

    /// <summary>Switches the gyroscope on as the fallback look does and reads it every frame.</summary>
    private sealed class GyroReader(IGyroscope gyro, List<(Quaternion, Vector3)> seen) : Component
    {
        /// <summary>
        /// Reads before switching on, so the list's first entry shows the sensor while it is off.
        /// </summary>
        protected internal override void OnStarted()
        {
            seen.Add((gyro.Attitude, gyro.Gravity));
            gyro.Enabled = true;
            gyro.UpdateIntervalSeconds = 1f / 60f;
        }

        protected internal override void OnUpdate() => seen.Add((gyro.Attitude, gyro.Gravity));
    }
}
