/*
 * Checks the sounds that ProjectSounds registers, by loading them from a library and measuring
 * their samples. The first test covers length, peak, loudness and repeatability for each cue and
 * bed; the second covers the loop point of the beds and the variants of three repeated cues. Both
 * get their clips from Library, which builds a new library on each call.
 */
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Services;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Audio;

public sealed class ProjectSoundsTests
{
    /// <summary>
    /// The looping beds have no AudioCue member, so a new bed must be added here to be tested.
    /// </summary>
    private static readonly string[] Beds = ["ShelterLoop", "WindLoop", "RainLoop", "BlackoutLoop", "AshLoop", "AtmosphereLoop", "ThreatLoop"];

    [Fact]
    public void Every_cue_and_bed_has_a_short_audible_sound_made_the_same_on_every_run()
    {
        // Two separately built libraries show that generation is repeatable, since the samples are
        // later compared one by one.
        AudioClipLibrary first = Library();
        AudioClipLibrary second = Library();
        double total = 0;
        foreach (string path in Enum.GetValues<AudioCue>().Select(c => "Audio/" + c).Concat(Beds.Select(b => "Audio/" + b)))
        {
            AudioClip clip = first.Load(path) ?? throw new Xunit.Sdk.XunitException(path + " has no sound");
            bool bed = Beds.Any(b => path.EndsWith(b, StringComparison.Ordinal));
            float peak = 0f;
            double energy = 0;
            foreach (float s in clip.Samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
                energy += s * s;
            }

            Assert.True(clip.LengthSeconds <= (bed ? 3.0 : 2.5), path + " is too long");
            Assert.Equal(bed ? 0.8f : 0.9f, peak, 4);
            // The root mean square catches a clip that reaches its peak in one click and is silent
            // otherwise.
            Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.01, path + " is all but silent");
            Assert.True(clip.Samples.SequenceEqual(second.Load(path)!.Samples), path + " differs between runs");
            total += clip.LengthSeconds;
        }

        Assert.True(total < 60, "the game's sounds should stay small, not " + total + " s");
    }

    [Fact]
    public void Beds_loop_without_a_seam_and_the_repeated_cues_have_three_distinct_variants()
    {
        AudioClipLibrary library = Library();
        foreach (string bed in Beds)
        {
            ReadOnlySpan<float> s = library.Load("Audio/" + bed)!.Samples;
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++)
            {
                largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
            }

            // The jump from the last sample back to the first may be no larger than the biggest
            // step between neighbours inside the loop.
            Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, bed + " jumps where it loops");
        }

        foreach (AudioCue cue in (AudioCue[])[AudioCue.Shot, AudioCue.ZombieHit, AudioCue.FootstepGround])
        {
            AudioClip[] variants = [.. new[] { "", "_2", "_3" }.Select(v => library.Load("Audio/" + cue + v)!)];
            Assert.Equal(3, variants.Select(v => v.Name).Distinct().Count());
            Assert.False(variants[0].Samples.SequenceEqual(variants[1].Samples));
        }
    }

    private static AudioClipLibrary Library()
    {
        // The store points into the temp folder rather than at game assets, so the clips depend on
        // what Register adds.
        var library = new AudioClipLibrary(new ResourceStore(Path.Combine(Path.GetTempPath(), "dz-no-assets")), new EngineLog());
        ProjectSounds.Register(library);
        return library;
    }
}
