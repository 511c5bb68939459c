namespace DidovavoZE.UI;

/// <summary>The process's current cue sink. Screens play interface cues through it, so a screen built before the cue
/// player runs (or in a test without one) plays nothing instead of failing.</summary>
public static class AudioCueSink
{
    /// <summary>The running cue player, or null when none runs.</summary>
    public static IAudioCueSink? Current { get; set; }

    public static void Play(AudioCue cue) => Current?.Play(cue);

    /// <summary>Forgets the sink, for tests that outlive a player.</summary>
    public static void ResetForTests() => Current = null;
}
