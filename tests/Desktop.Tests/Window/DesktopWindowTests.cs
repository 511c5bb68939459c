/*
 * Tests the desktop program from outside and the window harness from inside. The program tests
 * start it as a child process through DesktopProgram.Run and judge its exit code, printed output
 * and screenshot; the argument tests call DesktopOptions.Parse directly and need no window. The
 * harness tests draw in this process and check size, content and the handling of exceptions. Tests
 * that need a display are skipped without one, while the missing-display test takes the display
 * variables from the child and so runs anywhere.
 */
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;

namespace DidovavoZE.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes sharing this one do not use
/// the window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests
{
    /// <summary>
    /// When this runs out, DesktopProgram.Run kills the child and returns -1, which fails the exit
    /// code checks instead of hanging the test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void Program_runs_frames_in_a_window_and_writes_a_non_blank_screenshot()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-shot").FullName;
        string shot = Path.Combine(dir, "shot.png");

        (int code, string output) = DesktopProgram.Run(Patience, ["--frames", "5", "--screenshot", shot, "--data-dir", dir]);

        // Checked before the file is read, so a failed start shows the program's own output and
        // not a missing file error.
        Assert.True(code == 0, output);
        byte[] png = File.ReadAllBytes(shot);
        // A PNG file begins with the byte 0x89.
        Assert.Equal(0x89, png[0]);
        Assert.True(png.Length > 2000, "the screenshot is suspiciously small");
    }

    [SkippableFact]
    public void The_start_report_counts_the_splash_shown_while_the_game_loads_as_the_first_frame()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-start").FullName;
        try
        {
            // Has to be in place before the program starts, as the same directory is passed to it
            // as --data-dir.
            Field.FieldProgram.SaveAcceptedGame(dir);

            (int code, string output) = DesktopProgram.Run(Patience, ["--frames", "3", "--report-start", "--data-dir", dir]);

            Assert.True(code == 0, output);
            System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(
                output, DesktopStartReport.Prefix + @" runtime (\d+) ms, first frame (\d+) ms, terminal (\d+) ms");
            Assert.True(m.Success, output);
            int runtime = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int first = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            int terminal = int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The order is strict: 120, 300 and 900 ms pass, while equal times for the first frame
            // and the terminal fail.
            Assert.True(runtime < first && first < terminal, output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A null display removes the variable from the child. WAYLAND_DISPLAY is removed in both
    /// cases, so a Wayland session on the host cannot supply a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":59999")] // set, but no server answers there
    public void Program_without_a_display_says_so_and_exits_2(string? display)
    {
        string dir = Directory.CreateTempSubdirectory("dz-nodisplay").FullName;
        try
        {
            (int code, string output) = DesktopProgram.Run(
                Patience, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, ["--frames", "1", "--data-dir", dir]);

            Assert.Equal(2, code);
            Assert.Contains(DisplayCheck.NoDisplayMessage, output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus", "")]
    [InlineData("--screenshot", "")]
    public void Bad_arguments_are_refused_with_a_sentence(string flag, string value)
    {
        // An empty value means the flag is passed alone, so the --screenshot case tests a flag
        // whose value is missing.
        string[] args = value.Length == 0 ? [flag] : [flag, value];

        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Arguments_are_read()
    {
        DesktopOptions? o = DesktopOptions.Parse(["--frames", "30", "--screenshot", "a.png", "--data-dir", "/tmp/x", "--antialias"], out _);

        Assert.NotNull(o);
        Assert.Equal(30, o.Frames);
        // Only the ending is compared, so a path made absolute by the parser passes as well.
        Assert.EndsWith("a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Antialias);
        Assert.False(DesktopOptions.Parse([], out _)!.Antialias);
    }

    [SkippableFact]
    public void Harness_reads_back_the_drawn_frame()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        var capture = WindowHarness.Run(_ => { }, frames: 2, width: 200, height: 300);

        Assert.Equal(200, capture.Width);
        // A blank frame has a single colour, so asking for more than three shows that something
        // was really drawn.
        Assert.True(capture.DistinctColours() > 3, "the splash gradient and title should show");
    }

    [SkippableFact]
    public void One_window_serves_runs_of_any_size_and_hands_back_what_a_scene_throws()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // Going from small to larger and back to small shows that the window both grows and
        // shrinks between runs.
        foreach ((int width, int height) in new[] { (64, 48), (200, 300), (64, 48) })
        {
            FrameCapture capture = WindowHarness.Run(_ => { }, frames: 1, width: width, height: height);
            Assert.Equal((width, height), (capture.Width, capture.Height));
        }

        // Assert.Throws accepts only this exact type, so a wrapped exception would fail here.
        var thrown = Assert.Throws<InvalidDataException>(() => WindowHarness.Run(_ => throw new InvalidDataException("from the scene")));
        Assert.Equal("from the scene", thrown.Message);
        // A further run after the throw shows that the failed scene did not leave the harness
        // unusable.
        Assert.Equal(200, WindowHarness.Run(_ => { }, frames: 1, width: 200, height: 100).Width);
    }
}
