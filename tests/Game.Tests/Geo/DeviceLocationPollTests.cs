/*
 * Drives DeviceLocationProvider poll by poll over a scripted platform or a replayed track and
 * checks its status sentence, its flags and the values it publishes. The scripted tests go through
 * DeviceRig, which holds the platform and the provider: time is advanced, a fix is set, and only
 * then the provider ticks. The replay tests do the same with ReplayClock, whose time moves only
 * when a test advances it. Further tests cover the provider's static rules and the simulated
 * walker.
 */
using System.Numerics;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.Tests.Geo;

/// <summary>
/// The scripted platform and the provider are created anew in each test, so the tests share no
/// location state.
/// </summary>
public class DeviceLocationPollTests
{
    /// <summary>One frame of the running provider and the status sentence and fix flag after it.</summary>
    public sealed record Poll(string Label, Action<DeviceRig> Act, string Status, bool Fix, bool Motion = false);

    /// <summary>
    /// Each row is a story, an optional override for the physical-device check, and polls that
    /// build on one another and cannot be reordered. The stationary run counts from its first slow
    /// fix: fresh fixes a second apart read 0.0 s, 1.0 s, then ready at 2 s. The same fix polled
    /// again adds nothing, so the sentence stays at 0.0 s. An accuracy of 15 passes and 15.4 does
    /// not, although the sentence rounds it to 15m.
    /// </summary>
    public static TheoryData<string, bool?, Poll[]> Sequences => new()
    {
        {
            "a stale fix falls back to the origin; a fix polled again is no new evidence until it grows stale",
            null,
            [
                new("first fix", r => r.FreshFix(), "Device GPS verifying stationary movement (0.0s).", true),
                new("the same fix a second later", r => r.Tick(), "Device GPS verifying stationary movement (0.0s).", true),
                new("the same fix 2.2 s old", r => r.Tick(), "Android GPS sample is stale. Hold still while it refreshes.", false),
                new("a fix 2.5 s old", r => { r.Platform.AdvanceSeconds(1); r.Fix(ageSeconds: 2.5); r.Provider.Tick(1); },
                    "Android GPS sample is stale. Hold still while it refreshes.", false),
                new("a fix from the future", r => { r.Platform.AdvanceSeconds(1); r.Fix(ageSeconds: -0.5); r.Provider.Tick(1); },
                    "Android GPS sample is stale. Hold still while it refreshes.", false),
                new("no fix at all", r => { r.Platform.LastKnownFix = null; r.Tick(); }, "Waiting for a fresh Android GPS sample.", false),
            ]
        },
        {
            "a slow run becomes usable motion after 2 s; a fast fix keeps the fix and the motion, not the run",
            null,
            [
                new("first", r => r.FreshFix(), "Device GPS verifying stationary movement (0.0s).", true),
                new("second", r => r.FreshFix(), "Device GPS verifying stationary movement (1.0s).", true),
                new("third", r => r.FreshFix(), "Device GPS stationary check ready, approx accuracy 5m.", true, true),
                new("running", r => r.FreshFix(speed: 3), "Movement is above the stationary field-action limit.", true, true),
                new("inaccurate", r => r.FreshFix(accuracy: 15.4f), "Waiting for better GPS accuracy (15m).", false),
                new("slow again, from the start", r => r.FreshFix(accuracy: 15), "Device GPS verifying stationary movement (0.0s).", true),
            ]
        },
        {
            "half-second frames poll once a second",
            null,
            [
                new("half a second", r => r.FreshFix(0.5f), "Starting device location.", false),
                new("a second", r => r.FreshFix(0.5f), "Device GPS verifying stationary movement (0.0s).", true),
                new("a second and a half", r => r.FreshFix(0.5f), "Device GPS verifying stationary movement (0.0s).", true),
                new("two seconds", r => r.FreshFix(0.5f), "Device GPS verifying stationary movement (1.0s).", true),
            ]
        },
        {
            "a mock fix is refused on a phone",
            null,
            [
                new("mock", r => r.FreshFix(mock: true), "Mock location is blocked for physical field actions.", false),
            ]
        },
        {
            "a mock fix is accepted on an emulator and says so",
            null,
            [
                new("emulator", r => { r.Platform.BuildStrings["FINGERPRINT"] = "Google/SDK_gphone64/Generic:14"; r.FreshFix(mock: true); },
                    "Emulator mock GPS verifying stationary movement (0.0s).", true),
                new("ready", r => r.FreshFix(mock: true).FreshFix(mock: true),
                    "Emulator mock GPS stationary check ready, approx accuracy 5m.", true, true),
            ]
        },
        {
            "a bridge failure is reported and the next poll tries again",
            true,
            [
                new("ready", r => r.FreshFix().FreshFix().FreshFix(), "Device GPS stationary check ready, approx accuracy 5m.", true, true),
                new("the bridge fails", r => { r.Platform.FailBridge = true; r.FreshFix(); }, "Android motion verification is unavailable.", false),
                new("it works again; the run starts over", r => { r.Platform.FailBridge = false; r.FreshFix(); },
                    "Device GPS verifying stationary movement (0.0s).", true),
            ]
        },
        {
            "an impossible coordinate is refused",
            null,
            [
                new("latitude 91", r => r.FreshFix(at: new GeoCoordinate(91, 0)), "Android GPS returned an invalid coordinate.", false),
                new("longitude NaN", r => r.FreshFix(at: new GeoCoordinate(0, double.NaN)), "Android GPS returned an invalid coordinate.", false),
            ]
        },
        {
            "suspending keeps device mode; resuming verifies motion anew",
            null,
            [
                new("ready", r => r.FreshFix().FreshFix().FreshFix(), "Device GPS stationary check ready, approx accuracy 5m.", true, true),
                new("paused", r => r.Provider.Suspend(), "Device location paused while the app is in the background.", false),
                new("resumed", r => { r.Provider.Resume(); Assert.True(r.Provider.IsRequested); }, "Starting device location.", false),
                new("first poll after resuming", r => r.FreshFix(), "Device GPS verifying stationary movement (0.0s).", true),
            ]
        },
    };

    /// <summary>
    /// A rig lives for one row, so a failure in one story cannot spill into the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Poll_sequences(string story, bool? physicalOverride, Poll[] polls)
    {
        DeviceRig rig = DeviceRig.Running(physicalOverride);
        foreach (Poll poll in polls)
        {
            poll.Act(rig);
            DeviceLocationProvider p = rig.Provider;
            string where = $"{story} / {poll.Label}";
            // The checks carry their own message because one row holds many polls; the story and
            // the label show which of them broke.
            Assert.True(poll.Status == p.StatusMessage, $"{where}: status \"{p.StatusMessage}\"");
            Assert.True(poll.Fix == p.HasUsableFix, $"{where}: fix {p.HasUsableFix}");
            Assert.True(poll.Motion == p.HasUsableMotion, $"{where}: motion {p.HasUsableMotion}");
            // Losing the fix has to take everything with it: the position goes back to the
            // fallback, both timestamps stop being finite and the accuracy is no longer above
            // zero. A caller that skips the flag then does not get an old position.
            Assert.Equal(poll.Fix ? DeviceRig.Phone : DeviceRig.Fallback, p.CurrentPosition);
            Assert.Equal(poll.Fix, double.IsFinite(p.SampleTimestampSeconds));
            Assert.Equal(poll.Fix, double.IsFinite(p.SampleUtcTimestampSeconds));
            Assert.Equal(poll.Fix, p.AccuracyMeters > 0);
        }
    }

    [Fact]
    public void Published_fix_carries_times_speed_accuracy_and_headings()
    {
        DeviceRig rig = DeviceRig.Running();
        // Outside the circle on purpose: 370 has to come out as 10, and the bearing of -90 below
        // as 270.
        rig.Platform.CompassTrueHeadingDegrees = 370;
        rig.Platform.CompassHeadingAccuracyDegrees = 10;
        rig.Platform.AdvanceSeconds(1);
        rig.Fix(accuracy: 7, speed: 0.4f, speedAccuracy: 0.3f, hasBearing: true, bearing: -90);
        // Read back from the platform, since the rig works out the fix's time from the platform's
        // clock.
        long nanos = rig.Platform.LastKnownFix!.Value.ElapsedRealtimeNanos;
        rig.Provider.Tick(1);

        DeviceLocationProvider p = rig.Provider;
        Assert.Equal(nanos / 1e9, p.SampleTimestampSeconds);
        // The age since boot is cut to whole milliseconds before it is added to the boot time:
        // 1,234,567,890 ns counts as 1,234 ms. The monotonic timestamp above keeps the full
        // nanoseconds.
        Assert.Equal((DeviceRig.UnixMillisAtBoot + (nanos / 1_000_000)) / 1000.0, p.SampleUtcTimestampSeconds);
        Assert.Equal(7, p.AccuracyMeters);
        // The published speed is not the reported 0.4 but 0.4 + 2 × 0.3 = 1.0, which is the speed
        // plus twice its accuracy. An uncertain reading therefore counts as faster.
        Assert.Equal(1.0f, p.SpeedMetersPerSecond, 5);
        Assert.True(p.HasUsableHeading);
        Assert.Equal(10, p.HeadingDegrees, 4);
        Assert.True(p.HasTravelBearing);
        Assert.Equal(270, p.TravelBearingDegrees);
        Assert.True(p.HasTrustedPhysicalFix);

        // An inaccurate compass keeps the last heading; a non-finite bearing is no bearing.
        rig.Platform.CompassHeadingAccuracyDegrees = 40;
        rig.Platform.AdvanceSeconds(1);
        rig.Fix(hasBearing: true, bearing: float.NaN);
        rig.Provider.Tick(1);
        Assert.False(p.HasUsableHeading);
        // The old heading of 10 stays readable while its flag is off, so callers have to look at
        // HasUsableHeading first.
        Assert.Equal(10, p.HeadingDegrees, 4);
        Assert.False(p.HasTravelBearing);
    }

    /// <summary>
    /// Headings are wrapped into the circle, and an accuracy from 0 to 35 is accepted; a negative
    /// or NaN accuracy or an infinite heading gives false and 0. The row with -1e-6 guards a
    /// rounding trap: adding 360 in single precision gives exactly 360, which has to become 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f, true, 10f)]
    [InlineData(-0.5f, 0f, true, 359.5f)]
    [InlineData(-1e-6f, 35f, true, 0f)]
    [InlineData(90f, 35.1f, false, 0f)]
    [InlineData(90f, -1f, false, 0f)]
    [InlineData(90f, float.NaN, false, 0f)]
    [InlineData(float.PositiveInfinity, 5f, false, 0f)]
    public void Compass_heading_rule(float heading, float accuracy, bool usable, float expected)
    {
        Assert.Equal(usable, DeviceLocationProvider.TryResolveCameraHeading(heading, accuracy, out float resolved));
        Assert.Equal(expected, resolved, 3);
        // The upper bound lies just under 360, so a result of 360 fails even where the comparison
        // with the expected value might let it pass.
        Assert.InRange(resolved, 0, 359.9999f);
    }

    /// <summary>
    /// 15 itself still passes. Zero is refused although it is the smallest number, so a fix without
    /// a real accuracy is not trusted.
    /// </summary>
    [Theory]
    [InlineData(15f, true)]
    [InlineData(15.5f, false)]
    [InlineData(0f, false)]
    public void Trusted_physical_fix_needs_an_accuracy_within_15_m(float accuracy, bool trusted)
    {
        DeviceRig rig = DeviceRig.Running();
        rig.FreshFix(accuracy: accuracy);
        Assert.Equal(trusted, rig.Provider.HasTrustedPhysicalFix);
    }

    [Fact]
    public void Physical_device_runtime_follows_the_override_the_platform_and_the_emulator_check()
    {
        var platform = new ScriptedDeviceLocationPlatform { IsMobilePlatform = false };
        Assert.False(new DeviceLocationProvider(platform, DeviceRig.Fallback).IsPhysicalDeviceRuntime);
        Assert.True(new DeviceLocationProvider(platform, DeviceRig.Fallback, true).IsPhysicalDeviceRuntime);
        // Neither instance needed the emulator check: off a mobile platform the answer is already
        // no, and the override settles it before the platform is asked.
        Assert.Equal(0, platform.BuildStringReads);

        platform.IsMobilePlatform = true;
        platform.BuildStrings["HARDWARE"] = "Ranchu";
        var emulator = new DeviceLocationProvider(platform, DeviceRig.Fallback);
        // Asked twice on purpose: one check reads four build strings, so a count of four below
        // shows that the second answer came from the stored result.
        Assert.False(emulator.IsPhysicalDeviceRuntime);
        Assert.False(emulator.IsPhysicalDeviceRuntime);
        Assert.Equal(4, platform.BuildStringReads);

        // A failing check answers "not physical" once; being marked done, it then answers "no emulator".
        platform.FailBridge = true;
        // A new instance is needed, because the one above has already stored its answer and would
        // not touch the failing bridge.
        var broken = new DeviceLocationProvider(platform, DeviceRig.Fallback);
        Assert.False(broken.IsPhysicalDeviceRuntime);
        Assert.True(broken.IsPhysicalDeviceRuntime);
    }

    /// <summary>
    /// Only one combination is physical: mobile, not in the editor and not an emulator. Each of the
    /// other rows breaks one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    public void ResolvePhysicalDeviceRuntime_rule(bool editor, bool mobile, bool emulator, bool expected) =>
        Assert.Equal(expected, DeviceLocationProvider.ResolvePhysicalDeviceRuntime(editor, mobile, emulator));

    /// <summary>
    /// Only a plain denial depends on canAskAgain: with true it stays Denied, with false it becomes
    /// permanent. A permanent denial stays permanent even with true, and a dismissed dialog stays
    /// Denied even with false, so the player can be asked again.
    /// </summary>
    [Theory]
    [InlineData(RuntimePermissionCallbackOutcome.Granted, false, DeviceLocationPermissionState.Granted)]
    [InlineData(RuntimePermissionCallbackOutcome.Denied, true, DeviceLocationPermissionState.Denied)]
    [InlineData(RuntimePermissionCallbackOutcome.Denied, false, DeviceLocationPermissionState.DeniedPermanently)]
    [InlineData(RuntimePermissionCallbackOutcome.DeniedPermanently, true, DeviceLocationPermissionState.DeniedPermanently)]
    [InlineData(RuntimePermissionCallbackOutcome.Dismissed, false, DeviceLocationPermissionState.Denied)]
    public void Permission_answers_map_to_states(RuntimePermissionCallbackOutcome outcome, bool canAskAgain,
        DeviceLocationPermissionState expected)
    {
        Assert.Equal(expected, DeviceLocationProvider.ResolvePermissionCallbackOutcome(outcome, canAskAgain));
        // These two do not depend on the row; they pin the helpers for a dismissed and a final
        // denial.
        Assert.Equal(DeviceLocationPermissionState.Denied, DeviceLocationProvider.ResolveDismissedPermissionState());
        Assert.Equal(DeviceLocationPermissionState.DeniedPermanently, DeviceLocationProvider.ResolveDeniedPermissionState(false));
    }

    [Fact]
    public void Derived_flags_and_timestamps()
    {
        // Built without Running, so the provider has not been started and its initial values can
        // be read.
        var rig = new DeviceRig();
        DeviceLocationProvider p = rig.Provider;
        Assert.True(p.CanRequestPermissionAgain);
        // NaN stands for an unknown speed; zero would claim that the phone is at rest.
        Assert.True(float.IsNaN(p.SpeedMetersPerSecond));
        Assert.Equal("Device GPS disabled for this prototype.", p.StatusMessage);

        p.Start();
        Assert.True(p.IsPermissionPending);
        // While the dialog is open a second request is ruled out, although the permission has not
        // been answered yet.
        Assert.False(p.CanRequestPermissionAgain);
        Assert.Equal([DeviceLocationProvider.FineLocationPermission], rig.Platform.RequestedPermissions);

        // Set before the answer arrives, because a denial is judged by it: with false the denial
        // is permanent, and only the system settings can undo it.
        rig.Platform.CanAskAgain = false;
        rig.Platform.Answer(DeviceLocationProvider.FineLocationPermission, PlatformPermissionOutcome.Denied);
        rig.Tick();
        Assert.True(p.RequiresSettingsFallback);

        // Zero and negative times are not times, so both values become NaN and not 0 or -0.005.
        p.SetAndroidSampleTimestamps(0, -5);
        Assert.True(double.IsNaN(p.SampleTimestampSeconds) && double.IsNaN(p.SampleUtcTimestampSeconds));
        p.SetAndroidSampleTimestamps(2_500_000_000, 1_700_000_000_500);
        // The first argument is in nanoseconds and the second in milliseconds; both come out in
        // seconds, so 2,500,000,000 gives 2.5.
        Assert.Equal((2.5, 1_700_000_000.5), (p.SampleTimestampSeconds, p.SampleUtcTimestampSeconds));
        // The limits themselves are valid: the south pole and longitude 180 pass, and a tenth of a
        // degree beyond is refused.
        Assert.True(DeviceLocationProvider.IsValidCoordinate(new GeoCoordinate(-90, 180)));
        Assert.False(DeviceLocationProvider.IsValidCoordinate(new GeoCoordinate(-90.1, 0)));
    }

    [Fact]
    public void Service_starts_with_5_m_accuracy_and_no_update_distance()
    {
        DeviceRig rig = DeviceRig.Running();
        // An update distance of 0 matters for the stationary check: its run grows only with new
        // fixes, and a distance filter could hold them back while the phone lies still.
        Assert.Equal((5f, 0f), (rig.Platform.LastDesiredAccuracyMeters, rig.Platform.LastUpdateDistanceMeters));
        Assert.True(rig.Platform.IsCompassEnabled);
    }

    [Fact]
    public void Desktop_answers_lead_to_the_disabled_services_sentence_and_the_walker()
    {
        // The desktop platform grants the permission and reports location services off.
        var platform = new ScriptedDeviceLocationPlatform { IsMobilePlatform = false, IsLocationServiceEnabledByUser = false };
        // Granted in advance, so Start has nothing to ask; the empty request list at the end
        // confirms it.
        platform.GrantedPermissions.Add(DeviceLocationProvider.FineLocationPermission);
        var device = new DeviceLocationProvider(platform, DeviceRig.Fallback);
        device.Start();
        // The state of the services is read after one short tick, which has to be enough to find
        // them switched off. The service itself is then not started.
        device.Tick(0.016f);

        // The gate gets the provider's own state and sentence, so this checks how the two work
        // together and not the gate alone.
        FieldActionSafetySnapshot gate = FieldActionSafetyGate.Evaluate(true, device.PermissionState, device.ServiceState,
            device.HasUsableFix, device.SpeedMetersPerSecond, device.StatusMessage, false, device.HasUsableMotion);
        Assert.Equal(FieldActionSafetyState.LocationServicesDisabled, gate.State);
        Assert.Equal("Location services are disabled. Enable them in device settings or disable device mode.", gate.Reason);
        Assert.True(gate.RequiresSettingsAction);
        Assert.False(device.IsPhysicalDeviceRuntime);
        Assert.Empty(platform.RequestedPermissions);
        Assert.Equal(0, platform.ServiceStartCount);
    }

    [Fact]
    public void Replayed_track_reaches_a_ready_stationary_check_and_moves_the_fix()
    {
        var start = new DateTimeOffset(2024, 3, 9, 8, 0, 0, TimeSpan.Zero);
        // Takes 111,195 m as one degree of latitude, so 30 m north is about 0.00027 degrees.
        GpxTrackPoint Point(int second, double north) =>
            new(start.AddSeconds(second), 42.0 + (north / 111_195), 23.0, 0.2f, 4f, 0.1f);
        // Four points lie within 0.3 m of each other and the fifth jumps 30 m north at the same
        // reported speed. The check has to stay ready over the jump while the position follows it.
        var track = new GpxTrack([Point(0, 0), Point(1, 0.3), Point(2, 0.1), Point(3, 0.2), Point(4, 30)]);
        var clock = new ReplayClock();
        var device = new DeviceLocationProvider(new GpxReplayDeviceLocationPlatform(track, clock), DeviceRig.Fallback);

        device.Start();
        var statuses = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            // The clock moves before the tick, so that the platform has a newer point to offer
            // when the provider polls.
            clock.Advance(TimeSpan.FromSeconds(1));
            device.Tick(1);
            statuses.Add(device.StatusMessage);
        }

        Assert.Equal([
            "Device GPS verifying stationary movement (0.0s).",
            "Device GPS verifying stationary movement (1.0s).",
            "Device GPS stationary check ready, approx accuracy 4m.",
            "Device GPS stationary check ready, approx accuracy 4m.",
            "Device GPS stationary check ready, approx accuracy 4m.",
        ], statuses);
        Assert.True(device.IsPhysicalDeviceRuntime && device.HasTrustedPhysicalFix);
        Assert.Equal(42.0 + (30 / 111_195.0), device.CurrentPosition.Latitude, 9);

        // The track has no further point, so its last fix is now at least 3 s old; the poll
        // sequences already refuse one of 2.2 s.
        clock.Advance(TimeSpan.FromSeconds(3));
        device.Tick(1);
        Assert.Equal("Android GPS sample is stale. Hold still while it refreshes.", device.StatusMessage);
    }

    [Fact]
    public void A_replayed_walk_goes_on_from_where_it_was_after_the_app_comes_back()
    {
        // Sixty points a second apart, 1.2 m further north each.
        var start = new DateTimeOffset(2024, 3, 9, 8, 0, 0, TimeSpan.Zero);
        var track = new GpxTrack([.. Enumerable.Range(0, 60).Select(second =>
            new GpxTrackPoint(start.AddSeconds(second), 42.0 + (second * 1.2 / 111_195), 23.0, 1.2f, 4f, 0.1f))]);
        var clock = new ReplayClock();
        var device = new DeviceLocationProvider(new GpxReplayDeviceLocationPlatform(track, clock), DeviceRig.Fallback);
        var first = new GeoCoordinate(42.0, 23.0);
        void Walk(int seconds)
        {
            for (int second = 0; second < seconds; second++)
            {
                clock.Advance(TimeSpan.FromSeconds(1));
                device.Tick(1);
            }
        }

        device.Start();
        Walk(40);
        Assert.True(device.HasUsableFix, device.StatusMessage);
        // Forty seconds at 1.2 m each make 48 m. The tolerance of 0.5 is less than one step, so
        // being a single point off fails.
        Assert.Equal(48, first.DistanceToMeters(device.CurrentPosition), 0.5);

        device.Suspend();
        // Time passes without a tick, as it does for an app in the background.
        clock.Advance(TimeSpan.FromSeconds(20));
        device.Resume();
        Walk(4);

        Assert.True(device.HasUsableFix, device.StatusMessage);
        // 44 walked seconds × 1.2 = 52.8 m, so the 20 s of the pause do not count. If they did,
        // the track would have run to its last point at 70.8 m.
        Assert.Equal(52.8, first.DistanceToMeters(device.CurrentPosition), 0.5);
    }

    /// <summary>
    /// Input close to zero or NaN does not move the walker. Otherwise only the direction counts,
    /// not the strength: (-0.5, 0) walks as fast as (1, 1). X is east and Y is north, so (1, 1)
    /// heads 45 and (0, -3) heads 180.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.005f, false, 0f)]
    [InlineData(float.NaN, 1f, false, 0f)]
    [InlineData(1f, 1f, true, 45f)]
    [InlineData(0f, -3f, true, 180f)]
    [InlineData(-0.5f, 0f, true, 270f)]
    public void Walker_moves_at_walking_pace_in_the_input_direction(float x, float y, bool moves, float heading)
    {
        var walker = new SimulatedLocationProvider(DeviceRig.Fallback);
        walker.Move(new Vector2(x, y), 2);
        Assert.Equal(moves ? 1.4f : 0f, walker.SpeedMetersPerSecond);
        Assert.Equal(heading, walker.HeadingDegrees, 3);
        // Two seconds at 1.4 m/s make 2.8 m.
        Assert.Equal(moves ? 2.8 : 0, DeviceRig.Fallback.DistanceToMeters(walker.CurrentPosition), 3);
        // Without a move both points are the same, and there is no bearing between them to
        // compare.
        if (moves)
        {
            Assert.Equal(heading, DeviceRig.Fallback.BearingToDegrees(walker.CurrentPosition), 1);
        }

        // A tick without input stops the walker but keeps its heading, so it goes on facing the
        // way it last went.
        walker.Tick(1);
        Assert.Equal(0f, walker.SpeedMetersPerSecond);
        Assert.Equal(heading, walker.HeadingDegrees, 3);
    }

    /// <summary>
    /// A clock moved by hand: the timestamp and the UTC time both come from one elapsed value, so
    /// they cannot drift apart.
    /// </summary>
    private sealed class ReplayClock : TimeProvider
    {
        private TimeSpan elapsed;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so elapsed.Ticks can be returned as it is,
        /// without conversion or rounding.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => elapsed.Ticks;

        /// <summary>
        /// The start lies in another year than the tracks, so a replay has to go by the time
        /// elapsed and cannot match points by their date.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 12, 27, 15, 0, 0, TimeSpan.Zero) + elapsed;

        public void Advance(TimeSpan by) => elapsed += by;
    }
}
