using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;

namespace DidovavoZE.Bench.Render;

/// <summary>
/// Frame time of the desktop renderer on <see cref="RenderScene"/> in a hidden window: 300 frames per
/// operation, reported per frame. Needs a display (run under xvfb-run -a); prints the GL renderer.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Window")]
public class SceneRenderBenchmark
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const int Frames = 300;

    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE bench");

        Console.WriteLine("// GL renderer: " + GlString(GlRenderer) + "; version " + GlString(GlVersion));
        renderer = new RaylibFrameRenderer();
        runtime = HiddenBenchWindow.Runtime(renderer);
        RenderScene.Build(runtime);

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

    private static string GlString(uint name)
    {
        try
        {
            return Marshal.PtrToStringAnsi(GlGetString(name)) ?? "unknown";
        }
        catch (DllNotFoundException)
        {
            return "unknown";
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
}
