/*
 * Checks the window's starting size twice over: as plain arithmetic through WindowSize.Fit, and by
 * running the program on a virtual display and measuring its screenshot. The display run takes a
 * monitor size, starts the program there with or without an input script, and compares the size of
 * the saved picture.
 */
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;

namespace DidovavoZE.Tests.Window;

/// <summary>The first window fits its monitor: 540 by 960 where that fits, else the largest 9:16 window that does,
/// and always 540 by 960 under an input script, whose coordinates are that window's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The rows agree with 64 pixels kept free and whole steps of 9 by 16: 1023 - 64 = 959 holds 59
    /// steps, so 531 by 944. Height 0 gives the full size, and 320 gives 270 by 480 although that
    /// is taller than the monitor.
    /// </summary>
    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(1080, 540, 960)]
    [InlineData(1024, 540, 960)]
    [InlineData(1023, 531, 944)]
    [InlineData(900, 468, 832)]
    [InlineData(768, 396, 704)]
    [InlineData(600, 297, 528)]
    [InlineData(320, 270, 480)]
    public void A_monitor_too_short_for_540_by_960_gets_the_largest_9_16_window_that_fits(int monitor, int width, int height) =>
        Assert.Equal((width, height), WindowSize.Fit(monitor));

    [SkippableTheory]
    [InlineData(1366, 768, false, 396, 704)]
    [InlineData(1366, 768, true, 540, 960)]
    [InlineData(1280, 1024, false, 540, 960)]
    public void The_program_s_window_fits_the_monitor_unless_a_script_plays_it(int screenWidth, int screenHeight, bool scripted, int width, int height)
    {
        Skip.IfNot(OwnDisplay.CanOpen, "needs Xvfb and xdotool");
        using OwnDisplay display = OwnDisplay.Open(screenWidth, screenHeight);
        string dir = Directory.CreateTempSubdirectory("dz-size").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            string script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, "0.1 quit\n");
            // The first two rows share a monitor, so the script argument alone must turn 396 by
            // 704 into 540 by 960.
            string[] args = scripted
                ? ["--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--input-script", script]
                : ["--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")];

            (int code, string output) = DesktopProgram.Run(Patience, display.Environment(), args);

            // The program's output serves as the failure message, since an exit code alone would
            // not tell why the run failed.
            Assert.True(code == 0, output);
            FrameCapture frame = DesktopProgram.ReadScreenshot(shot);
            Assert.Equal((width, height), (frame.Width, frame.Height));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
