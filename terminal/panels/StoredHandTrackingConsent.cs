using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// The hand-tracking opt-in kept in the stored preferences: on when the accepted notice version is the current one
/// and it was not turned off during this run; off by default. Every change is flushed at once. This stands in for
/// the hand-tracking layer's own preference until that layer is part of the game, over the same key and rule.
/// </summary>
public sealed class StoredHandTrackingConsent(IPreferenceStore preferences) : IHandTrackingConsent
{
    public const string NoticeVersionKey = "DidovavoZE.Privacy.HandTrackingMetricsNoticeVersion";
    public const int CurrentNoticeVersion = 1;

    public const string EnabledReason = "Hand tracking enabled. Google SDK usage and performance metrics may be sent.";
    public const string DisabledReason = "Hand tracking disabled. Previously queued Google SDK diagnostics may still be sent.";
    public const string NotSavedReason = "Hand tracking is off for this session, but the preference could not be saved. Check it again after restarting.";

    private readonly IPreferenceStore preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    private bool offForThisRun;

    /// <summary>Raised after every attempt to change the choice, successful or not.</summary>
    public event Action? Changed;

    public bool Enabled => !offForThisRun && preferences.GetInt(NoticeVersionKey, 0) == CurrentNoticeVersion;

    public bool TrySetEnabled(bool enabled, out string reason)
    {
        try
        {
            offForThisRun = !enabled;
            if (enabled)
            {
                preferences.SetInt(NoticeVersionKey, CurrentNoticeVersion);
            }
            else
            {
                preferences.DeleteKey(NoticeVersionKey);
            }

            preferences.Flush();
            reason = enabled ? EnabledReason : DisabledReason;
            return true;
        }
        catch (Exception ex) when (PreferenceWrite.IsStoreFailure(ex))
        {
            offForThisRun = true;
            reason = NotSavedReason;
            return false;
        }
        finally
        {
            Changed?.Invoke();
        }
    }
}
