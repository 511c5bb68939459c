using DidovavoZE.Desktop.Render;
using DidovavoZE.Tests.Window;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// The settings page of the program as a player starts it (<c>dotnet run</c> compiles a debug build), in its 540 by
/// 960 window: Begin Patrol around pixel (270, 630), HELP / SETUP around (461, 31).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void The_game_shows_no_prototype_tools_so_the_location_button_spans_the_page()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-settings").FullName;
        try
        {
            string script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, """
                0.5 click 270 630
                +1.0 click 461 31
                +0.5 screenshot settings.png
                +0.05 quit
                """);

            (int code, string output) = DesktopProgram.Run(Patience, ["--input-script", script, "--data-dir", Path.Combine(dir, "data")]);

            Assert.True(code == 0, output);
            FrameCapture settings = DesktopProgram.ReadScreenshot(Path.Combine(dir, "settings.png"));

            // LOCATION (design y 123: pixel rows 393 to 443) is one button across the page: its face shows in the
            // middle, where with the prototype tools the gap between it and DEV: WEATHER would be.
            var face = settings.Pixel(60, 400);
            var page = settings.Pixel(270, 380);
            Assert.True(Differs(face, page), "the button's face differs from the page");
            Assert.False(Differs(settings.Pixel(270, 400), face), "the button's face spans the middle of the page");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Differs((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 12;
}
