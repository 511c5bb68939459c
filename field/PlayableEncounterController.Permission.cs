/*
 * Follows one camera permission request from the question to its outcome in cameraPermissionState,
 * which the pose gate and the camera texts read to choose between the live picture and the
 * simulated street. RequestCameraPermissionIfNeeded marks the request as out and gives the
 * platform a set of callbacks. Whichever handler answers first detaches the whole set, then stores
 * the outcome and usually a reason for the status line.
 */
using DidovavoZE.Engine.Services.Permissions;
using DidovavoZE.Safety;

namespace DidovavoZE.UI;

// The camera permission: asked once when the phone's field view first needs the camera; a refusal never blocks the
// game, which goes on in the simulated street.
public sealed partial class PlayableEncounterController
{
    public const string CameraPermission = "android.permission.CAMERA";

    public CameraAccessState CameraPermissionState => cameraPermissionState;

    private IPermissionPlatform Permissions => Runtime.Platform.Permissions;

    private bool HasCameraPermission()
    {
        // A missing permission leaves the state untouched, so an earlier refusal or a pending
        // request is not lost by checking.
        if (!Permissions.IsPermissionGranted(CameraPermission))
        {
            return false;
        }

        cameraPermissionState = CameraAccessState.Granted;
        return true;
    }

    /// <summary>Asks the platform unless a request is out or the player refused; true whenever permission is not held.</summary>
    private bool RequestCameraPermissionIfNeeded()
    {
        if (HasCameraPermission())
        {
            return false;
        }

        // Granted is not in this list: if the platform no longer holds a permission that was
        // granted before, the player is asked again.
        if (cameraPermissionState is not (CameraAccessState.Requesting or CameraAccessState.Denied or CameraAccessState.DeniedPermanently))
        {
            // Set before the platform call, so an answer that arrives during the call is not
            // overwritten by Requesting.
            cameraPermissionState = CameraAccessState.Requesting;
            ClearCameraPermissionCallbacks();
            var callbacks = new PermissionCallbacks();
            callbacks.Granted += OnCameraPermissionGranted;
            callbacks.Denied += OnCameraPermissionDenied;
            callbacks.Dismissed += OnCameraPermissionRequestDismissed;
            cameraPermissionCallbacks = callbacks;
            Permissions.RequestPermission(CameraPermission, callbacks);
        }

        return true;
    }

    private void OnCameraPermissionGranted(string permission)
    {
        ClearCameraPermissionCallbacks();
        cameraPermissionState = CameraPermissionFlow.ResolveCallbackOutcome(RuntimePermissionCallbackOutcome.Granted);
        // A recorded AR startup failure keeps its own reason, which still explains why AR is off
        // after the grant.
        if (!ArStartupFlow.HasFailure(arStartupFailure))
        {
            arUnavailableReason = "Camera permission granted.";
        }
    }

    private void OnCameraPermissionDenied(string permission)
    {
        ClearCameraPermissionCallbacks();
        // The platform's rationale answer decides the kind of refusal; a result other than Denied
        // is worded as a block in the device settings.
        cameraPermissionState = CameraPermissionFlow.ResolveDeniedState(Permissions.ShouldShowPermissionRationale(CameraPermission));
        arUnavailableReason = cameraPermissionState == CameraAccessState.Denied
            ? "Camera permission denied. Simulated mode is available."
            : "Camera permission blocked in device settings. Simulated mode is available.";
    }

    private void OnCameraPermissionRequestDismissed(string permission)
    {
        ClearCameraPermissionCallbacks();
        cameraPermissionState = CameraPermissionFlow.ResolveCallbackOutcome(RuntimePermissionCallbackOutcome.Dismissed);
        arUnavailableReason = "Camera permission request dismissed. Simulated mode is available.";
    }

    /// <summary>
    /// Does nothing when no set is stored, so it can run before the first request too.
    /// </summary>
    private void ClearCameraPermissionCallbacks()
    {
        if (cameraPermissionCallbacks is { } callbacks)
        {
            callbacks.Granted -= OnCameraPermissionGranted;
            callbacks.Denied -= OnCameraPermissionDenied;
            callbacks.Dismissed -= OnCameraPermissionRequestDismissed;
            cameraPermissionCallbacks = null;
        }
    }
}
