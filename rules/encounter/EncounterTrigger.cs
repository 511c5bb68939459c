using System.Diagnostics.CodeAnalysis;
using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Encounter;

/// <summary>Finds the swarm near the player that starts an encounter.</summary>
public sealed class EncounterTrigger
{
    public const double DefaultTriggerRadiusMeters = 85.0;

    /// <summary>The nearest swarm that is not dispersed within the radius.</summary>
    public bool TryFindNearbySwarm(
        SwarmSimulation simulation,
        GeoCoordinate playerPosition,
        [NotNullWhen(true)] out Swarm? swarm,
        double radiusMeters = DefaultTriggerRadiusMeters)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        swarm = simulation.FindNearestSwarm(playerPosition, radiusMeters);
        return swarm is not null;
    }
}
