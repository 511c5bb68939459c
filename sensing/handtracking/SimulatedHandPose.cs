namespace DidovavoZE.Interaction.HandTracking;

/// <summary>The pose the simulated provider reports.</summary>
public enum SimulatedHandPose
{
    NoHand = 0,
    Open = 1,
    Pinched = 2,
}
