namespace DidovavoZE.Safety;

/// <summary>Why a field action may or may not go ahead.</summary>
public enum FieldActionSafetyState
{
    Allowed = 0,
    DeviceMotionVerificationRequired = 1,
    DevicePermissionUnknown = 2,
    DevicePermissionPending = 3,
    DevicePermissionDenied = 4,
    DevicePermissionDeniedPermanently = 5,
    LocationServicesDisabled = 6,
    LocationServiceStopped = 7,
    LocationServiceStarting = 8,
    LocationServiceFailed = 9,
    LocationFixUnavailable = 10,
    MotionDataUnavailable = 11,
    MovingTooFast = 12,
}
