/*
 * Replays two scripted runs of a seeded simulation and turns the swarms into JSON records at fixed
 * moments. Patrol moves the player on a set path, while Encounter goes through meeting, shooting,
 * outcome and aftermath on one simulation. Both append to the caller's list, so the order of runs,
 * ticks and swarms is part of what the golden file fixes. Time is counted in whole ticks, so no
 * clock affects the result.
 */
using System.Text.Json;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Swarms;
using static DidovavoZE.Tests.Swarms.SwarmFixtures;

namespace DidovavoZE.Tests.Swarms;

/// <summary>
/// Seeded runs of the default world over many ticks, compared with a golden file of swarm positions
/// and states: perception, pursuit, splits, merges, the standoff distance and an encounter's outcome.
/// </summary>
public class SwarmScenarioTests
{
    /// <summary>
    /// Durations below are written as seconds times this rate, so 30 * TicksPerSecond is 900 ticks;
    /// changing it alters every step length and the golden data.
    /// </summary>
    private const int TicksPerSecond = 30;
    private const float Dt = 1f / TicksPerSecond;

    [Fact]
    public void Seeded_scenarios_match_the_golden_file()
    {
        var records = new List<string>();
        Patrol(records);
        Encounter(records);

        GoldenFile.VerifyJson("SwarmScenarios", records);
    }

    /// <summary>
    /// Each run builds its own simulation, so a difference here means state or randomness leaking
    /// in from outside the seed, which a golden mismatch alone would not tell apart from a rule
    /// change.
    /// </summary>
    [Fact]
    public void A_scenario_run_twice_is_identical()
    {
        var first = new List<string>();
        var second = new List<string>();
        Encounter(first);
        Encounter(second);

        Assert.Equal(first, second);
    }

    // The player stands at the origin for a minute, then walks north-east at 1 m/s for four.
    private static void Patrol(List<string> records)
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        GeoCoordinate player = Origin;
        for (int tick = 1; tick <= 300 * TicksPerSecond; tick++)
        {
            if (tick > 60 * TicksPerSecond)
            {
                // Each tick adds 1/30 m split evenly between north and east, about 0.024 m each,
                // which comes to 240 m over the four minutes.
                player = player.OffsetMeters(Dt * Math.Cos(Math.PI / 4), Dt * Math.Sin(Math.PI / 4));
            }

            simulation.Tick(Dt, player, 1f, null, 0f);
            // Samples every 900 ticks, ten times over the 9000 ticks.
            if (tick % (30 * TicksPerSecond) == 0)
            {
                AddSwarms(records, "patrol", tick, simulation);
            }
        }
    }

    // The player waits at the origin until a swarm comes into range, fights it with a pistol for four
    // seconds and retreats, then, while field actions are refused, walks up to 25 m of the nearest swarm.
    private static void Encounter(List<string> records)
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        var trigger = new EncounterTrigger();
        GeoCoordinate player = Origin;
        int tick = 0;
        Swarm? met = null;
        while (met is null && tick < 120 * TicksPerSecond)
        {
            simulation.Tick(Dt, player, 1f, null, 0f);
            tick++;
            // The first ten seconds only tick the simulation; the trigger is then asked on every
            // tick until it yields a swarm or two minutes have passed.
            if (tick >= 10 * TicksPerSecond)
            {
                trigger.TryFindNearbySwarm(simulation, player, out met);
            }
        }

        // Without a meeting the rest of the scenario has no subject, so the run stops here with a
        // plain failure.
        Assert.NotNull(met);
        var encounter = new ActiveEncounter(met, player);
        AddSwarms(records, "encounter-start", tick, simulation);
        records.Add(JsonSerializer.Serialize(new
        {
            scenario = "encounter",
            t = tick,
            swarm = encounter.SourceSwarmId,
            combatants = encounter.StartingZombieCount,
            health = encounter.Combatants[0].MaxHealth,
            bearing = Math.Round(encounter.BearingFromPlayerDegrees, 3),
            distance = Math.Round(encounter.DistanceFromPlayerMeters, 3),
        }));

        // One shot a second: the hit lands, its noise is registered at the player's position, and
        // only then do 30 ticks run, so the swarms react to the shot before the next one.
        foreach (HitZone zone in (HitZone[])[HitZone.Leg, HitZone.Head, HitZone.Leg, HitZone.Arm])
        {
            HitResult hit = encounter.DamageFocusedZombie(zone);
            simulation.RegisterWeaponNoise(player, encounter.SourceSwarmId, WeaponDefinitions.Get("pistol").NoiseMultiplier);
            records.Add(JsonSerializer.Serialize(new { scenario = "shot", t = tick, hit.CombatantIndex, hit.Damage, hit.Killed, hit.RemainingZombieCount, hit.Message }));
            for (int i = 0; i < TicksPerSecond; i++)
            {
                simulation.Tick(Dt, player, 1f, encounter.SourceSwarmId, 0f);
                tick++;
            }
        }

        // The outcome follows from the fight itself, so a change in damage rules can turn this
        // retreat into a victory and alter the records after it.
        EncounterOutcome outcome = encounter.RemainingZombieCount == 0 ? EncounterOutcome.Victory : EncounterOutcome.Retreat;
        simulation.ApplyEncounterOutcome(
            encounter.SourceSwarmId, outcome, player, encounter.DefeatedZombieCount, encounter.StartingZombieCount, encounter.SourceSwarmSize);
        AddSwarms(records, "encounter-end", tick, simulation);

        for (int i = 1; i <= 120 * TicksPerSecond; i++)
        {
            // Looked up again on each tick, so the player may change target as swarms move, split
            // or merge. The 10 km radius is meant to cover them all; with none found, the next
            // line would throw.
            Swarm nearest = simulation.FindNearestSwarm(player, 10_000)!;
            // Walking stops within 25 m and resumes at 1 m/s when the gap opens again.
            if (nearest.Position.DistanceToMeters(player) > 25)
            {
                double toward = player.BearingToDegrees(nearest.Position) * Math.PI / 180;
                player = player.OffsetMeters(Dt * Math.Cos(toward), Dt * Math.Sin(toward));
            }

            simulation.Tick(Dt, player, 1.2f, null, SwarmSimulation.SafetyBlockedStandoffDistanceMeters);
            tick++;
            // Every 600 ticks gives six samples, and passing the player adds the distance that
            // shows the standoff.
            if (i % (20 * TicksPerSecond) == 0)
            {
                AddSwarms(records, "after", tick, simulation, player);
            }
        }
    }

    /// <summary>
    /// Writes one record per swarm in the simulation's own order. Property names and their order go
    /// straight into the JSON, so renaming or moving one changes the golden text.
    /// </summary>
    private static void AddSwarms(List<string> records, string scenario, int tick, SwarmSimulation simulation, GeoCoordinate? player = null)
    {
        foreach (Swarm swarm in simulation.Swarms)
        {
            // Rounding keeps tiny floating-point differences out of the text; nine decimals of
            // latitude are about a tenth of a millimetre. Without a player, toPlayer is written as
            // null, so all records have the same shape.
            records.Add(JsonSerializer.Serialize(new
            {
                scenario,
                t = tick,
                id = swarm.Id,
                lat = Math.Round(swarm.Position.Latitude, 9),
                lon = Math.Round(swarm.Position.Longitude, 9),
                size = swarm.Size,
                threat = swarm.ThreatLevel,
                state = swarm.State.ToString(),
                awareness = swarm.Awareness.ToString(),
                sees = swarm.SeesPlayer,
                bearing = Math.Round(swarm.BearingDegrees, 3),
                speed = Math.Round(swarm.SpeedMetersPerSecond, 4),
                disengage = Math.Round(swarm.DisengagementSecondsRemaining, 3),
                toPlayer = player is GeoCoordinate at ? Math.Round(swarm.Position.DistanceToMeters(at), 3) : (double?)null,
            }));
        }
    }
}
