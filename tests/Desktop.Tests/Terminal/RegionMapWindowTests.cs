using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services.Location;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// The MAP tab in a real window on an emulated phone: a recorded track stands in a Vienna forest, the region driver
/// downloads its cell from a loopback Overpass server answering with a recorded answer, and the radar shows the
/// offline area map under the player. At 540 by 960 one design unit is half a pixel; the plot's centre is at design
/// (0, 53), pixel (270, 453).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RegionMapWindowTests
{
    /// <summary>In the forest of the recorded answer, well inside its region cell.</summary>
    private static readonly GeoCoordinate Forest = new(48.12883, 16.33732);

    [SkippableFact]
    public void A_fresh_trusted_fix_inside_a_downloaded_cell_shows_the_offline_area_map_under_the_radar()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        byte[] answer = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "osm", "overpass", "vienna-south-geom.osm"));
        using var overpass = new LoopbackOverpass(answer);
        var clock = new SteppedClock();
        GameBootstrap? bootstrap = null;
        (bool Shown, string Status, string Attribution) seen = default;
        int frames = 0;
        int firstShown = -1;
        try
        {
            FrameCapture frame = WindowHarness.Run(runtime =>
            {
                bootstrap = StartOnTheTrack(runtime, clock, overpass.Endpoint);
                runtime.Scene.CreateObject("Probe").AddComponent(new FrameProbe(() =>
                {
                    if (runtime.Scene.FindComponent<PlayableMapController>() is { } screen)
                    {
                        seen = (screen.MapPage.ShowingRegionMap, Label(runtime, "Basemap Status"), Label(runtime, "Basemap Attribution"));
                        frames++;
                        firstShown = firstShown < 0 && seen.Shown ? frames : firstShown;
                    }
                }));
            }, frames: 400);

            AppState state = bootstrap!.State!;
            Assert.True(overpass.Queries >= 1, "the region driver never asked the loopback server; area data: " + state.RegionData.Message);
            Assert.NotNull(state.RegionData.Pack);
            Assert.True(seen.Shown, "the area map is not shown; area data: " + state.RegionData.Message);
            Assert.Equal(MapTerminalPanel.RegionMapStatus, seen.Status);
            Assert.Equal(RegionDataState.AttributionText, seen.Attribution);

            // The plot shows the forest's woodland and its track's road colour, which the grid alone never draws.
            int woodland = 0;
            int road = 0;
            for (int y = 230; y < 680; y++)
            {
                for (int x = 45; x < 495; x++)
                {
                    var (r, g, b, _) = frame.Pixel(x, y);
                    woodland += Near((r, g, b), OfflineRegionMapRenderer.Woodland) ? 1 : 0;
                    road += Near((r, g, b), OfflineRegionMapRenderer.Road) ? 1 : 0;
                }
            }

            Assert.True(woodland > 2000, woodland + " pixels of woodland");
            Assert.True(road > 300, road + " pixels of road");
            Assert.True(firstShown is > 0 and < 390, "the area map first showed at frame " + firstShown);
        }
        finally
        {
            LocalSaveStore.Preferences = null;
            LocalSaveStore.WarningSink = _ => { };
        }
    }

    /// <summary>The game on a phone replaying a track that stands still in the forest, with the notice accepted,
    /// device location on and the terminal open on MAP; every UTC read of the game follows the stepped clock.</summary>
    private static GameBootstrap StartOnTheTrack(EngineRuntime runtime, SteppedClock clock, string endpoint)
    {
        var start = clock.GetUtcNow();
        var points = Enumerable.Range(0, 900)
            .Select(s => new GpxTrackPoint(start.AddSeconds(s), Forest.Latitude, Forest.Longitude, 0.2f, 5f, 0.2f))
            .ToList();
        var settings = new GameStartSettings
        {
            LocationPlatform = new GpxReplayDeviceLocationPlatform(new GpxTrack(points), clock),
            PhysicalDeviceRuntimeOverride = true,
            OverpassEndpoint = endpoint,
        };
        GameBootstrap bootstrap = GameScenes.Build(runtime, settings);
        RegionDownloadDriver driver = bootstrap.SceneObject.GetComponent<RegionDownloadDriver>()!;
        driver.AllowLoopbackHttpForTests = true;
        driver.ContactAddress = "tests@example.org";
        driver.UtcNow = () => clock.UnixSeconds;
        runtime.Scene.CreateObject("Phone clock").AddComponent(new SteppedClockDriver(clock));

        AppState state = bootstrap.State!;
        state.ScavengingUtcNow = () => clock.UnixSeconds;
        state.AcceptSafety();
        state.SetDeviceLocationTestMode(true);
        PlayableMapController.OpenTab(state, TacticalTab.Map);
        return bootstrap;
    }

    private static string Label(EngineRuntime runtime, string name) =>
        runtime.Scene.FindObject(name)?.GetComponent<DidovavoZE.Engine.Ui.Text>()?.Value ?? "";

    private static bool Near((byte R, byte G, byte B) pixel, OfflineRegionMapRenderer.Rgba32 colour) =>
        Math.Abs(pixel.R - colour.R) <= 6 && Math.Abs(pixel.G - colour.G) <= 6 && Math.Abs(pixel.B - colour.B) <= 6;
}
