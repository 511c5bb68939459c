/*
 * Decides whether a field action may go ahead by running checks in a fixed order and returning a
 * snapshot for the first one that fails. Evaluate is the full path: the motion-verification
 * requirement first, then, in device mode only, permission, service, fix and motion, and last the
 * speed in either mode. EvaluatePermission and EvaluateService each judge one input and can be
 * called on their own. Each verdict is built through Snapshot, which carries the inputs along with
 * the state and the reason.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Safety;

/// <summary>Combines device mode, permission, location service, fix, motion and speed into one verdict on whether a
/// field action may go ahead. It has no state: each call judges its inputs afresh.</summary>
public static class FieldActionSafetyGate
{
    /// <summary>
    /// One instance shared by all callers; Evaluate takes its speed verdict from it.
    /// </summary>
    public static SafetyGate SpeedGate { get; } = new();

    /// <summary>
    /// The order of the checks decides which reason the player sees when several fail: permission
    /// Denied with the service Stopped gives DevicePermissionDenied.
    /// </summary>
    public static FieldActionSafetySnapshot Evaluate(
        bool deviceModeEnabled,
        DeviceLocationPermissionState permissionState,
        DeviceLocationServiceState serviceState,
        bool hasUsableLocationFix,
        float speedMetersPerSecond,
        string? deviceStatusMessage,
        bool requireDeviceMotionVerification,
        bool hasUsableMotion)
    {
        // With device mode off, the permission, service, fix and motion checks below are skipped,
        // so a caller that needs verified motion has to be stopped here. The snapshot reports no
        // usable fix, whatever was passed in. Without the requirement, device mode off leaves only
        // the speed to be judged.
        if (requireDeviceMotionVerification && !deviceModeEnabled)
        {
            return Snapshot(FieldActionSafetyState.DeviceMotionVerificationRequired,
                "Enable GPS stationary check before field actions. Gameplay location remains simulated.",
                deviceModeEnabled, permissionState, serviceState, false, speedMetersPerSecond);
        }

        if (deviceModeEnabled)
        {
            FieldActionSafetySnapshot permission =
                EvaluatePermission(permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
            if (!permission.CanContinue)
            {
                return permission;
            }

            FieldActionSafetySnapshot service =
                EvaluateService(permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
            if (!service.CanContinue)
            {
                return service;
            }

            // The device status message changes only the text shown; the state stays
            // LocationFixUnavailable.
            if (!hasUsableLocationFix)
            {
                return Snapshot(FieldActionSafetyState.LocationFixUnavailable,
                    OrDefault(deviceStatusMessage, "Waiting for a usable device location fix."),
                    deviceModeEnabled, permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
            }

            // A speed value alone is not enough in device mode: a speed of 0 without usable motion
            // still ends here, so a default zero can't pass for standing still.
            if (!hasUsableMotion)
            {
                return Snapshot(FieldActionSafetyState.MotionDataUnavailable,
                    OrDefault(deviceStatusMessage, "Waiting for a fresh stationary motion sample."),
                    deviceModeEnabled, permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
            }
        }

        // Runs in both modes and must come before the clamp: Math.Max(0f, NaN) is NaN, and
        // positive infinity would also pass through to the speed gate. The snapshot keeps the raw
        // value.
        if (!float.IsFinite(speedMetersPerSecond))
        {
            return Snapshot(FieldActionSafetyState.MotionDataUnavailable,
                "Movement speed is unavailable. Pause before continuing.",
                deviceModeEnabled, permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
        }

        // A negative speed counts as standing still: -1 becomes 0, and both snapshots below carry
        // the clamped value, not the one passed in.
        float speed = Math.Max(0f, speedMetersPerSecond);
        // The gate's reason is used only on refusal; an allowed action has an empty reason.
        return SpeedGate.CanStartArCombat(speed, out string reason)
            ? Snapshot(FieldActionSafetyState.Allowed, "", deviceModeEnabled, permissionState, serviceState,
                hasUsableLocationFix, speed)
            : Snapshot(FieldActionSafetyState.MovingTooFast, reason, deviceModeEnabled, permissionState, serviceState,
                hasUsableLocationFix, speed);
    }

    /// <summary>
    /// Only permissionState decides the result; the other arguments are copied into the snapshot.
    /// PlatformManaged passes just as Granted does.
    /// </summary>
    public static FieldActionSafetySnapshot EvaluatePermission(
        DeviceLocationPermissionState permissionState,
        DeviceLocationServiceState serviceState,
        bool hasUsableLocationFix,
        float speedMetersPerSecond)
    {
        (FieldActionSafetyState state, string reason) = permissionState switch
        {
            DeviceLocationPermissionState.Unknown => (FieldActionSafetyState.DevicePermissionUnknown,
                "Precise location permission has not been checked."),
            DeviceLocationPermissionState.Requesting => (FieldActionSafetyState.DevicePermissionPending,
                "Waiting for precise location permission."),
            DeviceLocationPermissionState.Denied => (FieldActionSafetyState.DevicePermissionDenied,
                "Precise location permission denied. Disable device mode or retry permission."),
            DeviceLocationPermissionState.DeniedPermanently => (FieldActionSafetyState.DevicePermissionDeniedPermanently,
                "Precise location permission is blocked. Enable it in device settings or disable device mode."),
            DeviceLocationPermissionState.PlatformManaged or DeviceLocationPermissionState.Granted =>
                (FieldActionSafetyState.Allowed, ""),
            // A value outside the enumeration is no permission the app knows of.
            _ => (FieldActionSafetyState.DevicePermissionUnknown, "Precise location permission has not been checked."),
        };
        // Device mode is reported as on, since this check has no such argument and Evaluate calls
        // it only in that mode.
        return Snapshot(state, reason, true, permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
    }

    /// <summary>
    /// Only serviceState decides, and Running is the one value that passes. The permission is
    /// copied without being checked, so a caller that uses this method alone must call
    /// EvaluatePermission too.
    /// </summary>
    public static FieldActionSafetySnapshot EvaluateService(
        DeviceLocationPermissionState permissionState,
        DeviceLocationServiceState serviceState,
        bool hasUsableLocationFix,
        float speedMetersPerSecond)
    {
        (FieldActionSafetyState state, string reason) = serviceState switch
        {
            DeviceLocationServiceState.Stopped => (FieldActionSafetyState.LocationServiceStopped,
                "Device location is stopped. Disable device mode or retry."),
            DeviceLocationServiceState.DisabledByUser => (FieldActionSafetyState.LocationServicesDisabled,
                "Location services are disabled. Enable them in device settings or disable device mode."),
            DeviceLocationServiceState.Starting => (FieldActionSafetyState.LocationServiceStarting,
                "Waiting for the device location service."),
            DeviceLocationServiceState.Running => (FieldActionSafetyState.Allowed, ""),
            // Anything the app does not know as running is not running.
            _ => (FieldActionSafetyState.LocationServiceFailed, "Device location failed. Disable device mode or retry."),
        };
        return Snapshot(state, reason, true, permissionState, serviceState, hasUsableLocationFix, speedMetersPerSecond);
    }

    /// <summary>
    /// Makes no check that the state fits the other values. A null reason becomes an empty string.
    /// </summary>
    public static FieldActionSafetySnapshot Snapshot(
        FieldActionSafetyState state,
        string? reason,
        bool deviceModeEnabled,
        DeviceLocationPermissionState permissionState,
        DeviceLocationServiceState serviceState,
        bool hasUsableLocationFix,
        float speedMetersPerSecond) =>
        new(state, reason ?? "", deviceModeEnabled, permissionState, serviceState, hasUsableLocationFix,
            speedMetersPerSecond);

    /// <summary>
    /// A message of nothing but white space also gives the fallback, so a refusal never shows a
    /// blank reason.
    /// </summary>
    private static string OrDefault(string? message, string fallback) =>
        string.IsNullOrWhiteSpace(message) ? fallback : message;
}
