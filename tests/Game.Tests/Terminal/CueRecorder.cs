using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

/// <summary>Stands in for the cue player behind the cue sink and keeps the cues in the order played.</summary>
internal sealed class CueRecorder : IAudioCueSink
{
    public List<AudioCue> Played { get; } = [];

    public void Play(AudioCue cue) => Played.Add(cue);

    /// <summary>The cues played since the last call.</summary>
    public List<AudioCue> Take()
    {
        List<AudioCue> taken = [.. Played];
        Played.Clear();
        return taken;
    }
}
