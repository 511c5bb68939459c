namespace DidovavoZE.Interaction.HandTracking;

/// <summary>What went wrong in a hand-tracking provider; its name is what the player sees in the status line.</summary>
public enum HandTrackingErrorCode
{
    None = 0,
    PlatformUnsupported = 1,
    NativeBridgeMissing = 2,
    NativeDependencyMissing = 3,
    ModelMissing = 4,
    ContractMismatch = 5,
    InitializationFailed = 6,
    InvalidFrame = 7,
    UnsupportedFrameKind = 8,
    InferenceFailed = 9,
    NativeProtocolError = 10,
    Disposed = 11,
}
