/*
 * Checks how the game's position, heading, location label, field-action safety and clock follow
 * from the location ticks. Two sources compete: the simulated walker, and a phone whose fixes are
 * fed in by PhoneRig.Frame. The phone takes over only in device mode, on a physical device and
 * after a trusted fix; otherwise the walker's position applies. The first trusted fix is anchored
 * to where the walker stands, and later fixes move the game relative to it until device mode is
 * switched off. Tests without a phone drive the walker directly and call the tick methods
 * themselves.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.Tests.App;

public class TickTests
{
    [Fact]
    public void Without_device_mode_the_walker_is_the_position_even_with_a_phone_fix()
    {
        var rig = new PhoneRig();
        // The permission is granted and three frames are delivered, so only the device mode being
        // off keeps the phone from being used.
        rig.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        rig.Frame().Frame().Frame();

        Assert.Equal(GameStates.Origin, rig.State.GameplayPosition);
        Assert.Equal(MovementSource.Simulated, rig.State.MovementSource);
        Assert.Equal("SIM LOCATION", rig.State.LocationModeLabel);
        Assert.Same(rig.State.LocationProvider, rig.State.ActiveLocationProvider);
    }

    [Fact]
    public void On_a_phone_the_first_trusted_fix_anchors_the_walker_and_later_fixes_move_it()
    {
        var rig = PhoneRig.DeviceMode();
        // Ticks without delivering a fix, which leaves the walker in charge and the label pending.
        rig.State.TickLocation(0.5f, true);
        Assert.Equal(MovementSource.Simulated, rig.State.MovementSource);
        Assert.Equal("GPS PENDING", rig.State.LocationModeLabel);

        rig.Frame();
        Assert.True(rig.State.DeviceLocationProvider.HasTrustedPhysicalFix);
        Assert.Equal(MovementSource.PhysicalDevice, rig.State.MovementSource);
        Assert.True(rig.State.IsUsingPhysicalMovement);
        // Taking over must not make the position jump: the first trusted fix is mapped onto the
        // walker's latitude, equal to nine decimals.
        Assert.Equal(GameStates.Origin.Latitude, rig.State.GameplayPosition.Latitude, 9);
        Assert.Equal("DEVICE GPS", rig.State.LocationModeLabel);
        Assert.Same(rig.State.DeviceLocationProvider, rig.State.ActiveLocationProvider);

        // Ten fixes, each 2 m further north, put the phone 20 m from its start.
        for (var second = 1; second <= 10; second++)
        {
            rig.Frame(at: PhoneRig.Phone.OffsetMeters(second * 2.0, 0));
        }

        var moved = GameStates.Origin.DistanceToMeters(rig.State.GameplayPosition);
        // The range asks for clear movement that does not exceed the real 20 m, without fixing how
        // closely the position follows the fixes.
        Assert.InRange(moved, 3.0, 20.0);
        Assert.True(rig.State.GameplayPosition.Latitude > GameStates.Origin.Latitude);
    }

    [Fact]
    public void Before_the_projector_has_an_anchor_the_walker_stays_the_position()
    {
        var rig = PhoneRig.DeviceMode();
        // Two fixes with an accuracy value of 25 are not enough to be trusted, so no anchor is
        // set.
        rig.Frame(accuracy: 25f).Frame(accuracy: 25f);

        Assert.False(rig.State.DeviceLocationProvider.HasTrustedPhysicalFix);
        Assert.Equal(MovementSource.Simulated, rig.State.MovementSource);
        Assert.Equal(GameStates.Origin, rig.State.GameplayPosition);
    }

    [Fact]
    public void Switching_device_mode_off_resets_the_anchor_so_the_next_session_anchors_afresh()
    {
        var rig = PhoneRig.DeviceMode();
        for (var second = 0; second <= 10; second++)
        {
            rig.Frame(at: PhoneRig.Phone.OffsetMeters(second * 2.0, 0));
        }

        Assert.NotEqual(GameStates.Origin, rig.State.GameplayPosition);

        rig.State.SetDeviceLocationTestMode(false);
        Assert.False(rig.State.IsUsingPhysicalMovement);
        // With the phone out of use the position falls back to the walker, which has stood at the
        // origin all along.
        Assert.Equal(GameStates.Origin, rig.State.GameplayPosition);
        Assert.Equal(DeviceLocationServiceState.Stopped, rig.State.DeviceLocationProvider.ServiceState);

        rig.State.SetDeviceLocationTestMode(true);
        // The new session begins with the phone 20 m north of its first start. Reading the
        // origin's latitude again proves a new anchor, because the old one would have placed the
        // game further north.
        rig.Frame(at: PhoneRig.Phone.OffsetMeters(20, 0));
        Assert.True(rig.State.IsUsingPhysicalMovement);
        Assert.Equal(GameStates.Origin.Latitude, rig.State.GameplayPosition.Latitude, 9);
    }

    [Fact]
    public void Off_a_phone_device_mode_never_moves_the_game()
    {
        var rig = PhoneRig.DeviceMode(physicalDevice: false);
        rig.Frame().Frame().Frame(at: PhoneRig.Phone.OffsetMeters(3, 0));

        // A usable fix is present, so it is the device not being a physical phone that keeps the
        // walker in charge.
        Assert.True(rig.State.DeviceLocationProvider.HasUsableFix);
        Assert.False(rig.State.IsUsingPhysicalMovement);
        Assert.Equal(GameStates.Origin, rig.State.GameplayPosition);
    }

    [Fact]
    public void The_heading_is_the_compass_only_with_a_device_fix_and_a_usable_compass()
    {
        var rig = PhoneRig.DeviceMode();
        // Walking east gives the walker a heading of 90 degrees, a value that cannot be mistaken
        // for the compass reading of 200 used later.
        rig.State.LocationProvider.Move(new Vector2(1, 0), 1f);
        rig.Frame();
        Assert.False(rig.State.IsUsingDeviceHeading);
        // A device fix without a compass reading is not enough, so the heading still comes from
        // the walker.
        Assert.Equal(90f, rig.State.GameplayHeadingDegrees, 3);

        rig.Frame(heading: 200f);
        Assert.True(rig.State.IsUsingDeviceHeading);
        Assert.Equal(200f, rig.State.GameplayHeadingDegrees, 3);

        rig.State.SetDeviceLocationTestMode(false);
        Assert.False(rig.State.IsUsingDeviceHeading);
        Assert.Equal(90f, rig.State.GameplayHeadingDegrees, 3);
    }

    [Fact]
    public void Tracked_ar_poses_move_the_game_only_with_physical_movement()
    {
        var rig = PhoneRig.DeviceMode();
        // Before any fix a tracked pose moves nothing and returns 0. The re-anchoring call below
        // is made in the same state and must not disturb what follows.
        Assert.Equal(0f, rig.State.ObserveTrackedArPose(new Vector2(0, 0), 1, true));
        rig.State.ReanchorTrackedArPose(Vector2.Zero, 1);

        rig.Frame();
        var anchored = rig.State.GameplayPosition;
        // Gives the next pose a starting point. The step is measured from here: 0.4 in position
        // over 0.4 in time.
        rig.State.ObserveTrackedArPose(new Vector2(0, 0), 10.0, true);
        var step = rig.State.ObserveTrackedArPose(new Vector2(0.4f, 0), 10.4, true);

        Assert.True(step > 0f);
        // The first component of the pose led to a higher latitude, so X is north here. For the
        // walker's Move, X is east and Y is north, so the two vectors cannot be swapped.
        Assert.True(rig.State.GameplayPosition.Latitude > anchored.Latitude);
    }

    /// <summary>
    /// Each row clears the obstacles of the earlier ones and stops at a later one, so the table
    /// also records which obstacle the label names first.
    /// </summary>
    public static TheoryData<string, Action<PhoneRig>, string> Labels => new()
    {
        { "device mode off", _ => { }, "SIM LOCATION" },
        { "asking for the permission", r => r.State.SetDeviceLocationTestMode(true), "GPS PERMISSION" },
        {
            "denied, may ask again",
            r =>
            {
                r.State.SetDeviceLocationTestMode(true);
                // The permission request must be open before it can be answered, so device mode is
                // switched on first. The tick afterwards lets the state take in the answer.
                r.Platform.Answer(DeviceLocationProvider.FineLocationPermission, Engine.Services.Location.PlatformPermissionOutcome.Denied);
                r.State.TickLocation(0.1f, true);
            },
            "GPS DENIED"
        },
        {
            "denied for good",
            r =>
            {
                // Differs from the previous row only in that the system may not ask again, which
                // turns DENIED into BLOCKED.
                r.Platform.CanAskAgain = false;
                r.State.SetDeviceLocationTestMode(true);
                r.Platform.Answer(DeviceLocationProvider.FineLocationPermission, Engine.Services.Location.PlatformPermissionOutcome.Denied);
                r.State.TickLocation(0.1f, true);
            },
            "GPS BLOCKED"
        },
        {
            "location services off",
            r =>
            {
                r.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
                // The permission is granted, so the label can get past it and report the location
                // service that the user has switched off.
                r.Platform.IsLocationServiceEnabledByUser = false;
                r.State.SetDeviceLocationTestMode(true);
            },
            "GPS DISABLED"
        },
        {
            "service failed",
            r =>
            {
                r.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
                // Set before device mode is switched on, because that is when the service starts
                // and takes this status.
                r.Platform.StatusAfterStart = Engine.Services.Location.PlatformLocationServiceStatus.Failed;
                r.State.SetDeviceLocationTestMode(true);
                r.State.TickLocation(0.1f, true);
            },
            "GPS FAILED"
        },
        {
            "running without a fix",
            r =>
            {
                r.Platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
                // The service runs, but no frame delivers a fix, so the label stays pending.
                r.Platform.StatusAfterStart = Engine.Services.Location.PlatformLocationServiceStatus.Running;
                r.State.SetDeviceLocationTestMode(true);
            },
            "GPS PENDING"
        },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_location_label_names_the_first_thing_that_holds_device_location_back(
        string situation, Action<PhoneRig> arrange, string expected)
    {
        var rig = new PhoneRig();
        arrange(rig);
        // A plain comparison with its own message, so that a failure names the situation and the
        // label that was shown.
        Assert.True(expected == rig.State.LocationModeLabel, situation + ": " + rig.State.LocationModeLabel);
    }

    [Fact]
    public void Field_actions_wait_for_the_motion_check_on_a_phone_and_for_a_still_walker_on_a_desktop()
    {
        var rig = new PhoneRig();
        Assert.False(rig.State.CanContinueFieldAction(out var reason));
        Assert.Equal(FieldActionSafetyState.DeviceMotionVerificationRequired, rig.State.FieldActionSafetyStatus);
        Assert.Equal(reason, rig.State.FieldActionSafetyStatusMessage);

        rig = PhoneRig.DeviceMode();
        // Four frames at the default speed are enough to pass the motion check, and the reason is
        // then an empty string, not null.
        rig.Frame().Frame().Frame().Frame();
        Assert.True(rig.State.CanContinueFieldAction(out reason), reason);
        Assert.Equal("", reason);
        // Two frames at speed 6 take the permission away again, so a passed check does not last
        // once the player moves fast.
        rig.Frame(speed: 6f).Frame(speed: 6f);
        Assert.False(rig.State.CanContinueFieldAction(out _));

        var (desktop, _) = GameStates.Patrol();
        Assert.True(desktop.CanContinueFieldAction(out _));
        Assert.True(desktop.CurrentFieldActionSafety.CanContinue);
    }

    [Fact]
    public void The_world_tick_adds_only_forward_time_and_keeps_the_cell_under_the_player()
    {
        var (state, _) = GameStates.Patrol();
        state.TickWorld(2.5f);
        state.TickWorld(-4f);
        state.TickWorld(float.NaN);
        // Only the 2.5 counted. A sum including -4 would be negative, and one including NaN would
        // stay NaN from then on.
        Assert.Equal(2.5, state.WorldTimeSeconds);
        Assert.Equal(state.World.GetCellId(GameStates.Origin), state.World.CurrentCellId);

        // 200 seconds of walking north, long enough to leave the starting cell. The tick below is
        // what updates the current cell.
        state.LocationProvider.Move(new Vector2(0, 1), 200f);
        state.TickWorld(0.5f);
        Assert.Equal(state.World.GetCellId(state.GameplayPosition), state.World.CurrentCellId);
        // Guards the check above, which would also pass if the walk had ended in the starting
        // cell.
        Assert.NotEqual(state.World.GetCellId(GameStates.Origin), state.World.CurrentCellId);
    }

    [Fact]
    public void The_location_tick_runs_reload_timers_and_stills_the_walker_only_when_asked()
    {
        var (state, _) = GameStates.Patrol();
        state.LocationProvider.Move(new Vector2(1, 0), 0.1f);
        state.TickLocation(0.1f, tickSimulatedLocation: false);
        // With the flag off, the walker keeps its walking speed through the tick.
        Assert.Equal(SimulatedLocationProvider.WalkSpeedMetersPerSecond, state.LocationProvider.SpeedMetersPerSecond);

        // The elapsed time is negative, yet the walker is still brought to rest, so stopping
        // depends on the flag and not on time passing.
        state.TickLocation(-1f, tickSimulatedLocation: true);
        Assert.Equal(0f, state.LocationProvider.SpeedMetersPerSecond);
    }
}
