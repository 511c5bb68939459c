namespace DidovavoZE.UI;

/// <summary>What the player walks on, which picks the footstep's sound.</summary>
public enum AudioFootstepSurface
{
    Ground = 0,
    Wood = 1,
    Stone = 2,
}
