/*
 * Checks how AudioCuePlayer decides whether a cue sounds, on which voice and how loud. A cue
 * passes the checks on player state, volume, scale and position, then takes its cooldown in
 * EventGate, and after that needs a clip and a voice; where it is refused decides whether the
 * cooldown is spent. Six feedback voices and four directional ones are shared by importance.
 * CueRig supplies clips for the cues named to it, and its Wait moves the clock on so that
 * cooldowns run out, while Render gives the mixed samples.
 */
using System.Numerics;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(SaveStoreCollection.Name)]
public sealed class AudioCuePlayerTests
{
    /// <summary>
    /// One metre ahead of a listener at the origin, closer than the 3 m or 1.8 m where roll-off
    /// starts, so distance takes nothing off.
    /// </summary>
    private static readonly Vector3 Near = new(0f, 0f, 1f);

    /// <summary>Refusals that come before the cooldown gate: once the fault is gone the same cue plays at once.</summary>
    [Theory]
    [InlineData("effects volume 0")]
    [InlineData("ambience volume 0")]
    [InlineData("scale 0")]
    [InlineData("negative scale")]
    [InlineData("scale NaN")]
    [InlineData("scale infinite")]
    [InlineData("position NaN")]
    [InlineData("position infinite")]
    public void Refusals_before_the_gate_leave_its_cooldown_untaken(string fault)
    {
        var rig = new CueRig(AudioCue.Shot, AudioCue.Thunder);
        AudioCuePlayer p = rig.Player;
        // Thunder follows the ambience volume and Shot the effects volume, so the fault has to be
        // tried on the cue that it governs.
        AudioCue cue = fault == "ambience volume 0" ? AudioCue.Thunder : AudioCue.Shot;
        // Each arm gives true when the cue was refused. The volume faults need a call before
        // playing and go through Set; the others are in the arguments.
        bool refused = fault switch
        {
            "effects volume 0" => Set(() => p.SetSfxVolume(0f), () => p.PlayFeedback(cue)),
            "ambience volume 0" => Set(() => p.SetAmbienceVolume(0f), () => p.PlayDirectional(cue, Near)),
            "scale 0" => !p.PlayFeedback(cue, 0f),
            "negative scale" => !p.PlayFeedback(cue, -1f),
            "scale NaN" => !p.PlayFeedback(cue, float.NaN),
            "scale infinite" => !p.PlayFeedback(cue, float.PositiveInfinity),
            "position NaN" => !p.PlayDirectional(cue, new Vector3(float.NaN, 0f, 0f)),
            _ => !p.PlayDirectional(cue, new Vector3(0f, float.NegativeInfinity, 0f)),
        };
        // Both volumes are restored, which leaves a spent cooldown as the thing that could stop
        // the last play.
        p.SetSfxVolume(1f);
        p.SetAmbienceVolume(1f);

        Assert.True(refused);
        Assert.Equal(0, rig.PlayingFeedback + rig.PlayingDirectional);
        Assert.Equal(0, p.EventGate.Count);
        // The clock has not moved since the refusal, so playing now proves that no cooldown was
        // taken.
        Assert.True(cue == AudioCue.Thunder ? p.PlayDirectional(cue, Near) : p.PlayFeedback(cue));
    }

    [Fact]
    public void Each_volume_governs_its_own_cues_only()
    {
        var rig = new CueRig(AudioCue.Shot, AudioCue.Thunder);

        // Each volume is set to 0 while a cue of the other group plays. The effects volume then
        // goes back to 0.9 so that the shot can sound.
        rig.Player.SetSfxVolume(0f);
        Assert.True(rig.Player.PlayDirectional(AudioCue.Thunder, Near));
        rig.Player.SetSfxVolume(0.9f);
        rig.Player.SetAmbienceVolume(0f);
        Assert.True(rig.Player.PlayFeedback(AudioCue.Shot));
    }

    [Fact]
    public void A_cue_without_a_clip_or_a_voice_still_takes_its_cooldown()
    {
        var rig = new CueRig(AudioCue.ZombieAttack, AudioCue.AmbientCreak);

        // There is no clip for Pickup yet, but the refusal comes after the gate and so spends the
        // cooldown.
        Assert.False(rig.Player.PlayFeedback(AudioCue.Pickup));
        rig.WithClip(AudioCue.Pickup);
        // The clip is there now and the cue is still refused, which leaves the cooldown as the
        // reason; 0.12 s later it plays.
        Assert.False(rig.Player.PlayFeedback(AudioCue.Pickup));
        rig.Wait(0.12f);
        Assert.True(rig.Player.PlayFeedback(AudioCue.Pickup));

        // Fills the four directional voices in the same instant, with the attacks 4 m apart.
        for (int i = 0; i < AudioCuePlayer.DirectionalVoiceCapacity; i++)
        {
            Assert.True(rig.Player.PlayDirectional(AudioCue.ZombieAttack, new Vector3(4f * i, 0f, 0f)));
        }

        Assert.False(rig.Player.PlayDirectional(AudioCue.AmbientCreak, Near)); // no voice for importance 50
        // Frees the voices without moving the clock, so the next refusal can no longer be for want
        // of a voice.
        StopAll(rig);
        Assert.False(rig.Player.PlayDirectional(AudioCue.AmbientCreak, Near)); // 5 s cooldown taken all the same
    }

    [Fact]
    public void Paused_unfocused_or_disabled_the_player_refuses_everything()
    {
        var rig = new CueRig(AudioCue.Pickup, AudioCue.Craft, AudioCue.Heal);

        // Three different cues are used, one for each way of silencing the player, so that each
        // can be tried again below on its own.
        rig.Runtime.NotifyPause(true);
        Assert.False(rig.Player.PlayFeedback(AudioCue.Pickup));
        rig.Runtime.NotifyPause(false);
        rig.Runtime.NotifyFocus(false);
        Assert.False(rig.Player.PlayFeedback(AudioCue.Craft));
        rig.Runtime.NotifyFocus(true);
        rig.Player.Enabled = false;
        Assert.False(rig.Player.PlayFeedback(AudioCue.Heal));
        rig.Player.Enabled = true;

        // The clock has not moved, so these plays also show that the refusals left no cooldown
        // behind.
        Assert.True(rig.Player.PlayFeedback(AudioCue.Pickup));
        Assert.True(rig.Player.PlayFeedback(AudioCue.Craft));
        Assert.True(rig.Player.PlayFeedback(AudioCue.Heal));
    }

    [Fact]
    public void A_more_important_cue_takes_the_earliest_of_the_least_important_voices()
    {
        // Six cues of equal importance, 140, one for each feedback voice. Shot, at 220, has to
        // displace one of them.
        AudioCue[] ordinary = [AudioCue.Pickup, AudioCue.Craft, AudioCue.Heal, AudioCue.BookDiscovery, AudioCue.CampaignUpdate, AudioCue.Experiment];
        var rig = new CueRig([.. ordinary, AudioCue.Shot]);
        foreach (AudioCue cue in ordinary)
        {
            Assert.True(rig.Player.PlayFeedback(cue));
            // Gives each voice its own start time; with equal times there would be no earliest one
            // to take.
            rig.Wait(0.01f);
        }

        // Lets Pickup's cooldown run out, as it is played a second time below.
        rig.Wait(0.12f);
        Assert.True(rig.Player.PlayFeedback(AudioCue.Shot));
        Assert.True(rig.Player.PlayFeedback(AudioCue.Pickup));

        // Shot took Pickup's voice (the earliest), the new Pickup took Craft's (the earliest of importance 140 left).
        Assert.Equal(["Shot#1", "Pickup#1", "Heal#1", "BookDiscovery#1", "CampaignUpdate#1", "Experiment#1"],
            rig.Player.FeedbackVoices.Select(v => v.Source.Clip!.Name));
        Assert.Equal(220, rig.Player.FeedbackVoices[0].Importance);
        Assert.Equal(AudioCuePlayer.FeedbackVoiceCapacity, rig.PlayingFeedback);
    }

    [Fact]
    public void A_cue_less_important_than_every_busy_voice_is_dropped()
    {
        // Six cues for the six feedback voices and four for the directional ones, so both groups
        // are full before the weaker cues are tried.
        AudioCue[] shots = [AudioCue.Shot, AudioCue.RevolverShot, AudioCue.CarbineShot, AudioCue.ShotgunShot, AudioCue.Empty, AudioCue.PlayerHit];
        AudioCue[] steps = [AudioCue.FootstepGround, AudioCue.FootstepWood, AudioCue.FootstepStone, AudioCue.ZombieAttack];
        var rig = new CueRig([.. shots, .. steps, AudioCue.Pickup, AudioCue.AmbientCreak]);
        foreach (AudioCue cue in shots)
        {
            Assert.True(rig.Player.PlayFeedback(cue));
        }

        foreach (AudioCue cue in steps)
        {
            Assert.True(rig.Player.PlayDirectional(cue, Near));
        }

        // Pickup's importance of 140 is below that of the six busy cues, so it gets no voice and
        // must not cut one off.
        Assert.False(rig.Player.PlayFeedback(AudioCue.Pickup));
        Assert.False(rig.Player.PlayDirectional(AudioCue.AmbientCreak, new Vector3(9f, 0f, 0f)));
        // The refused cues displaced nothing: both groups are still full.
        Assert.Equal(shots.Length, rig.PlayingFeedback);
        Assert.Equal(steps.Length, rig.PlayingDirectional);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Variants_never_repeat_the_one_played_last(int variants)
    {
        var rig = new CueRig().WithClip(AudioCue.Pickup, variants: variants);
        var played = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            Assert.True(rig.Player.PlayFeedback(AudioCue.Pickup));
            // The voice with the latest start is the one just used, since later plays may move on
            // to another voice.
            played.Add(rig.Player.FeedbackVoices.MaxBy(v => v.StartedAt)!.Source.Clip!.Name);
            // Pickup's cooldown; a shorter wait would make the next play fail.
            rig.Wait(0.12f);
        }

        // Zipping the list with itself moved on by one pairs each name with the next. With two
        // variants this means strict alternation.
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // Avoiding a repeat is not enough: the 40 plays must also reach each variant, so with
        // three clips the player may not swap between two.
        Assert.Equal(variants, played.Distinct().Count());
    }

    /// <summary>What one cue leaves in the rendered block with the listener at the origin facing +Z.</summary>
    [Theory]
    [InlineData(AudioCue.Pickup, 1f, null, 0.78f * 0.9f)]
    [InlineData(AudioCue.Pickup, 0.5f, null, 0.39f * 0.9f)]
    [InlineData(AudioCue.Pickup, 3f, null, 0.9f)] // scale held at 1.5, gain at 1
    [InlineData(AudioCue.UiConfirm, 1f, null, 0.65f * 0.9f)]
    [InlineData(AudioCue.ZombieAttack, 1f, 6f, 0.84f * 0.9f * 0.5f)] // positional cues roll off from 3 m
    [InlineData(AudioCue.ZombieAttack, 1f, 60f, 0.84f * 0.9f * 0.1f)] // ... held from 30 m
    [InlineData(AudioCue.FootstepGround, 1f, 3.6f, 0.6f * 0.9f * 0.5f)] // footsteps from 1.8 m
    [InlineData(AudioCue.FootstepGround, 1f, 14f, 0.6f * 0.9f * 1.8f / 7f)] // ... held from 7 m
    [InlineData(AudioCue.Thunder, 1f, 2f, 0.5f * 0.65f)] // environmental cues follow the ambience volume
    public void A_cue_sounds_at_its_gain_times_its_volume_and_its_distance(AudioCue cue, float scale, float? ahead, float level)
    {
        var rig = new CueRig(cue);

        // A row without a distance plays as feedback, which ignores position; one with a distance
        // plays straight ahead of the listener.
        Assert.True(ahead is { } z ? rig.Player.PlayDirectional(cue, new Vector3(0f, 0f, z), scale) : rig.Player.PlayFeedback(cue, scale));
        float[] block = rig.Render();

        // For an attack at 6 m the level is 0.84 * 0.9 * 3/6 = 0.378, and at 60 m the factor stays
        // at 3/30 = 0.1. Thunder at 2 m is within its full range and gives 0.5 * 0.65 = 0.325.
        Assert.Equal(level, block[0], 4);
        // The last sample matches the first, so the level holds through the block without a fade.
        Assert.Equal(level, block[^1], 4);
    }

    [Fact]
    public void Voices_whose_sum_passes_full_volume_are_all_scaled_down_and_recover_when_one_ends()
    {
        // At 5 ms this Pickup ends within the one block rendered below, while Craft and Thunder
        // play on.
        var rig = new CueRig(AudioCue.Craft, AudioCue.Thunder).WithClip(AudioCue.Pickup, seconds: 0.005f);

        rig.Player.PlayFeedback(AudioCue.Pickup);
        rig.Player.PlayFeedback(AudioCue.Craft);
        rig.Player.PlayDirectional(AudioCue.Thunder, Near);
        // Two effects at 0.702 and the thunder at 0.325 add up to 1.729, more than the full volume
        // of 1.
        float load = (2f * 0.78f * 0.9f) + (0.5f * 0.65f);

        // Each voice is divided by the load, giving 0.406 twice and 0.188, so the sum is 1 and the
        // balance between the voices is kept.
        Assert.All(rig.Player.FeedbackVoices.Take(2), v => Assert.Equal(0.702f / load, v.Source.Volume, 5));
        Assert.Equal(0.325f / load, rig.Player.DirectionalVoices[0].Source.Volume, 5);
        Assert.Equal(1f, rig.Render()[0], 4);

        rig.Wait(0.01f); // the short Pickup ended in the block above; the frame's mix gives its share back
        // Without Pickup the load is 1.027, still above 1, so Craft rises to 0.684 and not yet to
        // its full 0.702.
        Assert.Equal(0.702f / (load - 0.702f), rig.Player.FeedbackVoices[1].Source.Volume, 5);
    }

    [Fact]
    public void Pausing_stops_everything_forgets_cooldowns_and_resuming_replays_nothing()
    {
        var rig = new CueRig(AudioCue.Zombie, AudioCue.Pickup);
        rig.Player.PlayFeedback(AudioCue.Zombie);
        rig.Player.PlayDirectional(AudioCue.Zombie, Near);
        rig.Wait(0.5f);

        rig.Runtime.NotifyPause(true);
        Assert.Equal(0, rig.PlayingFeedback + rig.PlayingDirectional);
        Assert.All(rig.Render(), s => Assert.Equal(0f, s));
        // The pause also puts off the next ambient detail to 12 s from now, as for a newly made
        // player.
        Assert.Equal(rig.Runtime.Clock.UnscaledTime + 12.0, rig.Player.NextDetailAt, 6);

        rig.Runtime.NotifyPause(false);
        // With this wait 0.6 s have passed since the first Zombie, less than its 1 s cooldown.
        rig.Wait(0.1f);
        Assert.Equal(0, rig.PlayingFeedback + rig.PlayingDirectional);
        Assert.True(rig.Player.PlayFeedback(AudioCue.Zombie)); // its 1 s cooldown was forgotten

        // Losing focus stops the voices in the same way as a pause and marks the player as
        // suspended.
        rig.Runtime.NotifyFocus(false);
        Assert.Equal(0, rig.PlayingFeedback);
        Assert.True(rig.Player.IsSuspended);
    }

    [Fact]
    public void A_missing_clip_silences_its_cue_and_is_reported_once()
    {
        var rig = new CueRig();
        for (int i = 0; i < 3; i++)
        {
            Assert.False(rig.Player.PlayFeedback(AudioCue.Pickup));
            // Longer than Pickup's 0.12 s cooldown, so the later tries get past the gate and look
            // for the clip again; the warning must still come once.
            rig.Wait(0.2f);
        }

        // The four cues loaded ahead of use were reported when the player was made.
        Assert.Equal(
            ["UiNavigate", "Shot", "Empty", "ResourceFocus", "Pickup"],
            rig.Warnings.Select(w => w.Replace("DidovavoZE audio asset missing: ", "", StringComparison.Ordinal)));
        Assert.All(rig.Render(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_player_is_made_once_with_its_named_voices_and_its_own_listener_following_the_camera()
    {
        var rig = new CueRig();
        var camera = rig.Runtime.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.SetPositionAndRotation(new Vector3(3f, 1.6f, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        // The player already existed when the camera was added, so a frame has to run before its
        // listener can take over the camera's position.
        rig.Wait(0.01f);

        Assert.Same(rig.Player, AudioCuePlayer.Ensure(rig.Runtime));
        var root = rig.Player.SceneObject;
        Assert.Equal(AudioCuePlayer.ObjectName, root.Name);
        Assert.True(root.KeepAcrossSceneChanges);
        // The order counts as well as the names: the listener comes first, then six feedback
        // voices, four directional ones and three ambience sources.
        Assert.Equal(
            ["DidovavoZE Audio Listener", "Feedback 1", "Feedback 2", "Feedback 3", "Feedback 4", "Feedback 5", "Feedback 6",
             "World 1", "World 2", "World 3", "World 4", "Ambience 0", "Ambience 1", "Ambience 2"],
            root.Children.Select(c => c.Name));
        // A spatial blend of 1 makes the directional voices depend on position, while 0 keeps
        // feedback the same wherever the listener is.
        Assert.All(rig.Player.DirectionalVoices, v => Assert.Equal(1f, v.Source.SpatialBlend));
        Assert.All(rig.Player.FeedbackVoices, v => Assert.Equal(0f, v.Source.SpatialBlend));
        Assert.All(rig.Player.AmbienceSources, s => Assert.True(s.Loop));
        Assert.Equal(camera.Transform.Position, rig.Player.ListenerTransform!.Position);
        Assert.Same(rig.Mixer.Listener, rig.Player.ListenerTransform.Owner.GetComponent<AudioListener>());

        // The root is marked to be kept, so a scene change must not destroy it along with its
        // voices.
        rig.Runtime.Scene.ChangeScene();
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void A_listener_already_in_the_scene_is_used_and_left_where_it_is()
    {
        // Built on a bare host because the listener has to be in the scene before Ensure makes the
        // player.
        var host = new Engine.Hosting.HeadlessHost(0.01f);
        var ears = host.Runtime.Scene.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(5f, 0f, 0f);
        // A camera at another place than the listener: if the player moved the listener to it, the
        // position check at the end would fail.
        host.Runtime.Scene.CreateObject("Camera").AddComponent<Camera>();

        AudioCuePlayer player = AudioCuePlayer.Ensure(host.Runtime);
        host.Step();

        Assert.Same(ears.Transform, player.ListenerTransform);
        // The player adds no listener of its own when it has adopted one from the scene.
        Assert.Null(player.SceneObject.FindChild(AudioCuePlayer.ListenerObjectName));
        Assert.Equal(new Vector3(5f, 0f, 0f), ears.Transform.Position);
    }

    [Fact]
    public void A_steady_frame_of_the_player_and_the_mixer_allocates_nothing()
    {
        // Clips long enough that every measured window mixes all three voices.
        var rig = new CueRig()
            .WithClip(AudioCue.Shot, seconds: 2f)
            .WithClip(AudioCue.Pickup, seconds: 2f)
            .WithClip(AudioCue.ZombieAttack, seconds: 2f);
        rig.Player.PlayFeedback(AudioCue.Shot);
        rig.Player.PlayFeedback(AudioCue.Pickup);
        rig.Player.PlayDirectional(AudioCue.ZombieAttack, new Vector3(2f, 0f, 5f));
        // Two samples per frame, for stereo. The buffer is made outside the measured action, so it
        // does not count.
        var block = new float[AudioMixer.BlockFrames * 2];
        // Lets the voices and the ambience run for half a second, so that one-time work of the
        // first frames is not measured.
        rig.Wait(0.5f);

        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                rig.Player.Tick();
                rig.Mixer.Render(block);
            }
        });

        Assert.True(least == 0, least + " bytes");
        // The three voices are still playing at the end, so the measured frames did mix them and
        // were not idle.
        Assert.Equal((2, 1), (rig.PlayingFeedback, rig.PlayingDirectional));
    }

    /// <summary>
    /// Applies the fault before the cue is tried and answers true when the cue was refused, like
    /// the other arms of the switch.
    /// </summary>
    private static bool Set(Action fault, Func<bool> play)
    {
        fault();
        return !play();
    }

    /// <summary>
    /// Stops the sources directly and not through a pause, which would also clear the cooldowns
    /// that the caller wants to check.
    /// </summary>
    private static void StopAll(CueRig rig)
    {
        foreach (AudioCuePlayer.Voice v in rig.Player.FeedbackVoices.Concat(rig.Player.DirectionalVoices))
        {
            v.Source.Stop();
        }
    }
}
