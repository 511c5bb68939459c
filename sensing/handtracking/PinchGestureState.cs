namespace DidovavoZE.Interaction.HandTracking;

/// <summary>The pinch detector's state; <see cref="Pinched"/> and <see cref="ReleaseDwell"/> are the active ones.</summary>
public enum PinchGestureState
{
    NoHand = 0,
    Open = 1,
    PinchDwell = 2,
    Pinched = 3,
    ReleaseDwell = 4,
}
