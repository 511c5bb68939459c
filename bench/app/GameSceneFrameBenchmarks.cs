using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Bench.Save;
using DidovavoZE.Desktop.Services;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.App;

/// <summary>
/// Frames of the game as the program runs it, headless: the start-up's scene with its frame driver, region driver and
/// both screens, over a data folder holding the full-size save (25 cells, 64 swarms, a main base and three camps, a
/// full search ledger) in SQLite and the region pack of the player's cell; the desktop's location, the player standing
/// in Patrol. A steady frame is measured between two autosaves; the autosave frame on its own.
/// </summary>
[MemoryDiagnoser]
public class GameSceneFrameBenchmarks
{
    private const int Frames = 600;
    private const float FrameSeconds = 1f / 60f;

    private string folder = "";
    private SqlitePreferenceStore? sqlite;
    private FlushCountingStore store = null!;
    private HeadlessHost host = null!;
    private int framesBetweenSaves;

    [GlobalSetup]
    public void Setup()
    {
        folder = FullGameFolder.CopyPreparedOrCreate();
        sqlite = SqlitePreferenceStore.Open(folder);
        store = new FlushCountingStore(sqlite);
        host = new HeadlessHost(FrameSeconds, new EngineRuntimeOptions
        {
            Preferences = store,
            DataFolder = folder,
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        var bootstrap = GameScenes.Build(host.Runtime, new GameStartSettings { LocationPlatform = new DesktopDeviceLocationPlatform() });
        var state = bootstrap.State ?? throw new InvalidOperationException("The start-up made no game state.");
        // The pack is read on a worker task; frames go on meanwhile, as in the game.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (state.RegionData.Pack is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(1);
        }

        if (state.RegionData.Pack is null || state.Mode != AppMode.Patrol)
        {
            throw new InvalidOperationException("The game did not reach Patrol with its region pack (mode " + state.Mode + ").");
        }

        Console.WriteLine("// pack features: " + state.RegionData.Pack!.Features.Count);
        StepThroughAutosave();
        framesBetweenSaves = StepThroughAutosave();
        Console.WriteLine("// frames between autosaves: " + framesBetweenSaves);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Runtime.Scene.DestroyAll();
        LocalSaveStore.Preferences = null;
        sqlite?.Dispose();
        FullGameFolder.Delete(folder);
    }

    /// <summary>Right after an autosave, so the measured frames hold none.</summary>
    [IterationSetup(Target = nameof(SteadyFrame))]
    public void AfterAutosave() => StepThroughAutosave();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int SteadyFrame()
    {
        var saves = store.Flushes;
        host.Step(Frames);
        return saves == store.Flushes ? Frames : throw new InvalidOperationException("An autosave fell into the steady frames.");
    }

    /// <summary>One frame before the next autosave.</summary>
    [IterationSetup(Target = nameof(AutosaveFrame))]
    public void BeforeAutosave()
    {
        StepThroughAutosave();
        host.Step(framesBetweenSaves - 1);
    }

    [Benchmark]
    public int AutosaveFrame()
    {
        var saves = store.Flushes;
        host.Step();
        return store.Flushes == saves + 1 ? saves : throw new InvalidOperationException("The frame did not autosave.");
    }

    // Steps up to and including the next autosave; answers how many frames that took.
    private int StepThroughAutosave()
    {
        var saves = store.Flushes;
        var frames = 0;
        while (store.Flushes == saves)
        {
            host.Step();
            if (++frames > 2 * 60 * (int)LocalSimulationDriver.AutosaveIntervalSeconds)
            {
                throw new InvalidOperationException("No autosave came: " + LocalSaveStore.LastSaveFailure);
            }
        }

        return frames;
    }
}
