using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using Raylib_cs;

namespace DidovavoZE.Bench;

/// <summary>The hidden 540 × 960 window the window benchmarks draw in, and the runtime drawing into it; they need a
/// display (run under xvfb-run -a).</summary>
internal static class HiddenBenchWindow
{
    public static void Open(string title)
    {
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        if (!DisplayConnection.TryOpenWindow(540, 960, title))
        {
            throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        }
    }

    /// <summary>A runtime the size of the open window, drawn by <paramref name="renderer"/>, its log kept in memory.</summary>
    public static EngineRuntime Runtime(RaylibFrameRenderer renderer, IPreferenceStore? preferences = null, string? dataFolder = null) =>
        new(new EngineRuntimeOptions
        {
            Log = new EngineLog(new MemoryLogSink()),
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Renderer = renderer,
            Preferences = preferences,
            DataFolder = dataFolder,
        });

    /// <summary>Ends the runtime, frees what the renderer holds on the device, and closes the window.</summary>
    public static void Close(EngineRuntime? runtime, RaylibFrameRenderer? renderer)
    {
        runtime?.Shutdown();
        renderer?.ReleaseDevice();
        Raylib.CloseWindow();
    }
}
