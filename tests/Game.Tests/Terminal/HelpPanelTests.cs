using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Engine.Xr;
using DidovavoZE.Tests.App;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

[Collection(SaveStoreCollection.Name)]
public sealed class HelpPanelTests
{
    [Fact]
    public void The_guide_always_opens_at_step_1_of_4_walks_its_steps_and_DONE_closes_the_help()
    {
        using var rig = TerminalRig.AtTerminal();
        BetaHelpPanel help = rig.Screen.HelpPanel;
        help.Show(BetaHelpPage.Guide);
        help.SetGuideStep(2, sound: false);
        help.Hide(false);
        rig.Cues.Take();

        help.Show(BetaHelpPage.Guide);
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
        for (int step = 0; step < 4; step++)
        {
            rig.Expect("GuideStepCount", (step + 1) + " / 4")
                .Expect("GuideTitle", BetaHelpPanel.Titles[step])
                .Expect("GuideBody", BetaHelpPanel.Bodies[step])
                .Expect("GuideHint", BetaHelpPanel.Hints[step]);
            Assert.Same(UiInventoryArt.GetSprite(BetaHelpPanel.Art[step]), rig.Find<Image>("BetaHelpPanel/HelpPage-Guide/Art-book").Sprite);
            Assert.Equal(step > 0, rig.IsAvailable("PreviousGuideStep"));
            Assert.Equal(step == 3 ? "DONE" : "NEXT", rig.Caption("NextGuideStep"));
            rig.Press("NextGuideStep");
        }

        Assert.False(help.IsOpen);
        Assert.Equal([AudioCue.UiNavigate, AudioCue.UiNavigate, AudioCue.UiNavigate, AudioCue.UiBack], rig.Cues.Take());
    }

    [Fact]
    public void The_guide_keeps_its_step_on_the_other_pages_and_PREVIOUS_goes_back()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.HelpPanel.Show(BetaHelpPage.Guide);
        rig.Press("NextGuideStep").Press("NextGuideStep").Press("PreviousGuideStep");
        Assert.Equal(1, rig.Screen.HelpPanel.GuideStep);

        rig.Press("HelpTab-About").Press("HelpTab-Guide");
        Assert.Equal(1, rig.Screen.HelpPanel.GuideStep);
        Assert.True(rig.IsActive("HelpPage-Guide"));
        Assert.False(rig.IsActive("HelpPage-About"));
        Assert.Equal(rig.Find<Button>("HelpTab-Guide").Colors.NormalColor, UiButtonStyle.CreateStateColors(TerminalWidgets.SelectedPageColor).NormalColor);
        Assert.Equal(rig.Find<Button>("HelpTab-About").Colors.NormalColor, UiButtonStyle.CreateStateColors(TacticalUiPresentation.Surface).NormalColor);
    }

    [Fact]
    public void The_about_page_stacks_its_paragraphs_and_opens_only_configured_links()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.HelpPanel.Show(BetaHelpPage.About);
        rig.Step();

        float previousBottom = 0f;
        foreach (string name in new[] { "LocalProgress", "PrivacySummary", "ArCoreNotice", "HandTrackingNotice" })
        {
            RectTransform body = rig.Find<RectTransform>(name);
            Assert.Equal(-rig.Find<RectTransform>(name + "Heading").AnchoredPosition.Y + 41f, -body.AnchoredPosition.Y);
            Assert.True(-body.AnchoredPosition.Y > previousBottom);
            Assert.Equal(rig.Find<Text>(name).PreferredHeight + 8f, body.SizeDelta.Y, 3);
            previousBottom = -body.AnchoredPosition.Y + body.SizeDelta.Y;
        }

        Assert.False(rig.IsAvailable("AppPrivacyLink"));
        Assert.Equal(BetaHelpPanel.LinkNotConfigured, rig.Find<UiButtonAvailability>("AppPrivacyLink").Reason);
        rig.Press("GooglePrivacyLink").Press("ArCoreServiceLink");
        Assert.Equal([BetaReleaseInfo.GooglePrivacyUrl, BetaReleaseInfo.ArCoreServiceUrl], rig.Browser.Opened);

        rig.Press("AboutHandPrivacy");
        Assert.True(rig.Screen.HandConsentPanel.IsOpen);
    }

    [Fact]
    public void The_feedback_page_copies_what_it_shows_and_says_when_the_clipboard_refuses()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.HelpPanel.Show(BetaHelpPage.Feedback);
        string shown = rig.Text("DiagnosticsPreview");
        Assert.StartsWith("DIDOVAVOZE FEEDBACK DETAILS\nApp version: 1.2.3\nPlatform: Test bench\n", shown, StringComparison.Ordinal);
        Assert.False(rig.IsAvailable("OpenFeedbackPage"));
        Assert.Equal(BetaHelpPanel.FeedbackNotConfigured, rig.Find<UiButtonAvailability>("OpenFeedbackPage").Reason);
        rig.Cues.Take();

        rig.Press("CopyFeedbackDetails").Expect("FeedbackStatus", BetaHelpPanel.CopiedStatus);
        Assert.Equal(shown, rig.Clipboard.Text);
        Assert.Equal([AudioCue.UiConfirm], rig.Cues.Take());

        rig.Clipboard.Failure = "The window refused the text.";
        rig.Press("CopyFeedbackDetails").Expect("FeedbackStatus", BetaHelpPanel.ClipboardFailedStatus);
        Assert.Equal([AudioCue.Failure], rig.Cues.Take());

        rig.Press("HelpTab-Feedback").Expect("FeedbackStatus", BetaHelpPanel.FeedbackIdleStatus);
        Assert.Equal(2, rig.Clipboard.Writes.Count);
    }

    [Fact]
    public void A_short_diagnostics_text_keeps_the_preview_box_at_402_and_a_long_one_grows_it()
    {
        using var rig = TerminalRig.AtTerminal();
        var root = rig.Find<RectTransform>(PlayableMapController.SafeAreaRootName);
        var alone = new BetaHelpPanel(root, static () => null, null, null, null, null);
        alone.Show(BetaHelpPage.Feedback);
        Text preview = alone.Root.FindChild("DiagnosticsPreview")!.GetComponent<Text>()!;
        Assert.Equal(402f, preview.RectTransform.SizeDelta.Y);
        Assert.Equal(426f, alone.Root.FindChild("DiagnosticsScroll Content")!.GetComponent<RectTransform>()!.SizeDelta.Y);

        rig.Screen.HelpPanel.Show(BetaHelpPage.Feedback);
        Text full = rig.Screen.HelpPanel.Root.FindChild("DiagnosticsPreview")!.GetComponent<Text>()!;
        Assert.True(full.PreferredHeight + 30f > 402f);
        Assert.Equal(full.PreferredHeight + 30f, full.RectTransform.SizeDelta.Y, 3);
    }

    [Fact]
    public void GuideControls_leaves_the_help_silently_for_the_controls_over_the_settings_page()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.HelpPanel.Show(BetaHelpPage.Guide);
        rig.Cues.Take();
        rig.Press("GuideControls");

        Assert.False(rig.Screen.HelpPanel.IsOpen);
        Assert.True(rig.IsActive("DetailsPanel"));
        Assert.True(rig.Screen.ControlsPanel.IsOpen);
        Assert.Equal([AudioCue.UiNavigate], rig.Cues.Take());
    }

    [Fact]
    public void The_notice_s_buttons_open_the_guide_the_about_page_and_Google_s_privacy_page()
    {
        using var rig = new TerminalRig();
        rig.Press("OptionalQuickGuide");
        Assert.Equal(BetaHelpPage.Guide, rig.Screen.HelpPanel.Page);
        Assert.True(rig.Screen.HelpPanel.IsOpen);
        rig.Press("CloseHelp").Press("WelcomePrivacy");
        Assert.Equal(BetaHelpPage.About, rig.Screen.HelpPanel.Page);
        rig.Press("CloseHelp").Press("WelcomeGooglePrivacy");
        Assert.Equal([BetaReleaseInfo.GooglePrivacyUrl], rig.Browser.Opened);
        Assert.True(rig.IsActive("SafetyPanel"));
    }

    [Fact]
    public void The_details_without_a_state_are_seven_lines_and_with_one_fourteen_then_the_closing_sentence()
    {
        var app = new ApplicationInfo { Version = "2.0.1", PlatformName = "Linux desktop" };
        string alone = BetaHelpDiagnostics.Capture(null, app, ArSessionState.Unsupported, touchAttacks: true, handTracking: false);
        var (state, _) = GameStates.Patrol();
        string withState = BetaHelpDiagnostics.Capture(state, app, ArSessionState.Unsupported, touchAttacks: false, handTracking: true);

        string[] lines = alone.Split('\n');
        Assert.Equal(8, lines.Length);
        Assert.Equal(
            ["DIDOVAVOZE FEEDBACK DETAILS", "App version: 2.0.1", "Platform: Linux desktop", "Engine version: " + app.EngineVersion,
             "AR status: Unsupported", "Touch attacks: On", "Hand tracking choice: Off", BetaHelpDiagnostics.Closing], lines);
        string[] full = withState.Split('\n');
        Assert.Equal(15, full.Length);
        Assert.Equal(
            ["Touch attacks: Off", "Hand tracking choice: On", "Session: Patrol", "World: Simulator", "Story: Off",
             "Location permission: Unknown", "Location service: Stopped", "Field actions: Allowed", "Area data: WaitingForGps"],
            full[5..14]);
        Assert.Equal(BetaHelpDiagnostics.Closing, full[^1]);
    }
}
