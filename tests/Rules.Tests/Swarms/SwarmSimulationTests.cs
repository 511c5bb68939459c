/*
 * Pins down how a whole population of swarms behaves when it is laid out, ticked, shot near,
 * merged, split, fought, saved and restored. A test builds a simulation from a seed or from
 * hand-written snapshot records, sets ChanceState or VisibilityProvider where luck or sight must
 * be controlled, then usually drives Tick and reads swarms back by id or as snapshot JSON. Offsets
 * are metres north, then east, of a common origin, so expected distances can be worked out by
 * hand. Rolls, noise and walls have to be in place before the Tick that is meant to react to them.
 */
using System.Text.Json;
using DidovavoZE.Chance;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Shared;
using static DidovavoZE.Tests.Swarms.SwarmFixtures;

namespace DidovavoZE.Tests.Swarms;

public class SwarmSimulationTests
{
    /// <summary>
    /// Twenty kilometres north of the origin, so a player placed there is neither seen nor heard
    /// and whatever the swarms do must have another cause.
    /// </summary>
    private static readonly GeoCoordinate FarAway = At(20_000, 0);

    /// <summary>
    /// Replaces chance with one answer, whatever the seed, event or ordinal. A detection succeeds
    /// when the roll lies below the chance, so a low value forces success and a high one failure.
    /// </summary>
    private sealed class FixedRolls(double value) : IChanceRollSource
    {
        /// <summary>
        /// Kept in call order, so a test can prove which swarm was rolled for and also that no
        /// further roll was drawn.
        /// </summary>
        public List<string> EventIds { get; } = [];

        public double Roll(int seed, string eventId, long ordinal)
        {
            EventIds.Add(eventId);
            return value;
        }
    }

    /// <summary>
    /// ToArray copies the values at once, because later ticks change the same Swarm objects in
    /// place. The arrays are compared element by element, so one swarm with a new heading is enough
    /// to make two results differ.
    /// </summary>
    private static (float Bearing, float Speed, SwarmState State)[] Headings(SwarmSimulation simulation) =>
        simulation.Swarms.Select(swarm => (swarm.BearingDegrees, swarm.SpeedMetersPerSecond, swarm.State)).ToArray();

    /// <summary>
    /// Two simulations built from the same seed and origin serialise to identical JSON, and the
    /// next seed gives different JSON. The first two swarms are pinned to exact places, while the
    /// six numbered ones are checked against ranges.
    /// </summary>
    [Fact]
    public void The_default_seed_always_lays_out_the_same_eight_swarms()
    {
        var first = new SwarmSimulation(DefaultSeed, Origin);
        var second = new SwarmSimulation(DefaultSeed, Origin);

        Assert.Equal(JsonSerializer.Serialize(first.CaptureSnapshot()), JsonSerializer.Serialize(second.CaptureSnapshot()));
        Assert.Equal(
            ["swarm-starter", "swarm-roamer", "swarm-1", "swarm-2", "swarm-3", "swarm-4", "swarm-5", "swarm-6"],
            first.Swarms.Select(swarm => swarm.Id));

        Swarm starter = first.Swarms[0];
        Assert.Equal(Origin.OffsetMeters(55, 25), starter.Position);
        Assert.Equal((18, 2, SwarmState.Wandering, 205f, 0.45f), (starter.Size, starter.ThreatLevel, starter.State, starter.BearingDegrees, starter.SpeedMetersPerSecond));
        Assert.Equal(Origin.OffsetMeters(-112, 76), first.Swarms[1].Position);

        foreach (Swarm swarm in first.Swarms.Skip(2))
        {
            Assert.InRange(swarm.Size, 12, 43);
            Assert.InRange(swarm.ThreatLevel, 1, 3);
            Assert.InRange(swarm.SpeedMetersPerSecond, 0.22f, 0.52f);
            // 0.0032 degrees of latitude is about 356 m, which bounds how far north or south of
            // the origin a numbered swarm may start.
            Assert.InRange(Math.Abs(swarm.Position.Latitude - Origin.Latitude), 0, 0.0032);
        }

        Assert.NotEqual(
            JsonSerializer.Serialize(first.CaptureSnapshot()),
            JsonSerializer.Serialize(new SwarmSimulation(DefaultSeed + 1, Origin).CaptureSnapshot()));
    }

    /// <summary>
    /// Both runs use the same seed and the same steps of 0.5, 1, 0.25 and 0.25 s, and the shot is
    /// the one difference between them. Retargeting is repeatable for a seed, so the noisy run can
    /// be compared with headings taken from the quiet one.
    /// </summary>
    [Fact]
    public void Retargeting_runs_on_the_first_tick_then_every_six_seconds_and_noise_pulls_it_forward()
    {
        var quiet = new SwarmSimulation(DefaultSeed, Origin);
        var initial = Headings(quiet);
        quiet.Tick(0.5f, FarAway, 1f, null, 0f);
        var retargeted = Headings(quiet);
        Assert.NotEqual(initial, retargeted);

        // These steps add 1.5 s, less than the retarget interval, so the headings must stay as
        // they are.
        quiet.Tick(1f, FarAway, 1f, null, 0f);
        quiet.Tick(0.25f, FarAway, 1f, null, 0f);
        quiet.Tick(0.25f, FarAway, 1f, null, 0f);
        Assert.Equal(retargeted, Headings(quiet));

        var noisy = new SwarmSimulation(DefaultSeed, Origin);
        noisy.Tick(0.5f, FarAway, 1f, null, 0f);
        noisy.Tick(1f, FarAway, 1f, null, 0f);
        // The shot is too far off for a swarm to hear; what it does is shorten the wait for the
        // next retarget. More than 0.25 s but no more than 0.5 s is left, so the first short tick
        // changes nothing and the second does.
        noisy.RegisterGunshotNoise(FarAway, null);
        noisy.Tick(0.25f, FarAway, 1f, null, 0f);
        Assert.Equal(retargeted, Headings(noisy));
        noisy.Tick(0.25f, FarAway, 1f, null, 0f);
        Assert.NotEqual(retargeted, Headings(noisy));
    }

    /// <summary>
    /// A NaN, negative or infinite step has to be dropped before a clock or position is touched,
    /// since a NaN added to either would stay there. Comparing snapshot JSON checks all the saved
    /// state at once.
    /// </summary>
    [Fact]
    public void Invalid_time_steps_change_nothing()
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        string before = JsonSerializer.Serialize(simulation.CaptureSnapshot());

        simulation.Tick(float.NaN, Origin, 1f, null, 0f);
        simulation.Tick(-1f, Origin, 1f, null, 0f);
        simulation.Tick(float.PositiveInfinity, Origin, 1f, null, 0f);

        Assert.Equal(before, JsonSerializer.Serialize(simulation.CaptureSnapshot()));
    }

    [Fact]
    public void The_reserved_swarm_holds_still_and_merges_with_nothing()
    {
        // The walker starts 10 m south and heads for the origin, where the other swarm stands.
        // Target flag, coordinates, awareness and search time are set together because saved
        // awareness that contradicts itself is rejected.
        SwarmSnapshot walker = Record("walker", At(-10, 0), size: 10);
        walker.Awareness = SwarmAwareness.Investigating;
        walker.HasPursuitTarget = true;
        walker.PursuitLatitude = Origin.Latitude;
        walker.PursuitLongitude = Origin.Longitude;
        walker.SearchSecondsRemaining = 18;

        // Runs 20 ticks of 0.5 s, 10 s in all, from the same two records, so the reserved id is
        // the one thing that varies.
        SwarmSimulation Run(string? reserved)
        {
            var simulation = SimulationWith(Record("fought", Origin, size: 10, disengagement: 5), walker);
            for (int i = 0; i < 20; i++)
            {
                simulation.Tick(0.5f, FarAway, 1f, reserved, 0f);
            }

            return simulation;
        }

        var reservedRun = Run("fought");
        Assert.Equal(2, reservedRun.Swarms.Count);
        Swarm fought = Find(reservedRun, "fought");
        Assert.Equal(Origin, fought.Position);
        // Still the full 5 s after 10 s of ticking: a reservation freezes the countdown and the
        // perception decisions as well as the position.
        Assert.Equal(5f, fought.DisengagementSecondsRemaining);
        Assert.Equal(0L, fought.PerceptionDecisionOrdinal);
        // The walker covered 3 to 3.5 m, so reserving one swarm does not stop the other. Two
        // swarms of 10 merge even at 19 m, so distance is not what keeps these apart.
        Assert.InRange(Origin.DistanceToMeters(Find(reservedRun, "walker").Position), 6.5, 7.0);

        // The same walk without the reservation: the fought swarm's disengagement runs out and they merge.
        Assert.Single(Run(null).Swarms);
    }

    /// <summary>
    /// The pursuer starts 15 m east and is put at 20 m on each tick, however hard it presses in.
    /// The walker is not pursuing and goes 5 m north in 5 s, ending about 15.8 m from the player,
    /// inside the same limit and not pushed out.
    /// </summary>
    [Fact]
    public void A_pursuing_swarm_inside_the_minimum_distance_is_held_at_it_while_others_move()
    {
        SwarmSnapshot pursuer = Record("pursuer", At(0, 15), size: 10, state: SwarmState.PursuingNoise, bearing: 270f, speed: 0.38f);
        pursuer.Awareness = SwarmAwareness.Tracking;
        pursuer.HasPursuitTarget = true;
        pursuer.PursuitLatitude = Origin.Latitude;
        pursuer.PursuitLongitude = Origin.Longitude;
        pursuer.SearchSecondsRemaining = 18;
        var simulation = SimulationWith(
            pursuer,
            Record("walker", At(0, -15), size: 10, state: SwarmState.Wandering, bearing: 0f, speed: 1f, disengagement: 30));
        // Without detection rolls the walker cannot notice the player 15 m away and become a
        // second pursuer.
        simulation.ChanceState = null;

        for (int i = 0; i < 10; i++)
        {
            simulation.Tick(0.5f, Origin, 1f, null, SwarmSimulation.SafetyBlockedStandoffDistanceMeters);
            Assert.Equal(20.0, Origin.DistanceToMeters(Find(simulation, "pursuer").Position), 1e-6);
        }

        Assert.Equal(5.0, At(0, -15).DistanceToMeters(Find(simulation, "walker").Position), 1e-4);
    }

    /// <summary>
    /// Loudness 1.6 gives 80 × 1.6 = 128 m and 3 × 1.6 = 4.8 s. While a noise lasts, a quieter one
    /// cannot shrink its radius, and repeated loud ones stop at 160 m and 12 s.
    /// </summary>
    [Fact]
    public void Weapon_noise_keeps_its_radius_while_it_lasts_and_stops_at_twelve_seconds()
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        Assert.Equal(80f, simulation.ActiveWeaponNoiseRadiusMeters);

        simulation.RegisterWeaponNoise(Origin, null, 1.6f);
        Assert.Equal((128f, 4.8f), (simulation.ActiveWeaponNoiseRadiusMeters, simulation.GunshotNoiseSecondsRemaining));

        simulation.RegisterWeaponNoise(Origin, null, 0.03f);
        Assert.Equal(128f, simulation.ActiveWeaponNoiseRadiusMeters);
        for (int i = 0; i < 10; i++)
        {
            simulation.RegisterWeaponNoise(Origin, null, 5f);
        }

        Assert.Equal((160f, 12f), (simulation.ActiveWeaponNoiseRadiusMeters, simulation.GunshotNoiseSecondsRemaining));

        // Zero and NaN loudness leave the timer alone; a NaN let in would turn the remaining time
        // into NaN.
        simulation.RegisterWeaponNoise(Origin, null, 0f);
        simulation.RegisterWeaponNoise(Origin, null, float.NaN);
        Assert.Equal(12f, simulation.GunshotNoiseSecondsRemaining);

        // Twelve seconds use up the whole noise, so the next one starts afresh with 80 × 0.03 =
        // 2.4 m and 3 × 0.03 = 0.09 s instead of keeping the old 160 m.
        simulation.Tick(12f, FarAway, 1f, null, 0f);
        simulation.RegisterWeaponNoise(Origin, null, 0.03f);
        Assert.Equal(2.4f, simulation.ActiveWeaponNoiseRadiusMeters, 5);
        Assert.Equal(0.09f, simulation.GunshotNoiseSecondsRemaining, 5);
    }

    /// <summary>
    /// The shot reaches the swarm at 60 m and not the one at 120 m. The swarm at 5 m is left out
    /// because its id is passed with the shot; the tick itself reserves nobody.
    /// </summary>
    [Fact]
    public void A_shot_draws_the_swarms_in_earshot_except_the_one_being_fought()
    {
        var simulation = SimulationWith(
            Record("fought", At(0, 5), size: 10),
            Record("near", At(60, 0), size: 10, bearing: 0f),
            Record("far", At(0, -120), size: 10));
        var rolls = new FixedRolls(0.5);
        simulation.ChanceState = new HiddenChanceState(DefaultSeed, rolls);

        simulation.RegisterGunshotNoise(Origin, "fought");
        // The player is far away here, so awareness gained in this tick can come from the noise
        // alone.
        simulation.Tick(0.1f, FarAway, 1f, null, 0f);

        Swarm near = Find(simulation, "near");
        Assert.Equal((SwarmAwareness.Investigating, SwarmState.PursuingNoise, 0.36f), (near.Awareness, near.State, near.SpeedMetersPerSecond));
        Assert.Equal(Origin, near.PursuitTarget);
        Assert.Equal(SwarmAwareness.Unaware, Find(simulation, "fought").Awareness);
        Assert.Equal(SwarmAwareness.Unaware, Find(simulation, "far").Awareness);
        // One roll in total: the excluded swarm and the one out of earshot cost none. The suffix
        // gives the noise roll an event id distinct from the swarm's plain perception id.
        Assert.Equal([near.PerceptionEventId + "/noise"], rolls.EventIds);

        // One noise is reacted to once: a later decision without new noise goes on searching.
        near.ForgetPlayer();
        // A full second makes the next perception decision due. With a shorter step the swarm
        // would not decide at all and the check would prove nothing.
        simulation.Tick(1f, FarAway, 1f, null, 0f);
        Assert.Equal(SwarmAwareness.Unaware, near.Awareness);
    }

    /// <summary>
    /// The rolls bracket the chance: 0.5 succeeds for both swarms and 0.99 fails for both. The last
    /// case pairs a roll of 0, which lies below any positive chance, with a wall, so the wall is
    /// what prevents detection. It stops the roamer too, although that one relies on hearing.
    /// </summary>
    [Theory]
    [InlineData(0.5, false, SwarmAwareness.Tracking)]
    [InlineData(0.99, false, SwarmAwareness.Unaware)]
    [InlineData(0.0, true, SwarmAwareness.Unaware)]
    public void A_detection_roll_below_the_chance_tracks_the_player_unless_a_wall_stands_between(
        double roll, bool blocked, SwarmAwareness expected)
    {
        var simulation = SimulationWith(Record("horde", At(-30, 0), size: 20), Record("roamer", At(0, -10), size: 2, bearing: 180f));
        simulation.ChanceState = new HiddenChanceState(DefaultSeed, new FixedRolls(roll));
        if (blocked)
        {
            simulation.VisibilityProvider = (_, _) => SwarmVisibilityEvidence.Blocked;
        }

        simulation.Tick(0.1f, Origin, 1f, null, 0f);

        Swarm horde = Find(simulation, "horde");
        Swarm roamer = Find(simulation, "roamer");
        Assert.Equal(expected, horde.Awareness);
        Assert.Equal(expected, roamer.Awareness);
        if (expected == SwarmAwareness.Tracking)
        {
            // The horde faces the player 30 m off and sees them; the roamer faces away and only hears.
            Assert.True(horde.SeesPlayer);
            Assert.False(roamer.SeesPlayer);
            Assert.Equal(0.38f, horde.SpeedMetersPerSecond);
            Assert.Equal(0.52f, roamer.SpeedMetersPerSecond);
            Assert.Equal(Origin, horde.PursuitTarget);
        }
    }

    /// <summary>
    /// No chance state means no detection, even for a horde of 20 standing 5 m away. Other tests
    /// rely on this to study merging, splitting and standoff without rolls interfering.
    /// </summary>
    [Fact]
    public void Without_a_chance_state_nobody_is_detected()
    {
        var simulation = SimulationWith(Record("horde", At(-5, 0), size: 20));
        simulation.ChanceState = null;

        simulation.Tick(0.1f, Origin, 1f, null, 0f);

        Assert.Equal(SwarmAwareness.Unaware, simulation.Swarms[0].Awareness);
    }

    /// <summary>
    /// An exception from the provider becomes known geometry with no line of sight, so a failing
    /// sensor denies attacks instead of allowing them. The check made before the provider is set
    /// shows that 5 m is within attack reach, so the later refusal comes from visibility and not
    /// from distance.
    /// </summary>
    [Fact]
    public void A_failing_visibility_provider_reads_as_a_wall()
    {
        var simulation = SimulationWith(Record("horde", At(-5, 0), size: 20));
        Assert.True(simulation.CanAttackPlayer(simulation.Swarms[0], Origin));

        simulation.VisibilityProvider = (_, _) => throw new InvalidOperationException("tracking lost");

        SwarmVisibilityEvidence evidence = simulation.GetVisibility(simulation.Swarms[0].Position, Origin);
        Assert.Equal((true, false, 0f), (evidence.KnownGeometry, evidence.HasLineOfSight, evidence.Visibility01));
        Assert.False(simulation.CanAttackPlayer(simulation.Swarms[0], Origin));
        // A null swarm gets the answer false, not an exception.
        Assert.False(simulation.CanAttackPlayer(null, Origin));
    }

    /// <summary>
    /// The distances bracket the merge limits. Two swarms of 10 merge at 19 m but not at 21 m,
    /// while 2 and 3 merge at 3.0 m but not at 3.6 m. One small partner is enough for the short
    /// limit: 10 and 3 merge at 3.4 m but not at 5 m.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3.0, true)]
    [InlineData(2, 3, 3.6, false)]
    [InlineData(10, 10, 19.0, true)]
    [InlineData(10, 10, 21.0, false)]
    [InlineData(10, 3, 3.4, true)]
    [InlineData(10, 3, 5.0, false)]
    public void Close_swarms_merge_and_lone_roamers_only_at_close_range(int firstSize, int secondSize, double metres, bool merges)
    {
        var simulation = SimulationWith(Record("a", Origin, size: firstSize), Record("b", At(0, metres), size: secondSize));
        simulation.ChanceState = null;

        // A step of zero is valid and still runs the merging, so no movement alters the distances
        // under test.
        simulation.Tick(0f, FarAway, 1f, null, 0f);

        Assert.Equal(merges ? 1 : 2, simulation.Swarms.Count);
        if (merges)
        {
            Assert.Equal(firstSize + secondSize, simulation.Swarms[0].Size);
            // On equal sizes the swarm earlier in the list survives and keeps its id.
            Assert.Equal(firstSize >= secondSize ? "a" : "b", simulation.Swarms[0].Id);
        }
    }

    /// <summary>
    /// Three swarms collapse into one of 5 + 30 + 12 = 47, and the largest survives although it is
    /// not first in the list. The other two stand within reach but are passed over, one being
    /// dispersed and the other still disengaging.
    /// </summary>
    [Fact]
    public void Merging_keeps_the_larger_swarm_and_chains_through_the_list()
    {
        var simulation = SimulationWith(
            Record("small", Origin, size: 5),
            Record("big", At(10, 0), size: 30),
            Record("dead", At(5, 0), size: 0, state: SwarmState.Dispersed),
            Record("resting", At(0, 8), size: 40, disengagement: 10),
            Record("mid", At(15, 0), size: 12));
        simulation.ChanceState = null;

        simulation.Tick(0f, FarAway, 1f, null, 0f);

        Assert.Equal(["big", "dead", "resting"], simulation.Swarms.Select(swarm => swarm.Id));
        Assert.Equal(47, Find(simulation, "big").Size);
    }

    /// <summary>
    /// A split takes 44 / 3 rounded down, which is 14, and leaves 30 behind. How many hordes split
    /// is left open; the test needs at least one.
    /// </summary>
    [Fact]
    public void Large_swarms_split_off_a_third_28_metres_away_under_a_fresh_id()
    {
        // Spacing of 500 m rules out merging between hordes and makes the nearest swarm of size 30
        // the certain source of a split 28 m away.
        SwarmSnapshot[] hordes = Enumerable.Range(0, 30)
            .Select(i => Record("horde-" + i, At(i * 500, 0), size: 44, state: SwarmState.Wandering, speed: 0.3f))
            .ToArray();
        var simulation = SimulationWith(hordes);
        simulation.ChanceState = null;

        simulation.Tick(0f, FarAway, 1f, null, 0f);

        Swarm[] splits = simulation.Swarms.Where(swarm => swarm.Id.StartsWith(SwarmSimulation.SplitIdPrefix, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(splits);
        // Thirty records give 30 + 1 = 31 as the first number, even though none of them has a
        // split id.
        Assert.Equal(31, SwarmSimulation.GetNextSplitCounter(hordes));
        Assert.Equal("swarm-split-31", splits[0].Id);
        Assert.Equal(splits.Length, splits.Select(swarm => swarm.Id).Distinct().Count());
        foreach (Swarm split in splits)
        {
            Assert.Equal((14, SwarmState.Wandering), (split.Size, split.State));
            Assert.InRange(split.SpeedMetersPerSecond, 0.22f, 0.48f);
            Swarm source = simulation.Swarms.Where(swarm => swarm.Size == 30).MinBy(swarm => swarm.Position.DistanceToMeters(split.Position))!;
            Assert.Equal(28.0, source.Position.DistanceToMeters(split.Position), 0.01);
        }

        Assert.Equal(30 + splits.Length, simulation.Swarms.Count);
    }

    /// <summary>
    /// Three of four combatants fell in a fight with 22, so the swarm loses 22 × 3 / 4 = 16.5,
    /// rounded down to 16, and keeps 6. The retreat raises threat from 3 to 4, and the swarm is
    /// moved from 10 m out to 34 m on the same bearing.
    /// </summary>
    [Fact]
    public void An_encounter_outcome_takes_losses_in_proportion_and_sends_the_swarm_away()
    {
        var simulation = SimulationWith(Record("met", At(10, 0), size: 22, threat: 3), Record("other", At(500, 0), size: 20));

        simulation.ApplyEncounterOutcome("met", EncounterOutcome.Retreat, Origin, 3, 4, 22);

        Swarm met = Find(simulation, "met");
        Assert.Equal((6, 4), (met.Size, met.ThreatLevel));
        Assert.Equal(34.0, Origin.DistanceToMeters(met.Position), 1e-6);
        Assert.Equal((0.32f, SwarmState.Wandering, 24f), (met.SpeedMetersPerSecond, met.State, met.DisengagementSecondsRemaining));
        Assert.Equal(0.0, met.BearingDegrees, 0.01);

        // An id that matches no swarm is passed over without an exception.
        simulation.ApplyEncounterOutcome("unknown", EncounterOutcome.Victory, Origin, 4, 4, 22);
        // Four of four counted against the 6 that are left empties the swarm, which disperses it,
        // and the victory lowers threat from 4 to 3.
        simulation.ApplyEncounterOutcome("met", EncounterOutcome.Victory, Origin, 4, 4, 6);
        Assert.Equal((0, SwarmState.Dispersed, 3), (met.Size, met.State, met.ThreatLevel));

        // Without combatant counts the whole-swarm rules apply.
        Swarm other = Find(simulation, "other");
        // Victory now takes a flat 12, from 20 down to 8. The null position means there is nothing
        // to move away from, so the swarm stays where it is.
        simulation.ApplyEncounterOutcome("other", EncounterOutcome.Victory, null, -1, 0, 0);
        Assert.Equal((8, 1), (other.Size, other.ThreatLevel));
        simulation.ApplyEncounterOutcome("other", EncounterOutcome.Defeat, null, 0, 0, 0);
        Assert.Equal(2, other.ThreatLevel);
        Assert.Equal(At(500, 0), other.Position);
    }

    /// <summary>
    /// The product 7 × 2,147,483,647 does not fit in 32 bits. Divided by 8 it is a loss of about
    /// 1.88 billion, far above the million present, and the size stops at 0 instead of going
    /// negative.
    /// </summary>
    [Fact]
    public void Proportional_losses_do_not_overflow()
    {
        var simulation = SimulationWith(Record("met", Origin, size: 1_000_000));

        simulation.ApplyEncounterOutcome("met", EncounterOutcome.Retreat, null, 7, 8, int.MaxValue);

        Assert.Equal(0, simulation.Swarms[0].Size);
    }

    /// <summary>
    /// The live swarm at 149 m counts as company and blocks the first contact. With the player
    /// moved 1 km south it is over 1,100 m away, so a contact appears about 49 m from the player
    /// and heads towards them.
    /// </summary>
    [Fact]
    public void An_expedition_contact_is_placed_once_and_only_with_no_live_swarm_near()
    {
        var simulation = SimulationWith(Record("dead", At(20, 0), size: 0, state: SwarmState.Dispersed), Record("live", At(149, 0)));
        simulation.EnsureExpeditionContact(Origin, 1);
        Assert.Equal(2, simulation.Swarms.Count);

        GeoCoordinate player = At(-1000, 0);
        simulation.EnsureExpeditionContact(player, 1);
        Swarm contact = Find(simulation, "expedition-contact-1");
        Assert.Equal(player.OffsetMeters(48, 12), contact.Position);
        Assert.Equal((3, 1, SwarmState.Wandering, 0.35f), (contact.Size, contact.ThreatLevel, contact.State, contact.SpeedMetersPerSecond));
        Assert.Equal(contact.Position.BearingToDegrees(player), contact.BearingDegrees, 0.001);

        // Emptying the contact leaves it in the list as dispersed, and its number is still not
        // placed a second time.
        contact.ApplyCombatLosses(3, true);
        simulation.EnsureExpeditionContact(player, 1);
        Assert.Single(simulation.Swarms, swarm => swarm.Id == "expedition-contact-1");

        // A dispersed swarm nearby does not count as company.
        simulation.EnsureExpeditionContact(player, 2);
        Assert.Single(simulation.Swarms, swarm => swarm.Id == "expedition-contact-2");
    }

    /// <summary>
    /// The map is full at 128 swarms. Dropping the 3 dispersed ones leaves 125, and the contact
    /// makes 126.
    /// </summary>
    [Fact]
    public void A_crowded_map_drops_its_dispersed_swarms_before_a_contact_and_gives_up_when_still_full()
    {
        SwarmSnapshot[] records = Enumerable.Range(0, 128)
            .Select(i => Record("s" + i, At(1000 + (i * 30), 0), size: i < 3 ? 0 : 10, state: i < 3 ? SwarmState.Dispersed : SwarmState.Idle))
            .ToArray();
        var simulation = SimulationWith(records);

        simulation.EnsureExpeditionContact(Origin, 2);
        Assert.Equal(126, simulation.Swarms.Count);
        Assert.DoesNotContain(simulation.Swarms, swarm => swarm.State == SwarmState.Dispersed);

        // The records are rebuilt from id and position alone and so lose their dispersed state.
        // Nothing can be dropped any more, and the contact is not placed.
        simulation.RestoreSnapshot(records.Select(record => Record(record.Id!, new GeoCoordinate(record.Latitude, record.Longitude))).ToArray());
        simulation.EnsureExpeditionContact(Origin, 3);
        Assert.Equal(128, simulation.Swarms.Count);
    }

    /// <summary>
    /// The dispersed swarm is nearest at 5 m but does not count. Two live ones tie at 40 m, where
    /// list order decides, and a limit of 39 m finds nothing.
    /// </summary>
    [Fact]
    public void Nearest_swarm_search_skips_dispersed_swarms_and_keeps_the_earlier_on_ties()
    {
        var simulation = SimulationWith(
            Record("dead", At(5, 0), size: 0, state: SwarmState.Dispersed),
            Record("east", At(0, 40)),
            Record("west", At(0, -40)),
            Record("far", At(0, 90)));

        Assert.Equal("east", simulation.FindNearestSwarm(Origin, 85)!.Id);
        Assert.Null(simulation.FindNearestSwarm(Origin, 39));
        // From 80 m east, one swarm is 10 m away and the next 40 m, which shows that the trigger
        // measures from the given position and not from the origin.
        Assert.True(new EncounterTrigger().TryFindNearbySwarm(simulation, At(0, 80), out Swarm? found));
        Assert.Equal("far", found.Id);
        Assert.False(new EncounterTrigger().TryFindNearbySwarm(simulation, At(500, 0), out _));
    }

    /// <summary>
    /// The restored simulation is built with another seed and origin, so equal JSON proves that the
    /// saved swarm state comes from the records alone and nothing of the construction is left.
    /// </summary>
    [Fact]
    public void Capture_and_restore_is_a_fixed_point()
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        for (int i = 0; i < 1200; i++)
        {
            simulation.Tick(0.1f, Origin.OffsetMeters(i * 0.05, 0), 1f, null, 0f);
        }

        string captured = JsonSerializer.Serialize(simulation.CaptureSnapshot());
        var restored = new SwarmSimulation(1, new GeoCoordinate(0, 0));
        restored.RestoreSnapshot(JsonSerializer.Deserialize<List<SwarmSnapshot>>(captured));

        Assert.Equal(captured, JsonSerializer.Serialize(restored.CaptureSnapshot()));
        // 1200 ticks of 0.1 s make 120 s; one decision on the first tick and one per second after
        // it add up to 120.
        Assert.Contains("\"perceptionDecisionOrdinal\":120", captured, StringComparison.Ordinal);

        // Restoring null is ignored and keeps the current swarms instead of clearing them.
        restored.RestoreSnapshot(null);
        Assert.Equal(captured, JsonSerializer.Serialize(restored.CaptureSnapshot()));
    }

    /// <summary>
    /// The next number is one above the highest saved split number and stays at int.MaxValue
    /// instead of wrapping. Only plain digits that fit an int count: accepting "+20" or " 30" would
    /// give 21 or 31, not 11.
    /// </summary>
    [Theory]
    [InlineData(new[] { "swarm-split-14" }, 15)]
    [InlineData(new[] { "swarm-split-3" }, 11)]
    [InlineData(new[] { "swarm-split-99999999999999999999" }, 11)]
    [InlineData(new[] { "swarm-split-2147483646" }, int.MaxValue)]
    [InlineData(new[] { "swarm-split-2147483647", "swarm-split-40" }, int.MaxValue)]
    [InlineData(new[] { "swarm-split--5", "swarm-split-+20", "swarm-split- 30", "swarm-split-", "swarm-split-1e3" }, 11)]
    public void The_split_counter_follows_saved_split_ids_and_never_overflows(string[] splitIds, int expected)
    {
        List<SwarmSnapshot> records = splitIds.Select((id, i) => Record(id, At(i * 100, 0))).ToList();
        // Padding to ten records sets the lower bound to 10 + 1 = 11, which is why a saved 3 gives
        // 11 and not 4.
        while (records.Count < 10)
        {
            records.Add(Record("plain-" + records.Count, At(records.Count * 100, 0)));
        }

        Assert.Equal(expected, SwarmSimulation.GetNextSplitCounter(records));
    }

    /// <summary>
    /// A number of 100,000 digits fits no int and has to be passed over without an exception,
    /// leaving 1 record + 1 = 2.
    /// </summary>
    [Fact]
    public void A_huge_split_number_in_a_save_is_read_safely()
    {
        var huge = Record(SwarmSimulation.SplitIdPrefix + new string('9', 100_000), Origin);
        Assert.Equal(2, SwarmSimulation.GetNextSplitCounter([huge]));
    }

    /// <summary>
    /// No number is left above the saved maximum, so the search goes back to low numbers and skips
    /// 1, which is taken. The second call gives 3 although no swarm was added under 2, so the
    /// counter moves on by itself.
    /// </summary>
    [Fact]
    public void Split_ids_stay_unique_after_the_largest_saved_counter()
    {
        var simulation = SimulationWith(
            Record("swarm-split-2147483647", Origin),
            Record("swarm-split-1", At(100, 0)));

        Assert.Equal("swarm-split-2", simulation.CreateUniqueSplitId());
        Assert.Equal("swarm-split-3", simulation.CreateUniqueSplitId());
    }

    /// <summary>
    /// The first tick takes the decisions due at the start, and the next ones come a second later,
    /// 60 ticks at this step. After 30 warm-up ticks the first measured block ends at tick 51,
    /// before decisions are due again. The reserved id and the 20 m standoff bring those paths into
    /// the measurement.
    /// </summary>
    [Fact]
    public void Ticks_without_perception_decisions_do_not_allocate()
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        simulation.Tick(1f / 60f, Origin, 1f, null, 0f);
        for (int i = 0; i < 30; i++)
        {
            simulation.Tick(1f / 60f, Origin, 1f, "swarm-1", 20f);
        }

        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                simulation.Tick(1f / 60f, Origin, 1f, "swarm-1", 20f);
            }
        });

        Assert.True(least == 0, least + " bytes");
    }
}
