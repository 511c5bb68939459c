using DidovavoZE.Engine.Services;

namespace DidovavoZE.Location;

/// <summary>
/// File-system steps for the files of the area folder that must not be fooled by what else may stand at a path: a
/// named pipe or a device would block a read for ever, and a symbolic link would carry a write to a file outside the
/// folder. Reads open only regular files; writes of new files remove the entry that stands at the path and create the
/// file exclusively.
/// </summary>
internal static class RegularFile
{
    /// <summary>The path names a regular file, following links. Anything else (none, a directory, a pipe, a device,
    /// a socket) counts as absent.</summary>
    public static bool Exists(string path) => RegularFileReader.IsRegularFile(path);

    /// <summary>
    /// Creates the file anew for writing: a file, link or pipe at the path is removed first (a link itself, never its
    /// target), then the file is created exclusively, so the write can never pass through an entry that appeared in
    /// between. A directory at the path stays, and the creation fails with an input/output error.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        var entry = new FileInfo(path);
        if (entry.LinkTarget is not null || entry.Exists)
        {
            entry.Delete();
        }

        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }
}
