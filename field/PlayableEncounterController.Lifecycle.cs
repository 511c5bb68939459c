using System.Numerics;
using DidovavoZE.App;

namespace DidovavoZE.UI;

// Pause and resume of the app: the camera and AR service are let go while paused, and on return the field view
// decides its camera again and the automatic-encounter warm-up counts from the start.
public sealed partial class PlayableEncounterController
{
    private void PauseField()
    {
        appPaused = true;
        if (State is { } state)
        {
            state.PlaceFrame.Invalidate("Application paused. Align the doorway when you return.");
            state.CancelPlaceRequest();
            PreserveFallbackPose();
            state.ObserveTrackedArPose(Vector2.Zero, RealTime, trackingValid: false);
        }
        else
        {
            PreserveFallbackPose();
        }

        ResetPinchGate();
        ForgetBookGaze();
        walkingDisplacement.Reset();
        poseActionGate.Suspend();
        primaryButtonHeld = false;
        ResetReticleFocus();
        StopStartupRoutine();

        // The loader stays initialised, so the return is quicker; only its subsystems stop.
        if (Runtime.Platform.Ar.LoaderManager is { HasActiveLoader: true } manager)
        {
            TryTeardown(manager.StopSubsystems, "Unable to stop XR subsystems on pause: ");
        }

        SetArServicesEnabled(false);
        arRuntimeReady = false;
        currentEncounterUsesAr = false;
        arCameraFrameReceived = false;
        arCameraPresentationActive = false;
        StopFeed();
        if (!ArStartupFlow.HasFailure(arStartupFailure))
        {
            arUnavailableReason = "AR camera paused with the app.";
        }
    }

    private void ResumeField()
    {
        appPaused = false;
        automaticEncounterWarmup.RearmForResume();
        if (State is not { HasAcceptedSafety: true } state || state.Mode == AppMode.Safety)
        {
            return;
        }

        PrepareArStartupRetry(ArStartupRetryTrigger.ApplicationResume);
        survivalCameraInitialized = false;
        waitingForArSpawn = state.Mode is AppMode.Encounter or AppMode.Collection;
        EnsureCameraFirstPresentation();
    }
}
