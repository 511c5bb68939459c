using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Services.Imaging;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Optional assets by resource path and type. A lookup first asks what was registered under the path in
/// code (models, clips, shader aliases, made at start-up), then a file loader for the type (textures from
/// PNG or JPEG files; other layers add their own, such as audio clips). Every answer is cached, a miss as
/// absent, so a caller falls back to its code once and asking again costs nothing. Safe from any thread.
/// </summary>
public sealed class AssetLibrary
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    private readonly ResourceStore files;
    private readonly EngineLog log;
    private readonly Dictionary<string, List<object>> registered = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Loader> loaders = [];
    private readonly Dictionary<(Type Type, string Path), object?> cache = [];
    private readonly object gate = new();

    public AssetLibrary(ResourceStore files, IImageDecoder images, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(log);
        this.files = files;
        this.log = log;
        RegisterLoader(ImageExtensions, (bytes, path) =>
        {
            if (images.TryDecode(bytes, ImageDecodeLimits.Assets, out Texture2D? texture, out string error))
            {
                texture.Name = Path.GetFileName(path);
                return texture;
            }

            log.Warning(EngineLog.Prefix + "texture " + path + " could not be read: " + error);
            return null;
        });
    }

    /// <summary>Makes an asset built in code answer for a path (a shader under an alias, a model, a clip).</summary>
    public void Register<T>(string path, T asset)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        lock (gate)
        {
            if (!registered.TryGetValue(path, out List<object>? list))
            {
                registered[path] = list = [];
            }

            list.Add(asset);

            // A registration may answer a path that was looked up and missed before, under any type.
            foreach ((Type, string) key in cache.Keys.Where(k => k.Path == path).ToList())
            {
                cache.Remove(key);
            }
        }
    }

    /// <summary>
    /// Reads assets of type T from files with one of the extensions; the loader gets the file's bytes and the
    /// path asked for, and answers null for a file it cannot use.
    /// </summary>
    public void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<byte[], string, T?> load)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        lock (gate)
        {
            loaders[typeof(T)] = new Loader([.. extensions], (bytes, path) => load(bytes, path));
        }
    }

    /// <summary>The asset of that path and type, or null when there is none.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (gate)
        {
            if (cache.TryGetValue((typeof(T), path), out object? known) && !(known is EngineObject { IsDestroyed: true }))
            {
                return (T?)known;
            }

            T? found = Find<T>(path);
            cache[(typeof(T), path)] = found;
            return found;
        }
    }

    public bool TryLoad<T>(string path, out T asset)
        where T : class
    {
        asset = Load<T>(path)!;
        return asset is not null;
    }

    private T? Find<T>(string path)
        where T : class
    {
        if (registered.TryGetValue(path, out List<object>? list))
        {
            foreach (object candidate in list)
            {
                if (candidate is T match)
                {
                    return match;
                }
            }
        }

        if (!loaders.TryGetValue(typeof(T), out Loader? loader) || files.Resolve(path, loader.Extensions) is not { } full)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning(EngineLog.Prefix + "asset " + path + " could not be read: " + ex.Message);
            return null;
        }

        try
        {
            return loader.Load(bytes, path) as T;
        }
        catch (Exception ex)
        {
            log.Warning(EngineLog.Prefix + "asset " + path + " could not be loaded: " + ex.Message);
            return null;
        }
    }

    private sealed record Loader(string[] Extensions, Func<byte[], string, object?> Load);
}
