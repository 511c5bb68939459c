using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Crafting;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.UI;
using Raylib_cs;

namespace DidovavoZE.Bench.Terminal;

/// <summary>
/// One frame of the craft receipt: the hands posed at the next phase and the stage rendered into its 512 × 256
/// texture, waited for on the device. A receipt renders at most 30 of these a second; 30 per operation, reported per
/// frame. In a hidden 540 × 960 window; needs a display (run under xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("Window")]
public class CraftReceiptFrameBenchmark
{
    private const int Frames = 30;

    private EngineRuntime? runtime;
    private RaylibFrameRenderer? renderer;
    private CraftingHandsPresenter? presenter;
    private int frame;

    // By name: the generated benchmark project sees only this assembly's own types in its parameters.
    [Params("Hammer", "Wrap")]
    public string Motion { get; set; } = "Hammer";

    [GlobalSetup]
    public void Setup()
    {
        HiddenBenchWindow.Open("DidovavoZE craft receipt bench");

        renderer = new RaylibFrameRenderer();
        runtime = HiddenBenchWindow.Runtime(renderer);
        NeutralCraftHands.Register(runtime.Assets);
        presenter = CraftingHandsPresenter.CreateForUi(runtime.Scene, null);
        CraftMotionFamily motion = Enum.Parse<CraftMotionFamily>(Motion);
        presenter.PlayPreview(motion, motion == CraftMotionFamily.Hammer ? "metal-plate" : "Supplies");

        // Upload the meshes and make the texture on the device before measuring.
        for (int i = 0; i < 5; i++)
        {
            presenter.RenderFrame();
        }

        Finish();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RenderReceiptFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            // Walk the whole timeline, 72 frames at 30 a second.
            frame = (frame + 1) % 72;
            presenter!.SamplePresentation(frame / 71f);
            presenter.RenderFrame();
            Finish();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HiddenBenchWindow.Close(runtime, renderer);
    }

    /// <summary>Waits until the device has drawn everything asked of it, so the render's cost lands in the frame.</summary>
    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
