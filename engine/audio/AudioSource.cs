using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Audio;

/// <summary>
/// A voice of the mixer: plays its clip once or looping, at a volume and pitch. With a spatial blend above 0 it is
/// heard from its object's position: quieter with distance (logarithmic roll-off between the minimum and maximum
/// distances) and panned toward the side it lies on, as the listener hears it. There is no Doppler shift. A source
/// plays only while its component is active and enabled; disabling it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 1f / 16f;
    public const float MaxPitch = 4f;
    public const float MinRange = 0.01f;

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1; anything else is clamped, a non-finite value is silence.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 1 as recorded; kept within 1/16 to 4, a non-finite value is 1.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
    }

    /// <summary>0 heard as it is, in both ears; 1 heard from its position.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Within this distance in metres the source plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(value, MinRange) : 1f;
    }

    /// <summary>Beyond this distance in metres the source gets no quieter.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(value, MinRange) : 500f;
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time => Position / AudioMixer.SampleRate;

    /// <summary>Frames into the clip, fractional while pitched.</summary>
    internal double Position { get; set; }

    /// <summary>Set when play starts, so the mixer's first block takes the gains at once instead of gliding to them.</summary>
    internal bool GainsFresh { get; set; }

    internal float MixLeft { get; set; }

    internal float MixRight { get; set; }

    /// <summary>Plays the clip from its start; nothing without a clip or while the source is not active and enabled.</summary>
    public void Play()
    {
        Position = 0;
        GainsFresh = true;
        IsPlaying = clip is not null && IsActiveAndEnabled;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>The clip ran out (not looping).</summary>
    internal void Finish() => Stop();

    protected internal override void OnEnabled() => AudioSystem.Of(Runtime).Mixer.Add(this);

    protected internal override void OnDisabled()
    {
        Stop();
        AudioSystem.Of(Runtime).Mixer.Remove(this);
    }
}
