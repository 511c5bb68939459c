namespace DidovavoZE.Interaction.HandTracking;

/// <summary>What produced an interaction sample; the game itself only produces hand pinches.</summary>
public enum InteractionInputSource
{
    None = 0,
    HandPinch = 1,
    GazeDwell = 2,
    ScreenTap = 3,
}
