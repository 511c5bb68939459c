namespace DidovavoZE.UI;

/// <summary>The fixed numbers of each cue (cooldown, importance, gain) and the checks the cue player applies to
/// volumes. A value outside the cue list gets the common row: 0.12 s, importance 140, gain 0.78.</summary>
public static class AudioMixMath
{
    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>Creaks, metal and thunder: mixed with the ambience volume instead of the effects volume.</summary>
    public static bool IsEnvironmental(AudioCue cue) => cue is AudioCue.AmbientCreak or AudioCue.AmbientMetal or AudioCue.Thunder;

    public static bool IsFootstep(AudioCue cue) => cue is AudioCue.FootstepGround or AudioCue.FootstepWood or AudioCue.FootstepStone;

    /// <summary>The fallback for a non-finite value, else the value clamped to 0..1.</summary>
    public static float ValidVolume(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;

    /// <summary>Seconds before the same cue may sound again from the same place.</summary>
    public static float Cooldown(AudioCue cue) => cue switch
    {
        AudioCue.Shot or AudioCue.ZombieHit or AudioCue.ZombieDeath
            or AudioCue.RevolverShot or AudioCue.CarbineShot or AudioCue.ShotgunShot => 0.04f,
        AudioCue.Warning or AudioCue.Infection or AudioCue.ThreatRise => 1.8f,
        AudioCue.Weather => 6f,
        AudioCue.Zombie => 1f,
        AudioCue.ResourceFocus or AudioCue.CollectionCancel => 0.7f,
        AudioCue.FootstepGround or AudioCue.FootstepWood or AudioCue.FootstepStone => 0.25f,
        AudioCue.AmbientCreak or AudioCue.AmbientMetal or AudioCue.Thunder => 5f,
        _ => 0.12f,
    };

    /// <summary>Which cue keeps a voice when the pool is full: a higher number takes voices from lower ones.</summary>
    public static int Importance(AudioCue cue) => cue switch
    {
        AudioCue.Shot or AudioCue.Empty or AudioCue.PlayerHit or AudioCue.MeleeSwing
            or AudioCue.RevolverShot or AudioCue.CarbineShot or AudioCue.ShotgunShot => 220,
        AudioCue.ZombieAttack or AudioCue.ZombieDeath or AudioCue.Reload => 190,
        AudioCue.FootstepGround or AudioCue.FootstepWood or AudioCue.FootstepStone => 70,
        AudioCue.AmbientCreak or AudioCue.AmbientMetal or AudioCue.Thunder => 50,
        _ => 140,
    };

    public static float CueGain(AudioCue cue) => cue switch
    {
        AudioCue.Shot or AudioCue.RevolverShot or AudioCue.CarbineShot or AudioCue.ShotgunShot => 0.92f,
        AudioCue.ZombieAttack or AudioCue.ZombieDeath or AudioCue.Reload => 0.84f,
        AudioCue.UiNavigate or AudioCue.UiBack or AudioCue.UiConfirm or AudioCue.UiCancel
            or AudioCue.CraftWrap or AudioCue.CraftTie or AudioCue.CraftAssemble or AudioCue.CraftHammer => 0.65f,
        AudioCue.FootstepGround or AudioCue.FootstepWood or AudioCue.FootstepStone => 0.6f,
        AudioCue.AmbientCreak or AudioCue.AmbientMetal or AudioCue.Thunder => 0.5f,
        AudioCue.MeleeSwing => 0.55f,
        _ => 0.78f,
    };
}
