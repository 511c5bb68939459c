using DidovavoZE.Engine.Services.Location;

namespace DidovavoZE.App;

/// <summary>The device location platform of a game state built without one: no phone, no receiver, no compass. It
/// answers definitely (permission granted, location services off), so device mode reports that location services are
/// disabled and the game goes on with the simulated walker.</summary>
internal sealed class NoDeviceLocationPlatform : IDeviceLocationPlatform
{
    public bool IsMobilePlatform => false;

    public bool IsLocationServiceEnabledByUser => false;

    public PlatformLocationServiceStatus LocationServiceStatus => PlatformLocationServiceStatus.Stopped;

    public float CompassTrueHeadingDegrees => float.NaN;

    public float CompassHeadingAccuracyDegrees => float.NaN;

    public long ElapsedRealtimeNanos => 0;

    public bool IsPermissionGranted(string permission) => true;

    public bool ShouldShowPermissionRationale(string permission) => false;

    // The permission is always granted, so no prompt is ever shown and no answer is queued.
    public void RequestPermission(string permission)
    {
    }

    public bool TryTakePermissionResult(out PlatformPermissionResult result)
    {
        result = default;
        return false;
    }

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
