/*
 * Drives the safety notice and the tabbed terminal through a TerminalRig that runs frames without
 * a real device. A test typically builds a rig, presses named buttons or changes AppState
 * directly, steps the rig so the screen follows, then reads objects, texts and cues by name. Where
 * a restart matters, two rigs in turn share one InMemoryPreferenceStore, so only what was saved
 * passes between them. Enter moves an AppState to a given screen, while Descendants and
 * DuplicatesWithin walk the object tree for the test of unique names.
 */
using System.Globalization;
using System.Reflection;
using DidovavoZE.App;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// xUnit runs the test classes of one collection one after another. That matters because
/// LocalSaveStore is reached through static members here, so parallel classes could see each
/// other's quarantined saves.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class TerminalScreenTests
{
    /// <summary>
    /// Names the situations that Enter can set up. Patrol appears twice because its screen also
    /// depends on whether the tactical map is open. The enum must be public, since a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Screen
    {
        Boot,
        Safety,
        PatrolClosed,
        PatrolOpen,
        Encounter,
        Collection,
    }

    /// <summary>
    /// The rows pair a screen with whether the overlays were open before. With the overlays open,
    /// PatrolClosed expects no panel and both overlays closed, while Safety swaps the terminal for
    /// the notice and keeps them. Boot expects the same panels as Safety.
    /// </summary>
    [Theory]
    [InlineData(Screen.Boot, false, true, false, false)]
    [InlineData(Screen.Boot, true, true, false, true)]
    [InlineData(Screen.Safety, false, true, false, false)]
    [InlineData(Screen.Safety, true, true, false, true)]
    [InlineData(Screen.PatrolOpen, false, false, true, false)]
    [InlineData(Screen.PatrolOpen, true, false, true, true)]
    [InlineData(Screen.PatrolClosed, true, false, false, false)]
    [InlineData(Screen.Encounter, true, false, false, false)]
    [InlineData(Screen.Collection, true, false, false, false)]
    public void The_mode_decides_which_screen_shows_and_leaving_both_hides_the_overlays_silently(
        Screen screen, bool helpOpen, bool safetyShows, bool terminalShows, bool helpStays)
    {
        using var rig = TerminalRig.AtTerminal();
        if (helpOpen)
        {
            rig.Screen.HelpPanel.Show(BetaHelpPage.Guide);
            rig.Screen.AreaDownloadSettings.Show();
        }

        // Empties the cue record so that the final Assert.Empty judges the screen change alone,
        // not the sounds of the setup.
        rig.Cues.Take();
        Enter(rig.State, screen);
        rig.Step();

        Assert.Equal(safetyShows, rig.IsActive(PlayableMapController.SafetyPanelName));
        Assert.Equal(terminalShows, rig.IsActive(PlayableMapController.MapPanelName));
        Assert.Equal(helpStays, rig.Screen.HelpPanel.IsOpen);
        Assert.Equal(helpStays, rig.Screen.AreaDownloadSettings.IsOpen);
        Assert.Empty(rig.Cues.Played);
    }

    [Fact]
    public void A_first_start_shows_the_notice_accepting_it_opens_the_terminal_and_a_restart_opens_on_the_terminal()
    {
        // Both rigs get this one store, so the second can know of the acceptance only through what
        // the first one saved.
        var store = new InMemoryPreferenceStore();
        using (var first = new TerminalRig(store))
        {
            first.Check("notice shows", () => Assert.True(first.IsActive("SafetyPanel")))
                .Expect("SafetyVersion", "SAFETY NOTICE v6")
                .Expect("Subtitle", "VERSION 1.2.3  /  EARLY ACCESS")
                .Check("terminal hidden", () => Assert.False(first.IsActive("MapPanel")))
                .Press("AcceptSafety")
                .Check("terminal shows", () => Assert.True(first.IsActive("MapPanel") && !first.IsActive("SafetyPanel")))
                .Check("saved", () => Assert.True(first.HasSave));
            Assert.Equal(AppMode.Patrol, first.State.Mode);
            Assert.False(first.State.DeviceLocationTestModeEnabled);
            // Ends the first runtime before another opens on the same store, which is the order of
            // a real restart.
            first.Runtime.Shutdown();
        }

        using var second = new TerminalRig(store);
        Assert.True(second.State.HasAcceptedSafety);
        Assert.Equal(AppState.CurrentSafetyNoticeVersion, second.State.AcceptedSafetyNoticeVersion);
        Assert.True(second.IsActive("MapPanel"));
        Assert.False(second.IsActive("SafetyPanel"));
        Assert.Equal("OPEN SURVIVAL    HP 100    ROUNDS 24", second.Text("Status"));
    }

    /// <summary>
    /// The false row lets the rig load the store itself; the true row loads it on a pool thread
    /// first and hands over the result. Both must end with one quarantined copy and the same
    /// notice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_save_neither_slot_of_which_loads_is_named_once_on_the_notice_of_the_new_survivor(bool preparedOnAWorker)
    {
        var store = new InMemoryPreferenceStore();
        // The two slots are broken differently: the primary is well-formed JSON whose payload is a
        // number instead of an object, and the backup is not JSON at all. Neither may load, or the
        // fresh start under test would not happen.
        store.SetString(LocalSaveStore.PrimarySaveKey, "{\"format\":\"DidovavoZE.LocalSave\",\"schemaVersion\":7,\"payload\":42}");
        store.SetString(LocalSaveStore.BackupSaveKey, "not json");
        store.Flush();
        GameStartSettings? settings = null;
        if (preparedOnAWorker)
        {
            // The preparation has to finish before the rig is built, because the rig receives the
            // prepared game through its settings.
            PreparedGame prepared = await Task.Run(() => GameBootstrap.PrepareStart(store));
            settings = new GameStartSettings().WithPrepared(prepared);
        }

        using (var first = new TerminalRig(store, settings: settings))
        {
            // Assert.Single checks that the failed load left exactly one quarantine entry and also
            // returns its key, which the notice must then quote as its last line.
            string kept = Assert.Single(LocalSaveStore.QuarantineKeys);
            Assert.Equal("not json", LocalSaveStore.ReadQuarantine(kept)!.Texts![LocalSaveStore.BackupSaveKey]);
            first.Check("notice shows", () => Assert.True(first.IsActive("SafetyPanel") && first.IsActive("LoadNotice")))
                .Expect("LoadNotice", GameBootstrap.FreshStartNotice(kept))
                .Check("names the copy", () => Assert.EndsWith("\n" + kept, first.Text("LoadNotice"), StringComparison.Ordinal));
            first.Runtime.Shutdown();
        }

        // The new survivor's save loads at the next start: nothing more to say.
        using var second = new TerminalRig(store);
        Assert.True(second.IsActive("SafetyPanel"));
        Assert.False(second.IsActive("LoadNotice"));
        Assert.Equal("", second.Bootstrap.LoadNotice);
    }

    /// <summary>
    /// The quick guide can open the control settings while the notice is still up. Closing them and
    /// accepting must not leave the terminal on the details page, so the last check needs MAP
    /// active and DetailsPanel inactive.
    /// </summary>
    [Fact]
    public void Begin_Patrol_opens_on_the_map_even_after_the_quick_guide_of_the_notice_showed_the_controls()
    {
        using var rig = new TerminalRig();
        rig.Press("OptionalQuickGuide")
            .Press("GuideControls")
            .Check("the controls show over the notice", () => Assert.True(rig.IsActive("ControlSettingsPanel")))
            .Press("CloseControlSettings")
            .Press("AcceptSafety")
            .Check("the terminal shows", () => Assert.True(rig.IsActive("MapPanel")))
            .Check("on MAP, not on the settings page", () => Assert.True(rig.IsActive("MAP Panel") && !rig.IsActive("DetailsPanel")));
    }

    /// <summary>
    /// The counterpart of the first-start test, which expects the same flag to stay false: here the
    /// location platform reports itself as mobile, and accepting the notice is the one action taken
    /// before the flag is read.
    /// </summary>
    [Fact]
    public void On_a_mobile_platform_accepting_the_notice_also_turns_device_location_on()
    {
        var platform = new DidovavoZE.Engine.Services.Location.ScriptedDeviceLocationPlatform { IsMobilePlatform = true };
        using var rig = new TerminalRig(settings: new GameStartSettings { LocationPlatform = platform });
        rig.Press("AcceptSafety");

        Assert.True(rig.State.DeviceLocationTestModeEnabled);
    }

    /// <summary>
    /// Expedition is expected on the same panel as Story, so the number of tab names is not the
    /// number of panels.
    /// </summary>
    [Theory]
    [InlineData("Map", "MAP Panel")]
    [InlineData("Story", "STORY Panel")]
    [InlineData("Expedition", "STORY Panel")]
    [InlineData("Home", "HOME Panel")]
    public void OpenTab_opens_the_terminal_on_that_tab(string tabName, string panel)
    {
        TacticalTab tab = Enum.Parse<TacticalTab>(tabName);
        using var rig = TerminalRig.AtTerminal();
        // AtTerminal starts with the map open. Closing it and stepping a frame makes OpenTab open
        // the terminal again rather than merely switch its tab.
        rig.State.CloseTacticalMap();
        rig.Step();

        PlayableMapController.OpenTab(rig.State, tab);
        rig.Step();

        Assert.True(rig.IsActive(panel));
        // With a predicate, Assert.Single demands exactly one match, so a previous tab left
        // visible beside the new one fails here.
        Assert.Single(PlayableMapController.TabNames, name => rig.IsActive(name + " Panel"));
        // The label name comes from the panel name: "STORY Panel" splits at the space into
        // "STORY", giving "Tab-STORY Label".
        Assert.Equal(TacticalUiPresentation.Accent, rig.Find<DidovavoZE.Engine.Ui.Text>("Tab-" + panel.Split(' ')[0] + " Label").Color);
    }

    [Fact]
    public void OpenTab_refuses_what_is_not_a_state_or_a_tab_and_outside_Patrol_only_requests_the_tab()
    {
        using var rig = new TerminalRig();
        Assert.Equal("state", Assert.Throws<ArgumentNullException>(() => PlayableMapController.OpenTab(null!, TacticalTab.Map)).ParamName);
        // The cast makes a value outside the defined tabs, which must be refused by name instead
        // of being stored as a request.
        Assert.Equal("tab", Assert.Throws<ArgumentOutOfRangeException>(() => PlayableMapController.OpenTab(rig.State, (TacticalTab)7)).ParamName);

        // The notice has not been accepted, so the mode is not yet Patrol. The call records Craft
        // in the static RequestedTab and leaves the map closed; accepting the notice later opens
        // the terminal on that tab.
        PlayableMapController.OpenTab(rig.State, TacticalTab.Craft);
        rig.Step();
        Assert.False(rig.State.TacticalMapOpen);
        Assert.Equal(TacticalTab.Craft, PlayableMapController.RequestedTab);

        rig.Press("AcceptSafety");
        Assert.True(rig.IsActive("CRAFT Panel"));
    }

    [Fact]
    public void A_tab_button_plays_the_navigation_cue_and_shows_its_tab()
    {
        using var rig = TerminalRig.AtTerminal();
        // Drops the cues played so far, because the next Take is compared with an exact list and
        // an earlier sound would break it.
        rig.Cues.Take();
        rig.Press("Tab-PACK");

        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
        Assert.True(rig.IsActive("PACK Panel"));
        Assert.False(rig.IsActive("MAP Panel"));
        Assert.Equal(TacticalUiPresentation.Muted, rig.Find<DidovavoZE.Engine.Ui.Text>("Tab-MAP Label").Color);
        rig.Cues.Take();
        rig.Press("CloseMap");
        Assert.Equal([AudioCue.UiBack], rig.Cues.Take());
        Assert.False(rig.State.TacticalMapOpen);
    }

    /// <summary>
    /// What happens right after the player takes damage. Nothing leaves the new value to the timed
    /// refresh, while the others are events that must bring a refresh forward.
    /// </summary>
    public enum Trigger
    {
        Nothing,
        CompleteAction,
        TabChange,
        Reopen,
    }

    [Theory]
    [InlineData(Trigger.Nothing, 3, 5)]
    [InlineData(Trigger.CompleteAction, 1, 1)]
    [InlineData(Trigger.TabChange, 1, 1)]
    [InlineData(Trigger.Reopen, 1, 1)]
    public void The_open_terminal_refreshes_every_0_2_s_and_at_once_after_an_action_a_tab_change_or_an_opening(
        Trigger trigger, int earliest, int latest)
    {
        using var rig = TerminalRig.AtTerminal(step: 0.05f);
        double refreshed = rig.Screen.NextUiRefresh;
        // Waits until a refresh has just moved the next due time, so a full interval lies ahead.
        // Starting at a random point, the timed refresh could come one frame later and pass for an
        // immediate one.
        rig.Until("a refresh", () => rig.Screen.NextUiRefresh != refreshed);
        // Takes HP from 100 to 90. The status text keeps the old number until the screen
        // refreshes, which makes the refresh visible to the loop below.
        rig.State.Player.TakeDamage(10);
        switch (trigger)
        {
            case Trigger.CompleteAction:
                rig.Screen.CompleteAction(AudioCue.UiConfirm);
                break;
            case Trigger.TabChange:
                PlayableMapController.OpenTab(rig.State, TacticalTab.Pack);
                break;
            case Trigger.Reopen:
                rig.State.CloseTacticalMap();
                // The closed state has to last for a frame, or the screen would see no change from
                // closed to open. This frame is not counted in the result.
                rig.Step();
                PlayableMapController.OpenTab(rig.State, TacticalTab.Map);
                break;
        }

        int frames = 0;
        // Counts frames until the damage shows. The limit of 20 turns a refresh that never comes
        // into a failed range check instead of an endless loop.
        while (rig.Text("Status") != "OPEN SURVIVAL    HP 90    ROUNDS 24" && frames < 20)
        {
            rig.Step();
            frames++;
        }

        // 0.2 s is four frames of 0.05 s; the clock's sums of 0.05 may land a hair either side of it.
        Assert.InRange(frames, earliest, latest);
    }

    [Fact]
    public void W_A_S_D_walk_the_walker_at_walking_pace_in_Patrol_once_even_beside_the_development_tools_and_the_arrows_do_not()
    {
        // Uses the Prototype scene, where the development tools are also present, so a key press
        // handled twice would show as double the distance.
        using var rig = new TerminalRig(step: 0.5f, settings: new GameStartSettings { Scene = GameSceneKind.Prototype });
        rig.State.AcceptSafety();
        var walker = rig.State.LocationProvider;
        rig.Step();
        var start = walker.CurrentPosition;
        rig.Runtime.Input.SetKey(Key.W, true);
        rig.Runtime.Input.SetKey(Key.D, true);
        rig.Step(2);

        Assert.Equal(45f, walker.HeadingDegrees, 3);
        // Two steps of 0.5 s make 1 s, so the distance must equal the walking speed times one.
        // Holding W and D together changes the heading to 45 degrees but must not add speed.
        Assert.Equal(SimulatedLocationProvider.WalkSpeedMetersPerSecond * 1f, (float)start.DistanceToMeters(walker.CurrentPosition), 3);

        rig.Runtime.Input.SetKey(Key.W, false);
        rig.Runtime.Input.SetKey(Key.D, false);
        rig.Runtime.Input.SetKey(Key.Up, true);
        rig.Runtime.Input.SetKey(Key.Left, true);
        // Lets one frame pass after the keys change, so that the position noted next already
        // reflects the released W and D. Two more frames with the arrows held must then add no
        // distance.
        rig.Step();
        var stopped = walker.CurrentPosition;
        rig.Step(2);
        Assert.Equal(0d, stopped.DistanceToMeters(walker.CurrentPosition), 6);
    }

    /// <summary>
    /// X grows to the right and Y forward. A with D cancels to zero, and W with A gives (-1, 1),
    /// which is not scaled to length one here. Arrow keys and a null input both give zero.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.A }, -1f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Up, Key.Right }, 0f, 0f)]
    public void Only_W_A_S_D_make_the_walking_input(Key[] held, float x, float y)
    {
        var input = new InputState();
        foreach (Key key in held)
        {
            input.SetKey(key, true);
        }

        input.BeginFrame();

        Assert.Equal(new System.Numerics.Vector2(x, y), PlayableMapController.ReadKeyboardMovement(input));
        Assert.Equal(System.Numerics.Vector2.Zero, PlayableMapController.ReadKeyboardMovement(null));
    }

    /// <summary>
    /// Without acceptance the rig stays in Safety. Holding W for three steps of 0.5 s would cover
    /// 1.5 s of walking in Patrol, so an unchanged position shows that the screen ignored the key.
    /// </summary>
    [Fact]
    public void Outside_Patrol_the_screen_leaves_the_walker_to_the_frame_driver()
    {
        using var rig = new TerminalRig(step: 0.5f);
        var start = rig.State.LocationProvider.CurrentPosition;
        rig.Runtime.Input.SetKey(Key.W, true);
        rig.Step(3);

        Assert.Equal(AppMode.Safety, rig.State.Mode);
        Assert.Equal(0d, start.DistanceToMeters(rig.State.LocationProvider.CurrentPosition), 6);
    }

    /// <summary>
    /// Objects are looked up by name, sometimes with a panel in front, as in
    /// "DetailsPanel/Location". A name may therefore occur in two panels, but twice within one
    /// panel would make the lookup ambiguous.
    /// </summary>
    [Fact]
    public void Names_repeat_only_across_panels_so_every_lookup_within_a_panel_finds_its_own_object()
    {
        using var rig = TerminalRig.AtTerminal();
        var canvas = rig.Find(PlayableMapController.CanvasName);
        string[] panels =
        [
            "SafetyPanel", "MapPanel", "DetailsPanel", "ConfirmResetPanel", "ControlSettingsPanel", "BetaHelpPanel",
            "HandTrackingConsentPanel",
        ];
        var home = rig.Find(PlayableMapController.TabPanelName(TacticalTab.Home));
        // Enum.GetValues repeats a value that has several names, hence the first Distinct. The
        // later one drops objects reached by more than one route, so each root is examined once.
        var roots = panels.Select(rig.Find).Append(rig.Screen.AreaDownloadSettings.Root)
            .Concat(Enum.GetValues<TacticalTab>().Distinct().Select(tab => rig.Find(PlayableMapController.TabPanelName(tab))))
            .Append(rig.Find(TravelArrivalPanel.RootName))
            .Concat(Descendants(rig.Find("MapPanel")).Where(IsRepeatedCard))
            .Concat(Home.HomeCards.Roots(home))
            .Distinct()
            .ToList();
        // The canvas is added for the walk only, to cover objects that lie outside every listed
        // root.
        foreach (var root in roots.Append(canvas))
        {
            Assert.Empty(DuplicatesWithin(root, roots));
        }

        Assert.Equal(roots.Count, roots.Distinct().Count());
    }

    [Fact]
    public void Texts_show_invariant_numbers_whatever_the_culture_the_process_started_in()
    {
        // The culture is kept and put back in the finally block, so a failed assertion cannot pass
        // the comma format on to later code on this thread.
        CultureInfo before = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its number format can be changed only on a clone. With
        // these separators a culture-dependent text would read "1,4 m/s" instead of "1.4 m/s".
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            // Declared inside the try block, so the rig is disposed while the changed culture
            // still applies, before the finally block restores it.
            using var rig = TerminalRig.AtTerminal(step: 0.5f);
            rig.State.Player.RestoreCredits(1234);
            rig.Runtime.Input.SetKey(Key.D, true);
            rig.Step(2);

            Assert.StartsWith("Facing 90 degrees  /  Speed 1.4 m/s\nArea data: ", rig.Text("DetailsPanel/Location"));
            Assert.Equal("AREA / ARRIVAL\n1234 credits", rig.Caption("MapAreaArrival"));
            Assert.Equal("SIMULATOR DISTRICT   /   CLEAR DUSK", rig.Text("WorldState"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_frame_of_the_open_terminal_with_no_refresh_due_allocates_nothing()
    {
        using var rig = TerminalRig.AtTerminal(step: 1f / 60f);
        // Runs 2 s, about ten refresh intervals, so that first-time work such as lazy setup and
        // compilation is over before the measurement.
        rig.Step(120);

        // The screen's own frames: the frame driver's world tick allocates on its own account.
        foreach (var other in rig.Runtime.Scene.Components.Where(c => c is LocalSimulationDriver or RegionDownloadDriver or AudioCuePlayer))
        {
            other.Enabled = false;
        }

        // Each window starts on a refresh, so none falls due in its ten frames.
        long allocated = SteadyAllocation.LeastBytes(
            () => rig.Step(10),
            prepare: () =>
            {
                double refreshed = rig.Screen.NextUiRefresh;
                rig.Until("a refresh", () => rig.Screen.NextUiRefresh != refreshed);
            });

        Assert.True(allocated == 0, allocated + " bytes");
    }

    [Fact]
    public void A_craft_receipt_overlay_that_cannot_be_built_leaves_a_working_terminal_and_a_warning()
    {
        // The throwing factory must be set before the rig starts the screen. Assert.Same then
        // shows that the rig used this instance, without which the null CraftPreview would prove
        // little.
        var screen = new PlayableMapController { CreateCraftPreview = static (_, _) => throw new InvalidOperationException("no stage") };
        using var rig = TerminalRig.AtTerminal(screen: screen);

        Assert.Same(screen, rig.Screen);
        Assert.Null(rig.Screen.CraftPreview);
        Assert.Contains(rig.Warnings, w => w.StartsWith("DidovavoZE craft receipt overlay unavailable", StringComparison.Ordinal) && w.Contains("no stage", StringComparison.Ordinal));
        Assert.True(rig.IsActive("MapPanel"));
        Assert.Equal("OPEN SURVIVAL    HP 100    ROUNDS 24", rig.Text("Status"));
    }

    /// <summary>
    /// Both inputs are width divided by height. For a screen of 0.5625 and a texture of 1 the
    /// visible width is 0.5625, centred at (1 - 0.5625) / 2 = 0.21875. A screen wider than the
    /// texture crops the height instead: 1 / 1.5 = 0.6667, starting at 0.1667. A screen ratio of
    /// zero shows the whole texture.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 1f, 0.21875f, 0f, 0.5625f, 1f)]
    [InlineData(0.5625f, 0.5f, 0f, 0.0555556f, 1f, 0.8888889f)]
    [InlineData(0f, 0.5625f, 0f, 0f, 1f, 1f)]
    [InlineData(1.5f, 1f, 0f, 0.1666667f, 1f, 0.6666667f)]
    public void The_backdrop_covers_the_screen_centred_without_distortion(float screen, float texture, float x, float y, float w, float h)
    {
        var uv = PlayableMapController.CoverUv(screen, texture);

        Assert.Equal(x, uv.X, 5);
        Assert.Equal(y, uv.Y, 5);
        Assert.Equal(w, uv.Width, 5);
        Assert.Equal(h, uv.Height, 5);
    }

    [Fact]
    public void The_notice_shows_its_backdrop_when_one_is_supplied_and_the_plain_background_otherwise()
    {
        var picture = new DidovavoZE.Engine.Render.Texture2D(1000, 1000);
        using (var plain = new TerminalRig())
        {
            Assert.Null(plain.Runtime.Scene.FindObject("WelcomeBackdrop"));
        }

        // The picture is registered in the prepare callback, so it is there when the screen looks
        // for its backdrop.
        using var rig = new TerminalRig(prepare: runtime => runtime.Assets.Register(PlayableMapController.BackdropResourcePath, picture));
        var backdrop = rig.Find<DidovavoZE.Engine.Ui.RawImage>("WelcomeBackdrop");

        Assert.Same(picture, backdrop.Texture);
        Assert.False(backdrop.RaycastTarget);
        // The picture is square, so its ratio is 1, and the screen is 540 by 960, or 0.5625: the
        // first row of the theory above.
        Assert.Equal(PlayableMapController.CoverUv(540f / 960f, 1f), backdrop.UvRect);
    }

    [Fact]
    public void The_canvas_outlives_a_scene_change_and_goes_with_the_screen()
    {
        using var rig = TerminalRig.AtTerminal();
        Assert.NotNull(rig.Screen.MapPage.Basemap);
        // A scene change must leave the canvas standing, so its lifetime has to hang on the screen
        // component: destroying that component is what removes it, seen after the next step.
        rig.Runtime.Scene.ChangeScene();
        rig.Step();
        Assert.True(rig.IsActive("MapPanel"));

        rig.Runtime.Scene.Destroy(rig.Screen);
        rig.Step();
        Assert.Null(rig.Runtime.Scene.FindObject(PlayableMapController.CanvasName));
    }

    /// <summary>
    /// Expects a state already in Patrol, as AtTerminal provides, because the two Patrol cases only
    /// close or open the map. Callers must step the rig afterwards for the screen to follow.
    /// </summary>
    internal static void Enter(AppState state, Screen screen)
    {
        switch (screen)
        {
            case Screen.Boot:
                // Sets the mode through reflection, which reaches the setter even if it is not
                // public. No transition method runs, so nothing but the mode is set up for Boot,
                // and likewise for Collection below.
                typeof(AppState).GetProperty(nameof(AppState.Mode))!.SetValue(state, AppMode.Boot);
                break;
            case Screen.Safety:
                state.EnterSafety();
                break;
            case Screen.PatrolClosed:
                state.CloseTacticalMap();
                break;
            case Screen.PatrolOpen:
                state.OpenTacticalMap();
                break;
            case Screen.Encounter:
                // StartEncounter needs a swarm, so a failed search stops the test here rather than
                // in a misleading later assertion.
                Assert.True(state.EncounterTrigger.TryFindNearbySwarm(state.SwarmSimulation, state.GameplayPosition, out var swarm, 100_000));
                state.StartEncounter(swarm);
                break;
            case Screen.Collection:
                typeof(AppState).GetProperty(nameof(AppState.Mode))!.SetValue(state, AppMode.Collection);
                break;
        }
    }

    // Cards, rows and radar markers repeat their inner names; each is found by its own name first.
    private static bool IsRepeatedCard(DidovavoZE.Engine.Scene.SceneObject o) =>
        new[] { "Recipe-", "Book-", "Ingredient-", "InventoryItem-", "WeaponCard-", "Marker ", "Resource Marker " }
            .Any(prefix => o.Name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Lists each child directly before its own descendants and leaves out the starting object
    /// itself.
    /// </summary>
    private static IEnumerable<DidovavoZE.Engine.Scene.SceneObject> Descendants(DidovavoZE.Engine.Scene.SceneObject o) =>
        o.Children.SelectMany(child => Descendants(child).Prepend(child));

    /// <summary>Names that repeat below <paramref name="root"/> without crossing into another panel; the kit's slider
    /// parts repeat by design.</summary>
    private static List<string> DuplicatesWithin(DidovavoZE.Engine.Scene.SceneObject root, List<DidovavoZE.Engine.Scene.SceneObject> panels)
    {
        // Shared by the whole recursive walk, so a name counts as repeated even when its two
        // holders sit at different depths or under different parents.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        Walk(root);
        return duplicates;

        void Walk(DidovavoZE.Engine.Scene.SceneObject o)
        {
            foreach (var child in o.Children)
            {
                // Another root is skipped with its whole subtree, and its name is not counted
                // here; its contents are checked when the caller passes it as the root.
                if (panels.Contains(child))
                {
                    continue;
                }

                if (!seen.Add(child.Name))
                {
                    duplicates.Add(child.Name);
                }

                // The slider's own name has already been checked; only the parts below it are left
                // out.
                if (child.GetComponent<DidovavoZE.Engine.Ui.Slider>() is null)
                {
                    Walk(child);
                }
            }
        }
    }
}
