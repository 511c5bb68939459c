/*
 * Keeps one zombie's health between 0 and MaxHealth and turns each hit into a HitResult. Both
 * ApplyHit overloads get the damage from a weapon's DamageForZone and pass it to ApplyDamage,
 * which changes the state and builds the message. The combatant does not know its place in the
 * encounter, so CombatantIndex stays −1 and RemainingZombieCount is not set.
 */
using System.Globalization;

namespace DidovavoZE.Encounter;

/// <summary>One zombie of a running encounter: its health and the zone it was last hit in.</summary>
public sealed class ZombieCombatant
{
    private const float LegHitDelaySeconds = 0.8f;
    private const float ArmHitDelaySeconds = 0.35f;

    public ZombieCombatant(int health)
    {
        // A health of zero or less becomes 1, so a new combatant is always alive.
        MaxHealth = Math.Max(1, health);
        Health = MaxHealth;
        LastHitZone = HitZone.Torso;
    }

    public int MaxHealth { get; }

    public int Health { get; private set; }

    public HitZone LastHitZone { get; private set; }

    public bool IsAlive => Health > 0;

    /// <summary>The sentence for a hit: the kill, the limb effect or the plain damage.</summary>
    public static string MessageForZone(HitZone zone, int damage, bool killed)
    {
        if (killed)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0} hit. Target down.", zone);
        }

        return zone switch
        {
            HitZone.Leg => string.Format(CultureInfo.InvariantCulture, "Leg hit. Target slowed. -{0}.", damage),
            HitZone.Arm => string.Format(CultureInfo.InvariantCulture, "Arm hit. Target staggers. -{0}.", damage),
            _ => string.Format(CultureInfo.InvariantCulture, "{0} hit. -{1}.", zone, damage),
        };
    }

    /// <summary>Deals the damage; limb hits stagger and hold back the combatant's next attack.</summary>
    public HitResult ApplyDamage(HitZone zone, int damage)
    {
        int dealt = Math.Max(0, damage);
        // Worked out before Health is overwritten. With 60 health, a pistol torso hit of 36 leaves
        // 24; a second one kills and Health stops at 0, though Damage still reports 36.
        bool killed = Health - dealt <= 0;
        Health = Math.Max(0, Health - dealt);
        LastHitZone = zone;
        return new HitResult
        {
            CombatantIndex = -1,
            Zone = zone,
            Damage = dealt,
            Killed = killed,
            Staggered = zone is HitZone.Arm or HitZone.Leg,
            AttackDelaySeconds = zone switch
            {
                HitZone.Leg => LegHitDelaySeconds,
                HitZone.Arm => ArmHitDelaySeconds,
                _ => 0f,
            },
            Message = MessageForZone(zone, dealt, killed),
        };
    }

    public HitResult ApplyHit(HitZone zone, WeaponDefinition weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        return ApplyDamage(zone, weapon.DamageForZone(zone));
    }

    public HitResult ApplyHit(HitZone zone) => ApplyHit(zone, WeaponDefinitions.Get("pistol"));

    public void RestoreHealth(int health, HitZone lastZone)
    {
        // Health above MaxHealth is cut to it, and zero restores a dead combatant.
        Health = Math.Clamp(health, 0, MaxHealth);
        LastHitZone = lastZone;
    }
}
