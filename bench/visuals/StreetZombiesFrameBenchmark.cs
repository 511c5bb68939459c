using System.Numerics;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Bench.Visuals;

/// <summary>
/// Frame time of an encounter in the fallback street: <see cref="FieldStreetScene"/> with procedural zombies
/// walking toward the camera, in a hidden 540 × 960 window, 300 frames per operation, reported per frame.
/// With no zombies it is the bare street, so the runs give the zombies' share. Needs a display.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Window")]
public class StreetZombiesFrameBenchmark
{
    private const int Frames = 300;

    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;
    private EncounterZombies? zombies;

    [Params(8, 0)]
    public int Zombies { get; set; } = 8;

    /// <summary>Without the street (its buildings and lamps hidden) the frame shows the zombies' own cost over the site.</summary>
    [Params(true, false)]
    public bool Street { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE zombie bench");

        renderer = new RaylibFrameRenderer();
        runtime = HiddenBenchWindow.Runtime(renderer);
        FieldStreetScene.Build(runtime);
        runtime.Scene.FindObject(UI.SimulatorEnvironmentVisualFactory.RootName)!.SetActive(Street);
        zombies = new EncounterZombies(runtime.Scene, Zombies, new Vector3(0f, 1.55f, -3.4f));
        runtime.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void DrawFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            zombies!.Pursue();
            runtime!.RunFrame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HiddenBenchWindow.Close(runtime, renderer);
    }
}
