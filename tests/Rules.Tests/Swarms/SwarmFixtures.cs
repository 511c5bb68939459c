/*
 * Supplies the swarm tests with a fixed seed, a fixed origin and short builders for positions,
 * swarm records and simulations. Tests place swarms in metres from Origin, restore them into a
 * simulation and look them up by id.
 */
using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Tests.Swarms;

internal static class SwarmFixtures
{
    public const int DefaultSeed = 90210;

    public static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    /// <summary>
    /// North comes first here, whereas PlaceFrameFixture.At takes east first.
    /// </summary>
    public static GeoCoordinate At(double northMeters, double eastMeters) => Origin.OffsetMeters(northMeters, eastMeters);

    /// <summary>
    /// The defaults describe an idle, motionless swarm of ten, so a test names only the values it
    /// is about.
    /// </summary>
    public static SwarmSnapshot Record(
        string id,
        GeoCoordinate position,
        int size = 10,
        SwarmState state = SwarmState.Idle,
        float bearing = 0f,
        float speed = 0f,
        int threat = 2,
        float disengagement = 0f) => new()
    {
        Id = id,
        Latitude = position.Latitude,
        Longitude = position.Longitude,
        Size = size,
        ThreatLevel = threat,
        State = state,
        BearingDegrees = bearing,
        SpeedMetersPerSecond = speed,
        DisengagementSecondsRemaining = disengagement,
    };

    /// <summary>A simulation holding exactly the given swarms, with the default seed.</summary>
    public static SwarmSimulation SimulationWith(params SwarmSnapshot[] records)
    {
        var simulation = new SwarmSimulation(DefaultSeed, Origin);
        simulation.RestoreSnapshot(records);
        return simulation;
    }

    /// <summary>
    /// Single throws when the id is missing or held twice, so a swarm that has merged away fails
    /// the test at the lookup.
    /// </summary>
    public static Swarm Find(SwarmSimulation simulation, string id) => simulation.Swarms.Single(swarm => swarm.Id == id);
}
