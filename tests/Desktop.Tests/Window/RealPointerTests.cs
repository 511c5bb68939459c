using System.Diagnostics;
using System.Globalization;
using DidovavoZE.Desktop;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// The program in a window of its own display, played from outside as a player's pointer is, by xdotool: its click
/// presses and releases the button at once, within one frame, as a touchpad tap does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RealPointerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void A_click_pressed_and_released_within_one_frame_on_Begin_Patrol_accepts_the_safety_notice()
    {
        Skip.IfNot(OwnDisplay.CanOpen, "needs Xvfb and xdotool");
        using OwnDisplay display = OwnDisplay.Open(1280, 1024);
        string data = Directory.CreateTempSubdirectory("dz-click").FullName;
        using Process program = DesktopProgram.Start(display.Environment(), "--data-dir", data, "--report-start", "--frames", "20000");
        var shown = new TaskCompletionSource();
        var accepted = new TaskCompletionSource();
        program.OutputDataReceived += (_, line) =>
        {
            // The start report tells when the notice takes input, then when the terminal shows: the notice was accepted.
            if (line.Data?.StartsWith(DesktopStartReport.Prefix, StringComparison.Ordinal) == true)
            {
                (line.Data.Contains("safety notice", StringComparison.Ordinal) ? shown : accepted).TrySetResult();
            }
        };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            string window = (display.XdoTool(Patience, "search", "--sync", "--name", "^" + DesktopApp.WindowTitle + "$") ?? "")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            Assert.True(window.Length > 0, "the window should open");
            (int width, int height) = Geometry(display, window);

            // "Begin Patrol" stands at design (0, -300) on the 1080-wide design space.
            float scale = width / 1080f;
            string x = ((int)(width / 2f)).ToString(CultureInfo.InvariantCulture);
            string y = ((int)((height / 2f) + (300f * scale))).ToString(CultureInfo.InvariantCulture);
            Assert.True(shown.Task.Wait(Patience), "the safety notice should show");

            // One click: a press and release sent together land between two frames, so the frame's sampled buttons
            // never see it.
            Assert.NotNull(display.XdoTool(TimeSpan.FromSeconds(10), "mousemove", "--window", window, x, y));
            Thread.Sleep(200);
            Assert.NotNull(display.XdoTool(TimeSpan.FromSeconds(10), "click", "1"));
            Assert.True(accepted.Task.Wait(TimeSpan.FromSeconds(20)), "a quick click on Begin Patrol should accept the notice and open the terminal");
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
                program.WaitForExit(10000);
            }

            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The window's size in pixels, as the display reports it.</summary>
    private static (int Width, int Height) Geometry(OwnDisplay display, string window)
    {
        string shell = display.XdoTool(TimeSpan.FromSeconds(10), "getwindowgeometry", "--shell", window) ?? "";
        int Read(string key) => shell.Split('\n').Where(l => l.StartsWith(key + "=", StringComparison.Ordinal))
            .Select(l => int.Parse(l[(key.Length + 1)..], CultureInfo.InvariantCulture)).FirstOrDefault();
        return (Read("WIDTH"), Read("HEIGHT"));
    }
}
