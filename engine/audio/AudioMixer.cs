using System.Numerics;

namespace DidovavoZE.Engine.Audio;

/// <summary>
/// Mixes every playing source into interleaved stereo float samples at 48 kHz, in managed code, on the main thread.
/// Hosts pull <see cref="BlockFrames"/> at a time: a backend streams them to the sound device, a silent one discards
/// them, tests read them. Gains and pans are taken once per call from the sources and the listener's pose; a gain
/// that changed glides over the first block so volume moves do not click. The sum is clipped to -1..1.
/// Rendering allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48_000;

    public const int Channels = 2;

    /// <summary>10 ms of sound.</summary>
    public const int BlockFrames = 480;

    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];

    /// <summary>The mixer's clock: frames rendered since it was made.</summary>
    public long FramesRendered { get; private set; }

    public double SecondsRendered => FramesRendered / (double)SampleRate;

    /// <summary>The listener positional sources are heard by; without one they are heard from the origin, facing +Z.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Active and enabled sources, playing or not.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Renders <c>destination.Length / 2</c> frames, left sample first.</summary>
    public void Render(Span<float> destination)
    {
        if (destination.Length % Channels != 0)
        {
            throw new ArgumentException("Stereo output needs an even number of samples.", nameof(destination));
        }

        destination.Clear();
        int frames = destination.Length / Channels;
        if (frames == 0)
        {
            return;
        }

        Vector3 ear = Vector3.Zero;
        Quaternion toListener = Quaternion.Identity;
        if (Listener is { } listener)
        {
            ear = listener.Transform.Position;
            toListener = Quaternion.Inverse(listener.Transform.Rotation);
        }

        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource source = sources[i];
            if (source.IsPlaying && source.Clip is { } clip)
            {
                Mix(source, clip, destination, frames, ear, toListener);
            }
        }

        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = Math.Clamp(destination[i], -1f, 1f);
        }

        FramesRendered += frames;
    }

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void Add(AudioListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    internal void Remove(AudioListener listener) => listeners.Remove(listener);

    private static void EarGains(AudioSource source, Vector3 ear, Quaternion toListener, out float left, out float right)
    {
        float volume = source.Volume;
        float blend = source.SpatialBlend;
        if (blend <= 0f)
        {
            left = volume;
            right = volume;
            return;
        }

        Vector3 offset = source.Transform.Position - ear;
        float distance = offset.Length();
        float attenuation = AudioSpatial.Attenuation(distance, source.MinDistance, source.MaxDistance);
        float pan = distance > 1e-5f ? Vector3.Transform(offset, toListener).X / distance : 0f;
        AudioSpatial.Pan(pan * blend, out left, out right);
        float gain = volume * (1f - blend + (blend * attenuation));
        left *= gain;
        right *= gain;
    }

    private static void Mix(AudioSource source, AudioClip clip, Span<float> output, int frames, Vector3 ear, Quaternion toListener)
    {
        EarGains(source, ear, toListener, out float targetLeft, out float targetRight);
        float fromLeft = source.GainsFresh ? targetLeft : source.MixLeft;
        float fromRight = source.GainsFresh ? targetRight : source.MixRight;
        source.GainsFresh = false;
        int ramp = Math.Min(frames, BlockFrames);
        float stepLeft = (targetLeft - fromLeft) / ramp;
        float stepRight = (targetRight - fromRight) / ramp;

        float[] data = clip.Data;
        int length = clip.Frames;
        bool stereo = clip.Channels == 2;
        bool loop = source.Loop;
        double position = source.Position;
        double speed = source.Pitch;
        for (int f = 0; f < frames; f++)
        {
            // Each glide step is taken from the start, so it lands on the target exactly, never past it.
            bool gliding = f < ramp - 1;
            float left = gliding ? fromLeft + (stepLeft * (f + 1)) : targetLeft;
            float right = gliding ? fromRight + (stepRight * (f + 1)) : targetRight;
            int at = (int)position;
            float t = (float)(position - at);
            int next = at + 1 < length ? at + 1 : loop ? 0 : -1;
            if (stereo)
            {
                float l0 = data[2 * at];
                float r0 = data[(2 * at) + 1];
                float l1 = next >= 0 ? data[2 * next] : 0f;
                float r1 = next >= 0 ? data[(2 * next) + 1] : 0f;
                output[2 * f] += (l0 + ((l1 - l0) * t)) * left;
                output[(2 * f) + 1] += (r0 + ((r1 - r0) * t)) * right;
            }
            else
            {
                float s0 = data[at];
                float s1 = next >= 0 ? data[next] : 0f;
                float s = s0 + ((s1 - s0) * t);
                output[2 * f] += s * left;
                output[(2 * f) + 1] += s * right;
            }

            position += speed;
            if (position >= length)
            {
                if (!loop)
                {
                    source.Finish();
                    return;
                }

                position %= length;
            }
        }

        source.Position = position;
        source.MixLeft = targetLeft;
        source.MixRight = targetRight;
    }
}
