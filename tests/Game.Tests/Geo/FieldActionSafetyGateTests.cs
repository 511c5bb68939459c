/*
 * Pins the verdicts of FieldActionSafetyGate, which turns device mode, permission, service, fix,
 * speed and motion into a snapshot with a state, a reason and flags for what the user can do next.
 * One table runs the whole Evaluate chain, with rows where several rules could refuse, to fix
 * which one wins. Two more tables check the permission and service stages alone, with the
 * remaining inputs held constant. The last tests cover missing reasons and the speed limit of
 * SafetyGate. Rows share no state and can run in any order.
 */
using DidovavoZE.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.Tests.Geo;

public class FieldActionSafetyGateTests
{
    /// <summary>
    /// Held constant where another input is under test. PlatformManaged passes the permission stage
    /// as well, so Granted is not the only accepted value.
    /// </summary>
    private const DeviceLocationPermissionState Granted = DeviceLocationPermissionState.Granted;
    private const DeviceLocationServiceState Running = DeviceLocationServiceState.Running;

    /// <summary>
    /// Rows are chosen at the edges. 1.5 passes and 1.6 is refused, so the limit itself is allowed.
    /// Requesting with DisabledByUser could be refused twice, and the permission verdict must win.
    /// An empty or blank status gives way to the built-in sentence, while "Device GPS verifying."
    /// replaces it. With verification required outside device mode, even a fix and a motion sample
    /// do not help.
    /// </summary>
    [Theory]
    // Outside device mode only the speed counts, unless verification is required.
    [InlineData(false, Granted, Running, false, 1.4f, null, false, false, FieldActionSafetyState.Allowed, "", 1.4f)]
    [InlineData(false, Granted, Running, false, 1.5f, null, false, false, FieldActionSafetyState.Allowed, "", 1.5f)]
    [InlineData(false, Granted, Running, false, 1.6f, null, false, false, FieldActionSafetyState.MovingTooFast,
        "AR combat disabled while moving too fast.", 1.6f)]
    [InlineData(false, Granted, Running, false, -2f, null, false, false, FieldActionSafetyState.Allowed, "", 0f)]
    [InlineData(false, Granted, Running, false, float.NaN, null, false, false, FieldActionSafetyState.MotionDataUnavailable,
        "Movement speed is unavailable. Pause before continuing.", float.NaN)]
    [InlineData(false, Granted, Running, true, 0f, null, true, true, FieldActionSafetyState.DeviceMotionVerificationRequired,
        "Enable GPS stationary check before field actions. Gameplay location remains simulated.", 0f)]
    // In device mode permission comes first, then the service, then fix and motion.
    [InlineData(true, DeviceLocationPermissionState.Requesting, DeviceLocationServiceState.DisabledByUser, false, 0f, "x", true, false,
        FieldActionSafetyState.DevicePermissionPending, "Waiting for precise location permission.", 0f)]
    [InlineData(true, DeviceLocationPermissionState.PlatformManaged, DeviceLocationServiceState.DisabledByUser, false, 0f, "x", true, false,
        FieldActionSafetyState.LocationServicesDisabled,
        "Location services are disabled. Enable them in device settings or disable device mode.", 0f)]
    [InlineData(true, Granted, Running, false, 0f, "", true, false, FieldActionSafetyState.LocationFixUnavailable,
        "Waiting for a usable device location fix.", 0f)]
    [InlineData(true, Granted, Running, false, 0f, "Device GPS verifying.", true, false, FieldActionSafetyState.LocationFixUnavailable,
        "Device GPS verifying.", 0f)]
    [InlineData(true, Granted, Running, true, 0f, "  ", true, false, FieldActionSafetyState.MotionDataUnavailable,
        "Waiting for a fresh stationary motion sample.", 0f)]
    [InlineData(true, Granted, Running, true, float.NaN, "ok", true, true, FieldActionSafetyState.MotionDataUnavailable,
        "Movement speed is unavailable. Pause before continuing.", float.NaN)]
    [InlineData(true, Granted, Running, true, 1.6f, "ok", true, true, FieldActionSafetyState.MovingTooFast,
        "AR combat disabled while moving too fast.", 1.6f)]
    [InlineData(true, DeviceLocationPermissionState.PlatformManaged, Running, true, 0.3f, "ok", true, true,
        FieldActionSafetyState.Allowed, "", 0.3f)]
    public void Evaluate_applies_the_first_rule_that_refuses(
        bool deviceMode, DeviceLocationPermissionState permission, DeviceLocationServiceState service, bool fix, float speed,
        string? status, bool requireVerification, bool motion, FieldActionSafetyState expectedState, string expectedReason,
        float expectedSpeed)
    {
        // requireVerification and motion are neighbouring bools, so swapping them would still
        // compile. Keep this order in step with the InlineData columns.
        FieldActionSafetySnapshot snapshot = FieldActionSafetyGate.Evaluate(
            deviceMode, permission, service, fix, speed, status, requireVerification, motion);

        Assert.Equal(expectedState, snapshot.State);
        Assert.Equal(expectedReason, snapshot.Reason);
        // The reported speed is cleaned, not just echoed: -2 becomes 0. NaN stays NaN, and this
        // assertion accepts that because float.Equals treats two NaN values as equal.
        Assert.Equal(expectedSpeed, snapshot.SpeedMetersPerSecond);
        Assert.Equal(deviceMode, snapshot.DeviceModeEnabled);
        // Permission and service are reported as given even when device mode is off and they play
        // no part in the verdict.
        Assert.Equal(permission, snapshot.PermissionState);
        Assert.Equal(service, snapshot.ServiceState);
        // The fix flag repeats the input except in the verification verdict: that row passes fix
        // as true and must still report false, because the gameplay location is simulated there.
        Assert.Equal(expectedState != FieldActionSafetyState.DeviceMotionVerificationRequired && fix, snapshot.HasUsableLocationFix);
        // Allowed is the one state that lets the player continue; a new state added to the table
        // is expected to block.
        Assert.Equal(expectedState == FieldActionSafetyState.Allowed, snapshot.CanContinue);
    }

    /// <summary>
    /// The two flags tell the UI which way out to offer. Denied can be retried, DeniedPermanently
    /// needs the settings, and Unknown and Requesting offer neither. No row sets both.
    /// </summary>
    [Theory]
    [InlineData(DeviceLocationPermissionState.Unknown, FieldActionSafetyState.DevicePermissionUnknown,
        "Precise location permission has not been checked.", false, false)]
    [InlineData(DeviceLocationPermissionState.Requesting, FieldActionSafetyState.DevicePermissionPending,
        "Waiting for precise location permission.", false, false)]
    [InlineData(DeviceLocationPermissionState.Denied, FieldActionSafetyState.DevicePermissionDenied,
        "Precise location permission denied. Disable device mode or retry permission.", false, true)]
    [InlineData(DeviceLocationPermissionState.DeniedPermanently, FieldActionSafetyState.DevicePermissionDeniedPermanently,
        "Precise location permission is blocked. Enable it in device settings or disable device mode.", true, false)]
    [InlineData(DeviceLocationPermissionState.PlatformManaged, FieldActionSafetyState.Allowed, "", false, false)]
    [InlineData(DeviceLocationPermissionState.Granted, FieldActionSafetyState.Allowed, "", false, false)]
    public void Permission_verdicts(DeviceLocationPermissionState permission, FieldActionSafetyState state, string reason,
        bool settings, bool retry)
    {
        // The service is Running, so a refusal here can come from the permission and not from a
        // stopped service.
        FieldActionSafetySnapshot snapshot = FieldActionSafetyGate.EvaluatePermission(permission, Running, true, 0.5f);
        // Comparing tuples shows all five values in one failure. The literal true is expected
        // because this stage takes no device mode argument and still reports the mode as on.
        Assert.Equal((state, reason, true, settings, retry),
            (snapshot.State, snapshot.Reason, snapshot.DeviceModeEnabled, snapshot.RequiresSettingsAction,
                snapshot.CanStartOrRetryDeviceMotionCheck));
    }

    /// <summary>
    /// Stopped and Failed can be retried, DisabledByUser needs the settings, and Starting only asks
    /// the player to wait.
    /// </summary>
    [Theory]
    [InlineData(DeviceLocationServiceState.Stopped, FieldActionSafetyState.LocationServiceStopped,
        "Device location is stopped. Disable device mode or retry.", false, true)]
    [InlineData(DeviceLocationServiceState.DisabledByUser, FieldActionSafetyState.LocationServicesDisabled,
        "Location services are disabled. Enable them in device settings or disable device mode.", true, false)]
    [InlineData(DeviceLocationServiceState.Starting, FieldActionSafetyState.LocationServiceStarting,
        "Waiting for the device location service.", false, false)]
    [InlineData(DeviceLocationServiceState.Failed, FieldActionSafetyState.LocationServiceFailed,
        "Device location failed. Disable device mode or retry.", false, true)]
    [InlineData(DeviceLocationServiceState.Running, FieldActionSafetyState.Allowed, "", false, false)]
    public void Service_verdicts(DeviceLocationServiceState service, FieldActionSafetyState state, string reason,
        bool settings, bool retry)
    {
        FieldActionSafetySnapshot snapshot = FieldActionSafetyGate.EvaluateService(Granted, service, true, 0.5f);
        Assert.Equal((state, reason, true, settings, retry),
            (snapshot.State, snapshot.Reason, snapshot.DeviceModeEnabled, snapshot.RequiresSettingsAction,
                snapshot.CanStartOrRetryDeviceMotionCheck));
    }

    [Fact]
    public void Snapshot_never_carries_a_null_reason()
    {
        // A null reason is turned into an empty string, so callers can show Reason without a null
        // check.
        Assert.Equal("", FieldActionSafetyGate.Snapshot(FieldActionSafetyState.Allowed, null, false, Granted, Running, true, 0).Reason);
        // default skips any constructor and leaves the fields zeroed, so the property itself has
        // to supply the empty string.
        Assert.Equal("", default(FieldActionSafetySnapshot).Reason);
        // Device mode is off and verification is required, so the way forward is to start the
        // motion check, and the flag must offer it.
        Assert.True(FieldActionSafetyGate.Evaluate(false, Granted, Running, false, 0, null, true, false)
            .CanStartOrRetryDeviceMotionCheck);
    }

    /// <summary>
    /// 1.5 is allowed and 1.51 is not, which places the edge more tightly than the 1.6 row above.
    /// NaN passes this check, whereas Evaluate answers it with MotionDataUnavailable.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true, "")]
    [InlineData(float.NaN, true, "")]
    [InlineData(1.51f, false, "AR combat disabled while moving too fast.")]
    public void Combat_speed_limit(float speed, bool allowed, string reason)
    {
        // The call fills actual whether or not combat is allowed, so the next assertion can also
        // require an empty reason on success.
        Assert.Equal(allowed, new SafetyGate().CanStartArCombat(speed, out string actual));
        Assert.Equal(reason, actual);
    }
}
