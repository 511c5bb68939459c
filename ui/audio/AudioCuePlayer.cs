using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.UI;

/// <summary>
/// All sound of the game, addressed by cue. Six two-dimensional voices serve interface and first-person feedback,
/// four positional voices serve sounds in the world, and three looping sources carry the ambience (two beds that
/// cross-fade and the threat loop). A cooldown gate per cue and place limits repetition, important cues take voices
/// from lesser ones, variants never repeat back to back, and the voices together never exceed full volume. One
/// player per process, on its own object kept across scenes; main thread only.
/// </summary>
public sealed partial class AudioCuePlayer : Component, IAudioCueSink
{
    public const int FeedbackVoiceCapacity = 6;
    public const int DirectionalVoiceCapacity = 4;
    public const int AmbienceVoiceCapacity = 3;
    public const string SfxPreference = "zadivovo.audio.sfx";
    public const string AmbiencePreference = "zadivovo.audio.ambience";
    public const string ObjectName = "DidovavoZE Audio Cues";
    public const string ListenerObjectName = "DidovavoZE Audio Listener";
    public const float DefaultSfxVolume = 0.9f;
    public const float DefaultAmbienceVolume = 0.65f;

    private const float DuckSeconds = 0.32f;
    private const float MinPitch = 0.96f;
    private const float MaxPitch = 1.04f;
    private const float FootstepMinDistance = 1.8f;
    private const float FootstepMaxDistance = 7f;
    private const float CueMinDistance = 3f;
    private const float CueMaxDistance = 30f;
    private const float FootstepScale = 0.8f;

    private readonly Voice[] feedbackVoices = new Voice[FeedbackVoiceCapacity];
    private readonly Voice[] directionalVoices = new Voice[DirectionalVoiceCapacity];
    private readonly AudioSource[] ambience = new AudioSource[AmbienceVoiceCapacity];
    private readonly Dictionary<AudioCue, int> lastVariants = [];
    private readonly AudioEventGate eventGate = new();
    private readonly PhysicalFootstepCadence footsteps = new();

    // Cosmetic randomness (variants, pitch, details) has its own generator, so sound never shifts a gameplay roll.
    private readonly Random random = new(0x5A0D);

    private AudioClipLibrary? library;
    private AudioCueClips? cueClips;
    private Transform? listenerTransform;
    private bool ownsListener;
    private bool appPaused;
    private bool appFocused = true;
    private double duckUntil;

    /// <summary>The effects volume, 0..1; stored under <see cref="SfxPreference"/>.</summary>
    public float SfxVolume { get; private set; } = DefaultSfxVolume;

    /// <summary>The ambience volume (beds, details and environmental cues), 0..1; stored under <see cref="AmbiencePreference"/>.</summary>
    public float AmbienceVolume { get; private set; } = DefaultAmbienceVolume;

    /// <summary>While the application is paused or not focused nothing sounds.</summary>
    public bool IsSuspended => appPaused || !appFocused;

    public IReadOnlyList<Voice> FeedbackVoices => feedbackVoices;

    public IReadOnlyList<Voice> DirectionalVoices => directionalVoices;

    /// <summary>The two beds (0 and 1) and the threat loop (2).</summary>
    public IReadOnlyList<AudioSource> AmbienceSources => ambience;

    /// <summary>The listener positional cues are heard by.</summary>
    public Transform? ListenerTransform => listenerTransform;

    internal AudioEventGate EventGate => eventGate;

    internal PhysicalFootstepCadence Footsteps => footsteps;

    private double Now => Runtime.Clock.UnscaledTime;

    /// <summary>The scene's cue player; when there is none, a new one on an object of its own kept across scenes.</summary>
    public static AudioCuePlayer Ensure(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Scene.FindComponent<AudioCuePlayer>(includeInactive: true) is { } existing)
        {
            return existing;
        }

        SceneObject host = runtime.Scene.CreateObject(ObjectName);
        host.KeepAcrossSceneChanges = true;
        return host.AddComponent<AudioCuePlayer>();
    }

    /// <summary>Two-dimensional feedback at full scale.</summary>
    public void Play(AudioCue cue) => PlayFeedback(cue, 1f);

    /// <summary>A cue without position (interface sounds, first-person shots, crafting motions); true when it sounded.</summary>
    public bool PlayFeedback(AudioCue cue, float volumeScale = 1f) => PlayVoice(cue, volumeScale, positional: false, Vector3.Zero);

    /// <summary>A cue heard from a world position in metres; true when it sounded.</summary>
    public bool PlayDirectional(AudioCue cue, Vector3 worldPosition, float volumeScale = 1f) =>
        PlayVoice(cue, volumeScale, positional: true, worldPosition);

    /// <summary>Real walking since the last report; a footstep sounds at <paramref name="worldPosition"/> when one is due.</summary>
    public void ReportPhysicalMovement(float distanceMeters, float elapsedSeconds, bool isPhysical, bool trackingValid,
        Vector3 worldPosition, AudioFootstepSurface surface)
    {
        if (IsSuspended || !atmosphereActive)
        {
            footsteps.Reset();
            return;
        }

        if (footsteps.Advance(distanceMeters, elapsedSeconds, isPhysical, trackingValid))
        {
            AudioCue step = surface switch
            {
                AudioFootstepSurface.Wood => AudioCue.FootstepWood,
                AudioFootstepSurface.Stone => AudioCue.FootstepStone,
                _ => AudioCue.FootstepGround,
            };
            PlayDirectional(step, worldPosition, FootstepScale);
        }
    }

    /// <summary>The emitter of a position: one per 2 m by 2 m cell of the ground plane, height ignored. Halved
    /// coordinates are rounded half to even and held within the 32-bit range first, so a huge or infinite-looking
    /// coordinate still names a cell; the multiply wraps on purpose.</summary>
    internal static int EmitterOf(Vector3 position)
    {
        int x = CellOf(position.X);
        int z = CellOf(position.Z);
        return unchecked(x * 397) ^ z;
    }

    protected override void OnCreated()
    {
        AudioSystem audio = AudioSystem.Of(Runtime);
        library = audio.Clips;
        cueClips = AudioCueClips.Of(library, Runtime.Log);
        LoadSettings();
        if (Runtime.Scene.FindComponent<AudioListener>() is { } existing)
        {
            listenerTransform = existing.Transform;
        }
        else
        {
            SceneObject ears = SceneObject.CreateChild(ListenerObjectName);
            ears.AddComponent<AudioListener>();
            listenerTransform = ears.Transform;
            ownsListener = true;
        }

        for (int i = 0; i < FeedbackVoiceCapacity; i++)
        {
            feedbackVoices[i] = new Voice(CreateSource("Feedback " + (i + 1), spatial: false, loop: false));
        }

        for (int i = 0; i < DirectionalVoiceCapacity; i++)
        {
            directionalVoices[i] = new Voice(CreateSource("World " + (i + 1), spatial: true, loop: false));
        }

        for (int i = 0; i < AmbienceVoiceCapacity; i++)
        {
            ambience[i] = CreateSource("Ambience " + i, spatial: false, loop: true);
        }

        ambience[ThreatLoopIndex].Clip = library.Load(ThreatLoopPath);
        nextDetailAt = Now + FirstDetailDelaySeconds;
        foreach (AudioCue early in (ReadOnlySpan<AudioCue>)[AudioCue.UiNavigate, AudioCue.Shot, AudioCue.Empty, AudioCue.ResourceFocus])
        {
            cueClips.Get(early);
        }
    }

    protected override void OnEnabled() => AudioCueSink.Current = this;

    protected override void OnDisabled()
    {
        Suspend();
        if (ReferenceEquals(AudioCueSink.Current, this))
        {
            AudioCueSink.Current = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        appPaused = paused;
        if (paused)
        {
            Suspend();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        appFocused = focused;
        if (!focused)
        {
            Suspend();
        }
    }

    protected override void OnLateUpdate() => Tick();

    /// <summary>The frame's work, after every update: the listener follows the camera, a due save, the context, the
    /// ambience, the mix and a due ambient detail.</summary>
    internal void Tick()
    {
        if (ownsListener && listenerTransform is not null && Camera.FindMain(Runtime.Scene) is { } camera)
        {
            listenerTransform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        }

        double now = Now;
        if (settingsDirty && now >= saveSettingsAt)
        {
            SaveSettings();
        }

        if (now >= nextContextCheck)
        {
            nextContextCheck = now + ContextIntervalSeconds;
            RefreshContext();
        }

        UpdateAmbience(Runtime.Clock.UnscaledDeltaTime);
        ApplySfxMix();
        PlayDueDetail(now);
    }

    private static int CellOf(float coordinate)
    {
        double half = Math.Round(coordinate / 2.0, MidpointRounding.ToEven);
        return (int)Math.Clamp(half, int.MinValue, int.MaxValue);
    }

    private AudioSource CreateSource(string name, bool spatial, bool loop)
    {
        AudioSource source = SceneObject.CreateChild(name).AddComponent<AudioSource>();
        source.SpatialBlend = spatial ? 1f : 0f;
        source.Loop = loop;
        source.Volume = 0f;
        return source;
    }

    private bool PlayVoice(AudioCue cue, float volumeScale, bool positional, Vector3 position)
    {
        bool environmental = AudioMixMath.IsEnvironmental(cue);
        if (IsSuspended || !IsActiveAndEnabled || (environmental ? AmbienceVolume : SfxVolume) <= 0f
            || !(volumeScale > 0f) || !float.IsFinite(volumeScale))
        {
            return false;
        }

        int emitter = 0;
        if (positional)
        {
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            {
                return false;
            }

            emitter = EmitterOf(position);
        }

        double now = Now;

        // The cooldown is taken even when the cue then finds no clip or no voice.
        if (!eventGate.TryAccept(cue, emitter, now, AudioMixMath.Cooldown(cue)))
        {
            return false;
        }

        AudioClip[] clips = cueClips!.Get(cue);
        if (clips.Length == 0)
        {
            return false;
        }

        int variant = PickVariant(cue, clips.Length);
        int importance = AudioMixMath.Importance(cue);
        if (SelectVoice(positional ? directionalVoices : feedbackVoices, importance) is not { } voice)
        {
            return false;
        }

        AudioSource source = voice.Source;
        source.Stop();
        source.Transform.Position = positional ? position : Transform.Position;
        source.Clip = clips[variant];
        source.Pitch = MinPitch + ((float)random.NextDouble() * (MaxPitch - MinPitch));
        voice.Importance = importance;
        voice.StartedAt = now;
        voice.IsAmbience = environmental;
        voice.Gain = Math.Clamp(Math.Clamp(volumeScale, 0f, 1.5f) * AudioMixMath.CueGain(cue), 0f, 1f);
        if (positional)
        {
            bool footstep = AudioMixMath.IsFootstep(cue);
            source.MinDistance = footstep ? FootstepMinDistance : CueMinDistance;
            source.MaxDistance = footstep ? FootstepMaxDistance : CueMaxDistance;
        }

        source.Volume = 0f;
        source.Play();
        if (cue is AudioCue.Shot or AudioCue.PlayerHit)
        {
            duckUntil = now + DuckSeconds;
        }

        ApplySfxMix();
        return true;
    }

    /// <summary>A uniform variant that, with two or more, is never the one this cue played last.</summary>
    private int PickVariant(AudioCue cue, int count)
    {
        int index = random.Next(count);
        if (count >= 2 && lastVariants.TryGetValue(cue, out int last) && last == index)
        {
            index = (index + random.Next(count - 1) + 1) % count;
        }

        lastVariants[cue] = index;
        return index;
    }

    /// <summary>The first idle voice; else the least important one (the earliest started among equals, then the
    /// first), taken only when it matters no more than the new cue.</summary>
    private static Voice? SelectVoice(Voice[] pool, int importance)
    {
        foreach (Voice voice in pool)
        {
            if (!voice.Source.IsPlaying)
            {
                return voice;
            }
        }

        Voice candidate = pool[0];
        for (int i = 1; i < pool.Length; i++)
        {
            Voice v = pool[i];
            if (v.Importance < candidate.Importance || (v.Importance == candidate.Importance && v.StartedAt < candidate.StartedAt))
            {
                candidate = v;
            }
        }

        return candidate.Importance <= importance ? candidate : null;
    }

    /// <summary>Every voice at its gain times its governing volume, all scaled down together when their sum would
    /// pass full volume; silent while suspended.</summary>
    private void ApplySfxMix()
    {
        float load = 0f;
        foreach (Voice v in feedbackVoices)
        {
            load += v.Source.IsPlaying ? v.Gain * GoverningVolume(v) : 0f;
        }

        foreach (Voice v in directionalVoices)
        {
            load += v.Source.IsPlaying ? v.Gain * GoverningVolume(v) : 0f;
        }

        float scale = IsSuspended ? 0f : 1f / Math.Max(1f, load);
        foreach (Voice v in feedbackVoices)
        {
            v.Source.Volume = v.Gain * GoverningVolume(v) * scale;
        }

        foreach (Voice v in directionalVoices)
        {
            v.Source.Volume = v.Gain * GoverningVolume(v) * scale;
        }
    }

    private float GoverningVolume(Voice voice) => voice.IsAmbience ? AmbienceVolume : SfxVolume;

    /// <summary>Paused, unfocused or disabled: save what waits, forget the walking and the cooldowns, and stop
    /// everything. Nothing is replayed on resuming; the ambience fades in again from silence.</summary>
    private void Suspend()
    {
        SaveSettings();
        footsteps.Reset();
        eventGate.Clear();
        nextDetailAt = Now + FirstDetailDelaySeconds;
        foreach (Voice v in feedbackVoices)
        {
            v?.Source.Stop();
        }

        foreach (Voice v in directionalVoices)
        {
            v?.Source.Stop();
        }

        foreach (AudioSource s in ambience)
        {
            if (s is not null)
            {
                s.Stop();
                s.Volume = 0f;
            }
        }
    }
}
