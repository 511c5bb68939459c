using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Bench.Field;

/// <summary>
/// Frame time of the game with the field view showing (<see cref="FieldScene"/>) in a hidden 540 × 960 window: the
/// street, the display and, in an encounter, the first-person weapon and the staged zombies (three, or eight), drawn by
/// the desktop renderer. 300 frames per operation, reported per frame, and each frame's time kept for the 99th
/// percentile. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Window")]
public class FieldWindowFrameBenchmarks
{
    private const int Frames = 300;

    private readonly FrameTimes frameTimes = new();

    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;
    private FieldScene? scene;

    [Params("patrol", "encounter", "encounter-8")]
    public string View { get; set; } = "patrol";

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE field bench");

        renderer = new RaylibFrameRenderer();
        runtime = HiddenBenchWindow.Runtime(renderer, preferences: new InMemoryPreferenceStore());
        scene = new FieldScene(runtime);
        Stage();

        // Upload the meshes and textures before measuring.
        for (int i = 0; i < 30; i++)
        {
            scene.RunFrame();
        }
    }

    /// <summary>
    /// Each operation starts the view it names afresh: left to run on, the patrol's horde walks up and starts an
    /// encounter, and an encounter's zombies reach the player, whose every wound is a committed and saved action, until
    /// it ends. 300 frames from here stay in the view: the horde still 30 m off, the zombies still closing in.
    /// </summary>
    [IterationSetup]
    public void Stage()
    {
        if (View == "patrol")
        {
            scene!.ReturnToPatrol();
        }
        else
        {
            scene!.StageEncounter(eight: View == "encounter-8");
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DrawFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            frameTimes.Start();
            scene!.RunFrame();
            frameTimes.Stop();
        }

        return (int)scene!.State.Mode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(frameTimes.Summary("field view, " + View));
        HiddenBenchWindow.Close(runtime, renderer);
    }
}
