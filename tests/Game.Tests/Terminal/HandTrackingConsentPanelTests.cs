using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Interaction.HandTracking;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

[Collection(SaveStoreCollection.Name)]
public sealed class HandTrackingConsentPanelTests
{
    [Fact]
    public void Hand_tracking_is_off_by_default_and_each_choice_is_possible_only_when_it_changes_something()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.HandConsentPanel.Show();
        rig.Step()
            .Expect("HandConsentStatus", HandTrackingConsentPanel.OffStatus)
            .Expect("HandPrivacyDisclosure", BetaReleaseInfo.HandTrackingNotice);
        Assert.True(rig.IsAvailable("EnableOptionalHandTracking"));
        Assert.False(rig.IsAvailable("DisableOptionalHandTracking"));
        Assert.Equal(HandTrackingConsentPanel.AlreadyOffReason, rig.Find<UiButtonAvailability>("DisableOptionalHandTracking").Reason);
        Assert.False(rig.IsAvailable("ConsentTouchFallback"));
        Assert.Equal("TOUCH ATTACKS ARE ON", rig.Caption("ConsentTouchFallback"));
        rig.Cues.Take();

        rig.Press("EnableOptionalHandTracking").Expect("HandConsentStatus", HandTrackingPrivacyPreferences.EnabledText);
        Assert.Equal(1, rig.Store.GetInt(HandTrackingPrivacyPreferences.PreferenceKey, 0));
        Assert.False(rig.IsAvailable("EnableOptionalHandTracking"));
        Assert.Equal(HandTrackingConsentPanel.AlreadyEnabledReason, rig.Find<UiButtonAvailability>("EnableOptionalHandTracking").Reason);

        rig.Press("DisableOptionalHandTracking").Expect("HandConsentStatus", HandTrackingPrivacyPreferences.DisabledText);
        Assert.False(rig.Store.HasKey(HandTrackingPrivacyPreferences.PreferenceKey));
        Assert.Equal([AudioCue.UiConfirm, AudioCue.UiConfirm], rig.Cues.Take());

        rig.Press("CloseHandConsent");
        rig.Screen.HandConsentPanel.Show();
        rig.Step().Expect("HandConsentStatus", HandTrackingConsentPanel.OffStatus);
    }

    [Fact]
    public void A_choice_that_cannot_be_saved_leaves_hand_tracking_off_for_the_run_and_says_so()
    {
        using var rig = TerminalRig.AtTerminal();
        rig.Screen.HandConsentPanel.Show();
        ((InMemoryPreferenceStore)rig.Store).FailFlushes = true;
        rig.Cues.Take();

        rig.Press("EnableOptionalHandTracking").Expect("HandConsentStatus", HandTrackingPrivacyPreferences.SaveFailedText);

        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        Assert.True(rig.IsAvailable("EnableOptionalHandTracking"));
        ((InMemoryPreferenceStore)rig.Store).FailFlushes = false;
        rig.Press("EnableOptionalHandTracking").Expect("HandConsentStatus", HandTrackingPrivacyPreferences.EnabledText);
        Assert.False(rig.IsAvailable("EnableOptionalHandTracking"));
    }

    [Fact]
    public void The_touch_fallback_turns_touch_attacks_back_on_and_the_privacy_button_opens_Google_s_page()
    {
        using var rig = TerminalRig.AtTerminal();
        FieldControlPreferences.SetTouchFireEnabled(false);
        rig.Screen.HandConsentPanel.Show();
        Assert.Equal("TURN TOUCH ATTACKS ON", rig.Caption("ConsentTouchFallback"));

        rig.Press("ConsentTouchFallback").Press("HandGooglePrivacy");

        Assert.True(FieldControlPreferences.TouchFireEnabled);
        Assert.False(rig.IsAvailable("ConsentTouchFallback"));
        Assert.Equal([BetaReleaseInfo.GooglePrivacyUrl], rig.Browser.Opened);
    }
}
