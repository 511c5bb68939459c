using System.Diagnostics;
using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// The game in a native window: a portrait, resizable window at a 60 fps target running the same
/// frame loop as the headless host. Focus and minimise become focus and pause events; closing the
/// window sends the quit event before the window goes.
/// </summary>
public sealed class DesktopApp
{
    public const string WindowTitle = "DidovavoZE";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly DesktopOptions options;

    public DesktopApp(DesktopOptions options) => this.options = options;

    public int Run()
    {
        var log = new EngineLog(new ConsoleLogSink());
        string dataFolder = DataFolder.Resolve(options.DataDir);
        SqlitePreferenceStore preferences;
        try
        {
            preferences = SqlitePreferenceStore.Open(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("DidovavoZE cannot open its data folder " + dataFolder + ": " + ex.Message);
            return 1;
        }

        using (preferences)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, WindowTitle);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
                return 2;
            }

            try
            {
                return RunWindow(log, preferences);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }

    private int RunWindow(EngineLog log, SqlitePreferenceStore preferences)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        var stopwatch = Stopwatch.StartNew();
        var renderer = new RaylibFrameRenderer();
        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            Log = log,
            RealTimeSource = () => stopwatch.Elapsed.TotalSeconds,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Preferences = preferences,
            Renderer = renderer,
            Arguments = options.Arguments,
        });
        runtime.Clock.TargetFrameRate = 60;
        int appliedTarget = -1;

        GameScenes.Build(runtime);
        var input = new DesktopInput();
        bool focused = true;
        bool minimised = false;
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            if (runtime.Clock.TargetFrameRate != appliedTarget)
            {
                appliedTarget = runtime.Clock.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, appliedTarget));
            }

            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                runtime.NotifyFocus(focused);
            }

            bool nowMinimised = Raylib.IsWindowMinimized();
            if (nowMinimised != minimised)
            {
                minimised = nowMinimised;
                runtime.NotifyPause(minimised);
            }

            runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.Fill(runtime.Input);
            frame++;
            bool last = options.Frames is int n && frame >= n;
            renderer.CapturePath = last ? options.ScreenshotPath : null;
            runtime.RunFrame(frame == 1 ? 1f / 60f : Raylib.GetFrameTime());
            if (last)
            {
                break;
            }
        }

        runtime.Shutdown();
        if (renderer.CaptureError is { } captureError)
        {
            Console.Error.WriteLine(captureError);
            return 1;
        }

        return 0;
    }
}
