using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Maps;

/// <summary>
/// The Google Map Tiles key from the environment (read on every call, the first non-blank of
/// <see cref="EnvironmentVariableNames"/>) or else from the user's own credentials file, read once per instance.
/// The file lives in the user's configuration folder, never in the program's folder or the source tree, so a
/// build never carries a key.
/// </summary>
public sealed class RuntimeMapApiKeySource : IMapApiKeySource
{
    /// <summary>The credentials file's name, without extension.</summary>
    public const string ResourceName = "DidovavoZELocalMapCredentials";

    /// <summary>A credentials file holds one short key; anything larger is not read.</summary>
    public const int MaximumCredentialsBytes = 16 * 1024;

    private readonly Func<string, string?> readEnvironment;
    private readonly string? credentialsPath;

    // Tile and attribution loads ask from worker threads; the file is still read once.
    private readonly object gate = new();
    private bool resourceChecked;
    private string? resourceApiKey;

    public RuntimeMapApiKeySource()
        : this(DefaultCredentialsPath(Environment.GetEnvironmentVariable), Environment.GetEnvironmentVariable)
    {
    }

    /// <summary>Over another file and environment (tests); a null path means no file.</summary>
    public RuntimeMapApiKeySource(string? credentialsPath, Func<string, string?>? readEnvironment = null)
    {
        this.credentialsPath = credentialsPath;
        this.readEnvironment = readEnvironment ?? Environment.GetEnvironmentVariable;
    }

    public static IReadOnlyList<string> EnvironmentVariableNames { get; } = Array.AsReadOnly(
    [
        "DIDOVAVOZE_GOOGLE_MAP_TILES_API_KEY",
        "DIDOVAVOZE_GOOGLE_MAPS_API_KEY",
        "GOOGLE_MAPS_API_KEY",
    ]);

    /// <summary>$XDG_CONFIG_HOME/DidovavoZE/DidovavoZELocalMapCredentials.json, else under ~/.config; null without a home.</summary>
    public static string? DefaultCredentialsPath(Func<string, string?> readEnvironment)
    {
        ArgumentNullException.ThrowIfNull(readEnvironment);
        string? config = readEnvironment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
        {
            string? home = readEnvironment("HOME");
            if (string.IsNullOrWhiteSpace(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            if (string.IsNullOrWhiteSpace(home))
            {
                return null;
            }

            config = Path.Combine(home, ".config");
        }

        return Path.Combine(config, "DidovavoZE", ResourceName + ".json");
    }

    public bool TryGetApiKey(string providerId, [NotNullWhen(true)] out string? apiKey)
    {
        apiKey = null;
        if (!string.Equals(providerId, GoogleMapTilesProvider.ProviderIdentifier, StringComparison.Ordinal))
        {
            return false;
        }

        foreach (string name in EnvironmentVariableNames)
        {
            string? value = readEnvironment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                apiKey = value.Trim();
                return true;
            }
        }

        lock (gate)
        {
            if (resourceChecked)
            {
                apiKey = resourceApiKey;
                return apiKey is not null;
            }
        }

        // Read outside the lock: a slow file holds up only its own caller. Callers that meet before the first answer
        // each read it (a bounded read of one small file); the first answer is kept.
        string? read = ReadCredentials(credentialsPath);
        lock (gate)
        {
            if (!resourceChecked)
            {
                resourceChecked = true;
                resourceApiKey = read;
            }

            apiKey = resourceApiKey;
        }

        return apiKey is not null;
    }

    // Only a regular file (or a link to one) of at most the cap is read: a pipe, a device or a folder there is no key.
    private static string? ReadCredentials(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || IsInsideProgramFolder(path))
        {
            return null;
        }

        if (!RegularFileReader.TryReadAllBytes(path, MaximumCredentialsBytes, out byte[]? bytes, out _))
        {
            return null;
        }

        try
        {
            string? key = JsonSerializer.Deserialize(bytes, MapJsonContext.Default.RuntimeMapCredentials)?.GoogleMapTilesApiKey;
            return string.IsNullOrWhiteSpace(key) ? null : key.Trim();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A key file beside the program would ship with it.</summary>
    private static bool IsInsideProgramFolder(string path)
    {
        string full = Path.GetFullPath(path);
        string program = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory)) + Path.DirectorySeparatorChar;
        return full.StartsWith(program, StringComparison.Ordinal);
    }
}
