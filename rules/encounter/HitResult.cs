namespace DidovavoZE.Encounter;

/// <summary>The outcome of one strike or shot on a combatant, with its sentence for the player.</summary>
public sealed class HitResult
{
    /// <summary>The combatant hit; −1 when no combatant is meant.</summary>
    public int CombatantIndex { get; set; } = -1;

    public HitZone Zone { get; set; }

    public int Damage { get; set; }

    public bool Killed { get; set; }

    public bool Staggered { get; set; }

    /// <summary>How long the hit combatant's next attack is held back.</summary>
    public float AttackDelaySeconds { get; set; }

    /// <summary>Combatants alive after the hit.</summary>
    public int RemainingZombieCount { get; set; }

    public string Message { get; set; } = string.Empty;
}
