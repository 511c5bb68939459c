using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using Raylib_cs;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// Opens a real window in this process, runs a fixture scene for a few frames through the desktop
/// renderer and reads the last frame back. Window tests share one collection so only one window
/// exists at a time.
/// </summary>
public static class WindowHarness
{
    private static readonly object Gate = new();

    public static bool HasDisplay => DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>Runs <paramref name="frames"/> fixed 1/60 s frames of the scene that <paramref name="build"/> makes.</summary>
    public static FrameCapture Run(Action<EngineRuntime> build, int frames = 3, int width = 540, int height = 960)
    {
        lock (Gate)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, "DidovavoZE test");
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("The window did not open.");
            }

            try
            {
                var renderer = new RaylibFrameRenderer();
                var log = new MemoryLogSink();
                var runtime = new EngineRuntime(new EngineRuntimeOptions
                {
                    Log = new EngineLog(log),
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
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }
}
