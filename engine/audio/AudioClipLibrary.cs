using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Audio;

/// <summary>
/// Clips by resource path. A wave file under the assets folder wins; otherwise a clip registered in code under that
/// path (made on first use when registered as a recipe). Each path is looked up once: the clip, or its absence, is
/// kept, so a missing clip costs a dictionary read afterwards. A file that cannot be read is reported once and
/// counts as absent.
/// </summary>
public sealed class AudioClipLibrary
{
    private readonly ResourceStore resources;
    private readonly EngineLog log;
    private readonly Dictionary<string, AudioClip?> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<AudioClip>> registered = new(StringComparer.Ordinal);

    public AudioClipLibrary(ResourceStore resources, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(log);
        this.resources = resources;
        this.log = log;
    }

    /// <summary>Serves <paramref name="clip"/> under <paramref name="path"/> unless an asset file stands there.</summary>
    public void Register(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Register(path, () => clip);
    }

    /// <summary>Serves the clip <paramref name="make"/> builds, built on the first load of <paramref name="path"/>.</summary>
    public void Register(string path, Func<AudioClip> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(make);
        registered[path] = make;
        loaded.Remove(path);
    }

    public bool IsRegistered(string path) => registered.ContainsKey(path);

    /// <summary>The clip at that path, or null when there is none.</summary>
    public AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (loaded.TryGetValue(path, out AudioClip? known))
        {
            return known;
        }

        AudioClip? clip = FromFile(path) ?? FromCode(path);
        loaded[path] = clip;
        return clip;
    }

    private AudioClip? FromFile(string path)
    {
        if (resources.Resolve(path) is not { } full)
        {
            return null;
        }

        if (!full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning(EngineLog.Prefix + "audio clip unreadable: " + path + ": only wave files are read, not " + Path.GetFileName(full));
            return null;
        }

        byte[]? bytes = resources.LoadBytes(path);
        if (bytes is null)
        {
            log.Warning(EngineLog.Prefix + "audio clip unreadable: " + path + ": the file could not be read");
            return null;
        }

        if (!WaveDecoder.TryDecode(bytes, path, out AudioClip? clip, out string error))
        {
            log.Warning(EngineLog.Prefix + "audio clip unreadable: " + path + ": " + error);
            return null;
        }

        return clip;
    }

    private AudioClip? FromCode(string path)
    {
        if (!registered.TryGetValue(path, out Func<AudioClip>? make))
        {
            return null;
        }

        try
        {
            return make();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            log.Error(EngineLog.Prefix + "audio clip " + path + " could not be made: " + ex.Message);
            return null;
        }
    }
}
