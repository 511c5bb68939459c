namespace DidovavoZE.Interaction.HandTracking;

/// <summary>How a provider answered a submitted frame.</summary>
public enum HandFrameSubmissionStatus
{
    Accepted = 0,
    Throttled = 1,
    Busy = 2,
    ProviderNotRunning = 3,
    InvalidFrame = 4,
    UnsupportedFrameKind = 5,
    Unavailable = 6,
    Faulted = 7,
    Disposed = 8,
}
