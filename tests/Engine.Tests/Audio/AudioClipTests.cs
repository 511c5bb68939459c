/*
 * Checks what AudioClip.Create makes of raw samples: conversion to 48 kHz, channel order,
 * replacement of non-finite values, and the input it refuses.
 */
using DidovavoZE.Engine.Audio;

namespace DidovavoZE.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_clip_made_at_another_rate_is_converted_once_to_the_mixer_rate()
    {
        // A rising ramp over 1 s at 24 kHz stays a ramp over 1 s at 48 kHz, with the new frames in between.
        float[] ramp = [.. Enumerable.Range(0, 24_000).Select(i => i / 24_000f)];

        AudioClip clip = AudioClip.Create("ramp", ramp, channels: 1, sampleRate: 24_000);

        Assert.Equal(48_000, clip.Frames);
        Assert.Equal(1.0, clip.LengthSeconds, 6);
        // Output frame 24,000 lies at source frame 12,000, where the ramp is 12,000 / 24,000 =
        // 0.5. Below, output frame 201 lies at source 100.5, the mean of two neighbours.
        Assert.Equal(0.5f, clip.Samples[24_000], 4);
        Assert.Equal((ramp[100] + ramp[101]) / 2f, clip.Samples[201], 5);
    }

    [Fact]
    public void Stereo_keeps_its_channels_apart_and_non_finite_samples_become_silence()
    {
        AudioClip clip = AudioClip.Create("pair", [0.25f, -0.5f, float.NaN, float.PositiveInfinity], channels: 2, sampleRate: 48_000);

        Assert.Equal(2, clip.Frames);
        Assert.Equal([0.25f, -0.5f, 0f, 0f], clip.Samples.ToArray());
    }

    /// <summary>
    /// The last row has five samples for two channels, which leaves half a frame; the row before it
    /// has no samples at all.
    /// </summary>
    [Theory]
    [InlineData(3, 48_000, 6)]
    [InlineData(0, 48_000, 6)]
    [InlineData(1, 999, 6)]
    [InlineData(1, 400_000, 6)]
    [InlineData(1, 48_000, 0)]
    [InlineData(2, 48_000, 5)]
    public void Impossible_clips_are_refused(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[samples], channels, rate));
    }

    [Fact]
    public void A_clip_longer_than_ten_minutes_is_refused()
    {
        // 601,001 mono frames at 1000 Hz last 601.001 s, just over the limit of 600 s.
        // Assert.Throws wants exactly ArgumentException, not a derived type.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("long", new float[(601 * 1000) + 1], 1, 1000));
    }
}
