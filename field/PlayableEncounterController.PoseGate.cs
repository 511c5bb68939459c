/*
 * Decides in UpdatePoseActionGate whether field actions may run, judging tracked AR by the age of
 * its last camera frame and the fallback view by whether it has something to show. It also acts on
 * what the gate reports: it aligns a newly valid pose, leaves AR when tracking has failed and
 * restarts the attack cycle on resume. The Get methods turn the same gate, feed and permission
 * values into text, testing them in a fixed order where the first match wins.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

// The pose action gate that pauses field actions while the camera pose is unusable, the lost-pose watchdog, and the
// status texts that tell the player what the camera is doing.
public sealed partial class PlayableEncounterController
{
    /// <summary>A tracked pose counts as live while its last camera frame is younger than this.</summary>
    public const double TrackedFrameFreshSeconds = 1.25d;

    public ArPoseActionGate PoseActionGate => poseActionGate;

    private void UpdatePoseActionGate()
    {
        // Read before Observe changes the gate, so the resume branch below runs only in the frame
        // where the pause ends.
        bool wasPaused = poseActionGate.IsPaused;
        // The limit is strict: with the last frame at 10.0 s the pose is valid at 11.2 s and no
        // longer at 11.25 s.
        bool trackedPoseValid = ShouldUseArCamera() && arCameraFrameReceived && RealTime - lastArCameraFrameAt < TrackedFrameFreshSeconds;
        // Alignment comes before the gate sees the valid pose, so actions do not resume against a
        // world that is still out of place. The flag stays set until such a pose arrives.
        if (trackedPoseValid && arPoseNeedsAlignment)
        {
            AlignArPoseToExistingWorld();
            arPoseNeedsAlignment = false;
        }

        // A refused permission or a failed feed counts as ready because the simulated street can
        // stand in; without them a phone with no camera would stay paused. A feed that is still
        // starting does not count.
        bool fallbackReady = !IsMobilePlatform
            || CameraPermissionFlow.ShouldUseFallback(cameraPermissionState)
            || FeedDisplaysLiveFrame
            || FeedFailed;
        poseActionGate.Observe(currentEncounterUsesAr, trackedPoseValid, fallbackReady, Runtime.Clock.UnscaledDeltaTime);

        // The currentEncounterUsesAr test keeps a view already on the fallback camera from
        // entering the fallback again.
        if (currentEncounterUsesAr
            && (SessionState == ArSessionState.Unsupported || poseActionGate.HasTrackingFailed))
        {
            PreserveFallbackPose();
            EnterArStartupFallback(ArStartupFailure.TrackingLost, TrackingLostReason, Runtime.Platform.Ar.LoaderManager);
        }

        // The attack cycle goes back to a full interval with no chosen attacker, so a strike begun
        // before the pause does not land as soon as play resumes.
        if (wasPaused && !poseActionGate.IsPaused)
        {
            attackTelegraphPlayed = false;
            attackTimer = AttackIntervalSeconds;
            attackingZombieIndex = -1;
            ResetReticleFocus();
            Say(currentEncounterUsesAr
                ? "Tracking stable. Field action resumed."
                : "Camera ready. Field action resumed without AR tracking.");
        }

        // Worked out afresh on each call. With no State the pattern fails, which switches the hand
        // off as an open map or Safety mode does.
        SetHandInteractionEnabled(!poseActionGate.IsPaused && State is { TacticalMapOpen: false } state && state.Mode != AppMode.Safety);
    }

    private string GetTrackingRecoveryMessage()
    {
        if (poseActionGate.RecoveryProgress01 > 0f)
        {
            return "CAMERA RECOVERING - hold still for a moment.";
        }

        // With AR off but no startup failure recorded, the player still gets the tracking texts;
        // the fallback text below needs both AR off and a failure.
        if (currentEncounterUsesAr || !ArStartupFlow.HasFailure(arStartupFailure))
        {
            return poseActionGate.HasTrackedPose
                ? "TRACKING LOST - action paused. Point at a well-lit textured surface."
                : "ACQUIRING CAMERA - hold steady on a well-lit textured surface.";
        }

        return "ACTION PAUSED - preparing live camera fallback.";
    }

    /// <summary>
    /// The pause is tested first, so a live picture is not labelled as live while actions are held.
    /// </summary>
    private string GetCameraHudLabel()
    {
        if (poseActionGate.IsPaused)
        {
            return poseActionGate.RecoveryProgress01 > 0f
                ? "RECOVERING CAMERA / ACTION PAUSED"
                : poseActionGate.HasTrackedPose ? "TRACKING PAUSED" : "ACQUIRING CAMERA / ACTION PAUSED";
        }

        if (ShouldUseArCamera())
        {
            return "AR TRACKING";
        }

        if (!IsMobilePlatform)
        {
            return "CAMERA SIMULATION";
        }

        if (FeedDisplaysLiveFrame)
        {
            return "CAMERA LIVE";
        }

        if (FeedStarting)
        {
            return "CAMERA STARTING";
        }

        if (FeedFailed)
        {
            return "CAMERA UNAVAILABLE";
        }

        return CameraPermissionFlow.ShouldUseFallback(cameraPermissionState) ? "CAMERA PERMISSION NEEDED" : "CAMERA PREPARING";
    }

    private string GetCameraFallbackMessage()
    {
        if (!IsMobilePlatform)
        {
            return "Simulator camera active for local development.";
        }

        if (FeedDisplaysLiveFrame)
        {
            return "Live rear camera active without AR tracking. " + arUnavailableReason;
        }

        if (FeedFailed)
        {
            return "Live camera failed; simulator active. " + FeedFailureReason;
        }

        if (FeedStarting)
        {
            return "Starting the live rear camera.";
        }

        // RefreshCameraReadyMessage recognises this "Preparing" text and the "Starting" one above
        // by their opening words, so a change of wording must be made in both places.
        return CameraPermissionFlow.ShouldUseFallback(cameraPermissionState)
            ? "Camera permission unavailable; simulator active. " + arUnavailableReason
            : "Preparing the live rear camera. " + arUnavailableReason;
    }

    private string GetArStatusLabel()
    {
        if (!IsMobilePlatform)
        {
            return "SIMULATED CAMERA - editor/emulator";
        }

        if (FeedDisplaysLiveFrame)
        {
            return "LIVE CAMERA ONLY - AR tracking unavailable: " + arUnavailableReason;
        }

        if (FeedFailed)
        {
            return "SIMULATOR FALLBACK - live camera failed: " + FeedFailureReason;
        }

        if (FeedStarting)
        {
            return "LIVE CAMERA - starting rear camera";
        }

        if (ArStartupFlow.HasFailure(arStartupFailure))
        {
            return (CameraPermissionFlow.ShouldUseFallback(cameraPermissionState) ? "SIMULATOR FALLBACK - " : "CAMERA FALLBACK - ")
                + arUnavailableReason;
        }

        // An unfinished availability check counts as starting, so AR is called unavailable only
        // once the check has ended without it. A missing permission is reported before any session
        // state.
        if (arFeatureAvailable || !arAvailabilityResolved)
        {
            if (cameraPermissionState != CameraAccessState.Granted)
            {
                return "CAMERA - " + arUnavailableReason;
            }

            if (currentEncounterUsesAr && arRuntimeReady)
            {
                ArSessionState session = SessionState;
                return session == ArSessionState.SessionTracking
                    ? "LIVE AR - tracking"
                    : "LIVE CAMERA - acquiring tracking (" + session + ")";
            }

            return "AR STARTING - " + arUnavailableReason;
        }

        return "AR UNAVAILABLE - " + arUnavailableReason;
    }

    /// <summary>Once the live picture shows, a "starting" or "preparing" message gives way to the mode's own hint.</summary>
    private void RefreshCameraReadyMessage(string readyMessage)
    {
        // Only the opening is compared, because the "Preparing" message ends with a reason that
        // varies. Other messages stay as they are.
        if (FeedDisplaysLiveFrame && !string.IsNullOrWhiteSpace(message)
            && (message.StartsWith("Starting the live rear camera", StringComparison.Ordinal)
                || message.StartsWith("Preparing the live rear camera", StringComparison.Ordinal)))
        {
            Say(readyMessage);
        }
    }
}
