using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Services;
using Raylib_cs;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// Runs a fixture scene for a few frames through the desktop renderer in a real window and reads the
/// last frame back, or plays an input script into it through the program's own frame loop and reads back
/// the screenshots the script took. One window serves every test of the process, sized for each in turn;
/// the scene is built and drawn on the window's own thread. Window tests share one collection so they
/// take turns.
/// </summary>
public static class WindowHarness
{
    private static readonly Lazy<WindowThread> Window = new(WindowThread.Open);

    // Used on the window thread only.
    private static RaylibFrameRenderer? lastRenderer;

    public static bool HasDisplay => DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary>Runs <paramref name="frames"/> fixed 1/60 s frames of the scene that <paramref name="build"/> makes.</summary>
    public static FrameCapture Run(Action<EngineRuntime> build, int frames = 3, int width = 540, int height = 960, PlatformServices? platform = null) =>
        Window.Value.Invoke(() => RunScene(build, frames, width, height, platform));

    /// <summary>
    /// Plays <paramref name="script"/> (the input script format; screenshot names are plain file names) into
    /// the scene that <paramref name="build"/> makes, through the program's frame loop, until the script quits
    /// or <paramref name="maxFrames"/> frames have run; gives back the screenshots by the names in the script.
    /// </summary>
    public static ScriptedRun RunScripted(Action<EngineRuntime> build, string script, int width = 540, int height = 960, int maxFrames = 1200, PlatformServices? platform = null)
    {
        string folder = Directory.CreateTempSubdirectory("dz-scripted").FullName;
        try
        {
            string file = Path.Combine(folder, "input.txt");
            File.WriteAllText(file, script);
            if (!InputScript.TryReadFile(file, out InputScript? parsed, out string error))
            {
                throw new ArgumentException(error, nameof(script));
            }

            return Window.Value.Invoke(() => PlayScene(build, parsed!, folder, width, height, maxFrames, platform));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs <paramref name="job"/> on the window's thread, where window calls (such as the clipboard) must be made.</summary>
    public static T OnWindow<T>(Func<T> job) => Window.Value.Invoke(job);

    private static EngineRuntime Prepare(Action<EngineRuntime> build, int width, int height, PlatformServices? platform, out RaylibFrameRenderer renderer)
    {
        // The window outlives each test, so what the last one put on the device goes now; not at the end
        // of its run, because a test may still look at the renderer's caches then.
        lastRenderer?.ReleaseDevice();
        WindowThread.Resize(width, height);
        renderer = new RaylibFrameRenderer();
        lastRenderer = renderer;
        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = new EngineLog(new MemoryLogSink()),
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Renderer = renderer,
            DataFolder = Directory.CreateTempSubdirectory("dz-window").FullName,
            Platform = platform,
        });
        build(runtime);
        return runtime;
    }

    private static FrameCapture RunScene(Action<EngineRuntime> build, int frames, int width, int height, PlatformServices? platform)
    {
        EngineRuntime runtime = Prepare(build, width, height, platform, out RaylibFrameRenderer renderer);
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

    private static ScriptedRun PlayScene(Action<EngineRuntime> build, InputScript script, string folder, int width, int height, int maxFrames, PlatformServices? platform)
    {
        EngineRuntime runtime = Prepare(build, width, height, platform, out RaylibFrameRenderer renderer);
        var loop = new DesktopFrameLoop(runtime, renderer) { Frames = maxFrames, Script = new InputScriptPlayer(script) };
        loop.Run();
        runtime.Shutdown();
        if (loop.ScreenshotError is { } error)
        {
            throw new IOException(error);
        }

        Dictionary<string, FrameCapture> shots = new(StringComparer.Ordinal);
        foreach (InputScriptStep step in script.Steps.Where(s => s.Action == InputScriptAction.Screenshot))
        {
            shots[Path.GetRelativePath(folder, step.Text)] = DesktopProgram.ReadScreenshot(step.Text);
        }

        return new ScriptedRun(loop.FramesRun, shots);
    }
}
