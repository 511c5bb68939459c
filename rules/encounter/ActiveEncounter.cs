/*
 * Turns a swarm into a fixed array of combatants and resolves hits on them by index. The shorter
 * damage methods all end in the DamageZombie overload that takes a resolved damage, which checks
 * the hit, applies it and records any stagger. That stagger waits in one pending reduction until
 * ConsumeIncomingDamageReduction hands it over. CaptureRuntime and RestoreRuntime copy the
 * changing state, namely health, last hit zones and the pending reduction, so that an encounter
 * can be rolled back.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Encounter;

/// <summary>
/// One running encounter: the combatants drawn from the swarm that was met, the hits on them, and the
/// reduction of the next incoming attack that staggering hits earn.
/// </summary>
public sealed class ActiveEncounter
{
    /// <summary>
    /// Reached at a swarm size of 40; larger swarms add no further combatants.
    /// </summary>
    public const int VisualBetaMaxCombatants = 8;

    private const int InfectedPerCombatant = 5;
    private const int ArmStaggerReduction = 4;
    private const int LegStaggerReduction = 2;
    private const string RollbackMismatchMessage = "Encounter rollback snapshot does not match.";

    private readonly ZombieCombatant[] combatants;
    /// <summary>
    /// Holds the largest reduction earned since it was last consumed, not the sum.
    /// </summary>
    private int pendingIncomingDamageReduction;

    public ActiveEncounter(Swarm swarm, GeoCoordinate playerPosition)
    {
        ArgumentNullException.ThrowIfNull(swarm);
        SourceSwarmId = swarm.Id;
        SourceSwarmPosition = swarm.Position;
        SourceSwarmSize = swarm.Size;
        ThreatLevel = swarm.ThreatLevel;
        PlayerStartPosition = playerPosition;
        // Bearing and distance are measured once from the starting position and do not follow
        // later movement.
        BearingFromPlayerDegrees = (float)playerPosition.BearingToDegrees(swarm.Position);
        DistanceFromPlayerMeters = (float)playerPosition.DistanceToMeters(swarm.Position);
        // Integer division, then clamped: a swarm of 3 gives 0 and is raised to 1, 23 gives 4, and
        // 100 gives 20 and is cut to 8.
        StartingZombieCount = Math.Clamp(swarm.Size / InfectedPerCombatant, 1, VisualBetaMaxCombatants);

        // Threat 1 gives 62 health, each level 8 more.
        int health = Math.Max(1, (8 * ThreatLevel) + 54);
        // The length stays fixed and the fallen keep their slots, so an index means the same
        // combatant for the whole encounter.
        combatants = new ZombieCombatant[StartingZombieCount];
        for (int i = 0; i < combatants.Length; i++)
        {
            combatants[i] = new ZombieCombatant(health);
        }

        Combatants = new ReadOnlyCollection<ZombieCombatant>(combatants);
    }

    public IReadOnlyList<ZombieCombatant> Combatants { get; }

    public int CombatantCount => combatants.Length;

    public string SourceSwarmId { get; }

    public GeoCoordinate SourceSwarmPosition { get; }

    public GeoCoordinate PlayerStartPosition { get; }

    public float BearingFromPlayerDegrees { get; }

    public float DistanceFromPlayerMeters { get; }

    public int ThreatLevel { get; }

    public int StartingZombieCount { get; }

    public int SourceSwarmSize { get; }

    /// <summary>
    /// Counted afresh on each read, so it follows both damage and a restored snapshot.
    /// </summary>
    public int RemainingZombieCount
    {
        get
        {
            int alive = 0;
            foreach (ZombieCombatant combatant in combatants)
            {
                if (combatant.IsAlive)
                {
                    alive++;
                }
            }

            return alive;
        }
    }

    public int DefeatedZombieCount => StartingZombieCount - RemainingZombieCount;

    /// <summary>
    /// Resolves a strike or shot whose damage was already rolled. Refusals (reach first, then the
    /// target) leave every combatant unchanged. Arm and leg hits earn a reduction of the next
    /// incoming attack, even when they kill.
    /// </summary>
    public HitResult DamageZombie(int combatantIndex, HitZone zone, WeaponDefinition? weapon, float surfaceDistanceMeters, int resolvedDamage)
    {
        // A missing weapon is refused here as well, before the index is looked at.
        if (weapon is null || !weapon.CanReach(surfaceDistanceMeters))
        {
            return NoHitResult(combatantIndex, zone, "Out of reach.");
        }

        // Guards the array access below; callers may pass -1 or an index past the end.
        if (combatantIndex < 0 || combatantIndex >= combatants.Length)
        {
            string message = string.Format(CultureInfo.InvariantCulture, "No target at combatant index {0}.", combatantIndex);
            return NoHitResult(combatantIndex, zone, message);
        }

        if (!combatants[combatantIndex].IsAlive)
        {
            return NoHitResult(combatantIndex, zone, "Target already down.");
        }

        // A roll of zero or less is a miss, so it neither marks the target nor earns a reduction.
        if (resolvedDamage <= 0)
        {
            return NoHitResult(combatantIndex, zone, "Miss.");
        }

        HitResult result = combatants[combatantIndex].ApplyDamage(zone, resolvedDamage);
        result.CombatantIndex = combatantIndex;
        if (result.Staggered)
        {
            int reduction = zone == HitZone.Arm ? ArmStaggerReduction : LegStaggerReduction;
            // Staggers do not add up: a leg hit followed by an arm hit leaves 4, not 6, and an arm
            // hit followed by a leg hit also stays at 4.
            pendingIncomingDamageReduction = Math.Max(pendingIncomingDamageReduction, reduction);
        }

        // Set after the damage is applied, so a kill is already missing from the count.
        result.RemainingZombieCount = RemainingZombieCount;
        return result;
    }

    /// <summary>
    /// Uses the weapon's own damage for the zone. The 0 for a missing weapon is only a filler, as
    /// the reach check refuses that case first.
    /// </summary>
    public HitResult DamageZombie(int combatantIndex, HitZone zone, WeaponDefinition? weapon, float surfaceDistanceMeters) =>
        DamageZombie(combatantIndex, zone, weapon, surfaceDistanceMeters, weapon?.DamageForZone(zone) ?? 0);

    /// <summary>
    /// Strikes with the "pistol" definition at distance zero.
    /// </summary>
    public HitResult DamageZombie(int combatantIndex, HitZone zone) =>
        DamageZombie(combatantIndex, zone, WeaponDefinitions.Get("pistol"), 0f);

    /// <summary>Hits the first combatant still standing.</summary>
    public HitResult DamageFocusedZombie(HitZone zone)
    {
        int index = FirstAliveCombatantIndex();
        // With nobody standing there is no index to strike, so the result carries -1.
        return index < 0 ? NoHitResult(-1, zone, "Area already clear.") : DamageZombie(index, zone);
    }

    /// <summary>A head shot on the focused combatant; true when the area is clear afterwards.</summary>
    public bool DamageOneZombie()
    {
        // The hit result is dropped, so calling this on a cleared area also returns true.
        DamageFocusedZombie(HitZone.Head);
        return RemainingZombieCount == 0;
    }

    /// <summary>
    /// Gives -1 when every combatant is down.
    /// </summary>
    public int FirstAliveCombatantIndex() => Array.FindIndex(combatants, combatant => combatant.IsAlive);

    public bool IsZombieAlive(int combatantIndex) =>
        combatantIndex >= 0 && combatantIndex < combatants.Length && combatants[combatantIndex].IsAlive;

    /// <summary>Hands the earned reduction to the incoming attack and clears it.</summary>
    public int ConsumeIncomingDamageReduction()
    {
        // Read before clearing, so a second call without a new stagger returns 0.
        int reduction = pendingIncomingDamageReduction;
        pendingIncomingDamageReduction = 0;
        return reduction;
    }

    /// <summary>
    /// Only builds a result with the current count; it changes no combatant and leaves the pending
    /// reduction alone.
    /// </summary>
    public HitResult NoHitResult(int combatantIndex, HitZone zone, string message) => new()
    {
        CombatantIndex = combatantIndex,
        Zone = zone,
        RemainingZombieCount = RemainingZombieCount,
        Message = message,
    };

    public EncounterRuntimeSnapshot CaptureRuntime()
    {
        // Index i in both arrays belongs to combatant i, and RestoreRuntime relies on that
        // pairing.
        var health = new int[combatants.Length];
        var zones = new HitZone[combatants.Length];
        for (int i = 0; i < combatants.Length; i++)
        {
            health[i] = combatants[i].Health;
            zones[i] = combatants[i].LastHitZone;
        }

        return new EncounterRuntimeSnapshot(pendingIncomingDamageReduction, health, zones);
    }

    /// <summary>Puts a captured copy back; a copy of another encounter is a programming error.</summary>
    public void RestoreRuntime(EncounterRuntimeSnapshot? snapshot)
    {
        // Checked before anything is written, so a mismatch throws with the encounter unchanged.
        if (snapshot is null || snapshot.Health.Count != combatants.Length || snapshot.Zones.Count != combatants.Length)
        {
            throw new ArgumentException(RollbackMismatchMessage, nameof(snapshot));
        }

        for (int i = 0; i < combatants.Length; i++)
        {
            combatants[i].RestoreHealth(snapshot.Health[i], snapshot.Zones[i]);
        }

        // Restored along with the health; otherwise a reduction earned or spent after the capture
        // would survive the rollback.
        pendingIncomingDamageReduction = snapshot.PendingReduction;
    }
}
