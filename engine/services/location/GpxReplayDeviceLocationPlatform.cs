namespace DidovavoZE.Engine.Services.Location;

/// <summary>
/// Plays a recorded track as if a phone's satellite receiver produced it, for device emulation on a desktop. The
/// permission is granted and location services are on; the track plays in real time while the location service runs,
/// every fix stamped with the device clock and the wall clock of this run. A stop holds the track time, and the next
/// start plays on from there, as a walk goes on while a phone's app is in the background. After the last point no new
/// fix comes, so the last one grows stale as on a phone that lost its signal. There is no compass.
/// </summary>
public sealed class GpxReplayDeviceLocationPlatform : IDeviceLocationPlatform
{
    /// <summary>The device clock starts at one second, so that a fix taken at once has a valid elapsed time.</summary>
    private const long ClockOriginNanos = 1_000_000_000;

    private const long NanosPerTick = 100;

    private readonly GpxTrack track;
    private readonly long[] pointOffsetNanos;
    private readonly TimeProvider time;
    private readonly long createdTimestamp;
    private readonly Queue<PlatformPermissionResult> permissionResults = new();
    private bool started;
    private long startedNanos;
    private DateTimeOffset startedUtc;

    // Track time played by the runs of the service before the current one.
    private long playedBeforeNanos;

    public GpxReplayDeviceLocationPlatform(GpxTrack track, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        this.track = track;
        DateTimeOffset first = track.Points[0].Time;
        pointOffsetNanos = track.Points.Select(point => (point.Time - first).Ticks * NanosPerTick).ToArray();
        time = timeProvider ?? TimeProvider.System;
        createdTimestamp = time.GetTimestamp();
    }

    /// <summary>The replay stands in for a phone.</summary>
    public bool IsMobilePlatform => true;

    public bool IsLocationServiceEnabledByUser => true;

    public PlatformLocationServiceStatus LocationServiceStatus =>
        started ? PlatformLocationServiceStatus.Running : PlatformLocationServiceStatus.Stopped;

    public float CompassTrueHeadingDegrees => float.NaN;

    public float CompassHeadingAccuracyDegrees => float.NaN;

    public long ElapsedRealtimeNanos => ClockOriginNanos + (time.GetElapsedTime(createdTimestamp).Ticks * NanosPerTick);

    public bool IsPermissionGranted(string permission) => true;

    public bool ShouldShowPermissionRationale(string permission) => false;

    /// <summary>Never needed while the permission is granted, but answered at once all the same.</summary>
    public void RequestPermission(string permission) =>
        permissionResults.Enqueue(new PlatformPermissionResult(permission, PlatformPermissionOutcome.Granted));

    public bool TryTakePermissionResult(out PlatformPermissionResult result) => permissionResults.TryDequeue(out result);

    public void StartLocationService(float desiredAccuracyMeters, float updateDistanceMeters)
    {
        started = true;
        startedNanos = ElapsedRealtimeNanos;
        startedUtc = time.GetUtcNow();
    }

    public void StopLocationService()
    {
        if (started)
        {
            playedBeforeNanos += ElapsedRealtimeNanos - startedNanos;
        }

        started = false;
    }

    public void SetCompassEnabled(bool enabled)
    {
    }

    public bool TryGetLastKnownFix(out RawLocationFix fix)
    {
        fix = default;
        if (!started)
        {
            return false;
        }

        long playedNanos = playedBeforeNanos + (ElapsedRealtimeNanos - startedNanos);
        int index = LastPointAtOrBefore(playedNanos);
        GpxTrackPoint point = track.Points[index];

        // When this run would have reached the point; one reached before the stop keeps the age it had then.
        long sinceStartNanos = pointOffsetNanos[index] - playedBeforeNanos;
        fix = new RawLocationFix
        {
            ElapsedRealtimeNanos = startedNanos + sinceStartNanos,
            UnixTimeMilliseconds = (startedUtc + TimeSpan.FromTicks(sinceStartNanos / NanosPerTick)).ToUnixTimeMilliseconds(),
            Latitude = point.Latitude,
            Longitude = point.Longitude,
            HasAccuracy = point.AccuracyMeters.HasValue,
            AccuracyMeters = point.AccuracyMeters.GetValueOrDefault(),
            HasSpeed = point.SpeedMetersPerSecond.HasValue,
            SpeedMetersPerSecond = point.SpeedMetersPerSecond.GetValueOrDefault(),
            HasSpeedAccuracy = point.SpeedAccuracyMetersPerSecond.HasValue,
            SpeedAccuracyMetersPerSecond = point.SpeedAccuracyMetersPerSecond.GetValueOrDefault(),
        };
        return true;
    }

    public string? ReadBuildString(string field) => null;

    private int LastPointAtOrBefore(long playedNanos)
    {
        int found = Array.BinarySearch(pointOffsetNanos, playedNanos);
        if (found < 0)
        {
            // The first point later than the time played, less one; the first point plays from the start.
            return Math.Max(0, ~found - 1);
        }

        // Points sharing one time: the last of them is the latest fix.
        while (found + 1 < pointOffsetNanos.Length && pointOffsetNanos[found + 1] == playedNanos)
        {
            found++;
        }

        return found;
    }
}
