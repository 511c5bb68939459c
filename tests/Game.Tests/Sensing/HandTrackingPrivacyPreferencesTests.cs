/*
 * Checks that the opt-in to hand tracking is stored durably, read strictly and treated as off when
 * saving fails. HandTrackingPrivacyPreferences is static, so the tests share its store, session
 * state and Changed event. The constructor plugs in a fresh in-memory store and forgets the
 * session state before each test, and Dispose undoes this afterwards. The tests then call
 * TrySetEnabled, read Enabled back and look into the store's Durable entries.
 */
using DidovavoZE.Engine.Services;
using DidovavoZE.Interaction.HandTracking;

namespace DidovavoZE.Tests.Sensing;

/// <summary>
/// Classes in one xUnit collection do not run in parallel; otherwise they could swap the static
/// store under each other.
/// </summary>
[Collection(HandConsentCollection.Name)]
public sealed class HandTrackingPrivacyPreferencesTests : IDisposable
{
    private readonly InMemoryPreferenceStore store = new();
    private int changes;

    public HandTrackingPrivacyPreferencesTests()
    {
        HandTrackingPrivacyPreferences.Preferences = store;
        HandTrackingPrivacyPreferences.ForgetSessionState();
        HandTrackingPrivacyPreferences.Changed += Count;
    }

    public void Dispose()
    {
        // Without this the static event would keep the finished instance alive and go on counting
        // into it.
        HandTrackingPrivacyPreferences.Changed -= Count;
        HandTrackingPrivacyPreferences.Preferences = null;
        HandTrackingPrivacyPreferences.ForgetSessionState();
    }

    [Fact]
    public void Opting_in_survives_a_restart_and_opting_out_deletes_the_key()
    {
        Assert.False(HandTrackingPrivacyPreferences.Enabled);
        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out string enabled));
        Assert.Equal("Hand tracking enabled. Google SDK usage and performance metrics may be sent.", enabled);
        Assert.Equal(1, store.Durable["DidovavoZE.Privacy.HandTrackingMetricsNoticeVersion"].AsInt(0));

        Restart();
        Assert.True(HandTrackingPrivacyPreferences.Enabled);

        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(false, out string disabled));
        Assert.Equal("Hand tracking disabled. Previously queued Google SDK diagnostics may still be sent.", disabled);
        Assert.False(store.Durable.ContainsKey(HandTrackingPrivacyPreferences.PreferenceKey));
        Assert.False(HandTrackingPrivacyPreferences.Enabled);
        // One change comes from the opt-in and one from the opt-out; Restart raises none.
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Only_the_current_notice_version_reads_as_opted_in(int stored)
    {
        store.SetInt(HandTrackingPrivacyPreferences.PreferenceKey, stored);
        Assert.False(HandTrackingPrivacyPreferences.Enabled);
        store.SetString(HandTrackingPrivacyPreferences.PreferenceKey, "1");
        Assert.False(HandTrackingPrivacyPreferences.Enabled, "a text is not the integer the notice version is stored as");
    }

    [Fact]
    public void A_store_that_cannot_save_turns_tracking_off_until_restart_and_says_so()
    {
        store.FailFlushes = true;
        Assert.False(HandTrackingPrivacyPreferences.TrySetEnabled(true, out string reason));
        Assert.Equal("Hand tracking is off for this session, but the preference could not be saved. Check it again after restarting.", reason);
        Assert.False(HandTrackingPrivacyPreferences.Enabled);
        // The event is raised even though the save failed and the setting still reads as off.
        Assert.Equal(1, changes);

        // Saving works again, but this run stays off until the next opt-in succeeds.
        store.FailFlushes = false;
        Assert.False(HandTrackingPrivacyPreferences.Enabled);
        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out _));
        Assert.True(HandTrackingPrivacyPreferences.Enabled);
    }

    [Fact]
    public void A_failed_opt_out_keeps_tracking_off_even_though_the_store_still_holds_the_opt_in()
    {
        Assert.True(HandTrackingPrivacyPreferences.TrySetEnabled(true, out _));
        store.FailFlushes = true;
        Assert.False(HandTrackingPrivacyPreferences.TrySetEnabled(false, out _));
        Assert.False(HandTrackingPrivacyPreferences.Enabled);
        // The failed flush left the old key in durable storage, so Enabled has to follow what this
        // session remembers; going by the durable entry alone would switch tracking back on.
        Assert.True(store.Durable.ContainsKey(HandTrackingPrivacyPreferences.PreferenceKey));
    }

    private static void Restart() => HandTrackingPrivacyPreferences.ForgetSessionState();

    private void Count() => changes++;
}
