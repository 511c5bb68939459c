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
    private int healthAtStart;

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
    /// it ends. The encounters are measured late in the zombies' approach, the busiest display of a steady encounter:
    /// their markers count down the metres and the reticle's target its tenths (the three after 10 s, the eight after
    /// 5 s), and 300 frames from there they are still closing in.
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
            bool eight = View == "encounter-8";
            scene!.StageEncounter(eight, approachFrames: eight ? 300 : 600);
        }

        healthAtStart = scene.State.Player.Health;
    }

    /// <summary>Fails an operation that left the view it measured: an encounter begun in patrol, or zombies that
    /// reached the player.</summary>
    [IterationCleanup]
    public void CheckView()
    {
        AppState state = scene!.State;
        bool patrol = View == "patrol";
        if (state.Mode != (patrol ? AppMode.Patrol : AppMode.Encounter) || state.Player.Health != healthAtStart)
        {
            throw new InvalidOperationException("The " + View + " measurement left its view: " + state.Mode + ", health "
                + healthAtStart + " to " + state.Player.Health + ".");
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
