using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Services;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

/// <summary>A cue player on a headless host with 10 ms frames, over clips of constant level so a rendered block shows
/// each voice's gain as it is; no game state, so the atmosphere stays inactive. A player stands behind the
/// process-wide cue sink, so every test class that makes one runs in the save-store collection, as the start-up's do.</summary>
internal sealed class CueRig
{
    public const float FrameSeconds = 0.01f;

    /// <summary>A player whose listed cues each have one clip of level 1, lasting a second.</summary>
    public CueRig(IPreferenceStore store, params AudioCue[] cues)
    {
        Store = store;
        Host = new HeadlessHost(FrameSeconds, new EngineRuntimeOptions { Preferences = Store });
        foreach (AudioCue cue in cues)
        {
            WithClip(cue);
        }

        Player = AudioCuePlayer.Ensure(Runtime);
    }

    public CueRig(params AudioCue[] cues)
        : this(new InMemoryPreferenceStore(), cues)
    {
    }

    public IPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public AudioCuePlayer Player { get; }

    public AudioClipLibrary Clips => AudioSystem.Of(Runtime).Clips;

    public AudioMixer Mixer => AudioSystem.Of(Runtime).Mixer;

    public IEnumerable<string> Warnings => Host.LogSink.Warnings;

    public static AudioClip Constant(float level, float seconds = 1f, string name = "constant") =>
        AudioClip.Create(name, [.. Enumerable.Repeat(level, (int)(seconds * AudioMixer.SampleRate))], 1, AudioMixer.SampleRate);

    /// <summary>Gives the cue <paramref name="variants"/> clips, told apart by their names (…#1, …#2, …#3).</summary>
    public CueRig WithClip(AudioCue cue, float level = 1f, int variants = 1, float seconds = 1f)
    {
        for (int v = 0; v < variants; v++)
        {
            string path = "Audio/" + cue + (v == 0 ? "" : "_" + (v + 1));
            Clips.Register(path, Constant(level, seconds, cue + "#" + (v + 1)));
        }

        return this;
    }

    public CueRig Wait(float seconds)
    {
        Host.Step((int)Math.Round(seconds / FrameSeconds));
        return this;
    }

    /// <summary>One 10 ms block of the mixer's output, left and right interleaved.</summary>
    public float[] Render()
    {
        var block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
        Mixer.Render(block);
        return block;
    }

    public int PlayingFeedback => Player.FeedbackVoices.Count(v => v.Source.IsPlaying);

    public int PlayingDirectional => Player.DirectionalVoices.Count(v => v.Source.IsPlaying);
}
