namespace DidovavoZE.Interaction.HandTracking;

/// <summary>How a frame carries its pixels.</summary>
public enum HandTrackingFrameKind
{
    /// <summary>No pixels: the simulated provider answers from its own pose.</summary>
    Simulation = 0,
    Rgba32 = 1,
    AndroidExternalTexture = 2,
}
