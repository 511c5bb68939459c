/*
 * Feeds bad or borderline positions to the operations that take one and then checks that the
 * resulting record still validates. Cases pairs operation names with positions, and the theory's
 * switch turns each name into a call. World and swarm operations run through two helpers that
 * build a fresh state, apply the call and inspect the captured snapshot; the workbench is checked
 * in place. An operation is therefore judged by what it leaves to be saved, not by whether it
 * throws.
 */
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Swarms;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Swarms;
using DidovavoZE.Tests.World;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Geo;

/// <summary>The rules that store a position refuse or ignore one that is not finite or lies off the globe, so no saved
/// record ever holds one; near a pole or the date line the offsets they add may not carry a record off it either.</summary>
public class PositionsOffTheGlobeTests
{
    /// <summary>
    /// Covers NaN, both infinities and finite values just out of range, in either coordinate, so a
    /// check of only one coordinate or only of finiteness is caught.
    /// </summary>
    private static readonly (double Latitude, double Longitude)[] Positions =
    [
        (double.NaN, 23.3219),
        (42.6977, double.PositiveInfinity),
        (double.NegativeInfinity, double.NaN),
        (91, 23.3219),
        (42.6977, -180.5),
    ];

    // Swarms stand a few metres west of the date line, so a position just past it is one they can hear and see.
    // (The local world is a grid around its origin that generates no cells out there: its caches are tried with the
    // positions above only.)
    private static readonly GeoCoordinate DateLine = new(42.6977, 179.9999);

    /// <summary>
    /// The first lies just past longitude 180. The second is still on the globe, but so near the
    /// pole and the date line that a small offset added to it can leave the valid range.
    /// </summary>
    private static readonly (double Latitude, double Longitude)[] NearSwarms =
    [
        (42.6977, 180.00001),
        (89.99999, 179.99999),
    ];

    /// <summary>
    /// These names must be spelled as in EntryPoints, because Cases uses them to leave the
    /// NearSwarms positions out for world operations.
    /// </summary>
    private static readonly string[] WorldEntryPoints = ["recovery caches", "expedition caches", "camera observation"];

    private static readonly string[] EntryPoints =
    [
        "recovery caches", "expedition caches", "camera observation", "expedition contact", "encounter disengagement",
        "weapon noise", "swarm tick", "workbench",
    ];

    /// <summary>
    /// Gives all eight entry points the five bad positions and the five that are not world
    /// operations the two border positions as well: 8 × 5 + 5 × 2 = 50 cases.
    /// </summary>
    public static TheoryData<string, double, double> Cases()
    {
        var cases = new TheoryData<string, double, double>();
        foreach (string entry in EntryPoints)
        {
            foreach ((double latitude, double longitude) in Positions)
            {
                cases.Add(entry, latitude, longitude);
            }

            if (!WorldEntryPoints.Contains(entry))
            {
                foreach ((double latitude, double longitude) in NearSwarms)
                {
                    cases.Add(entry, latitude, longitude);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_record_takes_a_position_off_the_globe(string entry, double latitude, double longitude)
    {
        var p = new GeoCoordinate(latitude, longitude);
        // There is no default branch, so a name added to EntryPoints without a case here would
        // pass without testing anything.
        switch (entry)
        {
            case "recovery caches":
                AssertWorldSaves(world => world.EnsureRecoveryCaches(p, 10d));
                break;
            case "expedition caches":
                AssertWorldSaves(world => world.EnsureExpeditionCaches(p, 1, 10d));
                break;
            case "camera observation":
                AssertWorldSaves(world => world.ApplyEnvironmentObservation(p,
                    new EnvironmentObservation(EnvironmentVisualClass.Indoor, 0.95f, EnvironmentTag.Indoor), 10d));
                break;
            case "expedition contact":
                AssertSwarmsSave(simulation => simulation.EnsureExpeditionContact(p, 1));
                break;
            case "encounter disengagement":
                AssertSwarmsSave(simulation =>
                    simulation.ApplyEncounterOutcome("near", EncounterOutcome.Retreat, p, 1, 4, 20));
                break;
            case "weapon noise":
                AssertSwarmsSave(simulation =>
                {
                    // The noise is registered first and the tick follows with a valid position 60
                    // m west of DateLine, so a bad coordinate could come only from the noise.
                    simulation.RegisterWeaponNoise(p, null, 2f);
                    simulation.Tick(1f, DateLine.OffsetMeters(0, -60), 1f, null, 0f);
                });
                break;
            case "swarm tick":
                AssertSwarmsSave(simulation => simulation.Tick(1f, p, 1.5f, null, 40f));
                break;
            case "workbench":
                var workbench = new WorkbenchDeployment();
                bool deployed = workbench.Deploy(WorldFixture.WorldId, p, physical: false);
                // Deployment has to agree with IsOnGlobe both ways: accepting a bad position
                // fails, and so does refusing the valid one near the pole.
                Assert.Equal(p.IsOnGlobe(), deployed);
                // The captured record must validate after a refused deployment too.
                Assert.True(WorkbenchDeployment.IsValidSnapshot(workbench.Capture(), owned: true, WorldFixture.WorldId));
                break;
        }
    }

    private static void AssertWorldSaves(Action<LocalWorldState> act)
    {
        var world = WorldFixture.Create();
        // Gives the world a cell at its origin before the action, so the snapshot is not empty
        // when the action adds nothing.
        world.GetOrCreateCell(WorldFixture.Origin, 0d);

        act(world);

        Assert.True(world.TryValidateSnapshot(world.CaptureSnapshot(), out var error), error);
    }

    private static void AssertSwarmsSave(Action<SwarmSimulation> act)
    {
        // Two swarms in different states: one 3 m from DateLine, and a wandering one 40 m north
        // and 30 m west of it.
        var simulation = SwarmFixtures.SimulationWith(
            SwarmFixtures.Record("near", DateLine.OffsetMeters(3, 0), size: 20),
            SwarmFixtures.Record("far", DateLine.OffsetMeters(40, -30), size: 12, state: SwarmState.Wandering, speed: 0.5f));

        // Repeats the action eight times, so that movement or awareness left by one call feeds the
        // next and a drift off the globe has time to show.
        for (int second = 0; second < 8; second++)
        {
            act(simulation);
        }

        foreach (SwarmSnapshot swarm in simulation.CaptureSnapshot())
        {
            Assert.True(SwarmSimulation.ValidCoordinate(swarm.Latitude, swarm.Longitude), $"{swarm.Id} at {swarm.Latitude},{swarm.Longitude}");
            // ValidCoordinate is given only latitude and longitude, so the bearing needs its own
            // check.
            Assert.True(float.IsFinite(swarm.BearingDegrees), swarm.Id);
            Assert.True(SwarmSimulation.TryValidateAwarenessSnapshot(swarm, out var error), swarm.Id + ": " + error);
        }
    }
}
