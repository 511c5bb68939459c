namespace DidovavoZE.Safety;

/// <summary>The field view's view of camera access.</summary>
public enum CameraAccessState
{
    NotRequired = 0,
    Unknown = 1,
    Requesting = 2,
    Granted = 3,
    Denied = 4,
    DeniedPermanently = 5,
}
