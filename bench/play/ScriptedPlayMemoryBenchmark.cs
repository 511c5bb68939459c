using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DidovavoZE.App;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Desktop.Services;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.Play;

/// <summary>
/// Memory over a long scripted game in a hidden 540 × 960 window, through the program's own frame loop and input
/// script on fixed 1/60 s frames, as fast as the machine draws them: a first start on an empty data folder, the
/// notice accepted, then the same minute again and again (a square walked with W A S D on the terminal, every tab,
/// the street walked and looked around, an encounter engaged and left, the terminal again). At the end of each
/// minute of game time (and of the run) it records the managed heap after a full collection and the working set, and prints them.
/// Flat after the first minute is the aim. Needs a display (run under xvfb-run -a).
/// </summary>
[BenchmarkCategory("Window")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ScriptedPlayMemoryBenchmark
{
    private const int FramesPerMinute = 3600;

    private readonly List<(long Heap, long WorkingSet)> minutes = [];
    private string folder = "";
    private SqlitePreferenceStore? store;
    private GameBootstrap? bootstrap;
    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;

    /// <summary>Minutes of game time played; the quarter minute keeps its run-once test short.</summary>
    [Params(0.25d, 10d)]
    public double Minutes { get; set; } = 0.25d;

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE bench");

        folder = Directory.CreateTempSubdirectory("dz-play-memory").FullName;
        store = SqlitePreferenceStore.Open(folder);
        renderer = new RaylibFrameRenderer();
        renderer.Passes.Add(new DebugGuiPass());
        runtime = HiddenBenchWindow.Runtime(renderer, preferences: store, dataFolder: folder);
        bootstrap = GameScenes.Build(runtime, new GameStartSettings { LocationPlatform = new DesktopDeviceLocationPlatform() });
    }

    [Benchmark]
    public long PlayAndMeasure()
    {
        int frames = (int)Math.Round(Minutes * FramesPerMinute);
        if (!InputScript.TryParse(Script((int)Math.Ceiling(Minutes)), out InputScript? script, out string error))
        {
            throw new InvalidOperationException(error);
        }

        var loop = new DesktopFrameLoop(runtime!, renderer!) { Frames = frames, Script = new InputScriptPlayer(script!) };
        loop.FrameEnded += _ =>
        {
            if (loop.FramesRun % FramesPerMinute == 0 || loop.FramesRun == frames)
            {
                minutes.Add((GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet));
            }
        };
        loop.Run();
        if (loop.FramesRun != frames || bootstrap?.State is not { HasAcceptedSafety: true })
        {
            throw new InvalidOperationException("The scripted game did not play through (" + loop.FramesRun + " frames).");
        }

        return minutes[^1].WorkingSet;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        for (int i = 0; i < minutes.Count; i++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// after {Math.Min(i + 1, Minutes):0.##} min: managed heap {minutes[i].Heap / 1048576d:F1} MiB, working set {minutes[i].WorkingSet / 1048576d:F1} MiB"));
        }

        HiddenBenchWindow.Close(runtime, renderer);
        LocalSaveStore.Preferences = null;
        store?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Begin Patrol, then the played minute (60 s) <paramref name="count"/> times; times after the line before.</summary>
    private static string Script(int count)
    {
        var text = new StringBuilder("0.5 click 270 630\n");
        for (int i = 0; i < count; i++)
        {
            text.Append("""
                +0.5 hold W 4
                +4.1 hold D 4
                +4.1 hold S 4
                +4.1 hold A 4
                +4.1 click 172 107
                +1 click 270 107
                +1 click 368 107
                +1 click 466 107
                +1 click 74 107
                +1 click 270 916
                +0.5 hold W 5
                +5.1 hold Right 3
                +3.1 hold Left 3
                +3.1 click 270 906
                +1 click 392 806
                +3 click 300 887
                +2 click 270 906
                +20.3 move 270 480

                """);
        }

        return text.ToString();
    }
}
