/*
 * Plays sources in a headless scene and compares the mixer's output with values worked out by
 * hand. A test sets up a source through Source(), starts it, and pulls one block at a time through
 * Render(). The block is interleaved stereo, so frame n has its left sample at 2n and its right at
 * 2n + 1. State carries over between blocks: play positions, the gains reached and the count of
 * frames rendered.
 */
using System.Numerics;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Audio;

public sealed class AudioMixerTests
{
    private readonly HeadlessHost host = new();

    private AudioMixer Mixer => AudioSystem.Of(host.Runtime).Mixer;

    [Fact]
    public void A_two_dimensional_source_plays_at_its_volume_in_both_ears()
    {
        AudioSource source = Source(Constant(0.8f), volume: 0.5f);
        source.Play();

        float[] block = Render();

        // 0.8 * 0.5 = 0.4 from the first sample on: a source that starts has its gain at once,
        // with no fade-in. The scene has no listener, and a flat source needs none.
        Assert.All(block, s => Assert.Equal(0.4f, s, 5));
        Assert.True(source.IsPlaying);
        Assert.Equal(AudioMixer.BlockFrames, Mixer.FramesRendered);
    }

    /// <summary>Listener at the origin facing +Z (its right is +X); roll-off between 3 m and 30 m.</summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 1f, 1f)] // inside the minimum distance
    [InlineData(0f, 0f, 6f, 0f, 0.5f, 0.5f)] // twice the minimum: half
    [InlineData(0f, 0f, 12f, 0f, 0.25f, 0.25f)]
    [InlineData(0f, 0f, -6f, 0f, 0.5f, 0.5f)] // behind sounds as ahead
    [InlineData(0f, 0f, 90f, 0f, 0.1f, 0.1f)] // beyond the maximum it is held at 3 / 30
    [InlineData(6f, 0f, 0f, 0f, 0.125f, 0.5f)] // straight right: the far ear keeps a quarter
    [InlineData(-6f, 0f, 0f, 0f, 0.5f, 0.125f)]
    [InlineData(0f, 0f, 6f, 90f, 0.5f, 0.125f)] // listener turned to face +X: the source is now on its left
    public void A_positional_source_is_heard_by_distance_and_side(float x, float y, float z, float listenerYaw, float left, float right)
    {
        SceneObject ears = host.Runtime.Scene.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        // A turn of 90 degrees about +Y takes the facing from +Z to +X, which puts a source at +Z
        // on the listener's left.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYaw * MathF.PI / 180f);
        AudioSource source = Source(Constant(1f), spatial: true);
        source.MinDistance = 3f;
        source.MaxDistance = 30f;
        source.Transform.Position = new Vector3(x, y, z);
        source.Play();

        float[] block = Render();

        Assert.Equal(left, block[0], 4);
        Assert.Equal(right, block[1], 4);
        // The last left sample equals the first, so the gain holds steady through the block.
        Assert.Equal(left, block[^2], 4);
    }

    [Fact]
    public void A_source_that_is_partly_spatial_blends_its_roll_off_and_pan()
    {
        SceneObject ears = host.Runtime.Scene.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        AudioSource source = Source(Constant(1f), spatial: true);
        // MaxDistance keeps its default here; the expected roll-off of 3 / 6 needs that default to
        // be at least 6 m.
        source.SpatialBlend = 0.5f;
        source.MinDistance = 3f;
        source.Transform.Position = new Vector3(6f, 0f, 0f);
        source.Play();

        float[] block = Render();

        // Gain 1 - 0.5 + 0.5 * 0.5 = 0.75; pan 0.5 leaves the far ear 1 - 0.75 * 0.5.
        Assert.Equal(0.75f * 0.625f, block[0], 4);
        Assert.Equal(0.75f, block[1], 4);
    }

    [Fact]
    public void A_clip_ends_where_it_runs_out_and_a_loop_wraps_round()
    {
        // Both clips are shorter than a block, so the end and the wrap-round fall inside the one
        // block rendered.
        AudioSource once = Source(Constant(0.25f, frames: 100));
        AudioSource loop = Source(Constant(0.5f, frames: 100));
        loop.Loop = true;
        once.Play();
        loop.Play();

        float[] block = Render();

        // Frame 98 still has both sources, 0.25 + 0.5; from frame 100 the loop alone is left.
        Assert.Equal(0.75f, block[2 * 98], 5);
        Assert.Equal(0.5f, block[2 * 100], 5);
        Assert.Equal(0.5f, block[^1], 5);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        // The loop's time is its place within the clip, not the time played: 480 frames through a
        // clip of 100 leave it at frame 80.
        Assert.Equal(AudioMixer.BlockFrames % 100, loop.Time * AudioMixer.SampleRate, 6);
    }

    [Fact]
    public void Pitch_plays_faster_through_the_clip_with_interpolated_samples()
    {
        float[] ramp = [.. Enumerable.Range(0, 1000).Select(i => i / 1000f)];
        AudioSource source = Source(AudioClip.Create("ramp", ramp, 1, AudioMixer.SampleRate));
        source.Pitch = 1.5f;
        source.Play();

        float[] block = Render();

        // Index 2 is the left sample of frame 1, at clip position 1.5; index 6 is frame 3, at 4.5.
        // Both lie between two samples, so rounding to the nearest one would fail.
        Assert.Equal(1.5f / 1000f, block[2], 6);
        Assert.Equal(4.5f / 1000f, block[6], 6);
        Assert.Equal(AudioMixer.BlockFrames * 1.5, source.Time * AudioMixer.SampleRate, 6);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_the_sum_is_clipped()
    {
        AudioClip pair = AudioClip.Create("pair", [.. Enumerable.Repeat(new[] { 0.9f, -0.3f }, 600).SelectMany(f => f)], 2, AudioMixer.SampleRate);
        Source(pair).Play();
        Source(pair).Play();

        float[] block = Render();

        // The left channel sums to 1.8 and is cut to 1, while the right stays at -0.6: clipping
        // one channel does not scale down the other.
        Assert.Equal(1f, block[0]);
        Assert.Equal(-0.6f, block[1], 5);
    }

    [Fact]
    public void A_volume_change_glides_over_one_block_instead_of_clicking()
    {
        AudioSource source = Source(Constant(1f, frames: 48_000), volume: 1f);
        source.Play();
        // This block settles the gain at 1. Without it the source would start at volume 0 and
        // there would be no glide to measure.
        Render();

        source.Volume = 0f;
        float[] glide = Render();
        float[] after = Render();

        Assert.InRange(glide[0], 0.99f, 1f);
        // Frame 239 is the 240th of 480, so half of the way from 1 to 0 is done.
        Assert.Equal(0.5f, glide[2 * ((AudioMixer.BlockFrames / 2) - 1)], 2);
        Assert.Equal(0f, glide[^1], 5);
        Assert.All(after, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Stopped_disabled_and_clipless_sources_are_silent()
    {
        AudioSource stopped = Source(Constant(1f));
        stopped.Play();
        stopped.Stop();
        AudioSource disabled = Source(Constant(1f));
        disabled.Play();
        disabled.Enabled = false;
        AudioSource empty = Source(null);
        empty.Play();

        Assert.All(Render(), s => Assert.Equal(0f, s));
        Assert.False(disabled.IsPlaying);
        Assert.False(empty.IsPlaying);
        // Disabling also takes the source off the mixer's list, beyond making it silent.
        Assert.DoesNotContain(disabled, Mixer.Sources);
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        AudioSource source = Source(Constant(1f));
        source.Play();

        source.Clip = Constant(0.5f);

        // No block is rendered in between, so the stop must come from setting the clip itself.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Rendering_allocates_nothing()
    {
        SceneObject ears = host.Runtime.Scene.CreateObject("Ears");
        ears.AddComponent<AudioListener>();
        // Seven spatial and six flat sources take turns, and the pitch of 1.03 puts their
        // positions between samples. A block moves a source on by about 494 of its 4,000 frames,
        // so it wraps after nine blocks, well within the warm-up of 100.
        for (int i = 0; i < 13; i++)
        {
            AudioSource source = Source(Constant(0.05f, frames: 4_000), spatial: i % 2 == 0);
            source.Loop = true;
            source.Pitch = 1.03f;
            source.Transform.Position = new Vector3(i, 0f, 4f);
            source.Play();
        }

        // Made once outside the measured part; the Render() helper would allocate a new array for
        // each block.
        var block = new float[AudioMixer.BlockFrames * 2];

        // Past the loops' first wrap-around, so every path has run (and been compiled) once before measuring.
        for (int i = 0; i < 100; i++)
        {
            Mixer.Render(block);
        }

        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                Mixer.Render(block);
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    [Fact]
    public void The_silent_output_keeps_the_mixer_on_real_time_and_catches_up_at_most_a_quarter_second()
    {
        var output = new SilentAudioOutput(Mixer);
        AudioSource source = Source(Constant(1f, frames: 4_800));
        source.Play();

        // 0.095 s is 4,560 frames, or nine and a half blocks of 480. Only whole blocks are
        // rendered, and the half is carried over to the next call.
        output.Advance(0.095);
        Assert.Equal(9 * AudioMixer.BlockFrames, Mixer.FramesRendered);
        Assert.True(source.IsPlaying);

        // The 240 frames added here complete the tenth block, which ends exactly where the clip
        // does.
        output.Advance(0.005);
        Assert.Equal(4_800, Mixer.FramesRendered);
        Assert.False(source.IsPlaying);

        // Five seconds are held to 0.25 s, which is 12,000 frames; NaN and negative times add
        // nothing.
        output.Advance(5.0);
        output.Advance(double.NaN);
        output.Advance(-1);
        Assert.Equal(4_800 + 12_000, Mixer.FramesRendered);
    }

    /// <summary>
    /// Gives back a source that is not yet playing. Call Play after the clip is set, because a
    /// change of clip stops the source.
    /// </summary>
    private AudioSource Source(AudioClip? clip, float volume = 1f, bool spatial = false)
    {
        AudioSource source = host.Runtime.Scene.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = spatial ? 1f : 0f;
        return source;
    }

    private float[] Render()
    {
        var block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
        Mixer.Render(block);
        return block;
    }

    /// <summary>
    /// The default length is one second, far longer than a block, so a clip does not run out in
    /// tests that render only a few.
    /// </summary>
    private static AudioClip Constant(float level, int frames = AudioMixer.SampleRate) =>
        AudioClip.Create("constant", [.. Enumerable.Repeat(level, frames)], 1, AudioMixer.SampleRate);
}
