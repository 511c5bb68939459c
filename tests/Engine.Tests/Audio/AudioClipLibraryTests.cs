/*
 * Checks how the clip library finds a clip by name among wave files in a folder and clips or
 * recipes registered in code, and what it remembers and logs. xUnit makes a new instance for each
 * test, so a test has its own temporary folder and log sink; Library() joins the two, and Dispose
 * deletes the folder.
 */
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Tests.Audio;

public sealed class AudioClipLibraryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dz-audio").FullName;
    private readonly MemoryLogSink sink = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_wave_file_wins_over_the_clip_registered_in_code_and_misses_stay_misses()
    {
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        // The one 16-bit sample 16384 decodes to 16384 / 32768 = 0.5, a level that the registered
        // tone (0.1, 0.2) does not contain, so the samples show which source won.
        File.WriteAllBytes(Path.Combine(root, "Audio", "Shot.wav"), WaveDecoderTests.Wave(1, 1, 48_000, 16, WaveDecoderTests.Le16(16384), extensible: false));
        AudioClipLibrary library = Library();
        int made = 0;
        library.Register("Audio/Shot", () => { made++; return Tone("code"); });
        library.Register("Audio/Pickup", () => { made++; return Tone("code"); });

        Assert.Equal("Audio/Shot", library.Load("Audio/Shot")?.Name);
        Assert.Equal([0.5f], library.Load("Audio/Shot")!.Samples.ToArray());
        Assert.Same(library.Load("Audio/Pickup"), library.Load("Audio/Pickup"));
        // One call in all: the recipe for Pickup ran on the first load and its clip was kept for
        // the second, while the recipe for Shot did not run because the file won.
        Assert.Equal(1, made);

        Assert.Null(library.Load("Audio/Missing"));
        // A readable file now stands under the missed name, yet the load still gives null: the
        // miss is remembered and the folder is not searched again. A plain absence logs no
        // warning.
        File.WriteAllBytes(Path.Combine(root, "Audio", "Missing.wav"), File.ReadAllBytes(Path.Combine(root, "Audio", "Shot.wav")));
        Assert.Null(library.Load("Audio/Missing"));
        Assert.Empty(sink.Warnings);
    }

    [Fact]
    public void Registering_after_a_miss_serves_the_new_clip()
    {
        AudioClipLibrary library = Library();
        Assert.Null(library.Load("Audio/Late"));

        AudioClip late = Tone("late");
        // Registering must clear the remembered miss, or the load below would go on giving null.
        library.Register("Audio/Late", late);

        Assert.Same(late, library.Load("Audio/Late"));
        Assert.True(library.IsRegistered("Audio/Late"));
    }

    [Fact]
    public void An_unreadable_file_or_a_failing_recipe_is_reported_once_and_counts_as_absent()
    {
        Directory.CreateDirectory(Path.Combine(root, "Audio"));
        File.WriteAllBytes(Path.Combine(root, "Audio", "Broken.wav"), [.. "RIFF"u8, 1, 2]);
        File.WriteAllBytes(Path.Combine(root, "Audio", "Song.ogg"), [1, 2, 3]);
        AudioClipLibrary library = Library();
        // The recipe asks for a clip without samples, so it throws when the library runs it at
        // load, not here at registration.
        library.Register("Audio/Bad", () => AudioClip.Create("bad", [], 1, 48_000));

        // Nine loads must leave three warnings, one for each name, in the order of the first
        // round.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(library.Load("Audio/Broken"));
            Assert.Null(library.Load("Audio/Song"));
            Assert.Null(library.Load("Audio/Bad"));
        }

        Assert.Equal(
            [
                "DidovavoZE audio clip unreadable: Audio/Broken: not a RIFF wave file",
                "DidovavoZE audio clip unreadable: Audio/Song: only wave files are read, not Song.ogg",
                "DidovavoZE audio clip Audio/Bad could not be made: A clip needs at least one whole frame of samples. (Parameter 'interleaved')",
            ],
            sink.Warnings);
    }

    private AudioClipLibrary Library() => new(new ResourceStore(root), new EngineLog(sink));

    private static AudioClip Tone(string name) => AudioClip.Create(name, [0.1f, 0.2f], 1, 48_000);
}
