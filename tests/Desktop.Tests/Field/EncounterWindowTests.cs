using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Desktop.Render;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Physics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Swarms;
using DidovavoZE.Tests.Window;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Field;

/// <summary>
/// An encounter fought in a real 540 by 960 window: ENGAGE on the terminal's map, a click on a zombie's head where it is
/// drawn, the pinch of the simulated hand (Space after an open hand) and the return to patrol. Where to click is found
/// first on a headless host of the same size with the same scene, with time held still so both stand alike.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EncounterWindowTests
{
    /// <summary>The terminal on its map with one infected (a swarm of five), by default 25 m up the street; time held
    /// when asked.</summary>
    private static AppState Build(EngineRuntime runtime, bool frozen, double north = 25d, double east = 0d)
    {
        AppState state = GameScenes.Build(runtime).State!;
        state.AcceptSafety();
        PlayableMapController.OpenTab(state, TacticalTab.Map);
        GeoCoordinate at = state.GameplayPosition.OffsetMeters(north, east);
        state.SwarmSimulation.RestoreSnapshot(
            [new SwarmSnapshot { Id = "pack", Latitude = at.Latitude, Longitude = at.Longitude, Size = 5, ThreatLevel = 1, State = SwarmState.Wandering }]);
        if (frozen)
        {
            runtime.Clock.TimeScale = 0f;
        }

        return state;
    }

    private static Vector2 Pixel(Vector2 screenTopLeft) => new(MathF.Round(screenTopLeft.X), MathF.Round(screenTopLeft.Y));

    /// <summary>The pixels of ENGAGE and of the staged zombie's head, as the headless host lays them out.</summary>
    private static (Vector2 Engage, Vector2 Head) Layout()
    {
        var host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { Preferences = new Engine.Services.InMemoryPreferenceStore() });
        try
        {
            AppState state = Build(host.Runtime, frozen: true);
            host.Step(20);
            SceneObject engage = host.Runtime.Scene.FindObject("EncounterButton") ?? throw new InvalidOperationException("no ENGAGE");
            Vector2 engageAt = Pixel(engage.GetComponent<RectTransform>()!.GetScreenRect() is var r ? new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)) : default);
            Assert.True(UiEvents.Click(engage));
            host.Step(20);
            Assert.Equal(AppMode.Encounter, state.Mode);
            PlayableEncounterController field = host.Runtime.Scene.FindComponent<PlayableEncounterController>()!;
            Vector3 head = field.Zombies[0]!.FindChild("HeadTarget")!.GetComponent<BoxCollider>()!.Bounds.Center;
            Vector3 v = field.ActiveCamera!.WorldToViewportPoint(head);
            return (engageAt, Pixel(new Vector2(v.X * 540f, (1f - v.Y) * 960f)));
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void Engage_shows_the_zombie_in_the_street_and_a_click_on_its_head_kills_it_and_returns_to_patrol()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        (Vector2 engage, Vector2 head) = Layout();
        Assert.InRange(head.X, 20f, 520f);
        Assert.InRange(head.Y, 150f, 800f);
        AppState? state = null;
        try
        {
            ScriptedRun run = WindowHarness.RunScripted(
                runtime => state = Build(runtime, frozen: true),
                $"""
                0.3 click {engage.X} {engage.Y}
                0.6 screenshot engaged.png
                0.65 move {head.X} {head.Y}
                0.7 click {head.X} {head.Y}
                1.6 screenshot cleared.png
                1.7 quit
                """);
            FrameCapture engaged = run.Screenshots["engaged.png"];
            FrameCapture cleared = run.Screenshots["cleared.png"];
            FieldShots.Keep(engaged, "engaged.png");
            FieldShots.Keep(cleared, "cleared.png");

            Assert.Equal(AppMode.Patrol, state!.Mode);
            Assert.StartsWith("Victory", state.LastOutcomeMessage, StringComparison.Ordinal);

            // The zombie stood where the click went, and is gone once the encounter is over.
            int x = (int)head.X;
            int y = (int)head.Y;
            Assert.True(FieldProgram.ChangedShare(engaged, cleared, x - 10, y, 20, 60) > 0.3, "the zombie should stand under the click");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    /// <summary>
    /// After ENGAGE on a swarm at <paramref name="north"/> and <paramref name="east"/> metres: the ENGAGE pixel, the
    /// words of the edge marker that shows, how many frames of the right arrow turn the view onto the zombie, and
    /// the zombie's head pixel once turned; laid out on a headless host of the window's size, time held.
    /// </summary>
    private static (Vector2 Engage, string Marker, int TurnFrames, Vector2 Head) TurnLayout(double north, double east)
    {
        var host = new HeadlessHost(1f / 60f, new EngineRuntimeOptions { Preferences = new Engine.Services.InMemoryPreferenceStore() });
        try
        {
            AppState state = Build(host.Runtime, frozen: true, north, east);
            host.Step(20);
            SceneObject engage = host.Runtime.Scene.FindObject("EncounterButton") ?? throw new InvalidOperationException("no ENGAGE");
            Vector2 engageAt = Pixel(engage.GetComponent<RectTransform>()!.GetScreenRect() is var r ? new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)) : default);
            Assert.True(UiEvents.Click(engage));
            host.Step(20);
            Assert.Equal(AppMode.Encounter, state.Mode);
            PlayableEncounterController field = host.Runtime.Scene.FindComponent<PlayableEncounterController>()!;
            string marker = ShownMarker(host.Runtime);

            // The right arrow turns the view 95 degrees a second, a frame at a time.
            Vector3 head = field.Zombies[0]!.FindChild("HeadTarget")!.GetComponent<BoxCollider>()!.Bounds.Center;
            Vector3 eye = field.ActiveCamera!.Transform.Position;
            float wanted = MathF.Atan2(head.X - eye.X, head.Z - eye.Z) * 180f / MathF.PI;
            float turn = ((wanted - field.FallbackLook!.YawDegrees) % 360f + 360f) % 360f;
            float perFrame = FallbackLookController.KeyboardDegreesPerSecond / 60f;
            int frames = (int)MathF.Round(turn / perFrame);
            field.FallbackLook.ResetLook(field.FallbackLook.YawDegrees + (frames * perFrame), field.FallbackLook.PitchDegrees);
            host.Step();
            Assert.Equal("", ShownMarker(host.Runtime));
            Vector3 v = field.ActiveCamera!.WorldToViewportPoint(head);
            return (engageAt, marker, frames, Pixel(new Vector2(v.X * 540f, (1f - v.Y) * 960f)));
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    /// <summary>The words of the edge marker that shows, empty for none.</summary>
    private static string ShownMarker(EngineRuntime runtime)
    {
        for (int i = 0; i < EncounterFeedbackHud.Capacity; i++)
        {
            if (runtime.Scene.FindObject("ThreatDirection" + i) is { ActiveInHierarchy: true } marker)
            {
                return marker.FindChild("ThreatDistance")!.GetComponent<Text>()!.Value;
            }
        }

        return "";
    }

    [SkippableFact]
    public void Engage_on_a_swarm_off_the_streets_axis_shows_a_zombie_within_two_seconds_of_turning_to_its_marker()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");

        // 30 m at a bearing of 120 degrees, where the buildings on the right stand: the zombie waits down the street
        // behind the player, and its marker says so.
        double north = 30d * Math.Cos(120d * Math.PI / 180d);
        double east = 30d * Math.Sin(120d * Math.PI / 180d);
        (Vector2 engage, string marker, int frames, Vector2 head) = TurnLayout(north, east);
        Assert.StartsWith("BEHIND", marker, StringComparison.Ordinal);
        Assert.InRange(head.X, 60f, 480f);
        Assert.InRange(head.Y, 200f, 760f);
        string script = $"""
            0.3 click {engage.X} {engage.Y}
            0.8 screenshot engaged.png
            1.0 hold Right {frames / 60d:0.######}
            {1.0 + (frames / 60d) + 0.5:0.######} screenshot turned.png
            +0.1 quit
            """;
        try
        {
            AppState? state = null;
            ScriptedRun run = WindowHarness.RunScripted(runtime => state = Build(runtime, frozen: true, north, east), script);
            Assert.Equal(AppMode.Encounter, state!.Mode);

            // The same turn with the swarm straight up the street instead: the zombie far behind the view.
            ScriptedRun away = WindowHarness.RunScripted(runtime => Build(runtime, frozen: true, 80d, 0d), script);
            FrameCapture turned = run.Screenshots["turned.png"];
            FieldShots.Keep(run.Screenshots["engaged.png"], "off-axis-engaged.png");
            FieldShots.Keep(turned, "off-axis-turned.png");
            FieldShots.Keep(away.Screenshots["turned.png"], "off-axis-away.png");

            // Half a second after the turn the zombie stands where the layout put its head, dark against the fog; the view
            // without it shows the empty road there.
            int x = (int)head.X;
            int y = (int)head.Y;
            FrameCapture empty = away.Screenshots["turned.png"];
            double share = FieldProgram.ChangedShare(empty, turned, x - 20, y - 10, 40, 60);
            Assert.True(share > 0.03, $"the zombie should stand in the turned view around ({x}, {y}), changed {share:P0}");
            Assert.True(FieldProgram.ChangedShare(empty, turned, x + 60, y - 10, 40, 60) < 0.005, "beside it the two views are alike");
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }

    [SkippableFact]
    public void Space_after_an_open_hand_fires_once_and_retreat_returns_to_patrol()
    {
        Skip.IfNot(WindowHarness.HasDisplay, "needs a display (run under xvfb-run -a)");
        (Vector2 engage, _) = Layout();
        AppState? state = null;
        int loadedBefore = -1;
        try
        {
            // RETREAT stands at design (120, -814) in the encounter dock: pixel (330, 887).
            WindowHarness.RunScripted(
                runtime =>
                {
                    state = Build(runtime, frozen: false);

                    // The player's opt-in to the hand tracker, which on the desktop is the simulated hand.
                    HandTrackingPrivacyPreferences.Preferences = runtime.Preferences;
                    Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out string reason), reason);
                },
                $"""
                0.3 click {engage.X} {engage.Y}
                1.0 hold Space 1.2
                2.5 click 330 887
                2.8 quit
                """);
            HandTrackingPrivacyPreferences.Preferences = null;
            loadedBefore = state!.Player.Weapons.Runtime.MagazineSize;
            Assert.Equal(AppMode.Patrol, state.Mode);
            Assert.StartsWith("Retreated.", state.LastOutcomeMessage, StringComparison.Ordinal);
            Assert.Equal(loadedBefore - 1, state.Player.Weapons.Runtime.LoadedRounds);
        }
        finally
        {
            LocalSaveStore.Preferences = null;
        }
    }
}
