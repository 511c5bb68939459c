namespace DidovavoZE.Interaction.HandTracking;

/// <summary>Which hand a detector believes it saw.</summary>
public enum Handedness
{
    Unknown = 0,
    Left = 1,
    Right = 2,
}
