using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Audio;

namespace DidovavoZE.UI;

// The ambience: the bed chosen from the game state, its cross-fade, the threat loop, ducking and ambient details.
public sealed partial class AudioCuePlayer
{
    public const string ThreatLoopPath = "Audio/ThreatLoop";

    private const int ThreatLoopIndex = 2;
    private const float ContextIntervalSeconds = 0.4f;
    private const float FirstDetailDelaySeconds = 12f;
    private const float BedBlendPerSecond = 0.4f;
    private const float VolumeSlewPerSecond = 0.35f;
    private const float DuckFactor = 0.45f;
    private const float BedLevelOnMap = 0.3f;
    private const float BedLevel = 0.5f;
    private const float ThreatLevel = 0.18f;
    private const float DetailScale = 0.3f;

    private GameBootstrap? bootstrap;
    private double nextContextCheck;
    private double nextDetailAt;
    private string ambienceName = "";
    private int currentBed;
    private float bedBlend = 1f;
    private bool atmosphereActive;
    private bool shelterActive;
    private bool combatActive;
    private bool mapOpen;
    private AtmosphereKind weather;

    /// <summary>The bed now chosen ("ShelterLoop", "WindLoop", ...), empty before the first choice.</summary>
    public string AmbienceName => ambienceName;

    /// <summary>Which bed source (0 or 1) carries <see cref="AmbienceName"/>.</summary>
    public int CurrentBed => currentBed;

    /// <summary>How far the cross-fade to the current bed has come, 0..1.</summary>
    public float BedBlend => bedBlend;

    /// <summary>The safety notice is accepted in a running game: beds, details and footsteps may sound.</summary>
    public bool AtmosphereActive => atmosphereActive;

    /// <summary>Unscaled seconds of the next ambient detail.</summary>
    public double NextDetailAt => nextDetailAt;

    /// <summary>The bed for a context: the shelter's own, else the weather's.</summary>
    public static string BedName(bool sheltered, AtmosphereKind kind) => sheltered ? "ShelterLoop" : kind switch
    {
        AtmosphereKind.SmokeDrift => "WindLoop",
        AtmosphereKind.HeavyRain => "RainLoop",
        AtmosphereKind.Blackout => "BlackoutLoop",
        AtmosphereKind.AshFall => "AshLoop",
        _ => "AtmosphereLoop",
    };

    /// <summary>"Audio/" + the bed's name.</summary>
    public static string BedPath(string bed) => bed switch
    {
        "ShelterLoop" => "Audio/ShelterLoop",
        "WindLoop" => "Audio/WindLoop",
        "RainLoop" => "Audio/RainLoop",
        "BlackoutLoop" => "Audio/BlackoutLoop",
        "AshLoop" => "Audio/AshLoop",
        "AtmosphereLoop" => "Audio/AtmosphereLoop",
        _ => "Audio/" + bed,
    };

    /// <summary>Reads the game state (every 0.4 s); a new bed goes on the other bed source, which fades in from silence.</summary>
    private void RefreshContext()
    {
        if (bootstrap is null || bootstrap.IsDestroyed)
        {
            bootstrap = Runtime.Scene.FindComponent<GameBootstrap>();
        }

        if (bootstrap?.State is not { } state)
        {
            atmosphereActive = false;
            return;
        }

        atmosphereActive = state.HasAcceptedSafety;
        if (!atmosphereActive)
        {
            return;
        }

        shelterActive = state.IsSheltered;
        mapOpen = state.TacticalMapOpen;
        combatActive = state.Mode == AppMode.Encounter;
        weather = state.AtmosphereKind;
        string name = BedName(shelterActive, weather);
        if (name == ambienceName)
        {
            return;
        }

        ambienceName = name;
        currentBed = 1 - currentBed;
        AudioSource bed = ambience[currentBed];
        bed.Stop();
        bed.Clip = library!.Load(BedPath(name));
        bed.Volume = 0f;
        bedBlend = 0f;
    }

    private void UpdateAmbience(float delta)
    {
        if (IsSuspended)
        {
            return;
        }

        delta = float.IsFinite(delta) && delta > 0f ? delta : 0f;
        bool silent = !atmosphereActive || AmbienceVolume <= 0f;
        bedBlend = Math.Min(1f, bedBlend + (BedBlendPerSecond * delta));
        float duck = Now < duckUntil ? DuckFactor : 1f;
        float bedLevel = silent ? 0f : duck * AmbienceVolume * (mapOpen ? BedLevelOnMap : BedLevel);
        float threat = silent || !combatActive ? 0f : duck * AmbienceVolume * ThreatLevel;
        float step = VolumeSlewPerSecond * delta;
        Approach(ambience[currentBed], bedLevel * bedBlend, step);
        Approach(ambience[1 - currentBed], bedLevel * (1f - bedBlend), step);
        Approach(ambience[ThreatLoopIndex], threat, step);
    }

    private static void Approach(AudioSource source, float target, float step)
    {
        float volume = source.Volume;
        source.Volume = volume < target ? Math.Min(target, volume + step) : Math.Max(target, volume - step);
        if (target > 0.001f && source.Clip is not null && !source.IsPlaying)
        {
            source.Play();
        }
        else if (target <= 0f && source.Volume <= 0f && source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>Now and then, a creak, a clank or thunder somewhere 7 to 13 m around the listener, while out on patrol.</summary>
    private void PlayDueDetail(double now)
    {
        if (IsSuspended || !atmosphereActive || mapOpen || combatActive || now < nextDetailAt)
        {
            return;
        }

        nextDetailAt = now + 16.0 + (random.NextDouble() * 13.0);
        if (listenerTransform is null)
        {
            return;
        }

        Vector2 direction;
        do
        {
            direction = new Vector2((float)((random.NextDouble() * 2.0) - 1.0), (float)((random.NextDouble() * 2.0) - 1.0));
        }
        while (direction.LengthSquared() is > 1f or < 1e-6f);

        direction = Vector2.Normalize(direction);
        float distance = 7f + ((float)random.NextDouble() * 6f);
        Vector3 ear = listenerTransform.Position;
        Vector3 at = new(ear.X + (direction.X * distance), ear.Y, ear.Z + (direction.Y * distance));
        AudioCue cue = weather == AtmosphereKind.HeavyRain ? AudioCue.Thunder
            : shelterActive ? AudioCue.AmbientCreak : AudioCue.AmbientMetal;
        PlayDirectional(cue, at, DetailScale);
    }
}
