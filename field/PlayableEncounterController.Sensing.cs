using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

// The camera feed, hand tracking and surroundings sensing the field view binds, and what it reads of them each frame.
// Without one of them the field view reads what its absence means: no live picture, no hand, no pinch.
public sealed partial class PlayableEncounterController
{
    private bool FeedStarting => false;

    private bool FeedFailed => false;

    private bool FeedDisplaysLiveFrame => false;

    private string FeedFailureReason => string.Empty;

    private float FeedReleaseDelaySeconds => 0f;

    private bool HasLiveFeed => false;

    private void BindCameraSensing(SceneObject fallbackCameraObject, SceneObject root)
    {
    }

    private void SetFeedPresentation(bool enabled)
    {
    }

    private void StopFeed()
    {
    }

    private void ResetFeedFailure()
    {
    }

    private void SetHandInteractionEnabled(bool enabled)
    {
    }

    private bool ObservePinchAction() => false;

    private bool IsHandPinching => false;

    private void ResetPinchGate()
    {
    }

    /// <summary>True once per change of the hand tracker's interaction epoch.</summary>
    private bool TakeInteractionEpochChange() => false;

    private string? EnvironmentSensingStatus => null;

    private string? HandTrackingStatus => null;
}
