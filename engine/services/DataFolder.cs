namespace DidovavoZE.Engine.Services;

/// <summary>Where the game keeps its files: <c>$XDG_DATA_HOME/DidovavoZE</c>, else <c>~/.local/share/DidovavoZE</c>.</summary>
public static class DataFolder
{
    public const string AppFolderName = "DidovavoZE";

    /// <summary>The data folder, or <paramref name="overrideFolder"/> when one was given (the --data-dir flag).</summary>
    public static string Resolve(string? overrideFolder, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        environment ??= Environment.GetEnvironmentVariable;
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        string home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
