namespace DidovavoZE.Chance;

/// <summary>The outcome class of a shot or strike.</summary>
public enum ShotChanceKind
{
    Ineligible = 0,
    Miss = 1,
    Graze = 2,
    Normal = 3,
    Critical = 4,
}
