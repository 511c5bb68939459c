using DidovavoZE.Engine.Services;
using DidovavoZE.Engine.Ui;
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

        rig.Press("EnableOptionalHandTracking").Expect("HandConsentStatus", StoredHandTrackingConsent.EnabledReason);
        Assert.Equal(1, rig.Store.GetInt(StoredHandTrackingConsent.NoticeVersionKey, 0));
        Assert.False(rig.IsAvailable("EnableOptionalHandTracking"));
        Assert.Equal(HandTrackingConsentPanel.AlreadyEnabledReason, rig.Find<UiButtonAvailability>("EnableOptionalHandTracking").Reason);

        rig.Press("DisableOptionalHandTracking").Expect("HandConsentStatus", StoredHandTrackingConsent.DisabledReason);
        Assert.False(rig.Store.HasKey(StoredHandTrackingConsent.NoticeVersionKey));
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

        rig.Press("EnableOptionalHandTracking").Expect("HandConsentStatus", StoredHandTrackingConsent.NotSavedReason);

        Assert.Equal([AudioCue.Failure], rig.Cues.Take());
        Assert.True(rig.IsAvailable("EnableOptionalHandTracking"));
        ((InMemoryPreferenceStore)rig.Store).FailFlushes = false;
        rig.Press("EnableOptionalHandTracking").Expect("HandConsentStatus", StoredHandTrackingConsent.EnabledReason);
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

    [Fact]
    public void The_stored_choice_is_on_only_for_the_current_notice_and_not_after_turning_it_off_in_this_run()
    {
        var store = new InMemoryPreferenceStore();
        store.SetInt(StoredHandTrackingConsent.NoticeVersionKey, 0);
        var consent = new StoredHandTrackingConsent(store);
        Assert.False(consent.Enabled);

        store.SetInt(StoredHandTrackingConsent.NoticeVersionKey, StoredHandTrackingConsent.CurrentNoticeVersion);
        Assert.True(consent.Enabled);
        int changes = 0;
        consent.Changed += () => changes++;
        Assert.True(consent.TrySetEnabled(false, out _));
        store.SetInt(StoredHandTrackingConsent.NoticeVersionKey, StoredHandTrackingConsent.CurrentNoticeVersion);
        Assert.False(consent.Enabled);
        Assert.True(new StoredHandTrackingConsent(store).Enabled);
        Assert.Equal(1, changes);
    }
}
