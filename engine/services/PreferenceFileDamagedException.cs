namespace DidovavoZE.Engine.Services;

/// <summary>
/// The preference file cannot be used: it is damaged, is no database, or holds a table of another shape than the one
/// the store writes. The file is left exactly as it was; the message says where it is and how to start afresh.
/// </summary>
public sealed class PreferenceFileDamagedException : IOException
{
    public PreferenceFileDamagedException(string path, string what, Exception inner)
        : base("The preferences file " + path + " " + what + ", so DidovavoZE cannot use it; the file was left as it is. "
            + "To start afresh, move it out of " + (System.IO.Path.GetDirectoryName(path) ?? ".") + " (a new one is made at the next start), "
            + "or put back a copy you trust.", inner)
    {
        Path = path;
    }

    /// <summary>The preference file.</summary>
    public string Path { get; }
}
