using System.Runtime.InteropServices;

namespace DidovavoZE.Location;

/// <summary>
/// File-system steps for the files of the area folder that must not be fooled by what else may stand at a path: a
/// named pipe or a device would block a read for ever, and a symbolic link would carry a write to a file outside the
/// folder. Reads open only regular files; writes of new files remove the entry that stands at the path and create the
/// file exclusively.
/// </summary>
internal static class RegularFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 28;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;

    private static bool statxMissing;

    /// <summary>The path names a regular file, following links. Anything else (none, a directory, a pipe, a device,
    /// a socket) counts as absent.</summary>
    public static bool Exists(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (!OperatingSystem.IsLinux() || statxMissing)
        {
            return true;
        }

        try
        {
            var status = new byte[StatxBufferBytes];
            if (Statx(AtCurrentDirectory, path, 0, StatxType, status) != 0)
            {
                return false;
            }

            return (BitConverter.ToUInt16(status, StatxModeOffset) & FileTypeMask) == RegularType;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without statx: the plain existence check has to do.
            statxMissing = true;
            return true;
        }
    }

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

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);
}
