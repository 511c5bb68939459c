/*
 * Runs the prototype scene and device emulation with a real window and judges them by pixels, exit
 * codes and output. Three tests start the whole program through DesktopProgram.Run, one of them
 * reading back the screenshot it saved. The encounter test instead builds the scene inside
 * WindowHarness, because it has to reach the game's state to start an encounter. The pixel helpers
 * at the end define which colours count as panel, text and swarm.
 */
using DidovavoZE.App;
using DidovavoZE.Desktop;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Window;
using Raylib_cs;

namespace DidovavoZE.Tests.Startup;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the window tests that share this name
/// take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PrototypeWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void The_prototype_scene_shows_the_status_panel_and_the_simulated_map()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-prototype").FullName;
        string shot = Path.Combine(dir, "prototype.png");

        (int code, string output) = DesktopProgram.Run(Patience, "--scene", "prototype", "--frames", "20", "--screenshot", shot, "--data-dir", dir);

        Assert.True(code == 0, output);
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(DesktopApp.DefaultWidth, image.Width);

            // The status panel: a dark panel with light text along its lines.
            Assert.True(CountLight(image, 26, 26, 500, 150) > 400, "the status panel's text should show");
            // This point lies just right of and below the text area counted above, where only
            // background is expected.
            Assert.True(IsPanel(Raylib.GetImageColor(image, 530, 190)), "the status panel's background should show");

            // The map: a box with the walker in cyan at its centre and swarms in orange or red around it.
            Color walker = Raylib.GetImageColor(image, 280, 480);
            // The map box searched below starts at (20, 220) and is 520 on each side, so its
            // centre is (20 + 260, 220 + 260) = (280, 480).
            Assert.True(walker is { R: < 40, G: > 200, B: > 200 }, $"the walker should be cyan, found {walker.R},{walker.G},{walker.B}");
            Assert.True(CountSwarmPixels(image, 20, 220, 520, 520) > 30, "the swarms should show on the map");
        }
        finally
        {
            // The image's pixels are in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_started_placeholder_encounter_draws_its_panel_over_the_map()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string? swarm = null;
        try
        {
            FrameCapture capture = WindowHarness.Run(runtime =>
            {
                var renderer = (RaylibFrameRenderer)runtime.Renderer!;
                renderer.Passes.Add(new DebugGuiPass());
                renderer.CapturePath = Path.Combine(Path.GetTempPath(), "dz-encounter.png");
                AppState state = GameScenes.Build(runtime, new GameStartSettings { Scene = GameSceneKind.Prototype }).State!;
                // An encounter needs a swarm in reach of the starting position, so the test
                // depends on the simulation placing one there from the outset.
                Assert.True(state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, state.GameplayPosition, out var nearby));
                swarm = nearby.Id;
                state.StartEncounter(nearby);
            }, frames: 3);

            // The encounter panel (420 wide) covers the status panel's left part; its buttons are lighter bars.
            Assert.True(capture.Brightness(26, 26, 400, 100) > capture.Brightness(460, 60, 60, 100), "the panel text should show");
            Assert.True(capture.Pixel(280, 480) is { R: < 40, G: > 200, B: > 200 }, "the map should still show the walker");
            Assert.NotNull(swarm);
        }
        finally
        {
            // This is static and outlives the test, so it is cleared even after a failure to keep
            // later tests from using this run's preferences.
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void A_track_that_cannot_be_read_stops_device_emulation_before_the_window_opens()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-emulation").FullName;
        string track = Path.Combine(dir, "broken.gpx");
        File.WriteAllText(track, "<gpx><trk><trkseg><trkpt lat=\"x\"");

        (int code, string output) = DesktopProgram.Run(Patience, "--device-emulation", track, "--frames", "1", "--data-dir", dir);

        Assert.Equal(2, code);
        Assert.Contains("Could not read the track file \"" + track + "\": The GPX file is not readable XML at line 1", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Device_emulation_with_a_track_runs_the_game()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("dz-emulation").FullName;
        string track = Path.Combine(dir, "walk.gpx");
        // The raw string drops the closing quotes' indentation from each line. That matters here,
        // since an XML declaration must be the very first thing in the file. Both points carry
        // accuracy, speed and speed accuracy, without which the track would be refused.
        File.WriteAllText(track, """
            <?xml version="1.0"?>
            <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
              <trk><trkseg>
                <trkpt lat="42.6977" lon="23.3219"><time>2026-01-01T10:00:00Z</time><extensions><accuracy>4</accuracy><speed>0</speed><speedAccuracy>0.2</speedAccuracy></extensions></trkpt>
                <trkpt lat="42.6978" lon="23.3219"><time>2026-01-01T10:00:05Z</time><extensions><accuracy>4</accuracy><speed>0</speed><speedAccuracy>0.2</speedAccuracy></extensions></trkpt>
              </trkseg></trk>
            </gpx>
            """);

        (int code, string output) = DesktopProgram.Run(Patience, "--device-emulation", track, "--scene", "prototype", "--frames", "5", "--data-dir", dir);

        Assert.True(code == 0, output);
        Assert.DoesNotContain("failed", output, StringComparison.Ordinal);
    }

    private static bool IsPanel(Color c) => c.R < 60 && c.G < 60 && c.B < 70;

    private static int CountLight(Image image, int x, int y, int w, int h) =>
        Count(image, x, y, w, h, c => c.R > 200 && c.G > 200 && c.B > 200);

    /// <summary>
    /// Accepts orange and red alike by leaving green free up to 159. The cyan walker fails on red,
    /// and light text fails on green and blue.
    /// </summary>
    private static int CountSwarmPixels(Image image, int x, int y, int w, int h) =>
        Count(image, x, y, w, h, c => c.R > 220 && c.G < 160 && c.B < 60);

    /// <summary>
    /// Counts matching pixels from x to x + w - 1 and from y to y + h - 1. Nothing here clips the
    /// area to the image, so callers have to pass one that lies inside it.
    /// </summary>
    private static int Count(Image image, int x, int y, int w, int h, Func<Color, bool> match)
    {
        int found = 0;
        for (int yy = y; yy < y + h; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                if (match(Raylib.GetImageColor(image, xx, yy)))
                {
                    found++;
                }
            }
        }

        return found;
    }
}
