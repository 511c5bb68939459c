using System.Globalization;
using System.Numerics;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;
using DidovavoZE.Places;
using DidovavoZE.Swarms;

namespace DidovavoZE.App;

// The fight with a swarm in the camera view: starting it, the player's strikes and shots, the infected's attacks, the
// weapon noise, the pressure of the staged zombies on an aligned doorway, and the ending with its sentence. Each
// strike, attack and pressure step is a transaction without the world; the start and the ending are not (the callers
// save right after them).
public sealed partial class AppState
{
    public const string PlayerAttackEventId = "player-attack";

    public const string InfectedAttackEventId = "infected-attack";

    private const string EncounterNotReadyMessage = "Wait for a safe, active encounter.";

    private const string AttackBlockedMessage = "The attack is blocked.";

    private const string DoorBreachedMessage =
        "The infected broke through your doorway defense. Move clear or retreat; repair when safe.";

    private const string CoverEvasionMessage = "You broke sight and slipped away. The infected lost your trail.";

    // Door-pressure time collected towards the next one-second step; emptied whenever a frame is not eligible, so
    // pressure only builds during continuous, tracked, safe fighting.
    private float eligibleDoorSeconds;

    private readonly List<PlaceSite> doorPlaces = [];

    public bool CanStartEncounter(Swarm? swarm, out string reason)
    {
        if (swarm is null)
        {
            reason = "No swarm in range.";
            return false;
        }

        return CanContinueFieldAction(out reason);
    }

    /// <summary>Begins the encounter with <paramref name="swarm"/>; no checks and no save of its own.</summary>
    public void StartEncounter(Swarm swarm)
    {
        var encounter = new ActiveEncounter(swarm, GameplayPosition);
        ActiveCollection = null;
        ActiveEncounter = encounter;
        TacticalMapOpen = false;
        Mode = AppMode.Encounter;
        PatrolInput = Vector2.Zero;

        // Pressure left over from an earlier fight must not count towards this one.
        eligibleDoorSeconds = 0f;
    }

    /// <summary>One strike or shot of the player at a staged zombie, <paramref name="distance"/> metres to its
    /// surface. The round of a firearm is spent even on a miss; the roll is reserved so that a rolled-back strike
    /// rolls the same again. The field runtime shows <paramref name="reason"/> itself.</summary>
    public bool TryPlayerAttack(int combatantIndex, HitZone zone, float distance, bool physicalHit, bool lineOfSight,
        out HitResult? hit, out ShotChanceKind outcome, out string reason)
    {
        hit = null;
        outcome = ShotChanceKind.Ineligible;
        if (Mode != AppMode.Encounter || ActiveEncounter is not { } encounter || !CanContinueFieldAction(out _))
        {
            reason = EncounterNotReadyMessage;
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        var weapon = Player.Weapons.EquippedDefinition;
        if (!Player.Weapons.TryAttack(Player, out reason))
        {
            return false;
        }

        if (physicalHit && lineOfSight && weapon.CanReach(distance) && encounter.IsZombieAlive(combatantIndex))
        {
            if (!Chance.TryReserve(PlayerAttackEventId, Chance.NextOrdinal, out var reservation, out var chanceError))
            {
                before.Restore(this);
                reason = chanceError;
                return false;
            }

            var shot = ChanceRules.ResolveShot(weapon.DamageForZone(zone), physicalHit: true, distance, weapon.ReachMeters,
                lineOfSight: true, reservation!.Roll01);
            outcome = shot.Kind;
            hit = encounter.DamageZombie(combatantIndex, zone, weapon, distance, shot.Damage);
            hit.Message = shot.Kind switch
            {
                ShotChanceKind.Critical => "Critical hit. " + hit.Message,
                ShotChanceKind.Graze => "Glancing hit. " + hit.Message,
                _ => hit.Message,
            };
        }
        else
        {
            hit = encounter.NoHitResult(combatantIndex, zone, "Miss.");
        }

        if (!TryCommitAction(before, out reason))
        {
            hit = null;
            outcome = ShotChanceKind.Ineligible;
            return false;
        }

        RegisterWeaponNoise(weapon.NoiseMultiplier);
        reason = hit.Message;
        return true;
    }

    /// <summary>One attack of a staged zombie that can see the player. The reduction earned by staggering hits is
    /// consumed by every attack, hit or miss. The field runtime shows <paramref name="reason"/> itself.</summary>
    public bool TryIncomingAttack(bool lineOfSight, out int damage, out string reason)
    {
        damage = 0;
        if (!lineOfSight || Mode != AppMode.Encounter || ActiveEncounter is not { } encounter || !CanContinueFieldAction(out _))
        {
            reason = AttackBlockedMessage;
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Chance.TryReserve(InfectedAttackEventId, Chance.NextOrdinal, out var reservation, out reason))
        {
            return false;
        }

        var amount = IncomingAttackAmount(encounter.RemainingZombieCount, encounter.ConsumeIncomingDamageReduction());
        damage = IncomingAttackDamage(amount, reservation!.Roll01);
        Player.TakeDamage(damage);
        if (!TryCommitAction(before, out reason))
        {
            damage = 0;
            return false;
        }

        reason = damage != 0
            ? string.Format(CultureInfo.InvariantCulture, "-{0} health. Find cover, use a medkit, or retreat.", damage)
            : "The infected's strike missed you.";
        return true;
    }

    public void RegisterGunshotNoise() => RegisterWeaponNoise(1f);

    /// <summary>Lets the other swarms hear the fight; only while an encounter runs.</summary>
    public void RegisterWeaponNoise(float multiplier)
    {
        if (Mode == AppMode.Encounter && ActiveEncounter is { } encounter)
        {
            SwarmSimulation.RegisterWeaponNoise(GameplayPosition, encounter.SourceSwarmId, multiplier);
        }
    }

    /// <summary>Ends the encounter; not a transaction, the field runtime saves right after it.</summary>
    public void ResolveEncounter(EncounterOutcome outcome) => ResolveEncounterCore(outcome, evaded: false);

    /// <summary>Ends the encounter as a retreat behind cover, without the retreat's cost.</summary>
    public void ResolveCoverEvasion()
    {
        ResolveEncounterCore(EncounterOutcome.Retreat, evaded: true);
        SetResourceMessage(CoverEvasionMessage);
    }

    /// <summary>Whether the defended doorway of a place the player is at stops <paramref name="attacker"/> (AR world
    /// position) from reaching the player.</summary>
    public bool IsDoorHoldingThreat(Vector3 attacker, Vector3 playerWorld) =>
        TryGetHoldingDoor(attacker, playerWorld, out _);

    public bool TryGetHoldingDoor(Vector3 attacker, Vector3 playerWorld, out string? siteId)
    {
        var observer = PlaceFrame.WorldToGameplay(attacker);
        var target = PlaceFrame.WorldToGameplay(playerWorld);

        // Asked for every staged zombie on every frame, so the places go into a list kept for it.
        doorPlaces.Clear();
        CollectPlacesHere(doorPlaces);
        for (var i = 0; i < doorPlaces.Count; i++)
        {
            var site = doorPlaces[i];
            if (Places.GetDefense(site.Id).BlocksDoor && PlaceFrame.DoorStopsAttack(site, observer, target))
            {
                siteId = site.Id;
                return true;
            }
        }

        siteId = null;
        return false;
    }

    /// <summary>Collects the frame time of continuous, tracked, safe fighting and, once a second has gathered, lets
    /// the zombies held at each defended doorway press on it, each staged zombie standing for its share of the
    /// swarm. True when a door broke this step.</summary>
    public bool TickDoorPressure(float activeSeconds, IReadOnlyList<Vector3>? attackers, Vector3 playerWorld)
    {
        if (!IsDoorPressureEligible(activeSeconds, attackers) || ActiveEncounter is not { } encounter)
        {
            eligibleDoorSeconds = 0f;
            return false;
        }

        eligibleDoorSeconds += activeSeconds;
        if (eligibleDoorSeconds < 1f)
        {
            return false;
        }

        double step = eligibleDoorSeconds;
        eligibleDoorSeconds = 0f;
        var player = PlaceFrame.WorldToGameplay(playerWorld);
        var share = InfectedPerStagedZombie(encounter.SourceSwarmSize, encounter.StartingZombieCount);
        var broke = false;
        foreach (var site in PlacesHere())
        {
            if (!Places.GetDefense(site.Id).BlocksDoor || !PlaceFrame.TryGetDoorPose(site.Id, out _))
            {
                continue;
            }

            var held = 0;
            for (var i = 0; i < attackers!.Count; i++)
            {
                if (encounter.IsZombieAlive(i)
                    && PlaceFrame.DoorStopsAttack(site, PlaceFrame.WorldToGameplay(attackers[i]), player))
                {
                    held++;
                }
            }

            broke |= PressDoor(site, step, HordeAtDoor(share, held));
        }

        return broke;
    }

    /// <summary>Door-pressure time collected towards the next one-second step.</summary>
    internal float CollectedDoorPressureSeconds => eligibleDoorSeconds;

    /// <summary>The strength of an incoming attack before its roll: two more than the zombies left, 3 to 12, less the
    /// earned reduction, at least 1.</summary>
    internal static int IncomingAttackAmount(int remainingZombies, int reduction)
    {
        var strength = Math.Max(3, Math.Min(12, remainingZombies + 2));
        return Math.Max(1, strength - reduction);
    }

    /// <summary>The damage of an attack of <paramref name="amount"/>: below 0.1 a miss, above 0.98 half as much
    /// again (rounded up), otherwise the amount.</summary>
    internal static int IncomingAttackDamage(int amount, double roll01)
    {
        if (roll01 < 0.1)
        {
            return 0;
        }

        return roll01 > 0.98 ? (int)MathF.Ceiling(1.5f * amount) : amount;
    }

    /// <summary>How many of the swarm one staged zombie stands for: the swarm shared over the staged zombies, rounded
    /// up, at least 1.</summary>
    internal static int InfectedPerStagedZombie(int swarmSize, int stagedZombies)
    {
        var ratio = Math.Ceiling((double)swarmSize / stagedZombies);
        return double.IsFinite(ratio) ? (int)Math.Clamp(ratio, 1d, PlaceState.MaximumHordeSize) : 1;
    }

    /// <summary>The horde pressing on a door: each held zombie's share of the swarm, at most
    /// <see cref="PlaceState.MaximumHordeSize"/>.</summary>
    internal static int HordeAtDoor(int infectedPerZombie, int heldZombies) =>
        (int)Math.Min(PlaceState.MaximumHordeSize, (long)infectedPerZombie * heldZombies);

    // The place operations list here, in AllPlaces order, the places at which the player IsAtPlace.
    partial void CollectPlacesHere(List<PlaceSite> placesHere);

    // The place operations report here whether an AR place request (PendingPlaceRequest) is pending.
    partial void ReadPendingPlaceRequest(ref bool pending);

    // Refilled at each door-pressure step (once a second of fighting), so the step allocates no list.
    private readonly List<PlaceSite> placesHereBuffer = [];

    private List<PlaceSite> PlacesHere()
    {
        placesHereBuffer.Clear();
        CollectPlacesHere(placesHereBuffer);
        return placesHereBuffer;
    }

    private bool IsDoorPressureEligible(float activeSeconds, IReadOnlyList<Vector3>? attackers)
    {
        var placeRequestPending = false;
        ReadPendingPlaceRequest(ref placeRequestPending);
        return !TacticalMapOpen
            && !placeRequestPending
            && Mode == AppMode.Encounter
            && ActiveEncounter is not null
            && PlaceFrame.TrackingValid
            && CanContinueFieldAction(out _)
            && attackers is { Count: > 0 }
            && float.IsFinite(activeSeconds) && activeSeconds > 0f && activeSeconds <= 1f;
    }

    /// <summary>One pressure step of <paramref name="hordeSize"/> infected at one doorway, a transaction of its own: a
    /// refused roll or breach, or a failed save, undoes the pressure it added. True when the door broke.</summary>
    internal bool PressDoor(PlaceSite site, double seconds, int hordeSize)
    {
        var before = new ActionSnapshot(this, includeWorld: false);
        if (!Places.AdvanceDoorPressure(site.Id, seconds, hordeSize, out var exposure))
        {
            return false;
        }

        if (!Chance.TryReserve(exposure.Id, Chance.NextOrdinal, out var reservation, out _))
        {
            before.Restore(this);
            return false;
        }

        var reinforcement = Math.Clamp(exposure.DefenseRating / 25f, 0.25f, 4f);
        var infected = (int)MathF.Ceiling((float)exposure.AverageHordeSize);
        var breach = ChanceRules.RollDefenseBreach(infected, reinforcement, reservation!.Roll01);
        if (breach && !Places.TryCommitDoorBreach(site.Id, out _))
        {
            before.Restore(this);
            return false;
        }

        if (!TryCommitAction(before, out var failure))
        {
            SetResourceMessage(failure);
            return false;
        }

        if (!breach)
        {
            return false;
        }

        PlaceFrame.SyncSiteGeometry(Places.GetSite(site.Id), doorIntact: false);
        SetResourceMessage(DoorBreachedMessage);
        return true;
    }

    private void ResolveEncounterCore(EncounterOutcome outcome, bool evaded)
    {
        if (ActiveEncounter is not { } encounter)
        {
            EnterPatrol();
            return;
        }

        if (outcome == EncounterOutcome.Victory && encounter.RemainingZombieCount > 0)
        {
            outcome = EncounterOutcome.Retreat;
        }

        var defeated = encounter.DefeatedZombieCount;
        SwarmSimulation.ApplyEncounterOutcome(encounter.SourceSwarmId, outcome, GameplayPosition, defeated,
            encounter.StartingZombieCount, encounter.SourceSwarmSize);
        Player.ApplyEncounterOutcome(outcome, defeated, encounter.ThreatLevel, applyRetreatCost: !evaded);
        if (CampaignEnabled && expedition.ClaimedNumber <= 2 && outcome is EncounterOutcome.Victory or EncounterOutcome.Retreat)
        {
            // A retreat counts as surviving the contact.
            expedition.RecordResolvedEncounter();
        }

        var sentence = outcome switch
        {
            EncounterOutcome.Victory => "Victory. {0} infected cleared; rewards scale with threat.",
            EncounterOutcome.Retreat => "Retreated. {0} kills retained; survivors disengaged. No victory loot.",
            EncounterOutcome.Defeat => "Forced retreat. Lost loose resources; infection pressure increased.",
            _ => "Encounter resolved.",
        };
        LastOutcomeMessage = string.Format(CultureInfo.InvariantCulture, sentence, defeated);
        LastResourceMessage = "";
        MarkFeedback();
        EnterPatrol();
    }
}
