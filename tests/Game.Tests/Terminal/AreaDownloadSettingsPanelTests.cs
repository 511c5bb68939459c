using DidovavoZE.Engine.Ui;
using DidovavoZE.Location;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

[Collection(SaveStoreCollection.Name)]
public sealed class AreaDownloadSettingsPanelTests
{
    [Fact]
    public void Clearing_asks_first_then_pauses_downloads_and_resuming_lifts_the_pause()
    {
        using var rig = TerminalRig.AtTerminal();
        RegionDownloadDriver driver = rig.Bootstrap.SceneObject.GetComponent<RegionDownloadDriver>()!;
        rig.Until("the driver is ready", () => driver.CanClearDownloadedMaps);
        rig.Press("DetailsButton").Press("DetailsPanel/AreaDownloadSettings")
            .Expect("AreaDownloadStatus", AreaDownloadSettingsPanel.EnabledStatus)
            .Check("resume unavailable", () => Assert.False(rig.IsAvailable("ResumeAreaDownloads")));
        Assert.Equal(AreaDownloadSettingsPanel.AlreadyEnabledReason, rig.Find<UiButtonAvailability>("ResumeAreaDownloads").Reason);
        rig.Cues.Take();

        rig.Press("ClearDownloadedMaps")
            .Check("asks", () => Assert.True(rig.Screen.AreaDownloadSettings.IsConfirming))
            .Check("nothing changed", () => Assert.False(driver.DownloadsPaused))
            .Press("KeepDownloadedMaps")
            .Check("kept", () => Assert.False(driver.DownloadsPaused || rig.Screen.AreaDownloadSettings.IsConfirming))
            .Press("ClearDownloadedMaps")
            .Press("ConfirmClearDownloadedMaps");
        Assert.True(driver.DownloadsPaused);
        Assert.False(rig.Screen.AreaDownloadSettings.IsConfirming);
        Assert.StartsWith("Downloaded area maps cleared.", rig.Text("AreaDownloadStatus"), StringComparison.Ordinal);
        Assert.Equal([AudioCue.UiNavigate, AudioCue.UiBack, AudioCue.UiNavigate, AudioCue.UiConfirm], rig.Cues.Take());

        rig.Press("ResumeAreaDownloads");
        Assert.False(driver.DownloadsPaused);
        Assert.StartsWith("Area downloads resumed.", rig.Text("AreaDownloadStatus"), StringComparison.Ordinal);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());

        rig.Press("CloseAreaDownloads");
        rig.Screen.AreaDownloadSettings.Show();
        rig.Step().Expect("AreaDownloadStatus", AreaDownloadSettingsPanel.EnabledStatus);
    }

    [Fact]
    public void Before_the_driver_exists_or_while_it_is_busy_nothing_can_be_cleared_and_a_try_says_why()
    {
        using var rig = TerminalRig.AtTerminal();
        var root = rig.Find<RectTransform>(PlayableMapController.SafeAreaRootName);
        RegionDownloadDriver? driver = null;
        var panel = new AreaDownloadSettingsPanel(root, () => driver);
        panel.Show();
        Button clear = panel.Root.FindChild("ClearDownloadedMaps")!.GetComponent<Button>()!;
        Text status = panel.Root.FindChild("AreaDownloadStatus")!.GetComponent<Text>()!;
        Assert.Equal(AreaDownloadSettingsPanel.PreparingStatus, status.Value);
        Assert.False(clear.Interactable);
        Assert.Equal(AreaDownloadSettingsPanel.BusyReason, clear.SceneObject.GetComponent<UiButtonAvailability>()!.Reason);
        rig.Cues.Take();

        UiEvents.Click(clear.SceneObject);
        Assert.False(panel.IsConfirming);

        // Were the confirmation open when the driver went away, the answer says so.
        panel.Root.FindChild("ConfirmClearAreaMaps")!.SetActive(true);
        Assert.True(UiEvents.Click(panel.Root.FindChild("ConfirmClearDownloadedMaps")!));
        Assert.Equal(AreaDownloadSettingsPanel.StillPreparingResult, status.Value);
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());

        // A driver that has not loaded its packs yet is busy.
        var idle = rig.Runtime.Scene.CreateObject("Idle driver");
        idle.SetActive(false);
        driver = idle.AddComponent<RegionDownloadDriver>();
        panel.Show();
        Assert.Equal(AreaDownloadSettingsPanel.EnabledStatus, status.Value);
        Assert.False(clear.Interactable);
    }
}
