/*
 * Drives the sensing controller through a headless host that steps fixed frames, with a scripted
 * rear camera and a game state created by the bootstrap component. The constructor wires camera,
 * feed, bootstrap and sensing together, and each test first calls StartFeed, because sensing only
 * advances while a live picture is shown. Run then lets time pass frame by frame, and the tests
 * read the status label and the count of applied observations. Changing the scripted picture
 * between runs changes the next answer. Dispose puts the process-wide save store statics back.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Testing;
using DidovavoZE.Persistence;
using DidovavoZE.SceneUnderstanding;
using DidovavoZE.Templates;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Sensing;

/// <summary>The sensing controller over a live feed and a real game state; the save store is process-wide.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class EnvironmentSensingControllerTests : IDisposable
{
    /// <summary>
    /// Seconds of game time per host frame; Run and the timing bounds below are built on it.
    /// </summary>
    private const float Step = 0.05f;

    // One sensing interval and a frame, since the elapsed time is summed in 32-bit floats.
    private const double Interval = 3.5 + Step;
    private readonly HeadlessHost host;
    private readonly ScriptedCameraDevice rear;
    private readonly LiveCameraFeedController feed;
    private readonly EnvironmentSensingController sensing;
    private readonly GameBootstrap bootstrap;

    public EnvironmentSensingControllerTests()
    {
        var cameras = new ScriptedDeviceCamera();
        rear = cameras.AddDevice("rear");
        (rear.PictureWidth, rear.PictureHeight) = (40, 100);
        // Starts at 24 neutral rows, which score 0.6, the lowest confidence these tests show
        // counting towards the world.
        rear.Picture = StreetPicture(24);
        host = new HeadlessHost(Step, new EngineRuntimeOptions { Platform = new PlatformServices { Camera = cameras }, Preferences = new InMemoryPreferenceStore() });
        bootstrap = host.Runtime.Scene.CreateObject("Bootstrap").AddComponent<GameBootstrap>();
        var cameraObject = host.Runtime.Scene.CreateObject("Fallback Encounter Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        feed = cameraObject.AddComponent<LiveCameraFeedController>();
        feed.Initialize(camera);
        sensing = cameraObject.AddComponent<EnvironmentSensingController>();
        sensing.Initialize(feed, bootstrap);
    }

    public void Dispose()
    {
        // These statics outlive the test, so they are put back here; otherwise the next test in
        // the process would inherit them.
        LocalSaveStore.Preferences = null;
        LocalSaveStore.WarningSink = _ => { };
        LocalSaveStore.ResetLoadObservability();
    }

    [Fact]
    public void Two_agreeing_confident_answers_reach_the_world_and_every_further_one_again()
    {
        Assert.Equal(("ENVIRONMENT WAITING", EnvironmentVisualClass.Unknown), (sensing.StatusLabel, sensing.LatestObservation.Classification));
        StartFeed();
        AppState state = bootstrap.State!;
        // Counted before any sensing has been applied, so a later rise can be put down to the
        // observation.
        int before = state.World.GetOrCreateCell(state.GameplayPosition, state.WorldTimeSeconds).Resources.Count;

        Run(Interval);
        // One confident answer already sets the label, but nothing is applied until a second one
        // agrees.
        Assert.Equal(("STREET 60%", 0), (sensing.StatusLabel, sensing.AppliedObservations));
        Run(Interval);
        Assert.Equal(1, sensing.AppliedObservations);
        var cell = state.World.GetOrCreateCell(state.GameplayPosition, state.WorldTimeSeconds);
        Assert.Contains(EnvironmentTag.Roadside, cell.EnvironmentTags);
        Assert.True(cell.Resources.Count > before, "the observation added an observed cache");
        Run(Interval);
        // Once two have agreed, the next confident answer is applied alone, without a new pair.
        Assert.Equal(2, sensing.AppliedObservations);

        // An answer just below the bar breaks the run: the next confident one starts a new one.
        rear.Picture = StreetPicture(23);
        Run(Interval);
        // 1.25 × 23 ÷ 50 lands just under 0.575, so it shows as 57 and not 58.
        Assert.Equal("STREET 57%", sensing.StatusLabel);
        rear.Picture = StreetPicture(24);
        Run(Interval);
        // This is the first confident answer after the break, so the count stays at 2 until the
        // following one confirms it.
        Assert.Equal(2, sensing.AppliedObservations);
        Run(Interval);
        Assert.Equal(3, sensing.AppliedObservations);
    }

    [Fact]
    public void The_timer_starts_over_when_the_live_picture_goes_away()
    {
        StartFeed();
        // Stops half a second short of an answer; a timer that kept its 3.0 s would answer about
        // 0.5 s after the restart.
        Run(3.0);
        feed.StopFeed();
        Run(1.0);
        StartFeed();
        // Taken only after StartFeed has seen a live frame, so the feed's own start-up time is not
        // measured.
        double back = host.Runtime.Clock.UnscaledTime;
        while (sensing.StatusLabel == "ENVIRONMENT WAITING")
        {
            Run(Step);
        }

        Assert.InRange(host.Runtime.Clock.UnscaledTime - back, 3.5 - 0.01, 3.5 + Step + 0.01);
    }

    [Fact]
    public void Without_a_game_state_sensing_waits()
    {
        // Initialising again replaces the bootstrap given in the constructor with none.
        sensing.Initialize(feed, null);
        StartFeed();
        // Eight seconds cover two full intervals, enough for two answers if sensing ran.
        Run(8);
        Assert.Equal("ENVIRONMENT WAITING", sensing.StatusLabel);
    }

    /// <summary>Neutral grey on the lowest <paramref name="neutralRows"/> of 50 ground rows, saturated red elsewhere:
    /// a street scored 1.25 × rows ÷ 50 (24 rows: 0.6, 23 rows: just under 0.575).</summary>
    private static byte[] StreetPicture(int neutralRows)
    {
        byte[] pixels = Pictures.Fill(40, 100, (200, 30, 30));
        EnvironmentVisualAnalyzerTests.PaintRows(pixels, 40, 0, neutralRows, (128, 128, 128));
        return pixels;
    }

    private void StartFeed()
    {
        // Gives the feed at most 40 frames, 2 s, to show a picture.
        for (int i = 0; i < 40 && !feed.IsDisplayingLiveFrame; i++)
        {
            feed.SetPresentationEnabled(true);
            host.Step();
        }

        Assert.True(feed.IsDisplayingLiveFrame, feed.FailureReason);
    }

    private void Run(double seconds)
    {
        // Rounded because 0.05f is slightly above 0.05: 1.0 ÷ Step is just under 20, and
        // truncating would lose a frame.
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            // Keeps requesting the picture each frame, except once the feed is stopped and shows
            // nothing; a request then would start it again and undo StopFeed.
            feed.SetPresentationEnabled(feed.State != LiveCameraFeedState.Stopped || feed.IsDisplayingLiveFrame);
            host.Step();
        }
    }
}
