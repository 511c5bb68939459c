namespace DidovavoZE.UI;

/// <summary>Where interface cues go: the game's one cue player registers itself here while it runs.</summary>
public interface IAudioCueSink
{
    void Play(AudioCue cue);
}
