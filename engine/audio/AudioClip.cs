namespace DidovavoZE.Engine.Audio;

/// <summary>
/// A sound held in memory as float samples, mono or stereo, interleaved. Whatever rate it was made at, it is
/// converted once, on creation, to the mixer's rate, so playing it never resamples more than its pitch asks.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Longest clip accepted, in seconds; a longer one is a fault in whatever made it.</summary>
    public const int MaxSeconds = 600;

    public const int MinSampleRate = 1000;

    public const int MaxSampleRate = 384_000;

    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames at <see cref="AudioMixer.SampleRate"/>.</summary>
    public int Frames => samples.Length / Channels;

    public double LengthSeconds => Frames / (double)AudioMixer.SampleRate;

    /// <summary>The interleaved samples at the mixer's rate.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    /// <summary>A clip from interleaved samples made at <paramref name="sampleRate"/>. Non-finite samples become silence.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        }

        if (sampleRate is < MinSampleRate or > MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must lie between 1000 and 384000 Hz.");
        }

        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException("A clip needs at least one whole frame of samples.", nameof(interleaved));
        }

        int frames = interleaved.Length / channels;
        if (frames / (double)sampleRate > MaxSeconds)
        {
            throw new ArgumentException("A clip may last at most 600 seconds.", nameof(interleaved));
        }

        float[] converted = sampleRate == AudioMixer.SampleRate
            ? Sanitised(interleaved)
            : Resample(interleaved, channels, sampleRate);
        return new AudioClip(name, converted, channels);
    }

    private static float[] Sanitised(ReadOnlySpan<float> source)
    {
        var copy = new float[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            float s = source[i];
            copy[i] = float.IsFinite(s) ? s : 0f;
        }

        return copy;
    }

    // Linear interpolation: clips are short effects, and this runs once per clip, never while mixing.
    private static float[] Resample(ReadOnlySpan<float> source, int channels, int sourceRate)
    {
        int sourceFrames = source.Length / channels;
        int frames = Math.Max(1, (int)Math.Round(sourceFrames * (double)AudioMixer.SampleRate / sourceRate));
        var result = new float[frames * channels];
        double step = sourceRate / (double)AudioMixer.SampleRate;
        for (int f = 0; f < frames; f++)
        {
            double at = f * step;
            int i = Math.Min((int)at, sourceFrames - 1);
            int next = Math.Min(i + 1, sourceFrames - 1);
            float t = (float)(at - i);
            for (int c = 0; c < channels; c++)
            {
                float a = source[(i * channels) + c];
                float b = source[(next * channels) + c];
                a = float.IsFinite(a) ? a : 0f;
                b = float.IsFinite(b) ? b : 0f;
                result[(f * channels) + c] = a + ((b - a) * t);
            }
        }

        return result;
    }
}
