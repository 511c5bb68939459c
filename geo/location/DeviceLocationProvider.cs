using System.Globalization;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Safety;

namespace DidovavoZE.Location;

/// <summary>
/// The phone's own position in device mode. It obtains the precise-location permission, starts and stops the
/// platform location service and compass, and once a second reads the last known satellite fix, passes it through the
/// stationary-motion verifier and publishes position, accuracy, conservative speed, heading, sample times and one
/// status sentence. Whenever there is no usable fix, <see cref="CurrentPosition"/> is the fallback position and the
/// sample times are NaN, so no consumer reads an old position as current. Runs on the main thread; permission answers
/// are taken from the platform at the start of each <see cref="Tick"/>.
/// </summary>
public sealed class DeviceLocationProvider : ILocationProvider
{
    public const float AndroidLocationPollIntervalSeconds = 1f;
    public const float MaxMotionSampleAgeSeconds = 2f;
    public const float MaxUsableHeadingAccuracyDegrees = 35f;
    public const float MaxReportedSpeedMetersPerSecond = 12f;

    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";

    private const float DesiredAccuracyMeters = 5f;
    private const float UpdateDistanceMeters = 0f;
    private const string DisabledStatus = "Device GPS disabled for this prototype.";
    private const string StartingStatus = "Starting device location.";
    private const string BlockedStatus = "Precise location permission is blocked. Enable it in device settings.";
    private const string PausedStatus = "Device location paused while the app is in the background.";

    private readonly IDeviceLocationPlatform platform;
    private readonly GeoCoordinate fallbackPosition;
    private readonly bool? physicalDeviceRuntimeOverride;
    private readonly StationaryMotionVerifier androidMotionVerifier = new();
    private bool locationServiceStarted;

    // Between Suspend and Resume. A phone runs no frames while in the background, but a desktop window keeps running
    // them when it is minimised or unfocused, and the access check of every tick would start the service again.
    private bool suspended;
    private bool permissionCallbacksPending;
    private float androidLocationPollElapsed;
    private bool androidEmulatorRuntimeChecked;
    private bool androidEmulatorRuntime;

    public DeviceLocationProvider(
        IDeviceLocationPlatform platform,
        GeoCoordinate fallbackPosition,
        bool? physicalDeviceRuntimeOverride = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
        this.fallbackPosition = fallbackPosition;
        this.physicalDeviceRuntimeOverride = physicalDeviceRuntimeOverride;
        CurrentPosition = fallbackPosition;
    }

    public GeoCoordinate CurrentPosition { get; private set; }

    /// <summary>Compass true heading in [0, 360); keeps its last value while <see cref="HasUsableHeading"/> is
    /// false.</summary>
    public float HeadingDegrees { get; private set; }

    public float TravelBearingDegrees { get; private set; }

    public bool HasTravelBearing { get; private set; }

    /// <summary>The verifier's conservative speed; NaN when there is none.</summary>
    public float SpeedMetersPerSecond { get; private set; } = float.NaN;

    public float AccuracyMeters { get; private set; }

    /// <summary>The fix's time on the device's elapsed-real-time clock, in seconds; NaN when none.</summary>
    public double SampleTimestampSeconds { get; private set; } = double.NaN;

    /// <summary>The fix's wall-clock time in Unix UTC seconds; NaN when none or not reported.</summary>
    public double SampleUtcTimestampSeconds { get; private set; } = double.NaN;

    public DeviceLocationPermissionState PermissionState { get; private set; } = DeviceLocationPermissionState.Unknown;

    public DeviceLocationServiceState ServiceState { get; private set; } = DeviceLocationServiceState.Stopped;

    /// <summary>Device mode wants location.</summary>
    public bool IsRequested { get; private set; }

    public bool HasUsableFix { get; private set; }

    public bool HasUsableMotion { get; private set; }

    public bool HasUsableHeading { get; private set; }

    public string StatusMessage { get; private set; } = DisabledStatus;

    public bool IsRunning => ServiceState is DeviceLocationServiceState.Starting or DeviceLocationServiceState.Running;

    public bool IsPermissionPending => PermissionState == DeviceLocationPermissionState.Requesting;

    public bool CanRequestPermissionAgain =>
        PermissionState is DeviceLocationPermissionState.Unknown or DeviceLocationPermissionState.Denied;

    public bool RequiresSettingsFallback =>
        PermissionState == DeviceLocationPermissionState.DeniedPermanently
        || ServiceState == DeviceLocationServiceState.DisabledByUser;

    /// <summary>A phone that is no emulator (or the constructor's override); false when the emulator check fails.</summary>
    public bool IsPhysicalDeviceRuntime
    {
        get
        {
            if (physicalDeviceRuntimeOverride is bool forced)
            {
                return forced;
            }

            if (!platform.IsMobilePlatform)
            {
                return false;
            }

            try
            {
                return ResolvePhysicalDeviceRuntime(false, true, IsAndroidEmulatorRuntime());
            }
            catch (DevicePlatformException)
            {
                return false;
            }
        }
    }

    public bool HasTrustedPhysicalFix =>
        IsPhysicalDeviceRuntime && HasUsableFix && float.IsFinite(AccuracyMeters) && AccuracyMeters > 0
        && AccuracyMeters <= StationaryMotionVerifier.MaxAccuracyMeters && double.IsFinite(SampleTimestampSeconds);

    /// <summary>Device mode switched on.</summary>
    public void Start()
    {
        if (IsRequested)
        {
            RecheckAccess();
            return;
        }

        IsRequested = true;
        if (platform.IsPermissionGranted(FineLocationPermission))
        {
            PermissionState = DeviceLocationPermissionState.Granted;
            StartLocationService();
            return;
        }

        if (PermissionState != DeviceLocationPermissionState.DeniedPermanently)
        {
            RequestPermission();
            return;
        }

        StatusMessage = BlockedStatus;
    }

    /// <summary>Device mode switched off. The permission state stays as it is.</summary>
    public void Stop()
    {
        IsRequested = false;
        StopService(DeviceLocationServiceState.Stopped);
        StatusMessage = DisabledStatus;
    }

    /// <summary>The app was paused or lost focus; device mode stays requested, and nothing starts the service again
    /// until <see cref="Resume"/>.</summary>
    public void Suspend()
    {
        suspended = true;
        StopService(DeviceLocationServiceState.Stopped);
        if (IsRequested)
        {
            StatusMessage = PausedStatus;
        }
    }

    /// <summary>The app is back in front: the service starts again when device mode wants it.</summary>
    public void Resume()
    {
        suspended = false;
        if (IsRequested)
        {
            RecheckAccess();
        }
    }

    /// <summary>Re-reads permission and location-service availability and starts the service when it may run.</summary>
    public void RecheckAccess()
    {
        if (!IsRequested)
        {
            return;
        }

        if (platform.IsPermissionGranted(FineLocationPermission))
        {
            PermissionState = DeviceLocationPermissionState.Granted;
        }
        else if (PermissionState == DeviceLocationPermissionState.Granted)
        {
            MarkPermissionUnavailable(DeviceLocationPermissionState.Denied, "Precise location permission is no longer granted.");
            return;
        }
        else if (PermissionState != DeviceLocationPermissionState.PlatformManaged)
        {
            // An outstanding request, a denial or a state not yet asked waits for its answer or for Start.
            return;
        }

        if (!platform.IsLocationServiceEnabledByUser)
        {
            MarkLocationServicesDisabled();
            return;
        }

        if (!locationServiceStarted && ServiceState != DeviceLocationServiceState.Failed)
        {
            StartLocationService();
        }
    }

    /// <summary>Once per frame with the unscaled frame time.</summary>
    public void Tick(float dt)
    {
        DeliverPermissionCallbacks();
        RecheckAccess();
        if (!locationServiceStarted)
        {
            return;
        }

        if (!platform.IsLocationServiceEnabledByUser)
        {
            MarkLocationServicesDisabled();
            return;
        }

        PlatformLocationServiceStatus status = platform.LocationServiceStatus;
        switch (status)
        {
            case PlatformLocationServiceStatus.Stopped:
                locationServiceStarted = false;
                platform.SetCompassEnabled(false);
                ServiceState = DeviceLocationServiceState.Stopped;
                ResetLiveData();
                // The next tick's access check starts the service again.
                StatusMessage = "Device location stopped. Retrying while device mode is enabled.";
                break;
            case PlatformLocationServiceStatus.Initializing:
                ServiceState = DeviceLocationServiceState.Starting;
                ResetLiveData();
                StatusMessage = StartingStatus;
                break;
            case PlatformLocationServiceStatus.Running:
                ServiceState = DeviceLocationServiceState.Running;
                UpdateRunningLocation(Math.Max(0f, dt));
                break;
            case PlatformLocationServiceStatus.Failed:
                // No automatic restart: the access check skips a failed service until Stop and Start.
                locationServiceStarted = false;
                platform.SetCompassEnabled(false);
                ServiceState = DeviceLocationServiceState.Failed;
                ResetLiveData();
                StatusMessage = "Device location failed. Disable device mode or retry.";
                break;
            default:
                ServiceState = DeviceLocationServiceState.Starting;
                ResetLiveData();
                StatusMessage = string.Format(CultureInfo.InvariantCulture, "Device location status: {0}.", status);
                break;
        }
    }

    public void UpdateRunningLocation(float dt) => UpdateAndroidRunningLocation(dt);

    public void OnAndroidPermissionGranted(string permissionName)
    {
        ClearAndroidPermissionCallbacks();
        PermissionState = DeviceLocationPermissionState.Granted;
        if (IsRequested)
        {
            StartLocationService();
        }
    }

    public void OnAndroidPermissionDenied(string permissionName)
    {
        ClearAndroidPermissionCallbacks();
        bool canAskAgain = platform.ShouldShowPermissionRationale(FineLocationPermission);
        MarkPermissionUnavailable(
            ResolvePermissionCallbackOutcome(RuntimePermissionCallbackOutcome.Denied, canAskAgain),
            canAskAgain ? "Precise location permission denied. Disable device mode or retry permission." : BlockedStatus);
    }

    public void OnAndroidPermissionRequestDismissed(string permissionName)
    {
        ClearAndroidPermissionCallbacks();
        MarkPermissionUnavailable(ResolveDismissedPermissionState(),
            "Precise location request dismissed. Disable device mode or retry permission.");
    }

    /// <summary>Forgets the outstanding permission request; a late answer to it is then ignored.</summary>
    public void ClearAndroidPermissionCallbacks() => permissionCallbacksPending = false;

    public static DeviceLocationPermissionState ResolvePermissionCallbackOutcome(
        RuntimePermissionCallbackOutcome outcome, bool canRequestAgain) =>
        RuntimePermissionFlow.Resolve(outcome, canRequestAgain) switch
        {
            RuntimePermissionDisposition.Granted => DeviceLocationPermissionState.Granted,
            RuntimePermissionDisposition.PermanentDenial => DeviceLocationPermissionState.DeniedPermanently,
            _ => DeviceLocationPermissionState.Denied,
        };

    public static DeviceLocationPermissionState ResolveDeniedPermissionState(bool canRequestAgain) =>
        ResolvePermissionCallbackOutcome(RuntimePermissionCallbackOutcome.Denied, canRequestAgain);

    public static DeviceLocationPermissionState ResolveDismissedPermissionState() =>
        ResolvePermissionCallbackOutcome(RuntimePermissionCallbackOutcome.Dismissed, true);

    public static bool ResolvePhysicalDeviceRuntime(bool isEditor, bool isMobilePlatform, bool isEmulator) =>
        !isEditor && isMobilePlatform && !isEmulator;

    public static bool IsValidCoordinate(GeoCoordinate coordinate) =>
        double.IsFinite(coordinate.Latitude) && double.IsFinite(coordinate.Longitude)
        && Math.Abs(coordinate.Latitude) <= 90 && Math.Abs(coordinate.Longitude) <= 180;

    /// <summary>The compass rule: a finite heading with a finite accuracy in [0, 35] degrees, normalised into
    /// [0, 360).</summary>
    public static bool TryResolveCameraHeading(float compassHeading, float compassAccuracyDegrees, out float heading)
    {
        if (!float.IsFinite(compassHeading) || !float.IsFinite(compassAccuracyDegrees) || compassAccuracyDegrees < 0
            || compassAccuracyDegrees > MaxUsableHeadingAccuracyDegrees)
        {
            heading = 0;
            return false;
        }

        heading = NormalizeDegrees(compassHeading);
        return true;
    }

    public void SetAndroidSampleTimestamps(long elapsedRealtimeNanos, long unixTimeMilliseconds)
    {
        SampleTimestampSeconds = elapsedRealtimeNanos > 0 ? elapsedRealtimeNanos / 1e9 : double.NaN;
        SampleUtcTimestampSeconds = unixTimeMilliseconds > 0 ? unixTimeMilliseconds / 1000.0 : double.NaN;
    }

    /// <summary>Whether the build strings describe an emulator. Checked once per provider: a failure propagates to this
    /// call, and later calls then answer that the device is no emulator.</summary>
    public bool IsAndroidEmulatorRuntime()
    {
        if (androidEmulatorRuntimeChecked)
        {
            return androidEmulatorRuntime;
        }

        androidEmulatorRuntimeChecked = true;
        string fingerprint = BuildString("FINGERPRINT");
        string hardware = BuildString("HARDWARE");
        string model = BuildString("MODEL");
        string product = BuildString("PRODUCT");
        androidEmulatorRuntime = fingerprint.Contains("generic", StringComparison.Ordinal)
            || fingerprint.Contains("emulator", StringComparison.Ordinal)
            || hardware.Contains("goldfish", StringComparison.Ordinal)
            || hardware.Contains("ranchu", StringComparison.Ordinal)
            || model.Contains("emulator", StringComparison.Ordinal)
            || model.Contains("android sdk built for", StringComparison.Ordinal)
            || product.Contains("sdk_gphone", StringComparison.Ordinal);
        return androidEmulatorRuntime;
    }

    private string BuildString(string field) => (platform.ReadBuildString(field) ?? "").ToLowerInvariant();

    private void RequestPermission()
    {
        PermissionState = DeviceLocationPermissionState.Requesting;
        StatusMessage = "Requested precise location permission.";
        permissionCallbacksPending = true;
        platform.RequestPermission(FineLocationPermission);
    }

    /// <summary>Hands the platform's permission answers to their handlers on the main thread. Answers for another
    /// permission, or arriving when no request is outstanding, are dropped.</summary>
    private void DeliverPermissionCallbacks()
    {
        while (platform.TryTakePermissionResult(out PlatformPermissionResult result))
        {
            if (!permissionCallbacksPending || result.Permission != FineLocationPermission)
            {
                continue;
            }

            switch (result.Outcome)
            {
                case PlatformPermissionOutcome.Granted:
                    OnAndroidPermissionGranted(result.Permission);
                    break;
                case PlatformPermissionOutcome.Denied:
                    OnAndroidPermissionDenied(result.Permission);
                    break;
                default:
                    OnAndroidPermissionRequestDismissed(result.Permission);
                    break;
            }
        }
    }

    private void StartLocationService()
    {
        if (!IsRequested || PermissionState is not (DeviceLocationPermissionState.PlatformManaged
                or DeviceLocationPermissionState.Granted))
        {
            return;
        }

        if (!platform.IsLocationServiceEnabledByUser)
        {
            MarkLocationServicesDisabled();
            return;
        }

        if (suspended)
        {
            StatusMessage = PausedStatus;
            return;
        }

        platform.SetCompassEnabled(true);
        platform.StartLocationService(DesiredAccuracyMeters, UpdateDistanceMeters);
        StatusMessage = StartingStatus;
        locationServiceStarted = true;
        SampleTimestampSeconds = double.NaN;
        SampleUtcTimestampSeconds = double.NaN;
        HasUsableFix = false;
        HasUsableMotion = false;
        HasUsableHeading = false;
        HasTravelBearing = false;
        SpeedMetersPerSecond = float.NaN;
        AccuracyMeters = 0;
        ServiceState = DeviceLocationServiceState.Starting;
    }

    private void StopServiceIfStarted()
    {
        if (locationServiceStarted)
        {
            platform.StopLocationService();
        }

        locationServiceStarted = false;
        platform.SetCompassEnabled(false);
    }

    private void MarkPermissionUnavailable(DeviceLocationPermissionState state, string message)
    {
        PermissionState = state;
        StopService(DeviceLocationServiceState.Stopped);
        StatusMessage = message;
    }

    private void MarkLocationServicesDisabled()
    {
        StopService(DeviceLocationServiceState.DisabledByUser);
        StatusMessage = "Location services are disabled. Enable them in device settings.";
    }

    // Every way the service ends: the platform's service off, the new state, no live fix left behind.
    private void StopService(DeviceLocationServiceState endState)
    {
        StopServiceIfStarted();
        ServiceState = endState;
        ResetLiveData();
    }

    private void ResetLiveData()
    {
        CurrentPosition = fallbackPosition;
        HasUsableFix = false;
        HasUsableMotion = false;
        HasUsableHeading = false;
        HasTravelBearing = false;
        SpeedMetersPerSecond = float.NaN;
        AccuracyMeters = 0;
        SampleTimestampSeconds = double.NaN;
        SampleUtcTimestampSeconds = double.NaN;
        androidLocationPollElapsed = 0;
        androidMotionVerifier.Reset();
    }

    private void MarkAndroidMotionUnavailable(string reason)
    {
        androidMotionVerifier.Reset();
        HasUsableMotion = false;
        SpeedMetersPerSecond = float.NaN;
        HasUsableFix = false;
        HasUsableHeading = false;
        HasTravelBearing = false;
        AccuracyMeters = 0;
        SampleTimestampSeconds = double.NaN;
        SampleUtcTimestampSeconds = double.NaN;
        CurrentPosition = fallbackPosition;
        StatusMessage = reason;
    }

    /// <summary>The poll step: at most once a second, because reading the platform is costly.</summary>
    private void UpdateAndroidRunningLocation(float dt)
    {
        androidLocationPollElapsed += Math.Max(0f, dt);
        if (androidLocationPollElapsed < AndroidLocationPollIntervalSeconds)
        {
            return;
        }

        androidLocationPollElapsed = 0;
        try
        {
            PollLastKnownFix();
        }
        catch (DevicePlatformException)
        {
            // The next poll a second later tries again.
            MarkAndroidMotionUnavailable("Android motion verification is unavailable.");
        }
    }

    private void PollLastKnownFix()
    {
        if (!platform.TryGetLastKnownFix(out RawLocationFix fix))
        {
            MarkAndroidMotionUnavailable("Waiting for a fresh Android GPS sample.");
            return;
        }

        double ageSeconds = (platform.ElapsedRealtimeNanos - fix.ElapsedRealtimeNanos) / 1e9;
        if (ageSeconds > MaxMotionSampleAgeSeconds || ageSeconds < 0 || fix.ElapsedRealtimeNanos < 1)
        {
            MarkAndroidMotionUnavailable("Android GPS sample is stale. Hold still while it refreshes.");
            return;
        }

        float accuracy = fix.HasAccuracy ? fix.AccuracyMeters : 0f;
        float speed = fix.HasSpeed ? fix.SpeedMetersPerSecond : float.NaN;
        float speedAccuracy = fix.HasSpeedAccuracy ? fix.SpeedAccuracyMetersPerSecond : float.NaN;
        StationaryMotionVerificationResult result = androidMotionVerifier.Observe(fix.ElapsedRealtimeNanos, ageSeconds,
            fix.IsFromMockProvider, IsAndroidEmulatorRuntime(), fix.HasAccuracy, accuracy, fix.HasSpeed, speed,
            fix.HasSpeedAccuracy, speedAccuracy);

        HasUsableFix = result.HasUsableFix;
        AccuracyMeters = result.HasUsableFix ? accuracy : 0f;
        HasUsableMotion = result.HasUsableMotion;
        SpeedMetersPerSecond = result.ConservativeSpeedMetersPerSecond;
        if (!result.HasUsableFix)
        {
            StatusMessage = result.Reason;
            HasUsableHeading = false;
            SampleTimestampSeconds = double.NaN;
            SampleUtcTimestampSeconds = double.NaN;
            CurrentPosition = fallbackPosition;
            return;
        }

        var position = new GeoCoordinate(fix.Latitude, fix.Longitude);
        if (!IsValidCoordinate(position))
        {
            MarkAndroidMotionUnavailable("Android GPS returned an invalid coordinate.");
            return;
        }

        CurrentPosition = position;
        SetAndroidSampleTimestamps(fix.ElapsedRealtimeNanos, fix.UnixTimeMilliseconds);
        UpdateHeading(fix);

        string label = fix.IsFromMockProvider ? "Emulator mock GPS" : "Device GPS";
        StatusMessage = result.State switch
        {
            StationaryMotionVerificationState.WaitingForObservation => string.Format(CultureInfo.InvariantCulture,
                "{0} verifying stationary movement ({1:F1}s).", label, result.ObservationSeconds),
            StationaryMotionVerificationState.Ready => string.Format(CultureInfo.InvariantCulture,
                "{0} stationary check ready, approx accuracy {1:F0}m.", label, AccuracyMeters),
            _ => result.Reason,
        };
    }

    private void UpdateHeading(RawLocationFix fix)
    {
        if (TryResolveCameraHeading(platform.CompassTrueHeadingDegrees, platform.CompassHeadingAccuracyDegrees,
                out float heading))
        {
            HasUsableHeading = true;
            HeadingDegrees = heading;
        }
        else
        {
            HasUsableHeading = false;
        }

        HasTravelBearing = fix.HasBearing && float.IsFinite(fix.BearingDegrees);
        if (HasTravelBearing)
        {
            TravelBearingDegrees = NormalizeDegrees(fix.BearingDegrees);
        }
    }

    private static float NormalizeDegrees(float degrees)
    {
        float reduced = degrees % 360f;
        reduced = reduced < 0 ? reduced + 360f : reduced;

        // A tiny negative remainder rounds up to 360 in single precision.
        return reduced >= 360f ? 0f : reduced;
    }
}
