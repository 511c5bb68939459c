/*
 * Checks that the left-handed, touch-fire and scale settings survive a trip through the preference
 * store, come back within their limits and announce their changes. The constructor swaps an
 * in-memory store into the static settings class and counts change events, and Dispose undoes
 * both. xUnit builds a new instance per test case, so the store starts empty and the counter at
 * zero each time.
 */
using DidovavoZE.Engine.Services;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>The control settings live in a process-wide store, so these tests run alone and put it back.</summary>
[Collection(KitCachesCollection.Name)]
public sealed class FieldControlPreferencesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was in
    /// place before the swap.
    /// </summary>
    private readonly IPreferenceStore? installed = FieldControlPreferences.Preferences;
    private readonly InMemoryPreferenceStore store = new();
    private int changes;

    public FieldControlPreferencesTests()
    {
        FieldControlPreferences.Preferences = store;
        FieldControlPreferences.Changed += Count;
    }

    public void Dispose()
    {
        FieldControlPreferences.Changed -= Count;
        FieldControlPreferences.Preferences = installed;
    }

    [Fact]
    public void Settings_round_trip_through_the_durable_store_and_reset_to_the_defaults()
    {
        Assert.Equal((false, true, 1f), Read());

        FieldControlPreferences.SetLeftHanded(true);
        FieldControlPreferences.SetTouchFireEnabled(false);
        FieldControlPreferences.SetControlScale(1.1f);

        // What a restart reads: the durable values of the store.
        Assert.Equal(1, store.Durable[FieldControlPreferences.LeftHandedKey].AsInt(0));
        Assert.Equal(0, store.Durable[FieldControlPreferences.TouchFireKey].AsInt(1));
        Assert.Equal(1.1f, store.Durable[FieldControlPreferences.ScaleKey].AsFloat(0f));
        Assert.Equal((true, false, 1.1f), Read());
        Assert.Equal(3, changes);

        // One event covers the whole reset: the count goes from 3 to 4 although three settings
        // return to their defaults.
        FieldControlPreferences.Reset();
        Assert.Equal((false, true, 1f), Read());
        Assert.False(store.Durable.ContainsKey(FieldControlPreferences.ScaleKey));
        Assert.Equal(4, changes);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(2f, 1.15f)]
    [InlineData(0.1f, 0.85f)]
    [InlineData(0.9f, 0.9f)]
    public void Stored_scales_are_finite_and_clamped_whether_written_by_us_or_found_in_the_store(float value, float read)
    {
        // The first half proves the clamp on writing: 2 is stored as 1.15. The raw SetFloat
        // further down bypasses that clamp, so the last assertion can pass only if reading clamps
        // as well.
        FieldControlPreferences.SetControlScale(value);
        Assert.Equal(read, FieldControlPreferences.ControlScale);
        Assert.Equal(read, store.GetFloat(FieldControlPreferences.ScaleKey));

        // A value another build (or a damaged file) left behind reads the same way.
        store.SetFloat(FieldControlPreferences.ScaleKey, value);
        Assert.Equal(read, FieldControlPreferences.ControlScale);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_a_stored_one_turns_a_flag_on(int stored, bool on)
    {
        // Touch fire defaults to true when its key is absent, yet a stored 2 must read as false.
        // An odd value therefore means off and does not fall back to the default.
        store.SetInt(FieldControlPreferences.LeftHandedKey, stored);
        store.SetInt(FieldControlPreferences.TouchFireKey, stored);

        Assert.Equal((on, on), (FieldControlPreferences.LeftHanded, FieldControlPreferences.TouchFireEnabled));
    }

    [Fact]
    public void A_failed_flush_is_reported_yet_the_screens_still_hear_of_the_change()
    {
        store.FailFlushes = true;

        // The exception reaches the caller, but the new value is already readable and the event
        // has been raised once.
        Assert.Throws<IOException>(() => FieldControlPreferences.SetLeftHanded(true));
        Assert.Equal(1, changes);
        Assert.True(FieldControlPreferences.LeftHanded);

        // The change stays pending and becomes durable with the next flush that works.
        store.FailFlushes = false;
        FieldControlPreferences.Save();
        Assert.Equal(1, store.Durable[FieldControlPreferences.LeftHandedKey].AsInt(0));
    }

    private static (bool, bool, float) Read() =>
        (FieldControlPreferences.LeftHanded, FieldControlPreferences.TouchFireEnabled, FieldControlPreferences.ControlScale);

    private void Count() => changes++;
}
