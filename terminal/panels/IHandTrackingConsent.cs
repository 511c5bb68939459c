namespace DidovavoZE.UI;

/// <summary>The player's opt-in to hand tracking, as the consent overlay and the diagnostics read and change it.</summary>
public interface IHandTrackingConsent
{
    /// <summary>True only while the current notice is accepted and hand tracking was not turned off in this run.</summary>
    bool Enabled { get; }

    /// <summary>Stores the choice; false with a sentence when it could not be saved (hand tracking then stays off
    /// for this run).</summary>
    bool TrySetEnabled(bool enabled, out string reason);
}
