using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Maths;
using DidovavoZE.Engine.Render;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

// Camera presentation: whether the field world shows at all, which rig presents it, and the continuity of the camera
// pose when the view switches between tracked AR and the fallback camera.
public sealed partial class PlayableEncounterController
{
    /// <summary>The field view presents through tracked AR.</summary>
    public bool CurrentEncounterUsesAr => currentEncounterUsesAr;

    /// <summary>The simulated street shows under the fallback camera.</summary>
    public bool FallbackEnvironmentShown => fallbackEnvironmentShown;

    /// <summary>
    /// The field world runs in Patrol (also behind the open terminal), in an encounter and in a search; it stops in
    /// every other mode and while the app is paused. The display shows only when <paramref name="active"/>.
    /// </summary>
    private void SetEncounterActive(bool active)
    {
        bool wanted = IsCameraPresentationActive() && !appPaused;
        if (!wanted)
        {
            currentEncounterUsesAr = false;
            waitingForArSpawn = false;
            survivalCameraInitialized = false;
            survivalVisualSignature = string.Empty;
            ResetWorldSpatialFrame();
            ClearResourceVisual();
            ClearAmbientVisuals();
            SetSurvivalOnlyUi(false);
            RenderSettings.Of(Runtime.Scene).Fog = false;
        }

        UiFactory.SetActive(worldRoot, wanted);
        UiFactory.SetActive(hud?.UiRoot, active);
        UpdateCameraMode(wanted);
        if (encounterLight is not null)
        {
            encounterLight.Enabled = wanted;
        }
    }

    private bool IsCameraPresentationActive() => State is { } state && state.Mode switch
    {
        AppMode.Patrol => state.HasAcceptedSafety,
        AppMode.Encounter => state.ActiveEncounter is not null,
        AppMode.Collection => state.ActiveCollection is not null,
        _ => false,
    };

    private void UpdateCameraMode(bool active)
    {
        bool arPresentation = active && currentEncounterUsesAr && arRuntimeReady;
        bool fallbackPresentation = active && !arPresentation;
        bool liveCameraWanted = fallbackPresentation && !appPaused && IsMobilePlatform
            && cameraPermissionState == CameraAccessState.Granted && ArStartupFlow.HasFailure(arStartupFailure);

        if (ArStartupFlow.ShouldResetCameraFrameWatchdog(arCameraPresentationActive, arPresentation))
        {
            if (fallbackCamera is not null)
            {
                cameraContinuityPosition = fallbackCamera.Transform.Position;
                cameraContinuityRotation = fallbackCamera.Transform.Rotation;
            }

            arCameraFrameReceived = false;
            arPoseNeedsAlignment = spatialFrame.IsInitialized;
            arCameraFrameDeadline = (float)RealTime + ArCameraFirstFrameTimeoutSeconds;
        }
        else if (arCameraPresentationActive && !arPresentation)
        {
            PreserveFallbackPose();
        }

        arCameraPresentationActive = arPresentation;
        activeCamera = arPresentation ? arCamera : fallbackCamera;
        UiFactory.SetActive(arRigRoot, arPresentation);
        if (arCamera is not null)
        {
            arCamera.Enabled = arPresentation;
        }

        SetArServicesEnabled(arPresentation);
        if (fallbackCamera is not null)
        {
            fallbackCamera.Enabled = fallbackPresentation;
        }

        UiFactory.SetActive(fallbackRoot, fallbackPresentation);
        if (fallbackPresentation && HasLiveFeed)
        {
            SetFeedPresentation(liveCameraWanted);
            fallbackLook?.SetDevicePoseEnabled(IsMobilePlatform);
        }
        else
        {
            SetFeedPresentation(false);
            fallbackLook?.SetDevicePoseEnabled(fallbackPresentation && IsMobilePlatform && !HasLiveFeed);
        }

        fallbackEnvironmentShown = fallbackPresentation
            && (!IsMobilePlatform
                || CameraPermissionFlow.ShouldUseFallback(cameraPermissionState)
                || (liveCameraWanted && FeedFailed));
        UiFactory.SetActive(fallbackEnvironmentRoot, fallbackEnvironmentShown);
    }

    /// <summary>Leaving tracked AR: the fallback camera takes over where the AR camera stood and looked.</summary>
    private void PreserveFallbackPose()
    {
        if (!arCameraPresentationActive || arCamera is null || fallbackCamera is null)
        {
            return;
        }

        fallbackCamera.Transform.Position = arCamera.Transform.Position;
        fallbackLook?.AdoptPose(arCamera.Transform.Rotation);
    }

    /// <summary>
    /// At the first tracked pose after switching to AR, turns and moves the AR rig so the AR camera stands where the
    /// fallback camera stood, facing its horizontal heading: the spatial frame and everything anchored in it stay valid.
    /// </summary>
    private void AlignArPoseToExistingWorld()
    {
        if (arRigRoot is null || arCamera is null)
        {
            return;
        }

        Vector3 arForward = Flat(arCamera.Transform.Forward);
        Vector3 wantedForward = Flat(Vector3.Transform(Vector3.UnitZ, cameraContinuityRotation));
        if (arForward.LengthSquared() > 0.0001f && wantedForward.LengthSquared() > 0.0001f)
        {
            float degrees = QuaternionMath.SignedAngle(arForward, wantedForward, Vector3.UnitY);
            arRigRoot.Transform.Rotation = QuaternionMath.AngleAxis(degrees, Vector3.UnitY) * arRigRoot.Transform.Rotation;
        }

        arRigRoot.Transform.Position += cameraContinuityPosition - arCamera.Transform.Position;
    }

    /// <summary>On a phone: resolves whether tracked AR can run, starts it or asks for the camera, then re-applies the
    /// camera mode. Off a phone the fallback street needs none of this.</summary>
    private void EnsureCameraFirstPresentation()
    {
        if (!IsMobilePlatform || appPaused || State is not { HasAcceptedSafety: true })
        {
            return;
        }

        if (!arAvailabilityResolved)
        {
            ResolveArFeatureAvailability();
        }

        if (HasCameraPermission())
        {
            if (arFeatureAvailable && !arRuntimeReady)
            {
                if (arStartupRoutine is null)
                {
                    StartArRuntime();
                }

                return;
            }

            currentEncounterUsesAr = arFeatureAvailable && arRuntimeReady;
        }
        else
        {
            RequestCameraPermissionIfNeeded();
            arUnavailableReason = "Waiting for camera permission.";
        }

        UpdateCameraMode(true);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
