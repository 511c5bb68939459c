using BenchmarkDotNet.Attributes;
using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Bench.Swarms;

/// <summary>
/// The per-frame swarm tick with 64 swarms over 10,000 frames of 1/60 s; each figure is per tick.
/// Roaming keeps the player out of every swarm's senses; the pursuit run puts the player among them,
/// so swarms roll detections, pursue and are held at the safety standoff distance.
/// </summary>
[MemoryDiagnoser]
public class SwarmTickBenchmarks
{
    private const int Frames = 10_000;
    private const float FrameSeconds = 1f / 60f;
    private const int GridSide = 8;
    private const double SpacingMeters = 90.0;

    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    private readonly SwarmSimulation simulation = new(90210, Origin);
    private List<SwarmSnapshot> layout = [];

    [GlobalSetup]
    public void Setup() => layout = BenchSwarms.Grid(Origin, GridSide, SpacingMeters);

    [IterationSetup]
    public void RestoreLayout() => simulation.RestoreSnapshot(layout);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int TickRoaming() => Run(Origin.OffsetMeters(-5_000, 0), 0f);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int TickAmongSwarms()
    {
        double middle = (GridSide - 1) * SpacingMeters / 2;
        return Run(Origin.OffsetMeters(middle, middle), SwarmSimulation.SafetyBlockedStandoffDistanceMeters);
    }

    private int Run(GeoCoordinate player, float standoffMeters)
    {
        for (int frame = 0; frame < Frames; frame++)
        {
            simulation.Tick(FrameSeconds, player, 1f, null, standoffMeters);
        }

        return simulation.Swarms.Count;
    }
}
