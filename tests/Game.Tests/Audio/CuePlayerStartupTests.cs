/*
 * Checks how the cue player comes to life and how AudioCueSink, a process-wide static, follows it.
 * The first test runs the real start-up and rebuilds the scenes; the second drives the sink
 * through disabling, enabling and destroying players. Since the sink is shared by the whole
 * process, the class runs in the save-store collection.
 */
using DidovavoZE.App;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.Tests.Startup;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

/// <summary>The player as the start-up makes it, and the process-wide cue sink it stands behind.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class CuePlayerStartupTests
{
    [Fact]
    public void The_start_up_makes_one_player_with_the_game_sounds_and_it_outlives_scene_changes()
    {
        using var rig = new StartupRig(step: 0.01f);
        rig.Step(5);
        AudioCuePlayer player = Assert.Single(rig.Runtime.Scene.FindComponents<AudioCuePlayer>());

        // Clips are looked up by the enum member's name, so renaming a cue without its sound fails
        // here.
        Assert.All(Enum.GetValues<AudioCue>(), cue => Assert.True(AudioSystem.Of(rig.Runtime).Clips.IsRegistered("Audio/" + cue)));
        Assert.NotNull(player.AmbienceSources[2].Clip); // the threat loop
        Assert.Empty(rig.Warnings);
        Assert.Same(player, AudioCueSink.Current);

        rig.Runtime.Scene.ChangeScene();
        // Building again must find the surviving player; a second one would break Assert.Single
        // below.
        GameScenes.Build(rig.Runtime);
        rig.Step(2);
        Assert.Same(player, Assert.Single(rig.Runtime.Scene.FindComponents<AudioCuePlayer>()));
        Assert.False(player.IsDestroyed);
    }

    [Fact]
    public void Interface_cues_reach_the_running_player_through_the_sink_until_it_goes()
    {
        var rig = new CueRig(AudioCue.UiConfirm, AudioCue.UiBack);
        Assert.Same(rig.Player, AudioCueSink.Current);

        AudioCueSink.Play(AudioCue.UiConfirm);
        Assert.Equal(1, rig.PlayingFeedback);

        rig.Player.Enabled = false;
        Assert.Null(AudioCueSink.Current);
        AudioCueSink.Play(AudioCue.UiBack); // nothing runs: nothing plays, nothing fails
        rig.Player.Enabled = true;
        Assert.Same(rig.Player, AudioCueSink.Current);

        // The newer player takes over the sink on creation, while the older one is still alive.
        var later = new CueRig();
        rig.Runtime.Scene.DestroyImmediate(rig.Player.SceneObject);
        Assert.Same(later.Player, AudioCueSink.Current); // the old player's end leaves the newer one in place
        later.Runtime.Scene.DestroyImmediate(later.Player.SceneObject);
        Assert.Null(AudioCueSink.Current);
    }
}
