/*
 * Checks how the fallback camera is turned, by drag, by arrow keys and by a phone's motion sensor,
 * and the pose arithmetic behind the last. LookRig builds a headless host with a scripted
 * gyroscope and a controller at yaw 0 and the initial pitch; tests then set input or sensor
 * readings and step frames. Sensor control needs a wait: readings must be plausible and steady for
 * a fifth of a second before one becomes the baseline, and later readings turn the camera relative
 * to it. The DevicePoseMath tests need no rig.
 */
using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

public sealed class FallbackLookTests
{
    // The headless screen is 540 by 960; drags must start in the upper 62 %, at most 595 px from the top.
    [Theory]
    [InlineData(300f, 100f, 0f, 12f, 6f)]
    [InlineData(590f, -50f, 0f, -6f, 6f)]
    [InlineData(300f, 0f, 100f, 0f, 18f)]
    [InlineData(300f, 0f, -50f, 0f, 0f)]
    [InlineData(100f, 0f, 450f, 0f, 60f)]
    [InlineData(300f, 0f, -2000f, 0f, -89f)]
    [InlineData(600f, 100f, 100f, 0f, 6f)]
    [InlineData(900f, 100f, 0f, 0f, 6f)]
    public void A_drag_above_the_control_band_turns_the_camera_at_the_touch_sensitivity(float fromTop, float dx, float dy, float yaw, float pitch)
    {
        // A drag turns 0.12 degrees per pixel, added to the starting pitch of 6: 100 px down gives
        // 6 + 12 = 18, and 2000 px up would give -234 but stops at -89. In the last two rows the
        // press begins below the 595 px limit, so nothing turns.
        var rig = new LookRig();
        rig.Input.SetPointer(new Vector2(200f, fromTop));
        rig.Input.SetButton(PointerButton.Left, true);
        // The press needs a frame of its own, since movement counts only from the frame after it.
        rig.Host.Step();
        rig.Input.SetPointer(new Vector2(200f + dx, fromTop + dy));
        rig.Host.Step();

        Assert.Equal(yaw, rig.Look.YawDegrees, 3);
        Assert.Equal(pitch, rig.Look.PitchDegrees, 3);
        Assert.Equal(EulerAngles.ToQuaternion(pitch, yaw, 0f), rig.Look.Transform.LocalRotation);
    }

    [Fact]
    public void A_press_that_lands_away_from_where_the_pointer_was_turns_nothing_until_it_drags()
    {
        var rig = new LookRig();
        rig.Input.SetPointer(new Vector2(392f, 806f));
        rig.Host.Step();

        // A touch (or a scripted click) arrives at its point on the frame it presses.
        rig.Input.SetPointer(new Vector2(270f, 300f));
        rig.Input.SetButton(PointerButton.Left, true);
        // Had the jump from the old pointer position counted as a drag, its -122 px across would
        // have turned the camera by -14.64 degrees.
        rig.Host.Step();
        Assert.Equal(0f, rig.Look.YawDegrees);
        Assert.Equal(FallbackLookController.InitialPitchDegrees, rig.Look.PitchDegrees);

        rig.Input.SetPointer(new Vector2(370f, 300f));
        rig.Host.Step();
        Assert.Equal(12f, rig.Look.YawDegrees, 3);
    }

    [Fact]
    public void Pitch_stops_at_89_degrees_either_way()
    {
        var rig = new LookRig();
        // The y of this delta runs upwards, opposite to the pointer's, so a negative value raises
        // the pitch: 6 + 240 is cut to 89. ResetLook cuts its pitch in the same way.
        rig.Look.ApplyLookDelta(new Vector2(0f, -2000f));
        Assert.Equal(89f, rig.Look.PitchDegrees);
        rig.Look.ApplyLookDelta(new Vector2(0f, 4000f));
        Assert.Equal(-89f, rig.Look.PitchDegrees);
        rig.Look.ResetLook(10f, 120f);
        Assert.Equal(89f, rig.Look.PitchDegrees);
    }

    [Theory]
    [InlineData(Key.Right, 95f, 6f)]
    [InlineData(Key.Left, -95f, 6f)]
    [InlineData(Key.Up, 0f, -89f)]
    [InlineData(Key.Down, 0f, 89f)]
    public void Holding_an_arrow_key_for_a_second_turns_95_degrees(Key key, float yaw, float pitch)
    {
        var rig = new LookRig();
        rig.Input.SetKey(key, true);
        // 60 frames of 1/60 s make the second. Up ends at 6 - 95 = -89, exactly on the limit,
        // while Down would reach 101 and is cut to 89.
        rig.Host.Step(60);

        Assert.Equal(yaw, rig.Look.YawDegrees, 2);
        Assert.Equal(pitch, rig.Look.PitchDegrees, 2);
    }

    [Fact]
    public void Without_input_allowed_or_on_a_phone_the_drag_and_keys_do_nothing()
    {
        var rig = new LookRig();
        rig.Look.InputEnabled = false;
        rig.Input.SetKey(Key.Right, true);
        rig.Host.Step(30);
        Assert.Equal(0f, rig.Look.YawDegrees);

        rig.Look.InputEnabled = true;
        // The arrow key is still held from above, so this covers the keys as well as the direct
        // call that follows.
        rig.Host.Runtime.Screen.IsMobilePlatform = true;
        rig.Host.Step(30);
        rig.Look.ApplyLookDelta(new Vector2(100f, 0f));
        Assert.Equal(0f, rig.Look.YawDegrees);
    }

    [Fact]
    public void A_still_phone_becomes_the_baseline_after_a_fifth_of_a_second_and_then_the_camera_follows_it()
    {
        var gyro = new ScriptedGyroscope();
        var rig = new LookRig(gyro, mobile: true, step: 0.01f);
        Quaternion turned = FromWorld(QuaternionMath.AngleAxis(30f, Vector3.UnitY));
        bool turn = false;
        // The still pose is given without FromWorld. That works because negating w of the identity
        // gives (0, 0, 0, -1), which is the same rotation.
        gyro.Motion = _ => (turn ? turned : Quaternion.Identity, new Vector3(0f, -1f, 0f));
        rig.Look.SetDevicePoseEnabled(true);
        Assert.True(gyro.Enabled);
        Assert.Equal(1f / 60f, gyro.UpdateIntervalSeconds, 5);
        Assert.True(rig.Look.DevicePoseAvailable);

        // 20 steps of 0.01 s are not yet enough and the 21st is, so this pins the exact frame on
        // which tracking begins.
        rig.Host.Step(20);
        Assert.False(rig.Look.DevicePoseTrackingActive);
        rig.Host.Step();
        Assert.True(rig.Look.DevicePoseTrackingActive);
        // Taking the baseline must not move the camera: it keeps the pitch it had, and the phone's
        // later turn of 30 degrees is added to that look.
        Assert.Equal(6f, rig.Look.PitchDegrees, 3);

        turn = true;
        rig.Host.Step();
        Assert.Equal(30f, rig.Look.YawDegrees, 2);
        Assert.Equal(6f, rig.Look.PitchDegrees, 2);

        // A device pose drives the camera: drags no longer do.
        rig.Input.SetKey(Key.Right, true);
        // At 95 degrees per second the held key would add 9.5 degrees in these 0.1 s if it still
        // counted.
        rig.Host.Step(10);
        Assert.Equal(30f, rig.Look.YawDegrees, 2);
    }

    [Fact]
    public void Turning_the_phone_by_more_than_three_degrees_restarts_the_wait_and_an_implausible_reading_resets_it()
    {
        var gyro = new ScriptedGyroscope();
        var rig = new LookRig(gyro, mobile: true, step: 0.01f);
        float degrees = 0f;
        Vector3 gravity = new(0f, -1f, 0f);
        gyro.Motion = _ => (FromWorld(QuaternionMath.AngleAxis(degrees, Vector3.UnitY)), gravity);
        rig.Look.SetDevicePoseEnabled(true);

        rig.Host.Step(15);
        degrees = 4f;
        // 30 steps have passed in all, more than the wait, but the 4 degree turn halfway restarted
        // it. The move to 7.5 is measured from 4, not from 0, and at 3.5 degrees restarts it
        // again.
        rig.Host.Step(15);
        Assert.False(rig.Look.DevicePoseTrackingActive);
        degrees = 7.5f;
        rig.Host.Step(20);
        Assert.False(rig.Look.DevicePoseTrackingActive);

        // A pull of 0.2 g is refused as a reading, so no amount of steps completes the wait.
        gravity = new Vector3(0f, -0.2f, 0f);
        rig.Host.Step(30);
        Assert.False(rig.Look.DevicePoseTrackingActive);
        gravity = new Vector3(0f, -1f, 0f);
        rig.Host.Step(21);
        Assert.True(rig.Look.DevicePoseTrackingActive);
        // Yaw is 0 although the phone stands at 7.5 degrees, because the baseline is the pose held
        // during the last wait.
        Assert.Equal(0f, rig.Look.YawDegrees, 3);
    }

    /// <summary>
    /// The rows give w first, while the Quaternion constructor takes it last. Gravity is accepted
    /// at 0.51 and refused at 0.49 and 1.51; NaN and infinity are refused too, and a refusal hands
    /// back the identity.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, -1f, true)]
    [InlineData(0.5f, 0f, 0f, 0f, -1f, false)]
    [InlineData(1.3f, 0f, 0f, 0f, -1f, false)]
    [InlineData(float.NaN, 0f, 0f, 0f, -1f, false)]
    [InlineData(1f, 0f, 0f, 0f, -0.49f, false)]
    [InlineData(1f, 0f, 0f, 0f, -0.51f, true)]
    [InlineData(1f, 0f, 0f, 0f, -1.51f, false)]
    [InlineData(1f, 0f, 0f, 0f, float.PositiveInfinity, false)]
    public void Gyroscope_readings_far_from_a_unit_attitude_or_one_g_are_refused(float w, float x, float y, float z, float gravityY, bool read)
    {
        Assert.Equal(read, DevicePoseMath.TryReadGyroscopeAttitude(new Quaternion(x, y, z, w), new Vector3(0f, gravityY, 0f), out Quaternion rotation));
        if (!read)
        {
            Assert.Equal(Quaternion.Identity, rotation);
        }
    }

    [Fact]
    public void The_sensor_attitude_is_normalised_and_mirrored_into_the_world_convention()
    {
        // The input has length 2, so it becomes (0.6, 0, 0.8, 0), and then z and w change sign. A
        // quaternion of all zeros has no direction to normalise and gives the identity.
        Assert.Equal(new Quaternion(0.6f, 0f, -0.8f, -0f), DevicePoseMath.ConvertGyroscopeAttitude(new Quaternion(1.2f, 0f, 1.6f, 0f)));
        Assert.Equal(Quaternion.Identity, DevicePoseMath.ConvertGyroscopeAttitude(default));
    }

    [Fact]
    public void The_camera_stays_level_whatever_the_roll_and_stops_at_89_degrees_looking_down()
    {
        Quaternion level = EulerAngles.ToQuaternion(6f, 0f, 0f);
        Vector3 lookAxis = Vector3.Transform(Vector3.UnitZ, level);
        // The roll is made about the axis the level camera looks along, so that it holds no turn
        // or tilt of its own.
        Quaternion rolled = DevicePoseMath.ResolvePortraitCameraRotation(Quaternion.Identity, QuaternionMath.AngleAxis(40f, lookAxis), level);
        Assert.True(QuaternionMath.Angle(level, rolled) < 0.01f, "rolling the phone must not roll or turn the camera");

        Quaternion down = DevicePoseMath.ResolvePortraitCameraRotation(Quaternion.Identity, QuaternionMath.AngleAxis(90f, Vector3.UnitX), Quaternion.Identity);
        Assert.Equal(89f, EulerAngles.FromQuaternion(down).X, 2);
    }

    /// <summary>The sensor attitude that the look reads as <paramref name="world"/>.</summary>
    private static Quaternion FromWorld(Quaternion world) => new(world.X, world.Y, -world.Z, -world.W);

    private sealed class LookRig
    {
        public LookRig(ScriptedGyroscope? gyro = null, bool mobile = false, float step = 1f / 60f)
        {
            // Without a scripted gyroscope the rig gets one marked as unsupported, so the drag and
            // key tests run with no device pose.
            Host = new HeadlessHost(step, new EngineRuntimeOptions { Platform = new PlatformServices { Gyroscope = gyro ?? new ScriptedGyroscope { IsSupported = false } } });
            Host.Runtime.Screen.IsMobilePlatform = mobile;
            Look = Host.Runtime.Scene.CreateObject("Look").AddComponent<FallbackLookController>();
            Look.ResetLook(0f, FallbackLookController.InitialPitchDegrees);
            Look.InputEnabled = true;
        }

        public HeadlessHost Host { get; }

        public FallbackLookController Look { get; }

        public InputState Input => Host.Runtime.Input;
    }
}
