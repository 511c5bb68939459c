using DidovavoZE.Engine.Scene;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.SceneUnderstanding;

namespace DidovavoZE.UI;

// The camera feed, hand tracking and surroundings sensing the field view binds, and what it reads of them each frame.
// Without one of them the field view reads what its absence means: no live picture, no hand, no pinch.
public sealed partial class PlayableEncounterController
{
    public LiveCameraFeedController? LiveCameraFeed => liveCameraFeed;

    public CameraHandTrackingController? HandTracking => handTracking;

    private bool HasLiveFeed => liveCameraFeed is not null;

    private bool FeedStarting => liveCameraFeed is { State: LiveCameraFeedState.Starting };

    private bool FeedFailed => liveCameraFeed is { State: LiveCameraFeedState.Failed };

    private bool FeedDisplaysLiveFrame => liveCameraFeed is { IsDisplayingLiveFrame: true };

    private string FeedFailureReason => liveCameraFeed?.FailureReason ?? string.Empty;

    private float FeedReleaseDelaySeconds => liveCameraFeed?.CameraReleaseDelayRemainingSeconds ?? 0f;

    private bool IsHandPinching => handTracking is { IsPinching: true };

    private string? EnvironmentSensingStatus => environmentSensing?.StatusLabel;

    private string? HandTrackingStatus => handTracking?.StatusLabel;

    /// <summary>The live feed and surroundings sensing on the fallback camera, hand tracking on the world root fed by
    /// both the feed and the AR camera.</summary>
    private void BindCameraSensing(SceneObject fallbackCameraObject, SceneObject root)
    {
        liveCameraFeed = fallbackCameraObject.AddComponent<LiveCameraFeedController>();
        liveCameraFeed.Initialize(fallbackCamera);
        environmentSensing = fallbackCameraObject.AddComponent<EnvironmentSensingController>();
        environmentSensing.Initialize(liveCameraFeed, bootstrap);
        handTracking = root.AddComponent<CameraHandTrackingController>();
        handTracking.Initialize(liveCameraFeed, arCameraManager);
    }

    private void SetFeedPresentation(bool enabled) => liveCameraFeed?.SetPresentationEnabled(enabled);

    private void StopFeed() => liveCameraFeed?.StopFeed();

    private void ResetFeedFailure() => liveCameraFeed?.ResetFailureForRetry();

    private void SetHandInteractionEnabled(bool enabled) => handTracking?.SetInteractionEnabled(enabled);

    /// <summary>An open hand followed by a pinch gives one action; each false without hand tracking.</summary>
    private bool ObservePinchAction() => pinchFireGate.Observe(
        allowed: true,
        handTracking is { HasFreshHand: true },
        handTracking is { IsOpenHand: true },
        handTracking is { IsPinching: true });

    private void ResetPinchGate() => pinchFireGate.Reset();

    /// <summary>True once per change of the hand tracker's interaction epoch.</summary>
    private bool TakeInteractionEpochChange()
    {
        if (handTracking is null || handTracking.InteractionEpoch == pinchInteractionEpoch)
        {
            return false;
        }

        pinchInteractionEpoch = handTracking.InteractionEpoch;
        return true;
    }
}
