using DidovavoZE.Location;

namespace DidovavoZE.Safety;

/// <summary>The field-action gate's verdict: a state, a player-facing reason, and the inputs it was made from.</summary>
public readonly struct FieldActionSafetySnapshot
{
    private readonly string? reason;

    public FieldActionSafetySnapshot(
        FieldActionSafetyState state,
        string? reason,
        bool deviceModeEnabled,
        DeviceLocationPermissionState permissionState,
        DeviceLocationServiceState serviceState,
        bool hasUsableLocationFix,
        float speedMetersPerSecond)
    {
        State = state;
        this.reason = reason;
        DeviceModeEnabled = deviceModeEnabled;
        PermissionState = permissionState;
        ServiceState = serviceState;
        HasUsableLocationFix = hasUsableLocationFix;
        SpeedMetersPerSecond = speedMetersPerSecond;
    }

    public FieldActionSafetyState State { get; }

    /// <summary>Player-facing sentence; empty when allowed; never null.</summary>
    public string Reason => reason ?? "";

    public bool DeviceModeEnabled { get; }

    public DeviceLocationPermissionState PermissionState { get; }

    public DeviceLocationServiceState ServiceState { get; }

    public bool HasUsableLocationFix { get; }

    public float SpeedMetersPerSecond { get; }

    public bool CanContinue => State == FieldActionSafetyState.Allowed;

    /// <summary>Only the device settings can help.</summary>
    public bool RequiresSettingsAction =>
        State is FieldActionSafetyState.DevicePermissionDeniedPermanently or FieldActionSafetyState.LocationServicesDisabled;

    /// <summary>Switching device location on, or off and on again, can help.</summary>
    public bool CanStartOrRetryDeviceMotionCheck =>
        State is FieldActionSafetyState.DeviceMotionVerificationRequired or FieldActionSafetyState.DevicePermissionDenied
            or FieldActionSafetyState.LocationServiceStopped or FieldActionSafetyState.LocationServiceFailed;
}
