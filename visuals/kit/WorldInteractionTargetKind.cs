namespace DidovavoZE.UI;

/// <summary>What the field view's centre ray hit.</summary>
public enum WorldInteractionTargetKind
{
    ZombieHitZone = 0,
    Resource = 1,
    Knowledge = 2,
    Base = 3,
}
