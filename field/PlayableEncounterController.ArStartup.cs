/*
 * Runs the controller's tracked AR session on flags that its methods share.
 * ResolveArFeatureAvailability decides whether a start may be tried, then StartArRuntime launches
 * one coroutine that loads, checks, installs and starts the platform's AR. A failing step leaves
 * through EnterArStartupFallback, which records the code and reason and tears the loader down; the
 * first-frame watchdog can still send a running session there. StopArRuntime and
 * PrepareArStartupRetry cancel the coroutine before they reset flags, so a half-finished start
 * does not write over them.
 */
using System.Collections;
using System.Globalization;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Xr;

namespace DidovavoZE.UI;

// Tracked AR start-up: whether the device can run it, the step-by-step start through the AR service with its failure
// codes, the retry on resume, the first-frame watchdog and stopping. Every failure ends on the fallback camera.
public sealed partial class PlayableEncounterController
{
    public const string UnavailableOnPlatformReason = "Tracked AR is unavailable on this platform.";
    public const string UnavailableInEmulatorReason = "Tracked AR is unavailable in the Android emulator; using its live virtual rear camera.";
    public const string FallbackMessagePrefix = "Starting the live rear camera without AR tracking. ";
    public const string CameraFrameUnavailableReason = "ARCore started but did not provide a live camera frame.";
    public const string TrackingLostReason = "Tracked pose did not recover. Live camera mode is available.";

    public ArStartupFailure ArStartupFailure => arStartupFailure;

    public string ArUnavailableReason => arUnavailableReason;

    public bool ArRuntimeReady => arRuntimeReady;

    /// <summary>
    /// Read afresh from the platform on each use, because the start-up routine judges its check and
    /// install steps by the state they leave behind.
    /// </summary>
    private ArSessionState SessionState => Runtime.Platform.Ar.SessionState;

    /// <summary>
    /// Settles arFeatureAvailable without touching the AR service. The success path leaves an
    /// earlier failure code in place; clearing it is up to PrepareArStartupRetry or a completed
    /// start.
    /// </summary>
    private void ResolveArFeatureAvailability()
    {
        if (IsAndroidEmulatorRuntime())
        {
            arFeatureAvailable = false;
            arStartupFailure = ArStartupFailure.DeviceCapabilityUnavailable;
            arUnavailableReason = UnavailableInEmulatorReason;
        }
        else
        {
            arFeatureAvailable = CanAttemptArOnDevice(IsMobilePlatform);
            if (!arFeatureAvailable)
            {
                arStartupFailure = ArStartupFailure.DeviceCapabilityUnavailable;
                arUnavailableReason = UnavailableOnPlatformReason;
            }
        }

        arAvailabilityResolved = true;
    }

    private static bool CanAttemptArOnDevice(bool isMobilePlatform) => ArStartupFlow.ShouldAttemptRuntime(isMobilePlatform);

    /// <summary>The build strings of an Android device; off Android (or without the bridge) this is not an emulator.</summary>
    private bool IsAndroidEmulatorRuntime()
    {
        if (!IsMobilePlatform)
        {
            return false;
        }

        // A bridge call that throws makes the device count as real, so the start goes on and the
        // AR service's own availability check decides.
        try
        {
            var java = Runtime.Platform.Java;
            return ArStartupFlow.LooksLikeAndroidEmulator(
                java.GetStatic<string>("android.os.Build", "FINGERPRINT"),
                java.GetStatic<string>("android.os.Build", "HARDWARE"),
                java.GetStatic<string>("android.os.Build", "MODEL"),
                java.GetStatic<string>("android.os.Build", "PRODUCT"));
        }
        catch (Exception ex)
        {
            Warn("Unable to identify Android runtime: " + ex.Message);
            return false;
        }
    }

    /// <summary>Tracked AR is usable: the runtime started on a phone and the session tracks.</summary>
    private bool ShouldUseArCamera() => IsMobilePlatform && arRuntimeReady && SessionState == ArSessionState.SessionTracking;

    private void StartArRuntime()
    {
        // A recorded failure that a frame update may not retry ends here with just a camera mode
        // update, so repeated calls do not run the failing sequence again.
        if (ArStartupFlow.HasFailure(arStartupFailure) && !ArStartupFlow.ShouldRetry(arStartupFailure, ArStartupRetryTrigger.FrameUpdate))
        {
            UpdateCameraMode(IsCameraPresentationActive());
            return;
        }

        // Only one start-up may be live, since each writes the same flags and drives the same
        // loader; the old one is stopped before its handle is replaced.
        StopStartupRoutine();
        StopFeed();
        float delay = FeedReleaseDelaySeconds;
        arUnavailableReason = "AR initializing.";
        arStartupRoutine = StartRoutine(StartArRuntimeAsync(delay));
    }

    /// <summary>The start-up steps; it waits while the platform works and ends in the runtime or a fallback.</summary>
    private IEnumerator StartArRuntimeAsync(float cameraReleaseDelay)
    {
        // The live camera needs a moment to let go of the device before the AR service opens it.
        yield return cameraReleaseDelay > 0f ? new WaitForSecondsRealtime(cameraReleaseDelay) : null;

        IXrLoaderManager? manager = Runtime.Platform.Ar.LoaderManager;
        if (manager is null)
        {
            EnterArStartupFallback(ArStartupFailure.XrManagerUnavailable, "XR manager unavailable.", null);
            yield break;
        }

        // A loader that is still active is reused rather than initialized a second time.
        if (!manager.HasActiveLoader)
        {
            yield return RunPlatformTask(manager.InitializeLoaderAsync, "initialize the AR loader");
        }

        // RunPlatformTask turns an immediate exception into a finished task, so success is read
        // from the manager and not from the call.
        if (!manager.HasActiveLoader)
        {
            EnterArStartupFallback(ArStartupFailure.XrLoaderInitializationFailed, "AR loader initialization failed.", manager);
            yield break;
        }

        // Other states already carry an answer, so the availability query is skipped for them.
        if (SessionState is ArSessionState.None or ArSessionState.CheckingAvailability)
        {
            arUnavailableReason = "Checking ARCore availability.";
            yield return RunPlatformTask(Runtime.Platform.Ar.CheckAvailabilityAsync, "check ARCore availability");
        }

        // StartRuntime has no case of its own: it falls through the switch to the subsystem start
        // below.
        switch (ArStartupFlow.DecideAvailability(SessionState))
        {
            case ArStartupAvailabilityAction.InstallRuntime:
                arUnavailableReason = "Installing Google Play Services for AR.";
                yield return RunPlatformTask(Runtime.Platform.Ar.InstallAsync, "install ARCore");
                // The state is judged again after the install. Anything but StartRuntime fails,
                // even a second InstallRuntime, so one start asks for at most one installation.
                if (ArStartupFlow.DecideAvailability(SessionState) != ArStartupAvailabilityAction.StartRuntime)
                {
                    EnterArStartupFallback(ArStartupFailure.InstallationFailed, StateText("ARCore installation did not complete ({0})."), manager);
                    yield break;
                }

                break;
            case ArStartupAvailabilityAction.UseTransientFallback:
                EnterArStartupFallback(ArStartupFailure.AvailabilityCheckFailed, StateText("ARCore availability check did not complete ({0})."), manager);
                yield break;
            case ArStartupAvailabilityAction.UseUnsupportedFallback:
                EnterArStartupFallback(ArStartupFailure.AvailabilityUnsupported, "ARCore is unsupported on this device.", manager);
                yield break;
        }

        // Cleared so that a frame from an earlier session cannot satisfy the watchdog. The
        // deadline is set before the subsystems start, so time spent starting them counts towards
        // it.
        arCameraFrameReceived = false;
        arCameraFrameDeadline = RealTime + ArCameraFirstFrameTimeoutSeconds;
        try
        {
            manager.StartSubsystems();
        }
        catch (Exception ex)
        {
            Warn("Unable to start AR subsystems: " + ex.Message);
            EnterArStartupFallback(ArStartupFailure.SubsystemStartFailed, "AR subsystems failed to start.", manager);
            yield break;
        }

        // Ready means started, not tracking: ShouldUseArCamera also waits for SessionTracking.
        // Setting arRuntimeReady and currentEncounterUsesAr together also arms the first-frame
        // watchdog.
        arStartupFailure = ArStartupFailure.None;
        arRuntimeReady = true;
        currentEncounterUsesAr = true;
        arUnavailableReason = "Waiting for AR tracking.";
        UpdateCameraMode(true);
        arStartupRoutine = null;
    }

    /// <summary>A platform call the routine waits for; one that throws at once counts as done, and the state it left
    /// decides what follows.</summary>
    private Task RunPlatformTask(Func<Task> start, string what)
    {
        try
        {
            return start();
        }
        catch (Exception ex)
        {
            Warn("Unable to " + what + ": " + ex.Message);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Puts the state's name at {0} as it is at the time of the call: in CheckingAvailability, the
    /// availability text ends in "did not complete (CheckingAvailability)."
    /// </summary>
    private string StateText(string format) => string.Format(CultureInfo.InvariantCulture, format, SessionState);

    /// <summary>
    /// Clears the routine handle without stopping it, because the start-up routine itself calls
    /// this and then breaks off. A null manager, or one without an active loader, skips the
    /// teardown.
    /// </summary>
    private void EnterArStartupFallback(ArStartupFailure failure, string reason, IXrLoaderManager? manager)
    {
        arAvailabilityResolved = true;
        arStartupFailure = failure;
        arRuntimeReady = false;
        arFeatureAvailable = false;
        currentEncounterUsesAr = false;
        arCameraFrameReceived = false;
        arCameraPresentationActive = false;
        arUnavailableReason = reason;
        Say(FallbackMessagePrefix + reason);
        arStartupRoutine = null;
        SetArServicesEnabled(false);
        if (manager is { HasActiveLoader: true })
        {
            TryTeardown(manager.StopSubsystems, "Unable to stop XR subsystems after AR startup failure: ");
            TryTeardown(manager.DeinitializeLoader, "Unable to deinitialize XR loader after AR startup failure: ");
        }

        // Comes last, when the flags are cleared and the AR services are off.
        UpdateCameraMode(IsCameraPresentationActive());
    }

    /// <summary>
    /// Only resets state, and only if the recorded failure may be retried on this trigger; it
    /// starts nothing. Clearing arAvailabilityResolved marks the device check as due again.
    /// </summary>
    private void PrepareArStartupRetry(ArStartupRetryTrigger trigger)
    {
        if (!ArStartupFlow.ShouldRetry(arStartupFailure, trigger))
        {
            return;
        }

        StopStartupRoutine();
        arStartupFailure = ArStartupFailure.None;
        arAvailabilityResolved = false;
        arRuntimeReady = false;
        arFeatureAvailable = false;
        currentEncounterUsesAr = false;
        arCameraFrameReceived = false;
        arCameraPresentationActive = false;
        StopFeed();
        ResetFeedFailure();
        arUnavailableReason = "Retrying AR after app resume.";
    }

    /// <summary>Stops the runtime and its services; a recorded failure is kept.</summary>
    private void StopArRuntime()
    {
        StopStartupRoutine();
        SetArServicesEnabled(false);
        StopFeed();
        arRuntimeReady = false;
        arCameraFrameReceived = false;
        arCameraPresentationActive = false;
        currentEncounterUsesAr = false;
        // Components are disabled first, then the subsystems stop, then their loader is released.
        // Without an active loader there is nothing to release, so a repeated stop skips this.
        if (Runtime.Platform.Ar.LoaderManager is { HasActiveLoader: true } manager)
        {
            TryTeardown(manager.StopSubsystems, "Unable to stop XR subsystems: ");
            TryTeardown(manager.DeinitializeLoader, "Unable to deinitialize XR loader: ");
        }
    }

    private void SetArServicesEnabled(bool enabled)
    {
        SetEnabled(arSession, enabled);
        SetEnabled(arInputManager, enabled);
        SetEnabled(arCameraManager, enabled);
        SetEnabled(trackedPoseDriver, enabled);
        SetEnabled(arCameraBackground, enabled);
        SetEnabled(arOcclusionManager, enabled);
    }

    private void CheckArCameraFrameWatchdog()
    {
        // Reaching the deadline exactly counts as too late. While the app is paused no verdict is
        // given.
        if (!appPaused && arRuntimeReady && currentEncounterUsesAr && !arCameraFrameReceived && RealTime >= arCameraFrameDeadline)
        {
            EnterArStartupFallback(ArStartupFailure.CameraFrameUnavailable, CameraFrameUnavailableReason, Runtime.Platform.Ar.LoaderManager);
        }
    }

    private void OnArCameraFrameReceived(ArCameraFrameEventArgs frame)
    {
        lastArCameraFrameAt = RealTime;
        // Every frame updates the timestamp, but only one that arrives while the AR picture is
        // being presented satisfies the watchdog.
        if (arCameraPresentationActive)
        {
            arCameraFrameReceived = true;
        }
    }

    private void StopStartupRoutine()
    {
        arStartupRoutine?.Stop();
        arStartupRoutine = null;
    }

    /// <summary>
    /// Guards each teardown step by itself, so a failed StopSubsystems still lets
    /// DeinitializeLoader run.
    /// </summary>
    private void TryTeardown(Action step, string warning)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Warn(warning + ex.Message);
        }
    }

    private static void SetEnabled(Component? component, bool enabled)
    {
        // Accepts a missing component, and writes only on a change, so repeated calls do not set
        // Enabled again.
        if (component is not null && component.Enabled != enabled)
        {
            component.Enabled = enabled;
        }
    }
}
