/*
 * Checks a fight against a swarm, from setting up the combatants to resolving hits and rolling
 * them back. The swarm's size decides how many combatants stand and its threat level how much
 * health each has. DamageZombie is the central path: it checks reach and target, lowers health,
 * and may leave a pending reduction that ConsumeIncomingDamageReduction hands out once.
 * CaptureRuntime and RestoreRuntime save and return health, hit zones and that reduction, so a
 * failed action can be undone.
 */
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Tests.Encounter.Combat;

public class ActiveEncounterTests
{
    private static readonly GeoCoordinate Player = new(42.6977, 23.3219);
    private static readonly WeaponDefinition Pistol = WeaponDefinitions.Get("pistol");

    /// <summary>
    /// The defaults give three combatants with 78 health each, the figures that many of the numbers
    /// below rest on. The swarm stands at an offset of 30 and 40 metres, which makes the distance
    /// exactly 50.
    /// </summary>
    private static ActiveEncounter Meet(int size = 18, int threat = 3) =>
        new(new Swarm("met", Player.OffsetMeters(30, 40), size, threat, SwarmState.Wandering, 0, 0.4f, 0), Player);

    /// <summary>
    /// The rows fit one combatant per five in the swarm, rounded down and kept between 1 and 8. So
    /// 18 / 5 gives 3, 39 gives 7 and 400 stops at 8, while an empty swarm still fields one.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(5, 1)]
    [InlineData(18, 3)]
    [InlineData(39, 7)]
    [InlineData(40, 8)]
    [InlineData(400, 8)]
    [InlineData(0, 1)]
    public void The_swarm_size_sets_the_number_of_combatants(int size, int expected)
    {
        ActiveEncounter encounter = Meet(size);

        Assert.Equal(expected, encounter.StartingZombieCount);
        Assert.Equal(expected, encounter.CombatantCount);
        Assert.Equal(expected, encounter.RemainingZombieCount);
        Assert.Equal(0, encounter.DefeatedZombieCount);
    }

    /// <summary>
    /// The rows fit 54 + 8 × threat with a floor of 1. Threat 3 gives 54 + 24 = 78; threat -10
    /// would give -26 and is raised to 1, so no combatant starts out dead.
    /// </summary>
    [Theory]
    [InlineData(0, 54)]
    [InlineData(1, 62)]
    [InlineData(3, 78)]
    [InlineData(5, 94)]
    [InlineData(-10, 1)]
    public void The_threat_level_sets_combatant_health(int threat, int expected)
    {
        ActiveEncounter encounter = Meet(threat: threat);

        Assert.All(encounter.Combatants, combatant => Assert.Equal((expected, expected, HitZone.Torso), (combatant.MaxHealth, combatant.Health, combatant.LastHitZone)));
    }

    [Fact]
    public void A_swarm_made_for_an_indoor_threat_is_fought_without_joining_the_map()
    {
        var simulation = new SwarmSimulation(90210, Player);
        string before = System.Text.Json.JsonSerializer.Serialize(simulation.CaptureSnapshot());
        var lurker = new Swarm("indoor-threat-812", Player.OffsetMeters(2.5, 0.5), 5, 2, SwarmState.PursuingNoise, 90f, 0.18f, 0f);

        var encounter = new ActiveEncounter(lurker, Player);
        Assert.Equal((1, 70), (encounter.StartingZombieCount, encounter.Combatants[0].MaxHealth));
        encounter.DamageZombie(0, HitZone.Head);
        // The simulation never held a swarm with this ID, so reporting the victory must do nothing
        // to the map. An indoor fight can then end through the same call as an outdoor one.
        simulation.ApplyEncounterOutcome(encounter.SourceSwarmId, EncounterOutcome.Victory, Player, encounter.DefeatedZombieCount, encounter.StartingZombieCount, encounter.SourceSwarmSize);

        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(simulation.CaptureSnapshot()));
        // The fight counts its own combatants and leaves the swarm object alone, so the size is
        // still 5 after the kill.
        Assert.Equal(5, lurker.Size);
    }

    [Fact]
    public void The_encounter_remembers_where_and_what_it_met()
    {
        ActiveEncounter encounter = Meet(size: 22, threat: 4);

        Assert.Equal(("met", 22, 4), (encounter.SourceSwarmId, encounter.SourceSwarmSize, encounter.ThreatLevel));
        Assert.Equal(Player, encounter.PlayerStartPosition);
        Assert.Equal(Player.OffsetMeters(30, 40), encounter.SourceSwarmPosition);
        Assert.Equal(50f, encounter.DistanceFromPlayerMeters, 3);
        // The bearing runs clockwise from north: 30 metres north and 40 east give atan(40 / 30),
        // about 53.13 degrees. Swapping the two offsets would give 36.87 instead.
        Assert.Equal(53.13f, encounter.BearingFromPlayerDegrees, 1);
        Assert.Throws<ArgumentNullException>(() => new ActiveEncounter(null!, Player));
    }

    [Fact]
    public void A_pistol_head_hit_kills_a_threat_three_combatant_and_a_torso_hit_does_not()
    {
        ActiveEncounter encounter = Meet();

        HitResult head = encounter.DamageZombie(0, HitZone.Head);
        // Head damage of 82 exceeds the 78 health, so a single hit kills. The reported damage
        // stays 82 and is not cut to the health that was left.
        Assert.Equal((0, 82, true, false, 0f, 2), (head.CombatantIndex, head.Damage, head.Killed, head.Staggered, head.AttackDelaySeconds, head.RemainingZombieCount));
        Assert.Equal("Head hit. Target down.", head.Message);

        // A torso hit takes 36 and leaves 78 - 36 = 42, so the defeated count stays at the one
        // from the head hit.
        HitResult torso = encounter.DamageZombie(1, HitZone.Torso);
        Assert.Equal((36, false, 42), (torso.Damage, torso.Killed, encounter.Combatants[1].Health));
        Assert.Equal("Torso hit. -36.", torso.Message);
        Assert.Equal(1, encounter.DefeatedZombieCount);
    }

    [Fact]
    public void Limb_hits_stagger_and_earn_the_larger_reduction_of_the_next_incoming_attack()
    {
        ActiveEncounter encounter = Meet();

        HitResult leg = encounter.DamageZombie(0, HitZone.Leg);
        Assert.Equal((true, 0.8f, "Leg hit. Target slowed. -24."), (leg.Staggered, leg.AttackDelaySeconds, leg.Message));
        Assert.Equal(2, encounter.CaptureRuntime().PendingReduction);

        HitResult arm = encounter.DamageZombie(0, HitZone.Arm);
        Assert.Equal((true, 0.35f, "Arm hit. Target staggers. -18."), (arm.Staggered, arm.AttackDelaySeconds, arm.Message));
        encounter.DamageZombie(1, HitZone.Leg);

        // The leg hits are worth 2 and the arm hit 4. The result 4 shows that the largest value is
        // kept: adding would give 8, and keeping the latest would give 2. The second call returns
        // 0 because reading the reduction also clears it.
        Assert.Equal(4, encounter.ConsumeIncomingDamageReduction());
        Assert.Equal(0, encounter.ConsumeIncomingDamageReduction());
    }

    [Fact]
    public void A_staggering_hit_that_kills_still_earns_the_reduction()
    {
        ActiveEncounter encounter = Meet(threat: 0);
        // Brings the combatant from 54 down to 18, so the shotgun's 52 to the leg is sure to kill.
        // The message then says the target is down and leaves out the slowing, but the stagger and
        // its reduction still count.
        encounter.DamageZombie(0, HitZone.Torso);

        HitResult hit = encounter.DamageZombie(0, HitZone.Leg, WeaponDefinitions.Get("shotgun"), 3f);

        Assert.Equal((52, true, true, "Leg hit. Target down."), (hit.Damage, hit.Killed, hit.Staggered, hit.Message));
        Assert.Equal(2, encounter.ConsumeIncomingDamageReduction());
    }

    /// <summary>
    /// A pistol reaches 32 metres inclusive: 32 gets as far as the damage check, and 32.5 is out of
    /// reach. Negative and NaN distances are out of reach as well. Damage of zero or less is a
    /// miss, never healing.
    /// </summary>
    public static TheoryData<string, int, float, int, string> Refusals() => new()
    {
        { "pistol", 0, 32.5f, 36, "Out of reach." },
        { "pistol", 0, -0.1f, 36, "Out of reach." },
        { "pistol", 0, float.NaN, 36, "Out of reach." },
        { "hatchet", 0, 1.6f, 44, "Out of reach." },
        { "pistol", 9, 5f, 36, "No target at combatant index 9." },
        { "pistol", -1, 5f, 36, "No target at combatant index -1." },
        { "pistol", 0, 5f, 0, "Miss." },
        { "pistol", 0, 32f, -4, "Miss." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_hits_change_nothing(string weaponId, int index, float distance, int damage, string message)
    {
        // Size 40 fields eight combatants, so valid indexes run from 0 to 7 and 9 is past the end.
        // The result repeats the requested index even when no such target exists.
        ActiveEncounter encounter = Meet(size: 40);
        EncounterRuntimeSnapshot before = encounter.CaptureRuntime();

        HitResult hit = encounter.DamageZombie(index, HitZone.Arm, WeaponDefinitions.Get(weaponId), distance, damage);

        Assert.Equal((index, HitZone.Arm, 0, false, false, 0f, 8, message), (hit.CombatantIndex, hit.Zone, hit.Damage, hit.Killed, hit.Staggered, hit.AttackDelaySeconds, hit.RemainingZombieCount, hit.Message));
        Assert.Equal(before.Health, encounter.CaptureRuntime().Health);
        Assert.Equal(before.Zones, encounter.CaptureRuntime().Zones);
        // The refused hit aimed at an arm, which would earn a reduction if it landed, so 0 proves
        // that nothing was recorded.
        Assert.Equal(0, encounter.ConsumeIncomingDamageReduction());
    }

    [Fact]
    public void Reach_is_checked_before_the_target()
    {
        ActiveEncounter encounter = Meet();
        // The target is dead from here on, so both refusals apply to it. The distance then decides
        // which one is reported, and a missing weapon counts as out of reach even at 0 metres.
        encounter.DamageZombie(0, HitZone.Head);

        Assert.Equal("Target already down.", encounter.DamageZombie(0, HitZone.Head, Pistol, 10f).Message);
        Assert.Equal("Out of reach.", encounter.DamageZombie(0, HitZone.Head, Pistol, 40f).Message);
        Assert.Equal("Out of reach.", encounter.DamageZombie(0, HitZone.Head, null, 0f).Message);
    }

    [Fact]
    public void A_rolled_damage_replaces_the_weapon_damage()
    {
        ActiveEncounter encounter = Meet();

        // The rolled 18 replaces the pistol's usual 36 for the torso, leaving 78 - 18 = 60.
        HitResult graze = encounter.DamageZombie(2, HitZone.Torso, Pistol, 12f, 18);

        Assert.Equal((2, 18, 60), (graze.CombatantIndex, graze.Damage, encounter.Combatants[2].Health));
        Assert.Equal("Torso hit. -18.", graze.Message);
    }

    [Fact]
    public void Focused_hits_take_the_first_standing_combatant_until_the_area_is_clear()
    {
        ActiveEncounter encounter = Meet();

        Assert.Equal(0, encounter.DamageFocusedZombie(HitZone.Head).CombatantIndex);
        Assert.Equal(1, encounter.FirstAliveCombatantIndex());
        // The return value tells whether the area is now clear, not whether this hit killed. This
        // call takes down combatant 1 and returns false because combatant 2 still stands; the next
        // one clears the area and returns true.
        Assert.False(encounter.DamageOneZombie());
        Assert.True(encounter.DamageOneZombie());
        Assert.Equal(-1, encounter.FirstAliveCombatantIndex());
        Assert.Equal(3, encounter.DefeatedZombieCount);

        // With nobody left, the result carries index -1 and no damage but keeps the requested
        // zone. Asking about an index outside the list answers "not alive" and does not throw.
        HitResult clear = encounter.DamageFocusedZombie(HitZone.Leg);
        Assert.Equal((-1, HitZone.Leg, 0, "Area already clear."), (clear.CombatantIndex, clear.Zone, clear.Damage, clear.Message));
        Assert.False(encounter.IsZombieAlive(0));
        Assert.False(encounter.IsZombieAlive(3));
        Assert.False(encounter.IsZombieAlive(-1));
    }

    [Fact]
    public void A_captured_runtime_rolls_every_hit_back()
    {
        ActiveEncounter encounter = Meet();
        encounter.DamageZombie(0, HitZone.Leg);
        // The snapshot must hold its own copy of the health values. The head hit below kills
        // combatant 0, which has 54 left, so a snapshot sharing the live data could not bring the
        // standing count back to 3.
        EncounterRuntimeSnapshot before = encounter.CaptureRuntime();
        Assert.Equal(2, before.PendingReduction);
        Assert.Equal([54, 78, 78], before.Health);
        Assert.Equal([HitZone.Leg, HitZone.Torso, HitZone.Torso], before.Zones);

        encounter.DamageZombie(0, HitZone.Head);
        encounter.DamageZombie(1, HitZone.Arm);
        encounter.RestoreRuntime(before);

        Assert.Equal(before.Health, encounter.CaptureRuntime().Health);
        Assert.Equal(before.Zones, encounter.CaptureRuntime().Zones);
        // The arm hit had raised the pending reduction to 4. Getting 2 back shows that the restore
        // sets the old value and does not keep the larger one.
        Assert.Equal(2, encounter.ConsumeIncomingDamageReduction());
        Assert.Equal(3, encounter.RemainingZombieCount);
    }

    [Fact]
    public void Restored_health_is_clamped_to_the_combatant()
    {
        ActiveEncounter encounter = Meet();

        // Health is held between 0 and the combatant's maximum of 78, so 500 becomes 78 and -3
        // becomes 0. The second combatant then counts as down, though its hit zone is still
        // restored.
        encounter.RestoreRuntime(new EncounterRuntimeSnapshot(0, [500, -3, 10], [HitZone.Head, HitZone.Arm, HitZone.Leg]));

        Assert.Equal([78, 0, 10], encounter.Combatants.Select(combatant => combatant.Health));
        Assert.Equal(HitZone.Arm, encounter.Combatants[1].LastHitZone);
        Assert.Equal(2, encounter.RemainingZombieCount);
    }

    [Fact]
    public void A_snapshot_of_another_shape_is_refused()
    {
        ActiveEncounter encounter = Meet();
        // The first and last have the wrong number of combatants. The middle one has three health
        // values but a single zone, so both lengths need checking before anything is written.
        EncounterRuntimeSnapshot[] wrong =
        [
            new(0, [1, 2], [HitZone.Head, HitZone.Head]),
            new(0, [1, 2, 3], [HitZone.Head]),
            new(0, [1, 2, 3, 4], [HitZone.Head, HitZone.Head, HitZone.Head, HitZone.Head]),
        ];

        foreach (EncounterRuntimeSnapshot? snapshot in wrong.Append(null))
        {
            var error = Assert.Throws<ArgumentException>(() => encounter.RestoreRuntime(snapshot));
            // Only the start is compared, because ArgumentException adds the parameter name to its
            // message when it is given one.
            Assert.StartsWith("Encounter rollback snapshot does not match.", error.Message, StringComparison.Ordinal);
        }

        // Full health everywhere shows that the refusal came before any value from a rejected
        // snapshot was applied.
        Assert.All(encounter.Combatants, combatant => Assert.Equal(78, combatant.Health));
    }

    /// <summary>
    /// A kill replaces both the zone's effect and the damage figure, so the same leg hit for 6
    /// reads differently depending on whether it killed.
    /// </summary>
    [Theory]
    [InlineData(HitZone.Head, 12, true, "Head hit. Target down.")]
    [InlineData(HitZone.Torso, 12, false, "Torso hit. -12.")]
    [InlineData(HitZone.Arm, 5, false, "Arm hit. Target staggers. -5.")]
    [InlineData(HitZone.Leg, 6, false, "Leg hit. Target slowed. -6.")]
    [InlineData(HitZone.Leg, 6, true, "Leg hit. Target down.")]
    public void Hit_sentences_name_the_zone(HitZone zone, int damage, bool killed, string expected)
    {
        Assert.Equal(expected, ZombieCombatant.MessageForZone(zone, damage, killed));
    }

    [Fact]
    public void A_lone_combatant_takes_damage_never_below_zero()
    {
        // A maximum of 0 is raised to 1, so a new combatant is always alive.
        var combatant = new ZombieCombatant(0);
        Assert.Equal((1, 1), (combatant.MaxHealth, combatant.Health));

        combatant = new ZombieCombatant(30);
        HitResult hit = combatant.ApplyHit(HitZone.Leg, WeaponDefinitions.Get("unarmed"));
        // A combatant outside an encounter has no position in a list, so its hits report index -1.
        // The unarmed leg hit takes 6 and leaves 30 - 6 = 24.
        Assert.Equal((-1, 6, 24), (hit.CombatantIndex, hit.Damage, combatant.Health));

        // Negative damage counts as 0, so it cannot be used to heal.
        HitResult heal = combatant.ApplyDamage(HitZone.Torso, -50);
        Assert.Equal((0, false, 24), (heal.Damage, heal.Killed, combatant.Health));

        // This hit is stronger than the 24 health left, and health stops at 0 instead of going
        // negative.
        HitResult kill = combatant.ApplyHit(HitZone.Torso);
        Assert.Equal((true, 0, false), (kill.Killed, combatant.Health, combatant.IsAlive));
    }
}
