using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DidovavoZE.App;
using DidovavoZE.Bench.Save;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Desktop.Services;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;
using Raylib_cs;

namespace DidovavoZE.Bench.Render;

/// <summary>
/// The program's start in a fresh process, as the desktop head makes it, over the full game's data folder: the
/// preference file opened and the game loaded on a worker while the window and its GL context open, the scene built
/// and its first frame drawn. Each launch is one sample; it also prints the time from the process's start, which
/// adds the runtime's own start (and the benchmark host's) to the figure. Needs a display (run under xvfb-run -a).
/// </summary>
[BenchmarkCategory("Window")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class GameWindowStartBenchmark
{
    private string folder = "";
    private SqlitePreferenceStore? preferences;
    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        folder = FullGameFolder.CopyPreparedOrCreate();
    }

    [Benchmark]
    public int StartToFirstFrame()
    {
        var settings = new GameStartSettings { LocationPlatform = new DesktopDeviceLocationPlatform() };
        GameBootstrap.StartCodeWarmUp();
        var opening = Task.Run(() =>
        {
            var store = SqlitePreferenceStore.Open(folder);
            return (Store: store, Prepared: GameBootstrap.PrepareStart(store, settings));
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        if (!DisplayConnection.TryOpenWindow(540, 960, "DidovavoZE bench"))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        (preferences, var prepared) = opening.GetAwaiter().GetResult();
        renderer = new RaylibFrameRenderer();
        renderer.Passes.Add(new DebugGuiPass());
        var clock = Stopwatch.StartNew();
        runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = new EngineLog(new MemoryLogSink()),
            RealTimeSource = () => clock.Elapsed.TotalSeconds,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Preferences = preferences,
            DataFolder = folder,
            Renderer = renderer,
        });
        var bootstrap = GameScenes.Build(runtime, settings.WithPrepared(prepared));
        runtime.RunFrame(1f / 60f);
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// process start to first frame: {sinceStart.TotalMilliseconds:F0} ms"));
        return bootstrap.State?.Mode == AppMode.Patrol ? 1 : throw new InvalidOperationException("The start did not load the save.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime?.Shutdown();
        renderer?.ReleaseDevice();
        Raylib.CloseWindow();
        LocalSaveStore.Preferences = null;
        preferences?.Dispose();
        FullGameFolder.Delete(folder);
    }
}
