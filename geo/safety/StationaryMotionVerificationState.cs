namespace DidovavoZE.Safety;

/// <summary>The stationary-motion verifier's verdict on the latest GPS sample.</summary>
public enum StationaryMotionVerificationState
{
    WaitingForSample = 0,
    WaitingForObservation = 1,
    Ready = 2,
    MovingTooFast = 3,
    InvalidSample = 4,
}
