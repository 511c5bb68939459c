/*
 * Holds one weapon's fixed numbers and answers from them how much a hit does in a given zone and
 * whether a target is within reach. The constructor rejects null strings but leaves the numbers
 * unchecked. ZombieCombatant.ApplyHit takes its damage from DamageForZone, while WeaponLoadout and
 * WeaponRuntimeState read the magazine size, ammunition kind and timings.
 */
namespace DidovavoZE.Encounter;

/// <summary>One row of the weapon table: damage, reach, magazine, reload time and noise of a weapon.</summary>
public sealed class WeaponDefinition
{
    // Indexed by HitZone: Head, Torso, Arm, Leg.
    private static readonly float[] ZoneMultipliers = [1.5f, 1.0f, 0.6f, 0.75f];

    public WeaponDefinition(
        string id,
        string displayName,
        int torsoDamage,
        float attackIntervalSeconds,
        float reachMeters,
        int magazineSize,
        WeaponAmmoKind ammoKind,
        float reloadSeconds,
        float noiseMultiplier)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(displayName);
        Id = id;
        DisplayName = displayName;
        TorsoDamage = torsoDamage;
        AttackIntervalSeconds = attackIntervalSeconds;
        ReachMeters = reachMeters;
        MagazineSize = magazineSize;
        AmmoKind = ammoKind;
        ReloadSeconds = reloadSeconds;
        NoiseMultiplier = noiseMultiplier;
    }

    public string Id { get; }

    public string DisplayName { get; }

    public int TorsoDamage { get; }

    public float AttackIntervalSeconds { get; }

    public float ReachMeters { get; }

    public int MagazineSize { get; }

    public WeaponAmmoKind AmmoKind { get; }

    public float ReloadSeconds { get; }

    public float NoiseMultiplier { get; }

    public bool IsMelee => AmmoKind == WeaponAmmoKind.None;

    public int DamageForZone(HitZone zone)
    {
        // These values replace the multipliers, which would give 54, 22 and 27 for head, arm and
        // leg, so changing the pistol's TorsoDamage does not change its hits.
        if (Id == "pistol")
        {
            // The pistol is tuned by hand: a strong head shot, weak limb hits.
            return zone switch
            {
                HitZone.Head => 82,
                HitZone.Arm => 18,
                HitZone.Leg => 24,
                _ => 36,
            };
        }

        var index = (int)zone;
        // An undefined zone counts as 1, like the torso. Ties round to the even number: a wooden
        // club on a leg gives 0.75 × 30 = 22.5, so 22.
        var multiplier = index >= 0 && index < ZoneMultipliers.Length ? ZoneMultipliers[index] : 1f;
        var damage = (float)(multiplier * TorsoDamage);
        return Math.Max(1, (int)MathF.Round(damage, MidpointRounding.ToEven));
    }

    /// <summary>
    /// A distance equal to the reach still counts; negative, infinite and NaN distances do not.
    /// </summary>
    public bool CanReach(float surfaceDistanceMeters) =>
        float.IsFinite(surfaceDistanceMeters) && surfaceDistanceMeters >= 0f && surfaceDistanceMeters <= ReachMeters;
}
