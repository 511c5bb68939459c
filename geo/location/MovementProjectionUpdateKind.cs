namespace DidovavoZE.Location;

/// <summary>What the last device sample did to the projected gameplay position.</summary>
public enum MovementProjectionUpdateKind
{
    None = 0,
    Anchored = 1,
    HeldWithinUncertainty = 2,
    Advanced = 3,
    ReanchorPending = 4,
    Reanchored = 5,
    RejectedInvalidSample = 6,
    RejectedOutOfOrder = 7,
}
