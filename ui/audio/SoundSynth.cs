using DidovavoZE.Engine.Audio;

namespace DidovavoZE.UI;

/// <summary>
/// A small deterministic synthesiser for the game's own sounds: tones with a pitch glide, filtered noise bursts and
/// sweeps written into one mono buffer at the mixer's rate, then normalised into a clip. Its noise comes from a
/// generator seeded by the sound's name, so a sound is the same on every run. Loops are made seamless: their noise
/// is filtered round the buffer's end and their tones and swells complete whole cycles.
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = AudioMixer.SampleRate;

    private const float EdgeSeconds = 0.002f;

    private readonly float[] samples;
    private uint noiseState;

    public SoundSynth(string seed, float seconds)
    {
        samples = new float[Math.Max(1, (int)(seconds * Rate))];
        uint hash = 2166136261;
        foreach (char c in seed)
        {
            hash = (hash ^ c) * 16777619;
        }

        noiseState = hash | 1;
    }

    public float Seconds => samples.Length / (float)Rate;

    /// <summary>Uniform in [0, 1).</summary>
    public float Random01()
    {
        // xorshift32
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return (noiseState >> 8) / 16777216f;
    }

    /// <summary>A tone gliding exponentially from one pitch to another under an attack and an exponential decay.</summary>
    public SoundSynth Tone(float at, float seconds, float fromHz, float toHz, SynthWave wave, float gain, float attack,
        float decay, float vibratoHz = 0f, float vibratoDepthHz = 0f)
    {
        double phase = 0;
        (int start, int count) = Span(at, seconds);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float glide = fromHz * MathF.Pow(toHz / fromHz, t / seconds);
            float hz = glide + (vibratoDepthHz * MathF.Sin(2f * MathF.PI * vibratoHz * t));
            phase += hz / Rate;
            phase -= Math.Floor(phase);
            samples[start + i] += Wave(wave, (float)phase) * gain * Envelope(t, seconds, attack, decay);
        }

        return this;
    }

    /// <summary>A burst of noise band-limited between two corner frequencies, optionally throbbing at <paramref name="throbHz"/>.</summary>
    public SoundSynth Noise(float at, float seconds, float gain, float attack, float decay, float lowHz, float highHz,
        float throbHz = 0f)
    {
        float high = Coefficient(highHz);
        float low = Coefficient(lowHz);
        float lowpassed = 0f;
        float floor = 0f;
        (int start, int count) = Span(at, seconds);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            lowpassed += high * (((Random01() * 2f) - 1f) - lowpassed);
            floor += low * (lowpassed - floor);
            float throb = throbHz > 0f ? 0.6f + (0.4f * MathF.Sin(2f * MathF.PI * throbHz * t)) : 1f;
            samples[start + i] += (lowpassed - floor) * gain * throb * Envelope(t, seconds, attack, decay);
        }

        return this;
    }

    /// <summary>Noise whose brightness sweeps from one corner to another under a rise and fall: a swing, a gust.</summary>
    public SoundSynth Sweep(float at, float seconds, float fromHz, float toHz, float gain)
    {
        float lowpassed = 0f;
        float floor = 0f;
        float low = Coefficient(150f);
        (int start, int count) = Span(at, seconds);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float u = t / seconds;
            lowpassed += Coefficient(fromHz * MathF.Pow(toHz / fromHz, u)) * (((Random01() * 2f) - 1f) - lowpassed);
            floor += low * (lowpassed - floor);
            samples[start + i] += (lowpassed - floor) * gain * MathF.Sin(MathF.PI * u);
        }

        return this;
    }

    /// <summary>A run of tiny ticks whose rate glides: the friction of a creaking board or hinge.</summary>
    public SoundSynth Creak(float at, float seconds, float fromRate, float toRate, float toneHz, float gain)
    {
        float t = 0f;
        while (t < seconds)
        {
            float u = t / seconds;
            Tone(at + t, 0.012f, toneHz, toneHz * 0.9f, SynthWave.Sine, gain * MathF.Sin(MathF.PI * u), 0.0005f, 0.002f);
            float rate = fromRate + ((toRate - fromRate) * u);
            t += (1f / rate) * (0.8f + (0.4f * Random01()));
        }

        return this;
    }

    /// <summary>Filters the whole buffer through a one-pole low-pass.</summary>
    public SoundSynth Lowpass(float hz) => Lowpass(hz, loop: false);

    /// <summary>The low-pass of a loop: the filter first settles over the buffer, so the loop's start follows its end.</summary>
    public SoundSynth LoopLowpass(float hz) => Lowpass(hz, loop: true);

    private SoundSynth Lowpass(float hz, bool loop)
    {
        float a = Coefficient(hz);
        float y = 0f;
        if (loop)
        {
            foreach (float x in samples)
            {
                y += a * (x - y);
            }
        }

        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }

        return this;
    }

    /// <summary>Band-limited noise over the whole buffer that loops without a seam, swelling by <paramref name="swellDepth"/>
    /// over <paramref name="swellCycles"/> whole cycles of the loop.</summary>
    public SoundSynth LoopNoise(float gain, float lowHz, float highHz, int swellCycles = 0, float swellDepth = 0f)
    {
        var white = new float[samples.Length];
        for (int i = 0; i < white.Length; i++)
        {
            white[i] = (Random01() * 2f) - 1f;
        }

        float high = Coefficient(highHz);
        float low = Coefficient(lowHz);
        float lowpassed = 0f;
        float floor = 0f;

        // The first pass only settles the filters, so the written pass starts where the loop ends.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < white.Length; i++)
            {
                lowpassed += high * (white[i] - lowpassed);
                floor += low * (lowpassed - floor);
                if (pass == 1)
                {
                    float swell = 1f - (swellDepth * 0.5f * (1f + MathF.Cos(2f * MathF.PI * swellCycles * i / samples.Length)));
                    samples[i] += (lowpassed - floor) * gain * swell;
                }
            }
        }

        return this;
    }

    /// <summary>A steady tone over the whole buffer, its pitch nudged to whole cycles of the loop, swelling like
    /// <see cref="LoopNoise"/>.</summary>
    public SoundSynth LoopTone(float hz, SynthWave wave, float gain, int swellCycles = 0, float swellDepth = 0f)
    {
        double cycles = Math.Max(1, Math.Round(hz * Seconds));
        for (int i = 0; i < samples.Length; i++)
        {
            double phase = cycles * i / samples.Length;
            float swell = 1f - (swellDepth * 0.5f * (1f + MathF.Cos(2f * MathF.PI * swellCycles * i / samples.Length)));
            samples[i] += Wave(wave, (float)(phase - Math.Floor(phase))) * gain * swell;
        }

        return this;
    }

    /// <summary>A clip scaled to <paramref name="peak"/>, its very end faded so it stops without a click.</summary>
    public AudioClip ToClip(string name, float peak)
    {
        int fade = Math.Min(samples.Length, (int)(0.004f * Rate));
        for (int i = 0; i < fade; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)fade;
        }

        return ToLoopClip(name, peak);
    }

    /// <summary>A clip scaled to <paramref name="peak"/>, left whole so it loops as written.</summary>
    public AudioClip ToLoopClip(string name, float peak)
    {
        float max = 0f;
        foreach (float s in samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 0f)
        {
            float scale = peak / max;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }

    private static float Coefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, Rate * 0.45f) / Rate);

    private static float Wave(SynthWave wave, float phase) => wave switch
    {
        SynthWave.Triangle => 1f - (4f * Math.Abs(phase - 0.5f)),
        SynthWave.Saw => (2f * phase) - 1f,
        SynthWave.Square => phase < 0.5f ? 1f : -1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    /// <summary>Linear attack, exponential decay, and a 2 ms edge at the end of the segment.</summary>
    private static float Envelope(float t, float seconds, float attack, float decay)
    {
        float rise = attack > 0f && t < attack ? t / attack : 1f;
        float fall = t > attack ? MathF.Exp(-(t - attack) / Math.Max(decay, 1e-4f)) : 1f;
        float edge = Math.Min(1f, (seconds - t) / EdgeSeconds);
        return rise * fall * Math.Max(0f, edge);
    }

    private (int Start, int Count) Span(float at, float seconds)
    {
        int start = Math.Clamp((int)(at * Rate), 0, samples.Length);
        int count = Math.Clamp((int)(seconds * Rate), 0, samples.Length - start);
        return (start, count);
    }
}
