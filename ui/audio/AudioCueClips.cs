using System.Runtime.CompilerServices;
using DidovavoZE.Engine.Audio;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.UI;

/// <summary>
/// The clips of each cue, up to three variants under "Audio/" + the cue's name, then "_2" and "_3". A cue with
/// clips keeps them; a cue without any is looked up again on every request (the library answers a known miss at
/// once) and reported missing once. Kept per clip library, so each engine runtime (one in the game, one per test)
/// has its own and none outlives it.
/// </summary>
internal sealed class AudioCueClips
{
    public const string MissingWarning = "audio asset missing: ";

    private static readonly ConditionalWeakTable<AudioClipLibrary, AudioCueClips> ByLibrary = [];
    private static readonly string[] Names = Enum.GetNames<AudioCue>();
    private static readonly string[][] Paths = [.. Names.Select(static n => new[] { "Audio/" + n, "Audio/" + n + "_2", "Audio/" + n + "_3" })];

    private readonly AudioClipLibrary library;
    private readonly EngineLog log;
    private readonly AudioClip[]?[] clips = new AudioClip[]?[Names.Length];
    private readonly HashSet<int> reported = [];

    private AudioCueClips(AudioClipLibrary library, EngineLog log)
    {
        this.library = library;
        this.log = log;
    }

    public static AudioCueClips Of(AudioClipLibrary library, EngineLog log) =>
        ByLibrary.GetValue(library, l => new AudioCueClips(l, log));

    /// <summary>"Audio/" + the cue's name, with "_2" or "_3" for the later variants.</summary>
    public static string PathOf(AudioCue cue, int variant) => IsNamed(cue)
        ? Paths[(int)cue][variant]
        : "Audio/" + ((int)cue).ToString(System.Globalization.CultureInfo.InvariantCulture) + (variant == 0 ? "" : "_" + (variant + 1));

    /// <summary>The cue's clips in variant order; empty when it has none.</summary>
    public AudioClip[] Get(AudioCue cue)
    {
        bool named = IsNamed(cue);
        if (named && clips[(int)cue] is { Length: > 0 } known)
        {
            return known;
        }

        AudioClip? first = library.Load(PathOf(cue, 0));
        AudioClip? second = library.Load(PathOf(cue, 1));
        AudioClip? third = library.Load(PathOf(cue, 2));
        int count = (first is null ? 0 : 1) + (second is null ? 0 : 1) + (third is null ? 0 : 1);
        AudioClip[] found = count == 0 ? [] : new AudioClip[count];
        int at = 0;
        foreach (AudioClip? clip in (ReadOnlySpan<AudioClip?>)[first, second, third])
        {
            if (clip is not null)
            {
                found[at++] = clip;
            }
        }

        if (named)
        {
            clips[(int)cue] = found;
        }

        if (count == 0 && reported.Add((int)cue))
        {
            log.Warning(EngineLog.Prefix + MissingWarning + (named ? Names[(int)cue] : ((int)cue).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        return found;
    }

    private static bool IsNamed(AudioCue cue) => (uint)cue < (uint)Names.Length;
}
