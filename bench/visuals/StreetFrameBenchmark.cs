using BenchmarkDotNet.Attributes;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Bench.Visuals;

/// <summary>
/// Frame time of <see cref="FieldStreetScene"/> (the street, its six lamps and a site of props) in a hidden
/// 540 × 960 window: 300 frames per operation, reported per frame. Needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Window")]
public class StreetFrameBenchmark
{
    private const int Frames = 300;

    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE street bench");

        renderer = new RaylibFrameRenderer();
        runtime = HiddenBenchWindow.Runtime(renderer);
        FieldStreetScene.Build(runtime);

        // Upload the meshes before measuring.
        runtime.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void DrawFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            runtime!.RunFrame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HiddenBenchWindow.Close(runtime, renderer);
    }
}
