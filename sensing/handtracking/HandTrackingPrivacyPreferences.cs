using DidovavoZE.Engine.Services;

namespace DidovavoZE.Interaction.HandTracking;

/// <summary>
/// The player's opt-in to hand tracking: the version of the metrics notice they accepted, stored as an integer.
/// Reads come from the store's memory, so the controller may ask every frame. A change that cannot be saved turns
/// hand tracking off until the app restarts, whatever the store holds. The start-up installs the runtime's store;
/// until then a store for this run alone keeps the choice. Main thread only.
/// </summary>
public static class HandTrackingPrivacyPreferences
{
    public const int CurrentNoticeVersion = 1;
    public const string PreferenceKey = "DidovavoZE.Privacy.HandTrackingMetricsNoticeVersion";

    public const string EnabledText = "Hand tracking enabled. Google SDK usage and performance metrics may be sent.";
    public const string DisabledText = "Hand tracking disabled. Previously queued Google SDK diagnostics may still be sent.";
    public const string SaveFailedText =
        "Hand tracking is off for this session, but the preference could not be saved. Check it again after restarting.";

    private static readonly InMemoryPreferenceStore SessionStore = new();
    private static bool disabledUntilRestart;

    /// <summary>Raised after every <see cref="TrySetEnabled"/>, whether it saved or not.</summary>
    public static event Action? Changed;

    /// <summary>Where the choice lives; null means a store for this run only.</summary>
    public static IPreferenceStore? Preferences { get; set; }

    /// <summary>True when the stored notice version is the current one and tracking was not turned off for this run.</summary>
    public static bool Enabled => !disabledUntilRestart && Store.GetInt(PreferenceKey, 0) == CurrentNoticeVersion;

    private static IPreferenceStore Store => Preferences ?? SessionStore;

    public static bool TrySetEnabled(bool enabled, out string reason)
    {
        disabledUntilRestart = !enabled;
        bool saved;
        try
        {
            if (enabled)
            {
                Store.SetInt(PreferenceKey, CurrentNoticeVersion);
            }
            else
            {
                Store.DeleteKey(PreferenceKey);
            }

            Store.Flush();
            reason = enabled ? EnabledText : DisabledText;
            saved = true;
        }
        catch (Exception)
        {
            disabledUntilRestart = true;
            reason = SaveFailedText;
            saved = false;
        }

        Changed?.Invoke();
        return saved;
    }

    /// <summary>What a restart forgets: the run's own off switch (for tests that play a restart in one process).</summary>
    internal static void ForgetSessionState() => disabledUntilRestart = false;
}
