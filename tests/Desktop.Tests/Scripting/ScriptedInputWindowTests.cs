/*
 * Plays input scripts and checks what they do. The first test runs its script on a scene built in
 * the test; the next two hand a script file in a fresh temporary directory to DesktopProgram.Run
 * and judge by exit code, output and files left behind. The last covers only the parsing and help
 * text of the option. Screens are compared with tolerances, by single pixels or by the share of a
 * region that changed.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Ui;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.Scripting;

[Collection(WindowCollection.Name)]
public sealed class ScriptedInputWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly Vector4 Pressed = new(0.95f, 0.1f, 0.05f, 1f);

    [SkippableFact]
    public void A_scripted_click_presses_the_fixture_button_in_the_window_and_a_click_beside_it_does_not()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        int clicks = 0;

        // At 540 by 960 the design space is drawn at half size: the button's centre is 150 pixels above the middle.
        ScriptedRun run = WindowHarness.RunScripted(
            runtime =>
            {
                UiFixtureScreen.Build(runtime);
                runtime.Scene.CreateObject("EventSystem").AddComponent<EventSystem>();
                var engage = runtime.Scene.FindObject("Engage")!;
                engage.GetComponent<Button>()!.OnClick.AddListener(() =>
                {
                    clicks++;
                    // Recolouring the button makes the click visible in after.png too, so the
                    // picture and the counter confirm each other.
                    engage.GetComponent<Image>()!.Color = Pressed;
                });
            },
            """
            0.1 screenshot before.png
            0.2 click 480 330
            0.4 screenshot beside.png
            0.5 click 270 330
            0.7 screenshot after.png
            +0.1 quit
            """);

        // Both clicks are at the same height, the first 210 pixels to the right of the button's
        // centre, so a count of one means that it missed.
        Assert.Equal(1, clicks);
        // The + counts from the line before, so quit falls at 0.8 s, which is 48 frames at 60 a
        // second.
        Assert.InRange(run.Frames, 47, 50);
        AssertColour(UiFixtureScreen.ButtonColour, run.Screenshots["before.png"].Pixel(270, 330));
        AssertColour(UiFixtureScreen.ButtonColour, run.Screenshots["beside.png"].Pixel(270, 330));

        // The pointer still rests on the button, so its hover tint darkens the new colour a little.
        (byte r, byte g, byte b, _) = run.Screenshots["after.png"].Pixel(270, 330);
        // Without the tint Pressed would read about 242, 26, 13. A red limit of 180 allows
        // darkening to about three quarters, and darkening only lowers green and blue.
        Assert.True(r > 180 && g < 80 && b < 60, $"the pressed button should turn red, was {r},{g},{b}");
    }

    /// <summary>
    /// The move case is the control: the pointer goes to the same spot without pressing, so a
    /// change seen only with the click comes from the press and not from hovering.
    /// </summary>
    [SkippableTheory]
    [InlineData("0.2 click 280 170", true)]
    [InlineData("0.2 move 280 170", false)]
    public void The_program_plays_a_script_whose_click_starts_the_prototype_encounter(string action, bool starts)
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-script").FullName;
        string script = Path.Combine(dir, "play.txt");
        // The screenshot paths are relative, and the test reads them back from the directory that
        // holds the script.
        File.WriteAllText(script, "0.1 screenshot shots/before.png\n" + action + "\n0.5 screenshot shots/after.png\n+0.05 quit\n");

        // The panel offers field actions only once the safety notice is accepted, as a saved game has it.
        SaveWithAcceptedSafety(Path.Combine(dir, "data"));

        (int code, string output) = DesktopProgram.Run(Patience, ["--scene", "prototype", "--input-script", script, "--data-dir", Path.Combine(dir, "data"), "--frames", "600"]);

        // Checked before the screenshots are read, so a failed run shows the program's own output
        // instead of a missing file.
        Assert.True(code == 0, output);
        FrameCapture before = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "before.png"));
        FrameCapture after = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "after.png"));

        // The encounter panel covers the status panel's text; hovering over the button leaves the text as it was.
        double changed = ChangedShare(before, after, 20, 20, 420, 130);
        // Of the region's 54,600 pixels more than 5,460 must change after the click, but fewer
        // than 546 after the move; a share in between fails both cases.
        Assert.True(starts ? changed > 0.1 : changed < 0.01, $"{changed:P1} of the status panel changed");
    }

    [SkippableFact]
    public void A_script_with_a_bad_line_stops_the_program_before_the_window_opens()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-script-bad").FullName;
        string script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "0.1 press W\n0.2 jump\n");

        (int code, string output) = DesktopProgram.Run(Patience, ["--input-script", script, "--data-dir", dir]);

        Assert.Equal(2, code);
        Assert.Contains("Line 2: unknown action 'jump'", output, StringComparison.Ordinal);
        // The script's directory is also the data directory here, so a store opened by the program
        // would leave its file in it.
        Assert.False(File.Exists(Path.Combine(dir, "preferences.db")), "nothing should have been opened");
    }

    [Fact]
    public void The_option_is_documented_as_for_tests_and_needs_a_file()
    {
        Assert.Contains("--input-script FILE for tests only", DesktopOptions.Usage, StringComparison.Ordinal);
        Assert.Null(DesktopOptions.Parse(["--input-script"], out string? error));
        Assert.Contains("script file", error, StringComparison.Ordinal);
        // EndsWith also accepts a path that has been made absolute.
        Assert.EndsWith("play.txt", DesktopOptions.Parse(["--input-script", "play.txt"], out _)!.InputScriptPath);
    }

    /// <summary>
    /// Gives the share, from 0 to 1, of the rectangle's pixels whose red, green and blue
    /// differences add up to more than 30: 10 in each channel does not count, 11 in each does.
    /// Alpha is ignored. The rectangle must not be empty and must lie inside both frames.
    /// </summary>
    private static double ChangedShare(FrameCapture a, FrameCapture b, int x, int y, int w, int h)
    {
        int changed = 0;
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                (byte r1, byte g1, byte b1, _) = a.Pixel(xx, yy);
                (byte r2, byte g2, byte b2, _) = b.Pixel(xx, yy);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30)
                {
                    changed++;
                }
            }
        }

        return changed / (double)(w * h);
    }

    /// <summary>
    /// Scales the expected channels from 0..1 to 0..255 and allows 3 either way, so 0.5 accepts 125
    /// to 130. Alpha is not compared.
    /// </summary>
    private static void AssertColour(Vector4 expected, (byte R, byte G, byte B, byte A) actual)
    {
        Assert.InRange(actual.R, (expected.X * 255f) - 3f, (expected.X * 255f) + 3f);
        Assert.InRange(actual.G, (expected.Y * 255f) - 3f, (expected.Y * 255f) + 3f);
        Assert.InRange(actual.B, (expected.Z * 255f) - 3f, (expected.Z * 255f) + 3f);
    }

    private static void SaveWithAcceptedSafety(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        // The store is static state shared with other tests, so the former one is kept and put
        // back even when saving fails. The finally block runs before the using declaration
        // disposes the new store, so Preferences is not left pointing at a closed one.
        IPreferenceStore? previous = LocalSaveStore.Preferences;
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dataDir);
        try
        {
            LocalSaveStore.Preferences = store;
            var state = new AppState(GameBootstrap.DefaultSeed, new GeoCoordinate(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude), requireDeviceMotionVerification: false);
            state.AcceptSafety();
            // Stops here with the reason for a failed save, which would otherwise show up later as
            // an encounter that does not start.
            Assert.True(LocalSaveStore.TrySave(state), LocalSaveStore.LastSaveFailure);
        }
        finally
        {
            LocalSaveStore.Preferences = previous;
        }
    }
}
