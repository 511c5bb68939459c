/*
 * Plays the built program twice over one temporary data directory and judges it by exit code,
 * screenshots and saved state. The first run follows a click script from the safety notice to the
 * terminal; the second gets no input, so the terminal it shows can only come from what the first
 * run stored. ReadSave opens that same store between the runs, which makes the order of the steps
 * part of the test. The Assert helpers accept bands of colour, and GroundShare samples a grid over
 * the radar.
 */
using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// The program itself in a real 540 by 960 window, played by an input script: one design unit is half a pixel, so a
/// widget at design (x, y) is drawn around pixel (270 + x / 2, 480 - y / 2).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TerminalWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void A_first_start_shows_the_notice_a_click_on_Begin_Patrol_opens_the_terminal_and_a_second_start_opens_on_it()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        // A new, empty directory means the first run finds no save and has to show the notice.
        string dir = Directory.CreateTempSubdirectory("dz-terminal-window").FullName;
        string data = Path.Combine(dir, "data");
        string script = Path.Combine(dir, "play.txt");

        // "Begin Patrol" is 640 x 110 at design (0, -300): pixels 110..430 by 603..657.
        File.WriteAllText(script, """
            0.3 screenshot shots/notice.png
            0.4 click 270 630
            0.8 screenshot shots/terminal.png
            +0.05 quit
            """);
        (int code, string output) = DesktopProgram.Run(Patience, "--input-script", script, "--data-dir", data, "--frames", "600");
        // Checked before the screenshots are opened, so a failed run reports the program's own
        // output instead of a missing file.
        Assert.True(code == 0, output);

        FrameCapture notice = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "notice.png"));
        AssertDark(notice.Pixel(270, 60), "the notice's background above the title");
        // AssertDark lets no channel above 24 pass, so bare background cannot reach this mean.
        Assert.True(notice.Brightness(180, 240, 180, 30) > 25, "the title should show");
        AssertButtonFace(notice.Pixel(130, 630), "Begin Patrol, left of its caption");
        // Both areas lie on the same rows of the button, so the comparison does not depend on how
        // the frame shades its face.
        Assert.True(notice.Brightness(220, 620, 100, 20) > notice.Brightness(120, 620, 60, 20) + 20, "the caption is lighter than the face");

        FrameCapture terminal = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "terminal.png"));
        // The tab's colour is about (41, 87, 64) in bytes: green leads red by 46 and blue by 23,
        // clear of the required 25 and 8.
        AssertGreenish(terminal.Pixel(40, 128), "the selected MAP tab");
        AssertButtonFace(terminal.Pixel(140, 128), "the PACK tab");
        AssertGreenish(terminal.Pixel(60, 916), "RETURN TO PATROL");
        Assert.True(terminal.Brightness(35, 50, 240, 16) > 20, "the status line should show");
        Assert.True(GroundShare(terminal) > 0.5, "the radar shows the local grid's ground without device location");

        Assert.True(ReadSave(data).HasAcceptedSafety, "the save should hold the accepted notice");

        string shot = Path.Combine(dir, "second.png");
        (code, output) = DesktopProgram.Run(Patience, "--frames", "20", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, output);
        FrameCapture second = DesktopProgram.ReadScreenshot(shot);
        AssertGreenish(second.Pixel(40, 128), "the MAP tab after a restart");
        AssertGreenish(second.Pixel(60, 916), "RETURN TO PATROL after a restart");
    }

    private static AppState ReadSave(string dataDir)
    {
        // The store is a static, so the previous one is kept and put back even when an assertion
        // throws. The finally block runs before the using disposes the database, so the static is
        // never left on a closed store.
        IPreferenceStore? previous = LocalSaveStore.Preferences;
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dataDir);
        try
        {
            LocalSaveStore.Preferences = store;
            var state = new AppState(GameBootstrap.DefaultSeed, new GeoCoordinate(GameBootstrap.DefaultOriginLatitude, GameBootstrap.DefaultOriginLongitude), requireDeviceMotionVerification: false);
            // Arguments are evaluated left to right, so the failure text is read after TryLoad has
            // had the chance to set it.
            Assert.True(LocalSaveStore.TryLoad(state), LocalSaveStore.LastLoadFailure);
            return state;
        }
        finally
        {
            LocalSaveStore.Preferences = previous;
        }
    }

    /// <summary>The share of the radar plot (pixels 45..495 by 230..680) in the local grid's ground colour.</summary>
    private static double GroundShare(FrameCapture frame)
    {
        int ground = 0;
        int all = 0;
        // A step of 5 over 450 pixels gives 90 samples each way, 8,100 in all.
        for (int y = 230; y < 680; y += 5)
        {
            for (int x = 45; x < 495; x += 5)
            {
                var (r, g, b, _) = frame.Pixel(x, y);
                var want = DidovavoZE.UI.OfflineRegionMapRenderer.Ground;
                ground += Math.Abs(r - want.R) <= 4 && Math.Abs(g - want.G) <= 4 && Math.Abs(b - want.B) <= 4 ? 1 : 0;
                all++;
            }
        }

        return (double)ground / all;
    }

    private static void AssertDark((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.R < 20 && p.G < 25 && p.B < 25, $"{what} should be the dark background, was {p.R},{p.G},{p.B}");

    /// <summary>A kit button's grey face: (0.16, 0.19, 0.22) or the surface colour under the frame's shading.</summary>
    private static void AssertButtonFace((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.R is >= 8 and < 60 && Math.Abs(p.G - p.R) < 14 && Math.Abs(p.B - p.G) < 14, $"{what} should be a grey button face, was {p.R},{p.G},{p.B}");

    /// <summary>The selected tab (0.16, 0.34, 0.25) and the return button (0.15, 0.31, 0.24): green over red and blue.</summary>
    private static void AssertGreenish((byte R, byte G, byte B, byte A) p, string what) =>
        Assert.True(p.G > p.R + 25 && p.G > p.B + 8 && p.G < 110, $"{what} should be the terminal's green, was {p.R},{p.G},{p.B}");
}
