using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.Save;

/// <summary>
/// The start of the game in a fresh process over a data folder holding the full-size save and region pack: opening the
/// SQLite preference file, a new game state and the load; and the whole headless start-up up to its first frame
/// (start-up scene, load, both screens). Each launch is one new process and one sample.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class StartupLoadBenchmarks
{
    private string folder = "";
    private SqlitePreferenceStore? sqlite;

    [GlobalSetup]
    public void Setup() => folder = FullGameFolder.CopyPreparedOrCreate();

    [GlobalCleanup]
    public void Cleanup()
    {
        CloseStore();
        FullGameFolder.Delete(folder);
    }

    /// <summary>The engine runs a benchmark more than once in its process (the memory diagnoser's extra run): each
    /// run closes the store it opened, or the data folder's lock refuses the next open.</summary>
    [IterationCleanup]
    public void CloseStore()
    {
        LocalSaveStore.Preferences = null;
        sqlite?.Dispose();
        sqlite = null;
    }

    [Benchmark]
    public int OpenAndLoad()
    {
        sqlite = OpenStore();
        LocalSaveStore.Preferences = sqlite;
        var state = new AppState(GameBootstrap.DefaultSeed, new(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude),
            requireDeviceMotionVerification: false);
        return LocalSaveStore.TryLoad(state, FullGameFolder.SavedAt, null)
            ? state.World.LootLedger.Count
            : throw new InvalidOperationException(LocalSaveStore.LastLoadFailure);
    }

    /// <summary>Opens the data folder afresh, closing a store an earlier run left open.</summary>
    private SqlitePreferenceStore OpenStore()
    {
        CloseStore();
        return SqlitePreferenceStore.Open(folder);
    }

    /// <summary>Headless, with nothing to overlap the load with: the scene's own start, load included.</summary>
    [Benchmark]
    public int StartToFirstFrame()
    {
        sqlite = OpenStore();
        var host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions
        {
            Preferences = sqlite,
            DataFolder = folder,
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        var bootstrap = GameScenes.Build(host.Runtime, new GameStartSettings());
        host.Step();
        return bootstrap.State?.Mode == AppMode.Patrol ? host.Runtime.Scene.Roots.Count
            : throw new InvalidOperationException("The start-up did not load the save: " + LocalSaveStore.LastLoadFailure);
    }
}
