/*
 * Checks how the player loads, clamps and saves its two volumes. Each test fills an in-memory
 * preference store, builds a CueRig over it and then moves simulated time with Wait. A change
 * takes effect at once but is flushed after half a second without another change, or immediately
 * when the game is paused, loses focus or the player is disabled. FlushCount counts the saves and
 * Durable holds what has really been written.
 */
using DidovavoZE.Engine.Services;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

[Collection(SaveStoreCollection.Name)]
public sealed class VolumeSettingsTests
{
    /// <summary>
    /// The keys are spelled out here and compared with the player's constants below, because a
    /// changed key would lose the volumes players have already stored.
    /// </summary>
    private const string Sfx = "zadivovo.audio.sfx";
    private const string Ambience = "zadivovo.audio.ambience";

    [Theory]
    [InlineData(null, null, 0.9f, 0.65f)]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0.9f, 0.65f)]
    [InlineData(2f, -1f, 1f, 0f)]
    public void Stored_volumes_are_read_under_their_keys_checked_and_clamped(float? sfx, float? ambience, float expectedSfx, float expectedAmbience)
    {
        // A null row leaves its key unset, which gives the defaults 0.9 and 0.65. Non-finite
        // values give the same defaults, while 2 and -1 are clamped to 1 and 0.
        var store = new InMemoryPreferenceStore();
        if (sfx is { } s)
        {
            store.SetFloat(Sfx, s);
        }

        if (ambience is { } a)
        {
            store.SetFloat(Ambience, a);
        }

        // The store must be filled first, because the player has read its volumes by the time the
        // rig is built.
        var rig = new CueRig(store);

        Assert.Equal((expectedSfx, expectedAmbience), (rig.Player.SfxVolume, rig.Player.AmbienceVolume));
        Assert.Equal((Sfx, Ambience), (AudioCuePlayer.SfxPreference, AudioCuePlayer.AmbiencePreference));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_reads_as_the_default()
    {
        var store = new InMemoryPreferenceStore();
        store.SetString(Sfx, "loud");

        Assert.Equal(0.9f, new CueRig(store).Player.SfxVolume);
    }

    [Fact]
    public void A_slider_drag_is_saved_once_half_a_second_after_the_last_move()
    {
        var store = new InMemoryPreferenceStore();
        var rig = new CueRig(store);
        // The moves are 0.04 s apart, so each one restarts the half-second wait. The last sets
        // both volumes to 0.5.
        for (int i = 1; i <= 10; i++)
        {
            rig.Player.SetSfxVolume(i / 20f);
            rig.Player.SetAmbienceVolume(1f - (i / 20f));
            rig.Wait(0.04f);
        }

        // With the 0.04 s after the last move this makes 0.49 s, just short of the delay; the next
        // wait brings it to 0.55 s.
        rig.Wait(0.45f);
        Assert.Equal(0, store.FlushCount);
        rig.Wait(0.06f);

        Assert.Equal(1, store.FlushCount);
        Assert.Equal(0.5f, store.Durable[Sfx].AsFloat(0f));
        Assert.Equal(0.5f, store.Durable[Ambience].AsFloat(0f));
        rig.Wait(1f);
        Assert.Equal(1, store.FlushCount);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("disable")]
    public void Leaving_the_game_saves_a_waiting_change_at_once(string how)
    {
        var store = new InMemoryPreferenceStore();
        var rig = new CueRig(store);
        rig.Player.SetSfxVolume(0.25f);
        // Well under half a second, so the flush seen below must come from leaving and not from
        // the delay.
        rig.Wait(0.1f);

        switch (how)
        {
            case "pause": rig.Runtime.NotifyPause(true); break;
            case "focus": rig.Runtime.NotifyFocus(false); break;
            default: rig.Player.Enabled = false; break;
        }

        Assert.Equal(1, store.FlushCount);
        Assert.Equal(0.25f, store.Durable[Sfx].AsFloat(0f));
        Assert.False(rig.Player.HasUnsavedSettings);
    }

    [Fact]
    public void Bad_slider_values_keep_the_volume_and_a_failing_store_is_reported_not_thrown()
    {
        var store = new InMemoryPreferenceStore { FailFlushes = true };
        var rig = new CueRig(store);
        rig.Player.SetSfxVolume(float.NaN);
        rig.Player.SetAmbienceVolume(float.NegativeInfinity);
        Assert.Equal((0.9f, 0.65f), (rig.Player.SfxVolume, rig.Player.AmbienceVolume));
        // An out-of-range but finite value is clamped to 1, unlike the non-finite ones above,
        // which are ignored.
        rig.Player.SetSfxVolume(1.7f);

        rig.Wait(0.6f);

        Assert.Equal(1f, rig.Player.SfxVolume);
        Assert.Equal(["DidovavoZE audio settings could not be saved: The preference store refused the write."],
            rig.Warnings.Where(w => w.Contains("settings", StringComparison.Ordinal)));
        Assert.Equal(1f, store.GetFloat(Sfx)); // still pending for the store's next flush
        store.FailFlushes = false;
        store.Flush();
        Assert.Equal(1f, store.Durable[Sfx].AsFloat(0f));
    }
}
