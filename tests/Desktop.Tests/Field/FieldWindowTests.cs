using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// The field view in a real 540 by 960 window: one design unit is half a pixel, so a widget at design (x, y) is drawn
/// around pixel (270 + x / 2, 480 - y / 2).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FieldWindowTests
{
    [SkippableFact]
    public void Return_to_patrol_shows_the_street_under_the_display_and_W_walks_the_camera_and_an_arrow_turns_it()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-field-window").FullName;
        string data = Path.Combine(dir, "data");
        FieldProgram.SaveAcceptedGame(data);
        string script = Path.Combine(dir, "play.txt");

        // RETURN TO PATROL is 960 x 112 at design (0, -872): around pixel (270, 916).
        File.WriteAllText(script, """
            0.4 screenshot shots/terminal.png
            0.5 click 270 916
            1.0 screenshot shots/street.png
            1.1 hold W 1.0
            2.3 screenshot shots/walked.png
            2.4 hold Right 0.4
            3.0 screenshot shots/turned.png
            +0.05 quit
            """);
        (int code, string output) = DesktopProgram.Run(TimeSpan.FromSeconds(90), "--input-script", script, "--data-dir", data, "--frames", "600");
        Assert.True(code == 0, output);

        FrameCapture terminal = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "terminal.png"));
        FrameCapture street = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "street.png"));
        FrameCapture walked = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "walked.png"));
        FrameCapture turned = DesktopProgram.ReadScreenshot(Path.Combine(dir, "shots", "turned.png"));
        FieldShots.Keep(street, "street.png");
        FieldShots.Keep(walked, "walked.png");
        FieldShots.Keep(turned, "turned.png");

        // The terminal's green return button gives way to the street: the TERMINAL button in the dock and the band on top.
        (byte r, byte g, byte b, _) = terminal.Pixel(60, 916);
        Assert.True(g > r + 25, $"the terminal's return button should show first, was {r},{g},{b}");
        AssertStreetWithDisplay(street);

        // A second of W walks the camera 1.4 m up the street: the crossing ahead comes nearer, lower in the picture.
        Assert.True(FieldProgram.ChangedShare(street, walked, 60, 300, 420, 300) > 0.02, "walking should change the view of the street");
        Assert.True(CrossingRow(walked) > CrossingRow(street) + 3, $"the crossing should come nearer: row {CrossingRow(street)} then {CrossingRow(walked)}");

        // Holding the right arrow turns the view by about 38 degrees: most of the picture moves.
        Assert.True(FieldProgram.ChangedShare(walked, turned, 0, 250, 540, 400) > 0.2, "turning should move most of the view");
        AssertStreetWithDisplay(turned);
    }

    [SkippableFact]
    public void Patrol_shows_the_street_under_the_hud_band()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        try
        {
            FrameCapture frame = WindowHarness.Run(runtime => Patrol(runtime), frames: 10);
            FieldShots.Keep(frame, "patrol.png");
            AssertStreetWithDisplay(frame);
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void A_horde_up_the_street_stands_as_its_figures_and_the_weapon_shows_only_in_an_encounter()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        try
        {
            FrameCapture empty = WindowHarness.Run(runtime => Patrol(runtime).State!.SwarmSimulation.RestoreSnapshot([]), frames: 10);
            FrameCapture horde = WindowHarness.Run(runtime => Horde(Patrol(runtime).State!, 14d), frames: 10);
            FieldShots.Keep(horde, "horde.png");

            // Five figures (threat 3 + 2) stand 14 m up the road, across the lane: they darken and change the road there.
            Assert.True(FieldProgram.ChangedShare(empty, horde, 170, 330, 200, 140) > 0.05, "the figures should stand in the street");

            // No weapon in patrol: the lower right shows the same street in both.
            Assert.True(FieldProgram.ChangedShare(empty, horde, 360, 600, 150, 200) < 0.01, "no weapon in patrol");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void An_encounter_shows_heal_reload_retreat_and_fire_in_the_wide_dock()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        try
        {
            FrameCapture frame = WindowHarness.Run(runtime => Encounter(runtime), frames: 10);
            FieldShots.Keep(frame, "encounter.png");
            AssertStreetWithDisplay(frame, terminalButton: false);

            // The sidearm stands in the lower right, dark against the road, with the lit sight on its slide.
            Assert.True(frame.Brightness(380, 620, 60, 120) < frame.Brightness(120, 620, 60, 120) - 5, "the weapon in the lower right");

            // Along pixel row 887: FIRE (design 164 x 164 at (360, -814)) red, RETREAT (172 x 116 at (120, -814)) blue,
            // HEAL (180 x 118 at (-360, -814)) dimmed, since a full-health player cannot heal.
            (byte r, byte g, byte b, _) = frame.Pixel(420, 887);
            Assert.True(r > g + 30 && r > b + 30, $"FIRE's red face, was {r},{g},{b}");
            (r, g, b, _) = frame.Pixel(300, 887);
            Assert.True(b > r + 15, $"RETREAT's blue face, was {r},{g},{b}");
            (r, g, b, _) = frame.Pixel(60, 887);
            Assert.True(Math.Abs(g - r) < 12 && g < 60, $"HEAL dimmed, was {r},{g},{b}");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void The_gloved_hands_on_the_sidearm_show_their_form_in_the_street_light()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string[] parts = ["Gloved right palm", "Gloved support palm", "Right thumb", "Support thumb"];
        try
        {
            // Where each part is drawn, from a headless host of the window's size running the same scene.
            var host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions
            {
                Preferences = new Engine.Services.InMemoryPreferenceStore(), ScreenWidth = 540, ScreenHeight = 960,
            });
            Encounter(host.Runtime);
            host.Step(10);
            PlayableEncounterController field = host.Runtime.Scene.FindComponent<PlayableEncounterController>()!;
            SceneObject weapon = field.FallbackWeaponFeedback!.SceneObject;
            Vector2[] at = [.. parts.Select(p => Pixel(field.ActiveCamera!, weapon.FindChild(p)!.Transform.Position))];
            LocalSaveStore.Preferences = null;

            FrameCapture frame = WindowHarness.Run(runtime => Encounter(runtime), frames: 10);
            FieldShots.Keep(frame, "hands.png");

            // The back and the thumb of each hand catch the lamplight: a highlight and a shade on every one, where black
            // gloves in the dark show one flat near-black.
            for (int i = 0; i < parts.Length; i++)
            {
                int x = (int)at[i].X;
                int y = (int)at[i].Y;
                (double darkest, double brightest) = Range(frame, x - 6, y - 6, 12, 12);
                Assert.True(brightest > 60d && brightest - darkest > 35d, $"{parts[i]} at ({x}, {y}) should show lit form, brightness {darkest:F0} to {brightest:F0}");
            }
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    private static Vector2 Pixel(Camera camera, Vector3 world)
    {
        Vector3 v = camera.WorldToViewportPoint(world);
        return new Vector2(v.X * 540f, (1f - v.Y) * 960f);
    }

    private static (double Darkest, double Brightest) Range(FrameCapture frame, int x, int y, int w, int h)
    {
        double darkest = double.MaxValue;
        double brightest = 0d;
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                (byte r, byte g, byte b, _) = frame.Pixel(xx, yy);
                double l = (r + g + b) / 3d;
                darkest = Math.Min(darkest, l);
                brightest = Math.Max(brightest, l);
            }
        }

        return (darkest, brightest);
    }

    /// <summary>The status band across the top, the TERMINAL button in the dock, and a lit street between them.</summary>
    private static void AssertStreetWithDisplay(FrameCapture frame, bool terminalButton = true)
    {
        // The band (design 1016 x 170 at (0, 834)) is a dark panel at pixels 16..524 by 22..105, with white text.
        Assert.True(frame.Brightness(30, 80, 20, 10) < 20, "the band's dark face");
        Assert.True(frame.Brightness(40, 45, 200, 20) > frame.Brightness(30, 80, 20, 10) + 10, "the band's status and health lines");

        // The TERMINAL button (design 172 x 116 at (0, -852)) stands in a small dock around pixel (270, 906).
        if (terminalButton)
        {
            (byte r, byte g, byte b, _) = frame.Pixel(240, 890);
            Assert.True(b > r && b < 90, $"the TERMINAL button's blue-grey face, was {r},{g},{b}");
        }

        // The street's buildings and lamps fill the middle of the picture with many colours.
        Assert.True(frame.DistinctColours() > 60, "the street should be drawn");
        Assert.InRange(frame.Brightness(0, 300, 540, 300), 8d, 140d);
    }

    /// <summary>The lowest row, below the horizon, where the pale stripes of the crossing ahead cross the lane left of the centre line.</summary>
    private static int CrossingRow(FrameCapture frame)
    {
        int row = -1;
        for (int y = 430; y < 560; y++)
        {
            (byte r, byte g, byte b, _) = frame.Pixel(225, y);
            if (r + g + b > 300)
            {
                row = y;
            }
        }

        return row;
    }

    private static void Encounter(EngineRuntime runtime)
    {
        AppState state = Patrol(runtime).State!;
        Horde(state, 25d);
        state.StartEncounter(state.SwarmSimulation.Swarms[0]);
    }

    /// <summary>A wandering horde of threat 3 straight up the street.</summary>
    private static void Horde(AppState state, double meters)
    {
        GeoCoordinate at = state.GameplayPosition.OffsetMeters(meters, 0d);
        state.SwarmSimulation.RestoreSnapshot(
            [new SwarmSnapshot { Id = "pack", Latitude = at.Latitude, Longitude = at.Longitude, Size = 12, ThreatLevel = 3, State = SwarmState.Wandering }]);
    }

    private static GameBootstrap Patrol(EngineRuntime runtime)
    {
        GameBootstrap bootstrap = GameScenes.Build(runtime);
        bootstrap.State!.AcceptSafety();
        bootstrap.State.CloseTacticalMap();
        return bootstrap;
    }
}
