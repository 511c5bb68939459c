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
        if (View == "encounter")
        {
            scene.State.StartEncounter(scene.State.SwarmSimulation.FindNearestSwarm(scene.State.GameplayPosition, 100d)!);
        }
        else if (View == "encounter-8")
        {
            scene.StageEightZombieEncounter();
        }

        // Upload the meshes and textures before measuring.
        for (int i = 0; i < 30; i++)
        {
            scene.RunFrame();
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
