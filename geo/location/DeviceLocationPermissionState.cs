namespace DidovavoZE.Location;

/// <summary>The app's view of the precise-location permission. <see cref="PlatformManaged"/> stands for a platform
/// that grants location without a runtime prompt and counts as granted wherever access is judged.</summary>
public enum DeviceLocationPermissionState
{
    Unknown = 0,
    PlatformManaged = 1,
    Requesting = 2,
    Granted = 3,
    Denied = 4,
    DeniedPermanently = 5,
}
