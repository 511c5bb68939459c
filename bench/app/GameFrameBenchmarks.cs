using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Swarms;

namespace DidovavoZE.Bench.App;

/// <summary>
/// One frame of a Patrol session as the frame driver runs it: the location tick, the swarm tick and the world tick,
/// with 25 loaded cells and 64 swarms; each figure is per frame. The standing run keeps the walker still; the
/// walking run steers it around a 30 m circle inside the loaded cells, as the terminal's joystick would.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const int Frames = 2_000;
    private const float FrameSeconds = 1f / 60f;
    private const int SwarmGridSide = 8;
    private const double SwarmSpacingMeters = 90.0;

    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    private List<SwarmSnapshot> layout = [];
    private AppState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new AppState(90210, Origin, requireDeviceMotionVerification: false) { PersistenceWriter = _ => true };
        state.AcceptSafety();
        LoadCells();
        layout = BenchSwarms.Grid(Origin, SwarmGridSide, SwarmSpacingMeters, firstCell: -(SwarmGridSide / 2));
    }

    [IterationSetup]
    public void RestoreSwarms() => state.SwarmSimulation.RestoreSnapshot(layout);

    [Benchmark(OperationsPerInvoke = Frames)]
    public double FrameStanding()
    {
        for (var frame = 0; frame < Frames; frame++)
        {
            RunFrame();
        }

        return state.WorldTimeSeconds;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public double FrameWalking()
    {
        for (var frame = 0; frame < Frames; frame++)
        {
            var angle = frame * 0.0008f;
            state.SetPatrolInput(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            state.LocationProvider.Move(state.PatrolInput, FrameSeconds);
            RunFrame();
        }

        return state.WorldTimeSeconds;
    }

    // The frame driver's order: location, then (with the notice accepted) swarms and world.
    private void RunFrame()
    {
        state.TickLocation(FrameSeconds, tickSimulatedLocation: false);
        var standoff = state.RecheckFieldActionSafety().CanContinue ? 0f : SwarmSimulation.SafetyBlockedStandoffDistanceMeters;
        state.SwarmSimulation.Tick(FrameSeconds, state.GameplayPosition, state.GetAttentionMultiplier(),
            state.ActiveEncounter?.SourceSwarmId, standoff);
        state.TickWorld(FrameSeconds);
    }

    // Visiting a 5 by 5 block of cells loads all 25 the world keeps.
    private void LoadCells()
    {
        var size = state.World.CellSizeMeters;
        for (var north = -2; north <= 2; north++)
        {
            for (var east = -2; east <= 2; east++)
            {
                state.World.GetOrCreateCell(Origin.OffsetMeters(north * size, east * size), 0);
            }
        }

        state.World.GetOrCreateCell(Origin, 0);
    }
}
