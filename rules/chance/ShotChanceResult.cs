namespace DidovavoZE.Chance;

/// <summary>The resolved outcome of a shot: its kind, the damage dealt and the multiplier applied.</summary>
public readonly struct ShotChanceResult
{
    public ShotChanceResult(ShotChanceKind kind, int damage, float damageMultiplier)
    {
        Kind = kind;
        Damage = damage;
        DamageMultiplier = damageMultiplier;
    }

    public ShotChanceKind Kind { get; }

    public int Damage { get; }

    public float DamageMultiplier { get; }
}
