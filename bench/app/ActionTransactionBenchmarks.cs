using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Location;
using DidovavoZE.Templates;

namespace DidovavoZE.Bench.App;

/// <summary>
/// The cost of the action transaction with an in-memory writer: taking the undo record with and without the 25 loaded
/// cells, rolling it back, and a whole committed action (record, one rule change, save).
/// </summary>
[MemoryDiagnoser]
public class ActionTransactionBenchmarks
{
    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    private AppState state = null!;
    private AppState.ActionSnapshot withoutWorld = null!;
    private AppState.ActionSnapshot withWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new AppState(90210, Origin, requireDeviceMotionVerification: false) { PersistenceWriter = _ => true };
        state.AcceptSafety();
        var size = state.World.CellSizeMeters;
        for (var north = -2; north <= 2; north++)
        {
            for (var east = -2; east <= 2; east++)
            {
                state.World.GetOrCreateCell(Origin.OffsetMeters(north * size, east * size), 0);
            }
        }

        state.World.GetOrCreateCell(Origin, 0);
        state.Player.AddResource(ResourceKind.Wood, 10);
        state.Player.AddResource(ResourceKind.Scrap, 10);
        withoutWorld = new AppState.ActionSnapshot(state, includeWorld: false);
        withWorld = new AppState.ActionSnapshot(state, includeWorld: true);
    }

    // Benchmarks answer plain values: the generated runner sees only this assembly's own types.
    [Benchmark]
    public bool CaptureWithoutWorld() => new AppState.ActionSnapshot(state, includeWorld: false) is not null;

    [Benchmark]
    public bool CaptureWithWorld() => new AppState.ActionSnapshot(state, includeWorld: true) is not null;

    [Benchmark]
    public int RollBackWithoutWorld()
    {
        withoutWorld.Restore(state);
        return state.Player.Health;
    }

    [Benchmark]
    public int RollBackWithWorld()
    {
        withWorld.Restore(state);
        return state.World.ActiveCellCount;
    }

    [Benchmark]
    public bool CommittedAction()
    {
        var before = new AppState.ActionSnapshot(state, includeWorld: false);
        state.Player.AddResource(ResourceKind.Cloth, 1);
        return state.TryCommitAction(before, out _);
    }
}
