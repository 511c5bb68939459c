/*
 * Builds cue and background-bed audio by arithmetic. Register only stores closures; when one is
 * called, Cue or Bed picks a recipe, layers tones and noise into a new SoundSynth and normalises
 * the buffer into a clip. Gunshot, Groan, Thud, Knocks and Notes are shapes shared by several cue
 * recipes. The class keeps no mutable state, but the clip path also seeds the synth's noise, so
 * changing a path, or the order of layers that draw random numbers, changes the sound.
 */
using DidovavoZE.Engine.Audio;

namespace DidovavoZE.UI;

/// <summary>
/// The game's own sounds, synthesised in code and registered under the cue and bed clip paths, so a build without
/// recorded clips is not mute. Each is made on first use from a fixed recipe, the same on every run; a wave file at
/// the same path replaces it. Cues that repeat often (shots, hits, groans, footsteps) get three variants.
/// </summary>
public static class ProjectSounds
{
    /// <summary>
    /// Loudest sample of a finished cue. Because the whole buffer is scaled to this, gains in a
    /// recipe only balance its layers against each other: they may exceed 1, and doubling them all
    /// changes nothing audible.
    /// </summary>
    private const float CuePeak = 0.9f;
    private const float BedPeak = 0.8f;
    /// <summary>
    /// Loop length, which the bed recipes rely on: 55 Hz and 40 Hz complete exactly 165 and 120
    /// cycles in 3 s, so LoopTone need not shift their pitch, and four 0.75 s heartbeats fill it
    /// evenly.
    /// </summary>
    private const float BedSeconds = 3f;

    /// <summary>Registers every sound with the library; cheap, as nothing is synthesised until it is first loaded.</summary>
    public static void Register(AudioClipLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        // Walks the enum itself, so a newly added cue is registered without a change here and gets
        // Cue's default 660 Hz note until it has a recipe.
        foreach (AudioCue cue in Enum.GetValues<AudioCue>())
        {
            int variants = HasVariants(cue) ? 3 : 1;
            for (int v = 0; v < variants; v++)
            {
                string path = AudioCueClips.PathOf(cue, v);
                // The closure needs its own copy: a for loop has one shared v, which would already
                // equal the variant count when the clip is built later.
                int variant = v;
                library.Register(path, () => Cue(cue, path, variant));
            }
        }

        // These names must match the case labels in Bed. AtmosphereLoop has no case there and
        // takes the default noise recipe.
        foreach (string bed in (ReadOnlySpan<string>)["ShelterLoop", "WindLoop", "RainLoop", "BlackoutLoop", "AshLoop", "AtmosphereLoop", "ThreatLoop"])
        {
            string path = "Audio/" + bed;
            library.Register(path, () => Bed(bed, path));
        }
    }

    /// <summary>
    /// A cue whose recipe uses k belongs in this list. Others are registered with variant 0 alone,
    /// for which k is 0.94, so they would sound shifted from the written numbers.
    /// </summary>
    private static bool HasVariants(AudioCue cue) => cue is AudioCue.Shot or AudioCue.RevolverShot or AudioCue.CarbineShot
        or AudioCue.ShotgunShot or AudioCue.Zombie or AudioCue.ZombieHit or AudioCue.ZombieAttack
        or AudioCue.FootstepGround or AudioCue.FootstepWood or AudioCue.FootstepStone;

    /// <summary>
    /// Makes one cue clip. The path serves as both noise seed and clip name, so variants under
    /// different paths also differ in their noise, not just in k.
    /// </summary>
    private static AudioClip Cue(AudioCue cue, string path, int v)
    {
        // Variants 0, 1 and 2 give 0.94, 1 and 1.06, so the middle one plays the recipe's numbers
        // as written.
        float k = 1f + (0.06f * (v - 1)); // variants shift pitch and decay a little either way
        // Layers add to the buffer, while Lowpass filters what is there so far, so call order
        // matters. ZombieDeath adds its late noise after Groan's 700 Hz low-pass, which keeps that
        // noise brighter than the groan.
        SoundSynth s = cue switch
        {
            AudioCue.Shot => Gunshot(path, k, crackDecay: 0.045f, thumpHz: 150f, tail: 0.16f),
            AudioCue.RevolverShot => Gunshot(path, k, crackDecay: 0.06f, thumpHz: 130f, tail: 0.22f),
            AudioCue.CarbineShot => Gunshot(path, k, crackDecay: 0.028f, thumpHz: 170f, tail: 0.3f),
            AudioCue.ShotgunShot => Gunshot(path, k, crackDecay: 0.09f, thumpHz: 95f, tail: 0.34f),
            AudioCue.Reload => new SoundSynth(path, 0.32f)
                .Noise(0f, 0.02f, 1f, 0.0003f, 0.004f, 2000f, 9000f)
                .Noise(0.05f, 0.13f, 0.25f, 0.03f, 0.05f, 1000f, 5000f)
                .Noise(0.2f, 0.02f, 1f, 0.0003f, 0.004f, 2500f, 10000f)
                .Tone(0.2f, 0.03f, 1800f, 1700f, SynthWave.Sine, 0.3f, 0.0005f, 0.008f),
            AudioCue.Empty => new SoundSynth(path, 0.08f)
                .Noise(0f, 0.02f, 1f, 0.0002f, 0.003f, 3000f, 10000f)
                .Tone(0f, 0.03f, 2500f, 2400f, SynthWave.Sine, 0.3f, 0.0005f, 0.006f),
            AudioCue.MeleeSwing => new SoundSynth(path, 0.3f).Sweep(0f, 0.3f, 300f, 2500f, 1f),
            AudioCue.Zombie => Groan(path, 95f * k, 0.95f),
            AudioCue.ZombieDeath => Groan(path, 120f, 1.1f, fallTo: 55f).Noise(0.75f, 0.2f, 0.6f, 0.002f, 0.05f, 80f, 1200f),
            AudioCue.ZombieAttack => new SoundSynth(path, 0.5f)
                .Tone(0f, 0.5f, 150f * k, 110f * k, SynthWave.Saw, 0.7f, 0.03f, 0.25f, 30f, 12f)
                .Noise(0f, 0.5f, 0.5f, 0.02f, 0.2f, 300f, 2500f, throbHz: 32f)
                .Lowpass(2400f),
            AudioCue.ZombieHit => Thud(path, 110f * k, 0.05f, noise: 0.6f),
            AudioCue.PlayerHit => Thud(path, 80f, 0.08f, noise: 0.5f).Tone(0f, 0.1f, 420f, 380f, SynthWave.Sine, 0.2f, 0.001f, 0.03f),
            AudioCue.Pickup => Notes(path, 0.2f, 0.06f, 0.05f, 660f, 990f),
            AudioCue.Craft => Notes(path, 0.3f, 0.08f, 0.06f, 1200f, 1500f, 1350f, SynthWave.Triangle),
            AudioCue.UiNavigate => Notes(path, 0.07f, 0.05f, 0.02f, 880f),
            AudioCue.UiBack => new SoundSynth(path, 0.09f).Tone(0f, 0.09f, 700f, 500f, SynthWave.Sine, 1f, 0.002f, 0.03f),
            AudioCue.UiConfirm => Notes(path, 0.16f, 0.06f, 0.04f, 660f, 990f),
            AudioCue.UiCancel => Notes(path, 0.16f, 0.06f, 0.04f, 520f, 390f),
            AudioCue.Failure => new SoundSynth(path, 0.24f).Tone(0f, 0.24f, 180f, 170f, SynthWave.Square, 0.6f, 0.004f, 0.12f).Lowpass(1500f),
            AudioCue.Warning => Notes(path, 0.62f, 0.15f, 0.1f, 880f, 660f, 880f, SynthWave.Triangle),
            AudioCue.Weather => new SoundSynth(path, 1.2f).Sweep(0f, 1.2f, 200f, 900f, 1f),
            AudioCue.ResourceFocus => Notes(path, 0.14f, 0.07f, 0.015f, 1320f, 1320f),
            AudioCue.Victory => Notes(path, 0.75f, 0.13f, 0.25f, 523f, 659f, 784f, SynthWave.Triangle),
            AudioCue.CollectionCancel => new SoundSynth(path, 0.16f).Tone(0f, 0.16f, 600f, 300f, SynthWave.Sine, 1f, 0.003f, 0.06f),
            AudioCue.Heal => new SoundSynth(path, 0.55f)
                .Tone(0f, 0.55f, 523f, 523f, SynthWave.Sine, 0.5f, 0.06f, 0.3f)
                .Tone(0.04f, 0.5f, 659f, 659f, SynthWave.Sine, 0.4f, 0.06f, 0.3f),
            AudioCue.Infection => new SoundSynth(path, 0.75f)
                .Tone(0f, 0.75f, 180f, 160f, SynthWave.Sine, 0.5f, 0.08f, 0.4f)
                .Tone(0f, 0.75f, 187f, 166f, SynthWave.Sine, 0.5f, 0.08f, 0.4f)
                .Noise(0f, 0.75f, 0.15f, 0.1f, 0.3f, 600f, 3000f),
            AudioCue.ThreatRise => new SoundSynth(path, 0.9f).Tone(0f, 0.9f, 60f, 120f, SynthWave.Saw, 1f, 0.5f, 0.3f).Lowpass(500f),
            AudioCue.BaseBuild or AudioCue.CraftHammer => Knocks(path, cue == AudioCue.BaseBuild ? 3 : 2),
            AudioCue.BookDiscovery => new SoundSynth(path, 0.6f)
                .Noise(0f, 0.06f, 0.5f, 0.01f, 0.03f, 2000f, 8000f)
                .Noise(0.08f, 0.06f, 0.5f, 0.01f, 0.03f, 2000f, 8000f)
                .Tone(0.16f, 0.44f, 1568f, 1568f, SynthWave.Sine, 0.6f, 0.003f, 0.2f),
            AudioCue.CampaignUpdate => Notes(path, 0.6f, 0.14f, 0.2f, 784f, 1175f),
            AudioCue.FootstepGround => new SoundSynth(path, 0.15f)
                .Noise(0f, 0.15f, 1f, 0.004f, 0.035f * k, 80f, 1200f)
                .Tone(0f, 0.1f, 70f * k, 55f, SynthWave.Sine, 0.5f, 0.003f, 0.03f),
            AudioCue.FootstepWood => new SoundSynth(path, 0.15f)
                .Tone(0f, 0.15f, 210f * k, 180f * k, SynthWave.Sine, 1f, 0.002f, 0.05f)
                .Noise(0f, 0.05f, 0.5f, 0.001f, 0.015f, 300f, 3000f),
            AudioCue.FootstepStone => new SoundSynth(path, 0.1f)
                .Noise(0f, 0.1f, 1f, 0.001f, 0.012f * k, 1500f, 9000f)
                .Tone(0f, 0.05f, 900f * k, 850f * k, SynthWave.Sine, 0.2f, 0.001f, 0.01f),
            AudioCue.AmbientCreak => new SoundSynth(path, 0.85f).Creak(0f, 0.8f, 40f, 85f, 700f, 1f),
            AudioCue.AmbientMetal => new SoundSynth(path, 1.4f)
                .Noise(0f, 0.03f, 0.6f, 0.0005f, 0.01f, 1000f, 9000f)
                .Tone(0f, 1.4f, 420f, 418f, SynthWave.Sine, 0.6f, 0.001f, 0.9f)
                .Tone(0f, 1.4f, 1130f, 1128f, SynthWave.Sine, 0.4f, 0.001f, 0.5f)
                .Tone(0f, 1.4f, 1870f, 1866f, SynthWave.Sine, 0.3f, 0.001f, 0.35f)
                .Tone(0f, 1.4f, 2710f, 2704f, SynthWave.Sine, 0.2f, 0.001f, 0.2f),
            AudioCue.Thunder => new SoundSynth(path, 2.5f)
                .Noise(0f, 2.5f, 3f, 0.06f, 0.8f, 30f, 300f)
                .Noise(0.02f, 0.4f, 0.5f, 0.005f, 0.12f, 200f, 2500f),
            AudioCue.Experiment => Notes(path, 0.36f, 0.07f, 0.03f, 520f, 880f, 660f, SynthWave.Sine, 1170f),
            AudioCue.CraftWrap => new SoundSynth(path, 0.45f).Noise(0f, 0.45f, 1f, 0.1f, 0.2f, 1500f, 6000f, throbHz: 12f),
            AudioCue.CraftTie => new SoundSynth(path, 0.42f)
                .Noise(0f, 0.14f, 0.8f, 0.03f, 0.06f, 1500f, 6000f)
                .Noise(0.16f, 0.14f, 0.8f, 0.03f, 0.06f, 1500f, 6000f)
                .Noise(0.34f, 0.03f, 1f, 0.0005f, 0.006f, 2000f, 9000f),
            AudioCue.CraftAssemble => new SoundSynth(path, 0.4f)
                .Tone(0f, 0.06f, 1400f, 1300f, SynthWave.Sine, 0.5f, 0.001f, 0.015f).Noise(0f, 0.03f, 0.6f, 0.0005f, 0.008f, 1500f, 8000f)
                .Tone(0.14f, 0.06f, 1100f, 1000f, SynthWave.Sine, 0.5f, 0.001f, 0.015f).Noise(0.14f, 0.03f, 0.6f, 0.0005f, 0.008f, 1500f, 8000f)
                .Tone(0.28f, 0.1f, 300f, 220f, SynthWave.Sine, 0.8f, 0.001f, 0.03f),
            _ => Notes(path, 0.08f, 0.06f, 0.02f, 660f),
        };
        // ToClip fades the last 4 ms before measuring the peak, so a sound still ringing at the
        // buffer's end stops cleanly.
        return s.ToClip(path, CuePeak);
    }

    /// <summary>
    /// Makes one looping bed. Steady layers use the Loop methods, which join end to start; plain
    /// Tone calls do not wrap, so they must finish inside the buffer.
    /// </summary>
    private static AudioClip Bed(string bed, string path)
    {
        var s = new SoundSynth(path, BedSeconds);
        switch (bed)
        {
            case "ShelterLoop":
                s.LoopNoise(1f, 20f, 150f).LoopTone(55f, SynthWave.Sine, 0.04f, swellCycles: 1, swellDepth: 0.5f);
                break;
            case "WindLoop":
                // Swells start at their quietest. The low layer rises from 0.3 of its gain to full
                // at 1.5 s and back; the high one peaks at 0.75 s and 2.25 s, so the two gusts do
                // not move together.
                s.LoopNoise(1f, 200f, 900f, swellCycles: 1, swellDepth: 0.7f).LoopNoise(0.4f, 600f, 2000f, swellCycles: 2, swellDepth: 0.9f);
                break;
            case "RainLoop":
                s.LoopNoise(1f, 800f, 7000f);
                for (int i = 0; i < 240; i++)
                {
                    // Drops start before 2.98 s and last 15 ms, so none is cut by the loop point.
                    // The three draws per drop continue the generator LoopNoise used; adding or
                    // reordering one alters the drops after it.
                    float at = s.Random01() * (BedSeconds - 0.02f);
                    float hz = 2000f + (2000f * s.Random01());
                    s.Tone(at, 0.015f, hz, hz * 0.8f, SynthWave.Sine, 0.15f + (0.25f * s.Random01()), 0.0003f, 0.003f);
                }

                break;
            case "BlackoutLoop":
                s.LoopNoise(1f, 20f, 120f).LoopTone(40f, SynthWave.Sine, 0.05f, swellCycles: 1, swellDepth: 0.8f);
                break;
            case "AshLoop":
                s.LoopNoise(0.6f, 1000f, 3000f, swellCycles: 2, swellDepth: 0.5f);
                break;
            case "ThreatLoop":
                // The filter runs before the heartbeats are added, so it dulls only the saw drone
                // and leaves the beats untouched.
                s.LoopTone(55f, SynthWave.Saw, 0.12f).LoopLowpass(200f);
                // Beats fall at 0, 0.75, 1.5 and 2.25 s; the next would be at 3 s, which is the
                // loop's start, so the rhythm carries over the seam.
                for (float beat = 0f; beat < BedSeconds - 0.3f; beat += 0.75f)
                {
                    s.Tone(beat, 0.14f, 55f, 40f, SynthWave.Sine, 1f, 0.004f, 0.06f)
                        .Tone(beat + 0.18f, 0.12f, 50f, 38f, SynthWave.Sine, 0.7f, 0.004f, 0.05f);
                }

                break;
            default:
                s.LoopNoise(1f, 100f, 600f, swellCycles: 1, swellDepth: 0.6f);
                break;
        }

        // No end fade here, unlike Cue: it would be heard as a dip at each repeat.
        return s.ToLoopClip(path, BedPeak);
    }

    /// <summary>
    /// Layers a bright crack, a falling thump and a duller tail. A larger k lengthens the noise
    /// decays and lowers the thump's starting pitch: for Shot, 150 Hz becomes about 160 Hz at k
    /// 0.94 and 142 Hz at 1.06. The buffer grows with tail and crackDecay, 0.45 s for Shot, leaving
    /// room for the tail, which ends at 0.315 s.
    /// </summary>
    private static SoundSynth Gunshot(string path, float k, float crackDecay, float thumpHz, float tail) =>
        new SoundSynth(path, 0.2f + tail + (2f * crackDecay))
            .Noise(0f, 0.2f, 2.4f, 0.0005f, crackDecay * k, 200f, 9000f)
            .Tone(0f, 0.25f, thumpHz / k, 45f, SynthWave.Sine, 0.6f, 0.001f, 0.05f)
            .Noise(0.005f, tail + 0.15f, 0.8f, 0.01f, tail * 0.5f * k, 60f, 1200f);

    /// <summary>
    /// A saw tone with a 5 Hz wobble of 4% of its pitch, plus breath noise, both dulled by the
    /// low-pass. A fallTo of 0 means a fall to 85% of hz, since a glide to 0 Hz would collapse the
    /// pitch at once.
    /// </summary>
    private static SoundSynth Groan(string path, float hz, float seconds, float fallTo = 0f) =>
        new SoundSynth(path, seconds)
            .Tone(0f, seconds, hz, fallTo > 0f ? fallTo : hz * 0.85f, SynthWave.Saw, 1f, 0.15f, seconds * 0.55f, 5f, hz * 0.04f)
            .Noise(0f, seconds, 0.15f, 0.15f, seconds * 0.5f, 200f, 1500f)
            .Lowpass(700f);

    /// <summary>
    /// A tone dropping to 55% of hz, so 110 Hz ends at 60.5 Hz, with a short noise burst for the
    /// contact. Here noise is that burst's gain, relative to the tone's 1.
    /// </summary>
    private static SoundSynth Thud(string path, float hz, float decay, float noise) =>
        new SoundSynth(path, 0.3f)
            .Tone(0f, 0.3f, hz, hz * 0.55f, SynthWave.Sine, 1f, 0.001f, decay)
            .Noise(0f, 0.1f, noise, 0.0005f, 0.025f, 100f, 2500f);

    private static SoundSynth Knocks(string path, int count)
    {
        // Knocks start 0.18 s apart and last 0.16 s, so they do not overlap; three need 0.64 s, of
        // which the last 0.12 s is silent.
        var s = new SoundSynth(path, (0.18f * count) + 0.1f);
        for (int i = 0; i < count; i++)
        {
            s.Tone(0.18f * i, 0.16f, 220f, 120f, SynthWave.Sine, 1f, 0.0008f, 0.04f)
                .Noise(0.18f * i, 0.04f, 0.7f, 0.0003f, 0.008f, 500f, 6000f);
        }

        return s;
    }

    /// <summary>Short notes one after another, <paramref name="spacing"/> seconds apart.</summary>
    private static SoundSynth Notes(string path, float seconds, float spacing, float decay, float first, float second = 0f,
        float third = 0f, SynthWave wave = SynthWave.Sine, float fourth = 0f)
    {
        var s = new SoundSynth(path, seconds);
        float at = 0f;
        // A pitch of 0 marks an unused slot: it is skipped and takes no time.
        foreach (float hz in (ReadOnlySpan<float>)[first, second, third, fourth])
        {
            if (hz > 0f)
            {
                // A note runs to the end of the clip, so notes overlap and decay alone sets how
                // separate they sound. Pickup plays 660 Hz from 0 s and 990 Hz from 0.06 s, both
                // until 0.2 s. The 0.01 s floor keeps the length positive if spacing runs past the
                // clip, where Span writes nothing.
                s.Tone(at, Math.Max(0.01f, seconds - at), hz, hz, wave, 0.8f, 0.003f, decay);
                at += spacing;
            }
        }

        return s;
    }
}
