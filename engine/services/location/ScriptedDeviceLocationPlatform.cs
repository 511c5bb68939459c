namespace DidovavoZE.Engine.Services.Location;

/// <summary>A device location platform for tests: the test sets permissions, service state, compass, clock and the
/// last known fix, queues permission answers, and reads back what was asked of it.</summary>
public sealed class ScriptedDeviceLocationPlatform : IDeviceLocationPlatform
{
    private readonly Queue<PlatformPermissionResult> permissionResults = new();

    public bool IsMobilePlatform { get; set; } = true;

    public HashSet<string> GrantedPermissions { get; } = new(StringComparer.Ordinal);

    /// <summary>The answer to <see cref="ShouldShowPermissionRationale"/> for every permission.</summary>
    public bool CanAskAgain { get; set; } = true;

    public List<string> RequestedPermissions { get; } = [];

    public bool IsLocationServiceEnabledByUser { get; set; } = true;

    public PlatformLocationServiceStatus LocationServiceStatus { get; set; }

    /// <summary>The status the service reports right after a start.</summary>
    public PlatformLocationServiceStatus StatusAfterStart { get; set; } = PlatformLocationServiceStatus.Initializing;

    public bool IsServiceStarted { get; private set; }

    public int ServiceStartCount { get; private set; }

    public float LastDesiredAccuracyMeters { get; private set; } = float.NaN;

    public float LastUpdateDistanceMeters { get; private set; } = float.NaN;

    public bool IsCompassEnabled { get; private set; }

    public float CompassTrueHeadingDegrees { get; set; } = float.NaN;

    public float CompassHeadingAccuracyDegrees { get; set; } = float.NaN;

    public long ElapsedRealtimeNanos { get; set; } = 1_000_000_000;

    /// <summary>The last known fix; null when the platform has none.</summary>
    public RawLocationFix? LastKnownFix { get; set; }

    public Dictionary<string, string> BuildStrings { get; } = new(StringComparer.Ordinal);

    /// <summary>While set, reading the fix or a build string fails as a broken platform bridge would.</summary>
    public bool FailBridge { get; set; }

    public int BuildStringReads { get; private set; }

    public void AdvanceSeconds(double seconds) => ElapsedRealtimeNanos += (long)Math.Round(seconds * 1e9);

    /// <summary>Queues the prompt's answer for the next <see cref="TryTakePermissionResult"/>.</summary>
    public void Answer(string permission, PlatformPermissionOutcome outcome)
    {
        if (outcome == PlatformPermissionOutcome.Granted)
        {
            GrantedPermissions.Add(permission);
        }

        permissionResults.Enqueue(new PlatformPermissionResult(permission, outcome));
    }

    public bool IsPermissionGranted(string permission) => GrantedPermissions.Contains(permission);

    public bool ShouldShowPermissionRationale(string permission) => CanAskAgain;

    public void RequestPermission(string permission) => RequestedPermissions.Add(permission);

    public bool TryTakePermissionResult(out PlatformPermissionResult result) => permissionResults.TryDequeue(out result);

    public void StartLocationService(float desiredAccuracyMeters, float updateDistanceMeters)
    {
        IsServiceStarted = true;
        ServiceStartCount++;
        LastDesiredAccuracyMeters = desiredAccuracyMeters;
        LastUpdateDistanceMeters = updateDistanceMeters;
        LocationServiceStatus = StatusAfterStart;
    }

    public void StopLocationService()
    {
        IsServiceStarted = false;
        LocationServiceStatus = PlatformLocationServiceStatus.Stopped;
    }

    public void SetCompassEnabled(bool enabled) => IsCompassEnabled = enabled;

    public bool TryGetLastKnownFix(out RawLocationFix fix)
    {
        ThrowIfBridgeFails();
        fix = LastKnownFix.GetValueOrDefault();
        return LastKnownFix.HasValue;
    }

    public string? ReadBuildString(string field)
    {
        BuildStringReads++;
        ThrowIfBridgeFails();
        return BuildStrings.GetValueOrDefault(field);
    }

    private void ThrowIfBridgeFails()
    {
        if (FailBridge)
        {
            throw new DevicePlatformException("Scripted platform bridge failure.");
        }
    }
}
