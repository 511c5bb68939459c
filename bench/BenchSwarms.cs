using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Bench;

/// <summary>The swarm layout the frame benchmarks share: a square grid of wandering swarms of mixed size and threat.</summary>
public static class BenchSwarms
{
    /// <summary>
    /// side × side swarms, <paramref name="spacingMeters"/> apart, the first one <paramref name="firstCell"/> grid steps
    /// north and east of <paramref name="origin"/> (negative to centre the grid on it).
    /// </summary>
    public static List<SwarmSnapshot> Grid(GeoCoordinate origin, int side, double spacingMeters, int firstCell = 0)
    {
        List<SwarmSnapshot> layout = [];
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
            {
                GeoCoordinate position = origin.OffsetMeters((row + firstCell) * spacingMeters, (column + firstCell) * spacingMeters);
                int index = (row * side) + column;
                layout.Add(new SwarmSnapshot
                {
                    Id = "bench-" + index,
                    Latitude = position.Latitude,
                    Longitude = position.Longitude,
                    Size = index % 4 == 0 ? 3 : 12 + (index % 20),
                    ThreatLevel = 1 + (index % 5),
                    State = SwarmState.Wandering,
                    BearingDegrees = index * 37 % 360,
                    SpeedMetersPerSecond = 0.3f,
                });
            }
        }

        return layout;
    }
}
