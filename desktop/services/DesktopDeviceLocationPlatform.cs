using System.Diagnostics;
using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.Desktop.Services;

/// <summary>
/// Device location on a desktop: there is no satellite receiver, and the platform says so definitely. The permission
/// counts as granted and the location service as switched off by the user, so device mode reports that location
/// services are disabled and the game goes on with the simulated walker. Nothing waits for an answer that never comes.
/// </summary>
public sealed class DesktopDeviceLocationPlatform : IDeviceLocationPlatform
{
    private readonly Queue<PlatformPermissionResult> permissionResults = new();

    public bool IsMobilePlatform => false;

    public bool IsLocationServiceEnabledByUser => false;

    public PlatformLocationServiceStatus LocationServiceStatus => PlatformLocationServiceStatus.Stopped;

    public float CompassTrueHeadingDegrees => float.NaN;

    public float CompassHeadingAccuracyDegrees => float.NaN;

    public long ElapsedRealtimeNanos => (long)Stopwatch.GetElapsedTime(0).TotalNanoseconds;

    public bool IsPermissionGranted(string permission) => true;

    public bool ShouldShowPermissionRationale(string permission) => false;

    /// <summary>Never needed while the permission is granted, but answered at once all the same.</summary>
    public void RequestPermission(string permission) =>
        permissionResults.Enqueue(new PlatformPermissionResult(permission, PlatformPermissionOutcome.Granted));

    public bool TryTakePermissionResult(out PlatformPermissionResult result) => permissionResults.TryDequeue(out result);

    public void StartLocationService(float desiredAccuracyMeters, float updateDistanceMeters)
    {
    }

    public void StopLocationService()
    {
    }

    public void SetCompassEnabled(bool enabled)
    {
    }

    public bool TryGetLastKnownFix(out RawLocationFix fix)
    {
        fix = default;
        return false;
    }

    public string? ReadBuildString(string field) => null;
}
