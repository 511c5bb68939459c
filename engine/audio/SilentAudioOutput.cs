namespace DidovavoZE.Engine.Audio;

/// <summary>
/// Where the mix goes without a sound device: blocks are rendered as time passes and thrown away, so sources still
/// finish when they would have, voices free up and the game behaves as it does with sound. After a long stall it
/// catches up at most <see cref="MaxBacklogSeconds"/>, as a device would have skipped the rest.
/// </summary>
public sealed class SilentAudioOutput
{
    public const double MaxBacklogSeconds = 0.25;

    private readonly AudioMixer mixer;
    private readonly float[] block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    private double owedFrames;

    public SilentAudioOutput(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        this.mixer = mixer;
    }

    /// <summary>Renders the whole blocks that <paramref name="seconds"/> more of real time have made due.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0)
        {
            return;
        }

        owedFrames = Math.Min(owedFrames + (seconds * AudioMixer.SampleRate), MaxBacklogSeconds * AudioMixer.SampleRate);
        while (owedFrames >= AudioMixer.BlockFrames)
        {
            mixer.Render(block);
            owedFrames -= AudioMixer.BlockFrames;
        }
    }
}
