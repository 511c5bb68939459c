using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using Raylib_cs;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// Runs a fixture scene for a few frames through the desktop renderer in a real window and reads the
/// last frame back. One window serves every test of the process, sized for each in turn; the scene is
/// built and drawn on the window's own thread. Window tests share one collection so they take turns.
/// </summary>
public static class WindowHarness
{
    private static readonly Lazy<WindowThread> Window = new(WindowThread.Open);

    // Used on the window thread only.
    private static RaylibFrameRenderer? lastRenderer;

    public static bool HasDisplay => DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>Runs <paramref name="frames"/> fixed 1/60 s frames of the scene that <paramref name="build"/> makes.</summary>
    public static FrameCapture Run(Action<EngineRuntime> build, int frames = 3, int width = 540, int height = 960) =>
        Window.Value.Invoke(() => RunScene(build, frames, width, height));

    private static FrameCapture RunScene(Action<EngineRuntime> build, int frames, int width, int height)
    {
        // The window outlives each test, so what the last one put on the device goes now; not at the end
        // of its run, because a test may still look at the renderer's caches then.
        lastRenderer?.ReleaseDevice();
        WindowThread.Resize(width, height);
        var renderer = new RaylibFrameRenderer();
        lastRenderer = renderer;
        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = new EngineLog(new MemoryLogSink()),
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Renderer = renderer,
            DataFolder = Directory.CreateTempSubdirectory("dz-window").FullName,
        });
        build(runtime);
        FrameCapture? capture = null;
        renderer.Captured = c => capture = c;
        for (int i = 0; i < frames; i++)
        {
            renderer.CaptureToMemory = i == frames - 1;
            runtime.RunFrame(1f / 60f);
        }

        runtime.Shutdown();
        return capture ?? throw new InvalidOperationException("No frame was captured.");
    }
}
