/*
 * Runs the AudioCuePlayer inside a StartupRig game and checks which ambience loops sound, how loud
 * they are and how they fade. AmbienceSources 0 and 1 take turns as the bed, with CurrentBed
 * naming the chosen one, and source 2 carries the threat loop. The player reads the game state
 * every 0.4 s, so tests change the state, step the rig past that delay and then look at the
 * sources. The Patrol helper accepts the safety notice first, since the atmosphere is inactive
 * until then.
 */
using System.Numerics;
using DidovavoZE.App;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Startup;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

/// <summary>The player in the running game, whose state chooses the ambience; 10 ms frames.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class AmbienceTests
{
    /// <summary>
    /// The level at which a bed settles in normal play: ambience volume 0.65 times 0.5, which is
    /// 0.325.
    /// </summary>
    private const float Bed = 0.65f * 0.5f;

    [Theory]
    [InlineData(false, AtmosphereKind.ClearDusk, "AtmosphereLoop", AudioCue.AmbientMetal)]
    [InlineData(false, AtmosphereKind.SmokeDrift, "WindLoop", AudioCue.AmbientMetal)]
    [InlineData(false, AtmosphereKind.HeavyRain, "RainLoop", AudioCue.Thunder)]
    [InlineData(false, AtmosphereKind.Blackout, "BlackoutLoop", AudioCue.AmbientMetal)]
    [InlineData(false, AtmosphereKind.AshFall, "AshLoop", AudioCue.AmbientMetal)]
    [InlineData(true, AtmosphereKind.ClearDusk, "ShelterLoop", AudioCue.AmbientCreak)]
    [InlineData(true, AtmosphereKind.HeavyRain, "ShelterLoop", AudioCue.Thunder)]
    public void The_bed_and_the_ambient_details_follow_the_weather_and_the_shelter(bool sheltered, AtmosphereKind weather, string bed, AudioCue detail)
    {
        // The rows show two separate choices. A shelter replaces the weather's bed, but the detail
        // in a sheltered rain is still thunder and not the shelter's creak.
        using var rig = Patrol(weather, sheltered);
        AudioCuePlayer player = AudioCuePlayer.Ensure(rig.Runtime);
        rig.Step();

        Assert.Equal(bed, player.AmbienceName);
        // CurrentBed is 0 or 1, so 1 - CurrentBed below is the other bed source.
        AudioSource chosen = player.AmbienceSources[player.CurrentBed];
        Assert.Equal("Audio/" + bed, chosen.Clip?.Name);
        Assert.True(chosen.IsPlaying);
        Assert.False(player.AmbienceSources[1 - player.CurrentBed].IsPlaying); // the other bed has no clip yet

        // The first detail comes 12 s after the player was made, 7 to 13 m around the listener at its height.
        Assert.True(rig.Host.StepUntil(() => player.DirectionalVoices.Any(v => v.Source.IsPlaying), 1300));
        Assert.InRange(rig.Runtime.Clock.UnscaledTime, 11.99, 12.02);
        AudioCuePlayer.Voice voice = player.DirectionalVoices.Single(v => v.Source.IsPlaying);
        Assert.Equal("Audio/" + detail, voice.Source.Clip?.Name);
        // The voice's gain is 0.15; the ambience volume is not part of it.
        Assert.Equal(0.5f * 0.3f, voice.Gain, 5);
        Vector3 offset = voice.Source.Transform.Position - player.ListenerTransform!.Position;
        Assert.Equal(0f, offset.Y);
        Assert.InRange(offset.Length(), 7f, 13f);
        Assert.InRange(player.NextDetailAt - rig.Runtime.Clock.UnscaledTime, 16.0, 29.0);
    }

    [Fact]
    public void A_new_bed_cross_fades_in_on_the_other_source()
    {
        using var rig = Patrol(AtmosphereKind.ClearDusk);
        AudioCuePlayer player = AudioCuePlayer.Ensure(rig.Runtime);
        // Three seconds, longer than the 2.5 s that a full blend takes at 0.4 per second.
        rig.Step(300);
        AudioSource dusk = player.AmbienceSources[player.CurrentBed];
        Assert.Equal(Bed, dusk.Volume, 3);

        rig.State.RestoreAtmosphere(AtmosphereKind.HeavyRain, rig.State.WorldTimeSeconds);
        // Up to 41 frames, because the new weather is noticed at the next 0.4 s reading and not in
        // the frame of the change.
        Assert.True(rig.Host.StepUntil(() => player.AmbienceName == "RainLoop", 41));
        AudioSource rain = player.AmbienceSources[player.CurrentBed];
        Assert.NotSame(dusk, rain);
        Assert.InRange(rain.Volume, 0f, 0.01f);

        rig.Step(100); // the blend has come 0.4 of the way; each source follows within its 0.35 per second slew
        // 0.4 * 0.325 = 0.13 for the rain and 0.195 for the dusk. The blend moves each volume by
        // 0.13 per second, well under the slew limit, so the limit does not hold it back.
        Assert.Equal(0.4f * Bed, rain.Volume, 0.005);
        Assert.Equal(0.6f * Bed, dusk.Volume, 0.005);
        rig.Step(200);
        Assert.Equal(1f, player.BedBlend);
        Assert.Equal(Bed, rain.Volume, 3);
        // The old bed has to reach exactly 0 and stop, which frees its source for the next change.
        Assert.Equal(0f, dusk.Volume);
        Assert.False(dusk.IsPlaying);
    }

    [Fact]
    public void The_map_lowers_the_beds_an_encounter_adds_the_threat_loop_and_a_shot_ducks_both()
    {
        using var rig = Patrol(AtmosphereKind.ClearDusk);
        AudioCuePlayer player = AudioCuePlayer.Ensure(rig.Runtime);
        AudioSource threat = player.AmbienceSources[2];
        rig.State.OpenTacticalMap();
        rig.Step(300);
        // With the map open the bed's factor is 0.3 instead of 0.5, so it settles at 0.195.
        Assert.Equal(0.65f * 0.3f, player.AmbienceSources[player.CurrentBed].Volume, 3);

        rig.State.StartEncounter(rig.State.SwarmSimulation.Swarms[0]);
        rig.Step(300);
        AudioSource bed = player.AmbienceSources[player.CurrentBed];
        // The encounter brings the bed back to its full level although the map was opened before.
        Assert.Equal(Bed, bed.Volume, 3);
        Assert.Equal(0.65f * 0.18f, threat.Volume, 3);
        Assert.True(threat.IsPlaying);

        Assert.True(player.PlayFeedback(AudioCue.Shot));
        // The lowest volumes are tracked frame by frame, since the duck is over before the 40
        // frames end and a reading after the loop would miss it.
        float lowestBed = 1f;
        float lowestThreat = 1f;
        for (int i = 0; i < 40; i++)
        {
            rig.Step();
            lowestBed = Math.Min(lowestBed, bed.Volume);
            lowestThreat = Math.Min(lowestThreat, threat.Volume);
        }

        // For 0.32 s both head for 0.45 of their level at 0.35 per second: the threat loop gets there, the bed not quite.
        Assert.Equal(Bed - (0.35f * 0.32f), lowestBed, 0.004);
        // The threat loop has to fall from 0.117 to 0.053, which takes about 0.18 s. The bed would
        // need 0.51 s to lose 0.179, so it has lost just 0.112 when the duck ends.
        Assert.Equal(0.45f * 0.65f * 0.18f, lowestThreat, 0.001);
        rig.Step(100);
        Assert.Equal(Bed, bed.Volume, 3);
        Assert.Equal(0.65f * 0.18f, threat.Volume, 3);
    }

    [Fact]
    public void Ambience_at_zero_stops_the_beds_and_details_while_effects_play_and_the_reverse()
    {
        using var quiet = Patrol(AtmosphereKind.ClearDusk);
        AudioCuePlayer player = AudioCuePlayer.Ensure(quiet.Runtime);
        quiet.Step(100);
        player.SetAmbienceVolume(0f);

        // Checked without a step in between: a volume of 0 stops the sources at once instead of
        // fading them.
        Assert.All(player.AmbienceSources, s => Assert.False(s.IsPlaying));
        Assert.True(player.PlayFeedback(AudioCue.Shot));
        // Thirteen seconds, enough to pass the 12 s mark at which the first detail is due.
        quiet.Step(1300);
        Assert.All(player.DirectionalVoices, v => Assert.False(v.Source.IsPlaying));
        Assert.All(player.AmbienceSources, s => Assert.Equal(0f, s.Volume));
        Assert.True(player.NextDetailAt > 16.0); // the detail came due and was refused

        using var loud = Patrol(AtmosphereKind.ClearDusk);
        player = AudioCuePlayer.Ensure(loud.Runtime);
        player.SetSfxVolume(0f);
        Assert.False(player.PlayFeedback(AudioCue.Shot));
        // The same wait with the effects at 0: here the detail does play, since it follows the
        // ambience volume.
        loud.Step(1300);
        Assert.True(player.AmbienceSources[player.CurrentBed].IsPlaying);
        Assert.Contains(player.DirectionalVoices, v => v.Source.IsPlaying && v.IsAmbience);
    }

    [Fact]
    public void Real_walking_plays_the_surface_footstep_once_the_atmosphere_is_active()
    {
        using var rig = new StartupRig(step: 0.01f);
        AudioCuePlayer player = AudioCuePlayer.Ensure(rig.Runtime);
        var at = new Vector3(1f, 0f, 2f);
        rig.Step();
        // The same three reports are repeated after the notice is accepted and then do make a
        // step, so the missing distance here comes from the inactive atmosphere.
        for (int i = 0; i < 3; i++)
        {
            player.ReportPhysicalMovement(0.3f, 0.2f, true, true, at, AudioFootstepSurface.Wood);
        }

        Assert.Equal(0f, player.Footsteps.Distance); // safety notice not accepted yet: no atmosphere, no steps
        rig.State.AcceptSafety();
        rig.Step(41); // the game state is read every 0.4 s
        for (int i = 0; i < 3; i++)
        {
            player.ReportPhysicalMovement(0.3f, 0.2f, true, true, at, AudioFootstepSurface.Wood);
        }

        AudioCuePlayer.Voice step = Assert.Single(player.DirectionalVoices, v => v.Source.IsPlaying);
        Assert.StartsWith("Audio/FootstepWood", step.Source.Clip!.Name, StringComparison.Ordinal);
        Assert.Equal(at, step.Source.Transform.Position);
        Assert.Equal((1.8f, 7f), (step.Source.MinDistance, step.Source.MaxDistance));
        // A gain of 0.48, the footstep's 0.6 lowered by 0.8, before the effects volume is applied.
        Assert.Equal(0.6f * 0.8f, step.Gain, 5);

        player.ReportPhysicalMovement(0.3f, 0.2f, true, true, at, AudioFootstepSurface.Stone);
        // Losing focus clears the distance walked so far, so a step cannot be completed with
        // movement from before the break.
        rig.Runtime.NotifyFocus(false);
        Assert.Equal(0f, player.Footsteps.Distance);
    }

    [Fact]
    public void After_a_pause_the_chosen_bed_fades_in_again_from_silence()
    {
        using var rig = Patrol(AtmosphereKind.Blackout);
        AudioCuePlayer player = AudioCuePlayer.Ensure(rig.Runtime);
        rig.Step(300);

        rig.Runtime.NotifyPause(true);
        rig.Step(50);
        // Pausing sets the volumes to 0 as well as stopping the sources; that is why the bed has
        // to fade in afterwards.
        Assert.All(player.AmbienceSources, s => Assert.Equal((false, 0f), (s.IsPlaying, s.Volume)));

        rig.Runtime.NotifyPause(false);
        rig.Step();
        AudioSource bed = player.AmbienceSources[player.CurrentBed];
        Assert.Equal("BlackoutLoop", player.AmbienceName);
        Assert.True(bed.IsPlaying);
        Assert.InRange(bed.Volume, 0f, 0.01f);
        // One second is enough because the bed now rises at the slew limit: 0.325 at 0.35 per
        // second takes 0.93 s. A new cross-fade would have reached just 0.13 by then.
        rig.Step(100);
        Assert.Equal(Bed, bed.Volume, 3);
    }

    /// <summary>
    /// The notice is accepted before anything else, and the weather is restored with the current
    /// world time so that its 300 s interval starts now and it does not change during a test.
    /// </summary>
    private static StartupRig Patrol(AtmosphereKind weather, bool sheltered = false)
    {
        var rig = new StartupRig(step: 0.01f);
        rig.State.AcceptSafety();
        rig.State.RestoreAtmosphere(weather, rig.State.WorldTimeSeconds);
        if (sheltered)
        {
            rig.State.RestoreShelterState(true);
        }

        return rig;
    }
}
