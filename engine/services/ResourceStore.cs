namespace DidovavoZE.Engine.Services;

/// <summary>
/// Optional assets by path under the assets folder. A path may leave out its extension; a miss is
/// cached and answered as absent, so callers fall back to what they build in code. Paths that try
/// to leave the assets folder are treated as misses.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] Extensions = ["", ".json", ".txt", ".bytes", ".osm", ".xml", ".png", ".ttf", ".wav", ".ogg"];

    private readonly string root;
    private readonly Dictionary<string, string?> resolved = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public ResourceStore(string root) => this.root = Path.GetFullPath(root);

    public string Root => root;

    /// <summary>The assets folder beside the program, else the nearest one above the working folder.</summary>
    public static string DefaultRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return beside;
    }

    /// <summary>The full path of the asset, or null when there is none.</summary>
    public string? Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (gate)
        {
            if (resolved.TryGetValue(path, out string? known))
            {
                return known;
            }

            string? found = Find(path, Extensions);
            resolved[path] = found;
            return found;
        }
    }

    public bool Exists(string path) => Resolve(path) is not null;

    /// <summary>The full path of the asset with one of these extensions (tried in order, "" for none), or null; not cached.</summary>
    public string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(extensions);
        return Find(path, extensions);
    }

    public byte[]? LoadBytes(string path)
    {
        string? full = Resolve(path);
        if (full is null)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public string? LoadText(string path)
    {
        byte[]? bytes = LoadBytes(path);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    private string? Find(string path, IReadOnlyList<string> extensions)
    {
        if (path.Length == 0 || Path.IsPathRooted(path))
        {
            return null;
        }

        string baseName = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        if (!baseName.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        foreach (string ext in extensions)
        {
            string candidate = baseName + ext;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
