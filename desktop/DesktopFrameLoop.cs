using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using Raylib_cs;

namespace DidovavoZE.Desktop;

/// <summary>
/// The window's frame loop: focus and minimise become focus and pause events, the window's size the
/// screen's, the keyboard and mouse the input state (or, with a script, the script's steps), then one engine
/// frame is run and drawn. It ends when the window is closed, the game quits, the frame count is reached or
/// the script quits. A scripted run is deterministic: every frame lasts 1/60 s of game time and the frames
/// are not held to a rate. The program and the window tests run this same loop.
/// </summary>
public sealed class DesktopFrameLoop
{
    public const float ScriptedStep = 1f / 60f;

    private readonly EngineRuntime runtime;
    private readonly RaylibFrameRenderer renderer;

    public DesktopFrameLoop(EngineRuntime runtime, RaylibFrameRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(renderer);
        this.runtime = runtime;
        this.renderer = renderer;
    }

    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG of the last frame when <see cref="Frames"/> ends the run.</summary>
    public string? FinalScreenshotPath { get; init; }

    /// <summary>Scripted input in place of the keyboard and mouse.</summary>
    public InputScriptPlayer? Script { get; init; }

    /// <summary>Raised after every frame, for per-frame work of the desktop head outside the engine.</summary>
    public event Action<EngineRuntime>? FrameEnded;

    public int FramesRun { get; private set; }

    /// <summary>The first screenshot that could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    public void Run()
    {
        DesktopInput? input = Script is null ? new DesktopInput(message => runtime.Log.Warning(DidovavoZE.Engine.Services.EngineLog.Prefix + message)) : null;
        int appliedTarget = -1;
        bool focused = true;
        bool minimised = false;
        List<string> copies = [];
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            int target = Script is null ? runtime.Clock.TargetFrameRate : 0;
            if (target != appliedTarget)
            {
                appliedTarget = target;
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
            FramesRun++;
            copies.Clear();
            if (input is not null)
            {
                input.Fill(runtime.Input);
            }
            else
            {
                Script!.Advance((FramesRun - 1) * (double)ScriptedStep, runtime.Input);
                copies.AddRange(Script.DueScreenshots);
            }

            bool last = Frames is int n && FramesRun >= n;
            if (last && FinalScreenshotPath is not null)
            {
                copies.Add(FinalScreenshotPath);
            }

            renderer.CapturePath = copies.Count > 0 ? copies[0] : null;
            runtime.RunFrame(Script is not null ? ScriptedStep : FramesRun == 1 ? 1f / 60f : Raylib.GetFrameTime());
            CopyScreenshot(copies);
            FrameEnded?.Invoke(runtime);
            if (last || Script?.QuitDue == true)
            {
                break;
            }
        }

        renderer.CapturePath = null;
        ScreenshotError ??= renderer.CaptureError;
    }

    // One picture a frame is written; further names for the same frame get copies of it.
    private void CopyScreenshot(List<string> names)
    {
        for (int i = 1; i < names.Count && renderer.CaptureError is null; i++)
        {
            try
            {
                File.Copy(names[0], names[i], overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ScreenshotError ??= "DidovavoZE could not write the screenshot " + names[i] + ": " + ex.Message;
            }
        }
    }
}
