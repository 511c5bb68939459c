using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Bench.App;
using DidovavoZE.Bench.Save;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Desktop.Services;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Bench.Render;

/// <summary>
/// Steady frames of the game in a hidden window, drawn by the desktop renderer: the start-up's scene over the full
/// game's data folder (save and region pack), standing in Patrol with the terminal open on MAP over 64 swarms, 300 frames per operation between two autosaves,
/// reported per frame. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Window")]
public class GameWindowFrameBenchmark
{
    private const int Frames = 300;
    private const float FrameSeconds = 1f / 60f;

    private readonly FrameTimes frameTimes = new();

    private string folder = "";
    private SqlitePreferenceStore? sqlite;
    private FlushCountingStore store = null!;
    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE bench");

        folder = FullGameFolder.CopyPreparedOrCreate();
        sqlite = SqlitePreferenceStore.Open(folder);
        store = new FlushCountingStore(sqlite);
        renderer = new RaylibFrameRenderer();
        renderer.Passes.Add(new DebugGuiPass());
        runtime = HiddenBenchWindow.Runtime(renderer, preferences: store, dataFolder: folder);
        var bootstrap = GameScenes.Build(runtime, new GameStartSettings { LocationPlatform = new DesktopDeviceLocationPlatform() });
        var state = bootstrap.State ?? throw new InvalidOperationException("The start-up made no game state.");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (state.RegionData.Pack is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            runtime.RunFrame(FrameSeconds);
        }

        if (state.RegionData.Pack is null || state.Mode != AppMode.Patrol)
        {
            throw new InvalidOperationException("The game did not reach Patrol with its region pack (mode " + state.Mode + ").");
        }

        // The figure is the open terminal's MAP tab over the save's 64 swarms.
        if (!state.TacticalMapOpen || PlayableMapController.RequestedTab != TacticalTab.Map || state.SwarmSimulation.Swarms.Count != 64)
        {
            throw new InvalidOperationException("The terminal should stand open on MAP over 64 swarms (" + state.SwarmSimulation.Swarms.Count + ").");
        }
    }

    /// <summary>Right after an autosave, so the measured frames hold none.</summary>
    [IterationSetup]
    public void AfterAutosave()
    {
        var saves = store.Flushes;
        for (var frame = 0; store.Flushes == saves; frame++)
        {
            runtime!.RunFrame(FrameSeconds);
            if (frame > 2 * 60 * (int)LocalSimulationDriver.AutosaveIntervalSeconds)
            {
                throw new InvalidOperationException("No autosave came: " + LocalSaveStore.LastSaveFailure);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int SteadyFrame()
    {
        var saves = store.Flushes;
        for (var i = 0; i < Frames; i++)
        {
            frameTimes.Start();
            runtime!.RunFrame(FrameSeconds);
            frameTimes.Stop();
        }

        return saves == store.Flushes ? Frames : throw new InvalidOperationException("An autosave fell into the steady frames.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(frameTimes.Summary("terminal on MAP"));
        HiddenBenchWindow.Close(runtime, renderer);
        LocalSaveStore.Preferences = null;
        sqlite?.Dispose();
        FullGameFolder.Delete(folder);
    }
}
