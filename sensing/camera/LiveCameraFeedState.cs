namespace DidovavoZE.UI;

/// <summary>Where the live rear-camera feed stands.</summary>
public enum LiveCameraFeedState
{
    Stopped = 0,
    Starting = 1,
    Playing = 2,
    Failed = 3,
}
