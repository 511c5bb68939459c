/*
 * Checks the cooldown gate that decides whether a sound cue may play again. Most tests call the
 * gate directly and pass in the current time, so no clock is involved; the theory and the last
 * lines of the coordinate test go through a real player on a CueRig. The player turns a position
 * into an emitter number, the gate joins cue and emitter into one key, and a key is refused while
 * its cooldown lasts. The class shares the save-store collection because a rig's player registers
 * itself with the process-wide cue sink.
 */
using System.Numerics;
using DidovavoZE.Tests.Persistence;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

[Collection(SaveStoreCollection.Name)]
public sealed class AudioEventGateTests
{
    /// <summary>Two cues, the second after a gap (and, for positional ones, from another x), as the mixer hears them.</summary>
    [Theory]
    [InlineData(AudioCue.Shot, null, null, 0.03f, 1, 0.92f * 0.9f, 0.92f * 0.9f)]
    [InlineData(AudioCue.Shot, null, null, 0.05f, 2, 1f, 1f)] // two voices over full volume share it
    [InlineData(AudioCue.ZombieAttack, 0f, 3f, 0f, 2, 0.5f + 0.125f, 1f)] // the second a cell to the right
    [InlineData(AudioCue.ZombieAttack, 0f, 0.5f, 0f, 1, 0.84f * 0.9f, 0.84f * 0.9f)] // same 2 m cell
    public void A_cue_repeats_only_after_its_cooldown_from_the_same_place(AudioCue cue, float? firstX, float? secondX, float gap,
        int voices, float left, float right)
    {
        // The rig's clips hold a constant level of 1, so the rendered samples are the voices'
        // summed gains.
        var rig = new CueRig(cue);

        Assert.True(Play(rig, cue, firstX));
        // Wait rounds to 10 ms frames: 0.03 s is three frames and still refused for Shot, 0.05 s
        // is five and accepted.
        rig.Wait(gap);
        Assert.Equal(voices == 2, Play(rig, cue, secondX));
        float[] block = rig.Render();

        Assert.Equal(voices, rig.PlayingFeedback + rig.PlayingDirectional);
        Assert.Equal(left, block[0], 4);
        Assert.Equal(right, block[1], 4);
    }

    [Fact]
    public void The_129th_key_is_refused_while_all_128_cool_down_and_accepted_once_some_expired()
    {
        var gate = new AudioEventGate();
        for (int emitter = 0; emitter < AudioEventGate.Capacity; emitter++)
        {
            // The 64 even emitters cool down for 1 s and the 64 odd ones for 10 s, so later just
            // half the table can expire.
            Assert.True(gate.TryAccept(AudioCue.Zombie, emitter, 0, emitter % 2 == 0 ? 1f : 10f));
        }

        // At 0.5 s no entry has expired, so even a key the gate has not seen is refused, and the
        // refusal leaves the count alone.
        Assert.False(gate.TryAccept(AudioCue.Zombie, 500, 0.5, 1f));
        Assert.Equal(AudioEventGate.Capacity, gate.Count);

        // A cooldown is over at exactly its end: at 1.0 s the 64 short entries go and key 500
        // joins the 64 long ones, which makes 65.
        Assert.True(gate.TryAccept(AudioCue.Zombie, 500, 1.0, 1f));
        Assert.Equal((AudioEventGate.Capacity / 2) + 1, gate.Count);
        Assert.False(gate.TryAccept(AudioCue.Zombie, 1, 1.0, 1f)); // still cooling down

        gate.Clear();
        Assert.True(gate.TryAccept(AudioCue.Zombie, 1, 1.0, 1f));
    }

    [Theory]
    [InlineData(double.NaN, 1f, false)]
    [InlineData(double.PositiveInfinity, 1f, false)]
    [InlineData(0.0, float.NaN, true)] // a bad cooldown is no cooldown
    [InlineData(0.0, -3f, true)]
    public void Non_finite_times_are_refused_and_bad_cooldowns_count_as_none(double now, float cooldown, bool secondAccepted)
    {
        var gate = new AudioEventGate();
        bool first = gate.TryAccept(AudioCue.Pickup, 0, now, cooldown);

        Assert.Equal(double.IsFinite(now), first);
        // The same instant is asked twice, so a valid cooldown would refuse the second call; NaN
        // and -3 let it through.
        Assert.Equal(secondAccepted, gate.TryAccept(AudioCue.Pickup, 0, now, cooldown));
    }

    [Fact]
    public void A_negative_emitter_keeps_two_cues_apart()
    {
        var gate = new AudioEventGate();

        Assert.True(gate.TryAccept(AudioCue.Shot, -1, 0, 5f));
        Assert.True(gate.TryAccept(AudioCue.Pickup, -1, 0, 5f));
        Assert.False(gate.TryAccept(AudioCue.Shot, -1, 1, 5f));
        Assert.NotEqual(AudioEventGate.KeyOf(AudioCue.Shot, -1), AudioEventGate.KeyOf(AudioCue.Pickup, -1));
        // Widened to long, -1 has all 64 bits set and would swallow the cue in the upper half. The
        // emitter must therefore fill the low 32 bits alone.
        Assert.Equal(((long)AudioCue.Pickup << 32) | 0xFFFF_FFFFL, AudioEventGate.KeyOf(AudioCue.Pickup, -1));
    }

    [Fact]
    public void Huge_coordinates_name_the_edge_cell_on_their_own_side_without_throwing()
    {
        int farRight = AudioCuePlayer.EmitterOf(new Vector3(1e30f, 0f, 0f));

        Assert.Equal(farRight, AudioCuePlayer.EmitterOf(new Vector3(float.MaxValue, 0f, 0f)));
        // With 2 m cells, 5e9 m is cell 2.5e9, already past the largest int, so it must land in
        // the same edge cell as 1e30.
        Assert.Equal(farRight, AudioCuePlayer.EmitterOf(new Vector3(5e9f, 7f, 0f))); // height ignored
        Assert.NotEqual(farRight, AudioCuePlayer.EmitterOf(new Vector3(-1e30f, 0f, 0f)));
        Assert.NotEqual(AudioCuePlayer.EmitterOf(new Vector3(0f, 0f, 1e30f)), AudioCuePlayer.EmitterOf(new Vector3(0f, 0f, -1e30f)));

        // Halves round to even: 1 m and 3 m lie in different cells, -1 m and 1 m in the same one.
        Assert.NotEqual(AudioCuePlayer.EmitterOf(new Vector3(1f, 0f, 0f)), AudioCuePlayer.EmitterOf(new Vector3(3f, 0f, 0f)));
        // In cells, 1 m is 0.5 and rounds to 0, 3 m is 1.5 and rounds to 2, and -1 m is -0.5 and
        // rounds to 0.
        Assert.Equal(AudioCuePlayer.EmitterOf(new Vector3(-1f, 0f, 0f)), AudioCuePlayer.EmitterOf(new Vector3(1f, 0f, 0f)));

        var rig = new CueRig(AudioCue.ZombieAttack);
        Assert.True(rig.Player.PlayDirectional(AudioCue.ZombieAttack, new Vector3(float.MaxValue, 0f, -float.MaxValue)));
    }

    /// <summary>
    /// A null x picks the feedback path, which has no position; a number picks the directional path
    /// at that x.
    /// </summary>
    private static bool Play(CueRig rig, AudioCue cue, float? x) =>
        x is { } at ? rig.Player.PlayDirectional(cue, new Vector3(at, 0f, 0f)) : rig.Player.PlayFeedback(cue);
}
