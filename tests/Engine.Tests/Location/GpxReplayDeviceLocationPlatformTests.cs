/*
 * Checks the location platform that plays a recorded GPX track as if it were a phone's location
 * service. A ManualTimeProvider moves only when a test advances it, so the time played is exact.
 * Starting the service ties the track to the running clock, and a fix is the latest point reached,
 * stamped with the moment it fell due. Time spent stopped does not count, and a later start
 * carries on from the track time already played.
 */
using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Tests.Location;

public class GpxReplayDeviceLocationPlatformTests
{
    /// <summary>
    /// Far from Now, so a fix that kept its recorded time could not pass for one stamped by the
    /// running clock.
    /// </summary>
    private static readonly DateTimeOffset Recorded = new(2024, 3, 9, 8, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Now = new(2026, 12, 27, 15, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The points lie at 0, 1, 3 and 3 s, with a different latitude each so that a fix shows which
    /// one it came from. The second lacks some values, and the last two share a time.
    /// </summary>
    private static GpxTrack Track() => new([
        new GpxTrackPoint(Recorded, 42.0, 23.0, 0.2f, 4f, 0.1f),
        new GpxTrackPoint(Recorded.AddSeconds(1), 42.0001, 23.0, null, 6f, null),
        new GpxTrackPoint(Recorded.AddSeconds(3), 42.0002, 23.0, 1f, 3f, 0.5f),
        new GpxTrackPoint(Recorded.AddSeconds(3), 42.0003, 23.0, 1f, 3f, 0.5f),
    ]);

    [Fact]
    public void Answers_like_a_phone_with_location_on_and_no_compass()
    {
        var platform = new GpxReplayDeviceLocationPlatform(Track(), new ManualTimeProvider(Now));
        Assert.True(platform.IsMobilePlatform);
        Assert.True(platform.IsPermissionGranted("android.permission.ACCESS_FINE_LOCATION"));
        Assert.True(platform.IsLocationServiceEnabledByUser);
        Assert.Equal(PlatformLocationServiceStatus.Stopped, platform.LocationServiceStatus);
        Assert.False(platform.TryGetLastKnownFix(out _));
        Assert.True(float.IsNaN(platform.CompassTrueHeadingDegrees));
        Assert.Null(platform.ReadBuildString("FINGERPRINT"));

        platform.RequestPermission("p");
        Assert.True(platform.TryTakePermissionResult(out PlatformPermissionResult answer));
        Assert.Equal(new PlatformPermissionResult("p", PlatformPermissionOutcome.Granted), answer);
        // An answer can be taken once; after that nothing is waiting.
        Assert.False(platform.TryTakePermissionResult(out _));
    }

    /// <summary>
    /// A point counts from its exact time on: 0.99 s still gives index 0 and 1 s gives index 1. At
    /// 3 s two points are due and the later one wins, so index 2 is never expected, and past the
    /// end the last point stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.99, 0)]
    [InlineData(1, 1)]
    [InlineData(2.5, 1)]
    [InlineData(3, 3)]
    [InlineData(60, 3)]
    public void Plays_the_latest_point_at_the_time_played_stamped_with_this_run_clocks(double secondsPlayed, int expectedIndex)
    {
        var clock = new ManualTimeProvider(Now);
        var platform = new GpxReplayDeviceLocationPlatform(Track(), clock);
        // Time passes before the start, so counting from construction would give wrong stamps.
        clock.Advance(5);
        platform.StartLocationService(5, 0);
        long startedNanos = platform.ElapsedRealtimeNanos;
        Assert.Equal(PlatformLocationServiceStatus.Running, platform.LocationServiceStatus);

        clock.Advance(secondsPlayed);
        Assert.True(platform.TryGetLastKnownFix(out RawLocationFix fix));

        GpxTrackPoint point = Track().Points[expectedIndex];
        double pointOffset = (point.Time - Recorded).TotalSeconds;
        Assert.Equal(point.Latitude, fix.Latitude);
        // The stamp is when the point fell due, not when it was asked for: after 2.5 s the fix is
        // index 1, stamped one second after the start.
        Assert.Equal(startedNanos + (long)(pointOffset * 1e9), fix.ElapsedRealtimeNanos);
        Assert.Equal(Now.AddSeconds(5 + pointOffset).ToUnixTimeMilliseconds(), fix.UnixTimeMilliseconds);
        // A value missing from the track becomes a false flag with 0 beside it.
        Assert.Equal((point.AccuracyMeters.HasValue, point.AccuracyMeters ?? 0), (fix.HasAccuracy, fix.AccuracyMeters));
        Assert.Equal((point.SpeedMetersPerSecond.HasValue, point.SpeedMetersPerSecond ?? 0), (fix.HasSpeed, fix.SpeedMetersPerSecond));
        Assert.Equal(point.SpeedAccuracyMetersPerSecond.HasValue, fix.HasSpeedAccuracy);
        Assert.False(fix.IsFromMockProvider);
        Assert.Equal(secondsPlayed, (platform.ElapsedRealtimeNanos - startedNanos) / 1e9, 6);
    }

    [Fact]
    public void A_new_start_plays_on_from_the_track_time_reached_before_the_stop()
    {
        var clock = new ManualTimeProvider(Now);
        var platform = new GpxReplayDeviceLocationPlatform(Track(), clock);
        platform.StartLocationService(5, 0);
        clock.Advance(1.5);
        platform.StopLocationService();
        Assert.False(platform.TryGetLastKnownFix(out _));

        // Stopped time does not play: the track stands at 1.5 s, on its second point, half a second old.
        clock.Advance(30);
        platform.StartLocationService(5, 0);
        long restartedNanos = platform.ElapsedRealtimeNanos;
        Assert.True(platform.TryGetLastKnownFix(out RawLocationFix fix));
        Assert.Equal(42.0001, fix.Latitude);
        Assert.Equal(restartedNanos - 500_000_000, fix.ElapsedRealtimeNanos);
        // The clock stands 1.5 + 30 = 31.5 s after Now, and the point is half a second old.
        Assert.Equal(Now.AddSeconds(31.5 - 0.5).ToUnixTimeMilliseconds(), fix.UnixTimeMilliseconds);

        // 1.5 s more makes 3 s played, which is just when the last point falls due.
        clock.Advance(1.5);
        Assert.True(platform.TryGetLastKnownFix(out fix));
        Assert.Equal(42.0003, fix.Latitude);
        Assert.Equal(restartedNanos + 1_500_000_000, fix.ElapsedRealtimeNanos);

        // A second stop and start adds up the time played by both runs.
        platform.StopLocationService();
        // Stopping again must not add the last run a second time. The track would then stand at
        // 4.5 s and the fix below would be 1.5 s old instead of due this instant.
        platform.StopLocationService();
        clock.Advance(10);
        platform.StartLocationService(5, 0);
        Assert.True(platform.TryGetLastKnownFix(out fix));
        Assert.Equal(42.0003, fix.Latitude);
        Assert.Equal(platform.ElapsedRealtimeNanos, fix.ElapsedRealtimeNanos);
    }

    [Fact]
    public void A_track_needs_points_in_order()
    {
        // An empty track is refused, and so is one that goes back in time; equal times are
        // allowed, as Track shows.
        Assert.Throws<ArgumentException>(() => new GpxTrack([]));
        Assert.Throws<ArgumentException>(() => new GpxTrack([
            new GpxTrackPoint(Recorded, 0, 0, null, null, null),
            new GpxTrackPoint(Recorded.AddSeconds(-1), 0, 0, null, null, null),
        ]));
    }
}
