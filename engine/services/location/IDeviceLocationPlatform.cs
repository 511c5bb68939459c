namespace DidovavoZE.Engine.Services.Location;

/// <summary>
/// The platform's permissions, location service, compass and last known fix, in plain values. Every member is called
/// on the main thread. Permission answers are not pushed to the caller: an implementation whose platform answers on
/// another thread queues the answer, and the caller takes it with <see cref="TryTakePermissionResult"/> during its
/// frame tick. A platform failure (a broken bridge, a missing system service) is raised as
/// <see cref="DevicePlatformException"/>.
/// </summary>
public interface IDeviceLocationPlatform
{
    /// <summary>The app runs on a phone or tablet.</summary>
    bool IsMobilePlatform { get; }

    bool IsPermissionGranted(string permission);

    /// <summary>Whether the platform would explain the permission before asking: read as "may ask again".</summary>
    bool ShouldShowPermissionRationale(string permission);

    /// <summary>Shows the platform's permission prompt; its answer arrives later through
    /// <see cref="TryTakePermissionResult"/>.</summary>
    void RequestPermission(string permission);

    /// <summary>Takes the oldest permission answer not yet taken.</summary>
    bool TryTakePermissionResult(out PlatformPermissionResult result);

    /// <summary>The user has location services switched on.</summary>
    bool IsLocationServiceEnabledByUser { get; }

    void StartLocationService(float desiredAccuracyMeters, float updateDistanceMeters);

    void StopLocationService();

    PlatformLocationServiceStatus LocationServiceStatus { get; }

    void SetCompassEnabled(bool enabled);

    /// <summary>Compass heading from true north in degrees; NaN without a compass.</summary>
    float CompassTrueHeadingDegrees { get; }

    /// <summary>Accuracy of the compass heading in degrees; NaN or negative when unknown.</summary>
    float CompassHeadingAccuracyDegrees { get; }

    /// <summary>The device's monotonic elapsed-real-time clock, in nanoseconds since boot.</summary>
    long ElapsedRealtimeNanos { get; }

    /// <summary>The satellite provider's last known fix, if there is one.</summary>
    bool TryGetLastKnownFix(out RawLocationFix fix);

    /// <summary>One of the platform's build description strings ("FINGERPRINT", "HARDWARE", "MODEL", "PRODUCT");
    /// null when the platform has none.</summary>
    string? ReadBuildString(string field);
}
