namespace DidovavoZE.Interaction.HandTracking;

/// <summary>Where a hand-tracking provider stands in its life.</summary>
public enum HandTrackingLifecycleState
{
    Created = 0,
    Initializing = 1,
    Running = 2,
    Suspended = 3,
    Stopped = 4,
    Unavailable = 5,
    Faulted = 6,
    Disposed = 7,
}
