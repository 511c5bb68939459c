/*
 * Drives the settings page of the terminal and what can be reached from it: device location,
 * weather, the overlays, the erase-save question and the completion of an action. Each test starts
 * a TerminalRig on an open terminal, presses buttons by object name, and then compares the screen
 * with the rig's state, recorded cues and preference store. Cues are taken once before the step
 * under test, so that the next take holds only what that step played.
 */
using DidovavoZE.App;
using DidovavoZE.Crafting;
using DidovavoZE.Persistence;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

/// <summary>
/// The rig replaces process-wide settings, such as the cue sink and the requested tab, and resets
/// them in Dispose. Sharing one xUnit collection keeps these tests from running in parallel with
/// others that do the same, and each rig must be disposed.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SettingsPageTests
{
    [Fact]
    public void The_settings_page_tells_how_the_player_moves_and_its_location_button_switches_device_location()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Cues.Take();
        rig.Press("DetailsButton")
            .Check("page shows", () => Assert.True(rig.IsActive("DetailsPanel")))
            .Expect("DetailsPanel/Heading", "SETTINGS & HELP")
            .Expect("ModeBadge", "SIM LOCATION")
            .Expect("GpsStatus", "Simulator movement is active.");
        Assert.Equal("ENABLE LOCATION", rig.Caption("GpsButton"));
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());

        rig.Press("GpsButton").Step();
        Assert.True(rig.State.DeviceLocationTestModeEnabled);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());
        Assert.Equal("PAUSE LOCATION", rig.Caption("GpsButton"));
        Assert.Equal(rig.State.LocationModeLabel, rig.Text("ModeBadge"));
        Assert.Equal(rig.State.DeviceLocationProvider.StatusMessage, rig.Text("GpsStatus"));

        // These two calls change the state behind the screen's back, with no button press to
        // refresh it. The five frames give the screen time to pick the change up by itself.
        rig.State.SetDeviceLocationTestMode(false);
        rig.State.RestoreShelterState(true);
        rig.Step(5).Expect("ModeBadge", "CAMP ACTIVE  /  SIM LOCATION");

        rig.Press("CloseDetails");
        Assert.False(rig.IsActive("DetailsPanel"));
        Assert.Equal([AudioCue.UiBack], rig.Cues.Take());
    }

    [Theory]
    [InlineData(false, 940f, 0f, false)]
    [InlineData(true, 455f, -247f, true)]
    public void Prototype_tools_show_only_in_a_development_build(bool development, float gpsWidth, float gpsX, bool weather)
    {
        using var rig = TerminalRig.AtTerminal(developmentBuild: development);
        var gps = rig.Find<DidovavoZE.Engine.Ui.RectTransform>("GpsButton");

        // In a development build the location button shrinks from 940 to 455 units and moves 247
        // to the left, and the weather button is active as well.
        Assert.Equal(gpsWidth, gps.SizeDelta.X);
        Assert.Equal(gpsX, gps.AnchoredPosition.X);
        // The settings page is not open here, so the button's own flag is read; IsActive would
        // also depend on its parents.
        Assert.Equal(weather, rig.Find("WeatherButton").ActiveSelf);
    }

    [Fact]
    public void The_weather_button_changes_the_weather_plays_its_cue_and_saves()
    {
        using var rig = TerminalRig.AtTerminal(developmentBuild: true);
        rig.Press("DetailsButton");
        var before = rig.State.AtmosphereKind;
        // The count is taken after the page has opened, so the later difference of one belongs to
        // the weather press alone. A successful save flushes the store once.
        int flushes = rig.Flushes;
        rig.Cues.Take();

        rig.Press("WeatherButton").Step();

        Assert.NotEqual(before, rig.State.AtmosphereKind);
        Assert.Equal([AudioCue.Weather], rig.Cues.Take());
        Assert.Equal(flushes + 1, rig.Flushes);
        Assert.Equal("Weather shifted: " + rig.State.CurrentAtmosphere.DisplayName + ".", rig.Text("Outcome"));
    }

    [Theory]
    [InlineData("ControlSettings", "ControlSettingsPanel")]
    [InlineData("ReplayQuickGuide", "BetaHelpPanel")]
    [InlineData("OpenHelpAbout", "BetaHelpPanel")]
    [InlineData("DetailsPanel/AreaDownloadSettings", "AreaDownloadSettings")]
    public void The_settings_buttons_open_their_overlays_in_front(string button, string overlay)
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Press("DetailsButton").Press(button);

        // The roots come from the screen's own panels because a name may repeat: the button and
        // the overlay are both called AreaDownloadSettings. The last arm serves that overlay.
        var root = rig.Screen.ControlsPanel.Root.Name == overlay ? rig.Screen.ControlsPanel.Root
            : rig.Screen.HelpPanel.Root.Name == overlay ? rig.Screen.HelpPanel.Root
            : rig.Screen.AreaDownloadSettings.Root;
        Assert.True(root.ActiveInHierarchy);
        // Later siblings are drawn over earlier ones, so the last index means that nothing under
        // the same parent covers the overlay.
        Assert.Equal(root.Parent!.Children.Count - 1, root.GetSiblingIndex());
        if (button == "OpenHelpAbout")
        {
            Assert.Equal(BetaHelpPage.About, rig.Screen.HelpPanel.Page);
        }
    }

    [Theory]
    [InlineData(new[] { "DetailsButton" }, "DetailsPanel")]
    [InlineData(new[] { "DetailsButton", "ResetButton" }, "ConfirmResetPanel")]
    [InlineData(new[] { "DetailsButton", "ControlSettings" }, "ControlSettingsPanel")]
    public void Closing_the_terminal_on_a_settings_page_reopens_it_on_the_tab(string[] presses, string page)
    {
        // Pack is not the default tab, so finding the PACK panel at the end shows that the tab was
        // remembered and not reset to the map.
        using var rig = TerminalRig.AtTerminal(TacticalTab.Pack);
        foreach (string press in presses)
        {
            rig.Press(press);
        }

        Assert.True(rig.IsActive(page));
        rig.State.CloseTacticalMap();
        // A frame has to run between closing and opening, or the screen would never see the
        // terminal closed.
        rig.Step();
        rig.State.OpenTacticalMap();
        rig.Step();

        Assert.False(rig.IsActive(page));
        Assert.True(rig.IsActive("PACK Panel"));
    }

    [Theory]
    [InlineData("CancelReset", false)]
    [InlineData("ConfirmReset", true)]
    public void The_reset_asks_once_more_and_only_ERASE_SAVE_starts_a_new_game_at_the_notice(string answer, bool erased)
    {
        using var rig = TerminalRig.AtTerminal(TacticalTab.Pack);
        LocalSaveStore.Save(rig.State);
        // The rig reads State from the bootstrap each time, so this reference is needed to tell
        // whether the reset put a new state in its place.
        AppState old = rig.State;
        rig.Cues.Take();

        rig.Press("DetailsButton").Press("ResetButton")
            .Check("asks", () => Assert.True(rig.IsActive("ConfirmResetPanel")))
            .Expect("ConfirmResetPanel/Title", "ERASE THIS LOCAL SAVE?")
            .Check("nothing erased yet", () => Assert.True(rig.HasSave))
            .Press(answer);

        // Opening the page and asking the question play one navigate cue each. Cancelling adds a
        // back cue, while erasing adds none.
        Assert.Equal([AudioCue.UiNavigate, AudioCue.UiNavigate, .. erased ? Array.Empty<AudioCue>() : [AudioCue.UiBack]], rig.Cues.Take());
        Assert.False(rig.IsActive("ConfirmResetPanel"));
        Assert.Equal(!erased, rig.HasSave);
        Assert.Equal(!erased, ReferenceEquals(old, rig.State));
        Assert.Equal(erased ? AppMode.Safety : AppMode.Patrol, rig.State.Mode);
        Assert.Equal(erased, rig.IsActive("SafetyPanel"));
        Assert.Equal(!erased, rig.IsActive("DetailsPanel"));
        if (erased)
        {
            // The test began on the Pack tab, so Map here shows that the reset also clears the
            // remembered tab, which is static and would outlive the old state.
            Assert.Equal(TacticalTab.Map, PlayableMapController.RequestedTab);
            rig.Press("AcceptSafety");
            Assert.True(rig.IsActive("MAP Panel"));
            Assert.False(rig.IsActive("DetailsPanel"));
        }
    }

    [Theory]
    [InlineData(AudioCue.Craft, true)]
    [InlineData(AudioCue.BaseBuild, true)]
    [InlineData(AudioCue.Experiment, false)]
    [InlineData(AudioCue.Heal, true)]
    public void A_completed_action_plays_its_cue_saves_and_refreshes_at_once_while_no_receipt_overlay_presents(AudioCue cue, bool withReceipt)
    {
        // The preview factory throws, so an emitted receipt cannot bring up its overlay. The
        // Experiment row has no receipt at all, and the outcome must be the same.
        var screen = new PlayableMapController { CreateCraftPreview = static (_, _) => throw new InvalidOperationException("no stage") };
        using var rig = TerminalRig.AtTerminal(screen: screen);
        if (withReceipt)
        {
            rig.State.EmitCraftReceipt("bandage", "Bandage", CraftMotionFamily.Wrap);
        }

        int flushes = rig.Flushes;
        rig.Cues.Take();
        rig.Screen.CompleteAction(cue);

        // No frame runs after CompleteAction, so the cue and the save must happen inside the call.
        // A NextUiRefresh of zero makes the refresh due on the next frame.
        Assert.Equal([cue], rig.Cues.Take());
        Assert.Equal(flushes + 1, rig.Flushes);
        Assert.Equal(0d, rig.Screen.NextUiRefresh);
    }
}
