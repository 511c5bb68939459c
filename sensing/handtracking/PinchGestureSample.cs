namespace DidovavoZE.Interaction.HandTracking;

/// <summary>What the pinch detector reports for one result: its state, the measured ratio, the strength and the input sample.</summary>
public readonly record struct PinchGestureSample(
    PinchGestureState State,
    float NormalizedDistanceRatio,
    float PinchStrength,
    InteractionSample Interaction)
{
    public bool IsPinching => State is PinchGestureState.Pinched or PinchGestureState.ReleaseDwell;
}
