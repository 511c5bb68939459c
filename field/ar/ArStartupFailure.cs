namespace DidovavoZE.UI;

/// <summary>Why tracked AR is not in use; the field view keeps the last one until a retry on resume clears it.</summary>
public enum ArStartupFailure
{
    None = 0,
    DeviceCapabilityUnavailable = 1,
    XrManagerUnavailable = 2,
    XrLoaderInitializationFailed = 3,
    AvailabilityUnsupported = 4,
    AvailabilityCheckFailed = 5,
    InstallationFailed = 6,
    SubsystemStartFailed = 7,
    CameraFrameUnavailable = 8,
    TrackingLost = 9,
}
