/*
 * Checks what happens around each frame of the running game: autosaving, saving on app events,
 * pausing device location, stopping the walker and holding swarms back. Each test builds a
 * StartupRig, brings it into the wanted mode, and then steps frames or raises pause, focus and
 * shutdown notifications. Results are read from the rig's save count and warnings, the game state
 * or the scripted location platform. The save store is static and shared, so these tests must not
 * run beside others that use it.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Startup;

[Collection(SaveStoreCollection.Name)]
public sealed class FrameDriverTests
{
    [Fact]
    public void Autosave_comes_every_40th_accepted_frame_of_half_a_second_and_the_timer_restarts_at_zero()
    {
        using var rig = new StartupRig(step: 0.5f);
        // These 60 frames last 30 s, longer than the 20 s autosave interval, yet they neither save
        // nor count: after acceptance it still takes 40 frames of 0.5 s to reach the first save.
        rig.Step(60);
        Assert.Equal(0, rig.Saves);

        rig.State.AcceptSafety();
        rig.Step(39);
        Assert.Equal(0, rig.Saves);
        rig.Step();
        Assert.Equal(1, rig.Saves);
        rig.Step(39);
        Assert.Equal(1, rig.Saves);
        rig.Step();
        Assert.Equal(2, rig.Saves);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_steady_patrol_frame_of_a_game_with_places_allocates_nothing()
    {
        // A saved game with a main base, camps, cells and swarms, started as the program starts it.
        var store = new InMemoryPreferenceStore();
        // The store has to be in place before TrySave writes to it; the rig then gets the same
        // store and loads that save.
        LocalSaveStore.Preferences = store;
        // Arguments are evaluated from left to right, so the failure text is read after TrySave
        // has run and belongs to this attempt.
        Assert.True(LocalSaveStore.TrySave(SaveStoreRig.RichState(), SaveStoreRig.Now), LocalSaveStore.LastSaveFailure);
        using var rig = new StartupRig(store, step: 1f / 60f);
        rig.Step(300);
        // The loaded game is in Patrol without AcceptSafety being called here.
        Assert.Equal(AppMode.Patrol, rig.State.Mode);
        Assert.NotNull(rig.State.Places.Main);

        // A loaded save opens on the terminal; here the patrol frame without it. The field view's notice line follows
        // the nearest horde in sight (a new text per metre), so this save's swarms keep wandering a kilometre off.
        rig.State.CloseTacticalMap();
        var swarms = rig.State.SwarmSimulation.CaptureSnapshot();
        foreach (var swarm in swarms)
        {
            // A hundredth of a degree of latitude is about 1.1 km.
            swarm.Latitude += 0.01;
        }

        rig.State.SwarmSimulation.RestoreSnapshot(swarms);
        // A second of frames after the changes above lets one-time work finish before allocation
        // is measured. Only 6 s have run by then, short of the 20 s at which an autosave would
        // fall.
        rig.Step(60);
        var least = SteadyAllocation.LeastBytes(() => rig.Step(120));
        Assert.True(least == 0, least + " bytes");
    }

    [Fact]
    public void Autosave_counts_unscaled_time()
    {
        using var rig = new StartupRig(step: 0.5f);
        rig.Step();
        rig.State.AcceptSafety();
        rig.Runtime.Clock.TimeScale = 0f;
        // Forty frames of 0.5 s are 20 s of real time but none of scaled time, so the save comes
        // while the world clock stays at zero.
        rig.Step(40);

        Assert.Equal(1, rig.Saves);
        Assert.Equal(0d, rig.State.WorldTimeSeconds);
    }

    /// <summary>
    /// The first value is also the word the game puts in its warning when the save for that event
    /// fails, so changing it breaks the failure test below.
    /// </summary>
    public static TheoryData<string, Action<StartupRig>> AppEvents => new()
    {
        { "pause", rig => rig.Runtime.NotifyPause(true) },
        { "focus loss", rig => rig.Runtime.NotifyFocus(false) },
        { "quit", rig => rig.Runtime.Shutdown() },
    };

    [Theory]
    [MemberData(nameof(AppEvents))]
    public void Pause_focus_loss_and_quit_save_even_before_the_notice_is_accepted(string reason, Action<StartupRig> raise)
    {
        using var rig = new StartupRig();
        rig.Step();
        // In this mode the timed autosave is held back, but app events must still save.
        Assert.Equal(AppMode.Safety, rig.State.Mode);

        raise(rig);

        Assert.Equal(1, rig.Saves);
        Assert.True(LocalSaveStore.LastSaveSucceeded);
        Assert.DoesNotContain(rig.Warnings, w => w.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AppEvents))]
    public void A_failed_save_is_logged_with_its_reason_and_the_game_goes_on(string reason, Action<StartupRig> raise)
    {
        var store = new InMemoryPreferenceStore();
        using var rig = new StartupRig(store);
        rig.Step();
        // Flushing is made to fail only after the first frame, so startup itself runs on a working
        // store.
        store.FailFlushes = true;

        raise(rig);

        Assert.Contains("DidovavoZE " + reason + " failed: " + LocalSaveStore.LastSaveFailure, rig.Warnings);
        // An empty reason would make the check above pass while the log explained nothing.
        Assert.False(string.IsNullOrEmpty(LocalSaveStore.LastSaveFailure));
    }

    [Fact]
    public void Pause_and_focus_loss_suspend_device_location_and_coming_back_resumes_it()
    {
        var platform = new ScriptedDeviceLocationPlatform { StatusAfterStart = PlatformLocationServiceStatus.Running };
        platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        using var rig = new StartupRig(settings: new GameStartSettings { LocationPlatform = platform });
        rig.Step();
        // Switching to device mode starts the service, since the permission was granted
        // beforehand.
        rig.State.SetDeviceLocationTestMode(true);
        Assert.True(platform.IsServiceStarted);

        rig.Runtime.NotifyPause(true);
        // No frame has run since the notification, so the event itself must stop the service.
        Assert.False(platform.IsServiceStarted);
        Assert.Equal("Device location paused while the app is in the background.", rig.State.DeviceLocationProvider.StatusMessage);
        rig.Runtime.NotifyPause(false);
        Assert.True(platform.IsServiceStarted);

        rig.Runtime.NotifyFocus(false);
        Assert.False(platform.IsServiceStarted);
        rig.Runtime.NotifyFocus(true);
        Assert.True(platform.IsServiceStarted);
        // Pausing and losing focus save once each; coming back does not save.
        Assert.Equal(2, rig.Saves);
    }

    // "f-" focus lost, "f+" regained, "p+" paused (minimised), "p-" restored; frames run after every event.
    [Theory]
    [InlineData("f-", "f+")]
    [InlineData("p+", "p-")]
    [InlineData("f- p+", "f+ p-")]
    [InlineData("f- p+", "p- f+")]
    [InlineData("p+ f-", "f+ p-")]
    public void Frames_that_run_while_the_app_is_away_do_not_restart_device_location(string away, string back)
    {
        var platform = new ScriptedDeviceLocationPlatform { StatusAfterStart = PlatformLocationServiceStatus.Running };
        platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        using var rig = new StartupRig(settings: new GameStartSettings { LocationPlatform = platform });
        rig.Step();
        rig.State.AcceptSafety();
        rig.State.SetDeviceLocationTestMode(true);
        Assert.Equal(1, platform.ServiceStartCount);
        void Raise(string step)
        {
            if (step[0] == 'f')
            {
                // The sign is the argument passed on, so the two letters read in opposite ways: f+
                // means the app is back, p+ means it is away.
                rig.Runtime.NotifyFocus(step[1] == '+');
            }
            else
            {
                rig.Runtime.NotifyPause(step[1] == '+');
            }

            // Frames running while the app is away are the case under test: they must not start
            // the service again.
            rig.Step(3);
        }

        foreach (string step in away.Split(' '))
        {
            Raise(step);
            Assert.False(platform.IsServiceStarted, step);
        }

        Assert.Equal("Device location paused while the app is in the background.", rig.State.DeviceLocationProvider.StatusMessage);
        string[] steps = back.Split(' ');
        // With two events, the first return is not enough. After "f- p+" followed by "p-", the app
        // is restored but still lacks focus, so the service stays off until "f+". With a single
        // event this loop has nothing to do.
        foreach (string step in steps[..^1])
        {
            Raise(step);
            Assert.False(platform.IsServiceStarted, "still away after " + step);
        }

        Raise(steps[^1]);
        Assert.True(platform.IsServiceStarted);
        // One start came from entering device mode and one from the final return; a higher count
        // would mean a restart in between.
        Assert.Equal(2, platform.ServiceStartCount);
    }

    [Theory]
    [InlineData(AppMode.Safety, 0f)]
    [InlineData(AppMode.Patrol, SimulatedLocationProvider.WalkSpeedMetersPerSecond)]
    public void The_driver_stands_the_walker_still_in_every_mode_but_Patrol(AppMode mode, float speedAfterFrame)
    {
        using var rig = new StartupRig();
        rig.Step();
        if (mode == AppMode.Patrol)
        {
            rig.State.AcceptSafety();
        }

        // In Patrol the terminal screen walks the walker by its own input; this is about the driver alone.
        rig.Runtime.Scene.FindComponent<DidovavoZE.UI.PlayableMapController>()!.Enabled = false;
        // Moving gives the walker its walking speed before the frame, so a speed of zero
        // afterwards must come from the driver.
        rig.State.LocationProvider.Move(new(1, 0), 0.5f);
        rig.Step();

        Assert.Equal(mode, rig.State.Mode);
        Assert.Equal(speedAfterFrame, rig.State.LocationProvider.SpeedMetersPerSecond);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_field_actions_are_refused_swarms_pursue_no_closer_than_20_m(bool refused)
    {
        // Device mode without any fix refuses field actions.
        var platform = new ScriptedDeviceLocationPlatform { IsMobilePlatform = false, StatusAfterStart = PlatformLocationServiceStatus.Running };
        platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        using var rig = new StartupRig(settings: new GameStartSettings { LocationPlatform = platform });
        rig.Step();
        rig.State.AcceptSafety();
        rig.State.SetDeviceLocationTestMode(refused);
        // Confirms that the row really set up the case it names before the swarm is judged; with
        // refused false, the game stays on simulated location and allows field actions.
        Assert.Equal(!refused, rig.State.RecheckFieldActionSafety().CanContinue);
        var player = rig.State.GameplayPosition;
        // The swarm starts 15 m east of the player, already inside the 20 m limit, and heads west
        // towards the player. Its 18 s of search time outlast the frames below.
        var pursuer = new SwarmSnapshot
        {
            Id = "pursuer",
            Latitude = player.OffsetMeters(0, 15).Latitude,
            Longitude = player.OffsetMeters(0, 15).Longitude,
            Size = 10,
            ThreatLevel = 2,
            State = SwarmState.PursuingNoise,
            BearingDegrees = 270f,
            SpeedMetersPerSecond = 0.38f,
            Awareness = SwarmAwareness.Tracking,
            HasPursuitTarget = true,
            PursuitLatitude = player.Latitude,
            PursuitLongitude = player.Longitude,
            SearchSecondsRemaining = 18,
        };
        rig.State.SwarmSimulation.RestoreSnapshot([pursuer]);

        rig.Step(4);

        double distance = player.DistanceToMeters(rig.State.SwarmSimulation.Swarms.Single().Position);
        if (refused)
        {
            // Stopping the pursuit would leave the swarm at 15 m; it must be moved out to exactly
            // 20 m.
            Assert.Equal(20.0, distance, 1e-6);
        }
        else
        {
            // Four frames are 2 s, about 0.76 m at 0.38 m/s, so only a small approach can be
            // expected and any distance under 15 m passes.
            Assert.True(distance < 15.0, $"the swarm should close in, it is {distance} m away");
        }
    }
}
