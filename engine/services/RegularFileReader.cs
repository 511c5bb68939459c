using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Reads a file named from outside (an option, the user's configuration) that must not be fooled by what else may
/// stand at its path: only a regular file, or a link to one, is read. A named pipe would block the read for ever, a
/// device such as /dev/zero never ends, a folder is no file. The kind is checked before the file is opened, the open
/// itself cannot block, the opened file is checked again (in case the entry changed in between), and the read stops
/// at its limit whatever the file claims its length is. Faults are answers: false with what is wrong.
/// </summary>
public static partial class RegularFileReader
{
    private const int AtCurrentDirectory = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int OpenReadOnlyNonBlocking = 0x800 | 0x100 | 0x80000; // O_NONBLOCK | O_NOCTTY | O_CLOEXEC
    private const int NoSuchEntry = 2;
    private const int FileTypeMask = 0xF000;

    private static bool nativeMissing;

    /// <summary>What stands at a path.</summary>
    public enum EntryKind
    {
        Missing,
        RegularFile,
        Folder,
        NamedPipe,
        Device,
        Socket,
        Other,
    }

    /// <summary>What stands at <paramref name="path"/>, following links (a dangling link is missing).</summary>
    public static EntryKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (TryNativeKind(path, out EntryKind kind, out _, out _))
        {
            return kind;
        }

        return Directory.Exists(path) ? EntryKind.Folder : File.Exists(path) ? EntryKind.RegularFile : EntryKind.Missing;
    }

    /// <summary>The path names a regular file, or a link to one.</summary>
    public static bool IsRegularFile(string path) => KindOf(path) == EntryKind.RegularFile;

    /// <summary>
    /// Reads the whole of a regular file of at most <paramref name="maxBytes"/> bytes. False otherwise, with
    /// <paramref name="problem"/> saying what is wrong as the end of a sentence about the file, without a full stop:
    /// "is a named pipe, not a file", "is larger than 16 KiB", "does not exist", "cannot be read: …".
    /// </summary>
    public static bool TryReadAllBytes(string path, int maxBytes, [NotNullWhen(true)] out byte[]? bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = null;
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
        {
            problem = "is not a file name";
            return false;
        }

        try
        {
            if (!TryNativeKind(path, out EntryKind kind, out long size, out string error))
            {
                if (error.Length > 0)
                {
                    problem = error;
                    return false;
                }

                return TryReadManaged(path, maxBytes, out bytes, out problem);
            }

            if (kind != EntryKind.RegularFile)
            {
                problem = Describe(kind);
                return false;
            }

            if (size > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return false;
            }

            return TryReadNative(path, maxBytes, out bytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "cannot be read: " + ex.Message;
            return false;
        }
    }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "does not exist",
        EntryKind.Folder => "is a folder, not a file",
        EntryKind.NamedPipe => "is a named pipe, not a file",
        EntryKind.Device => "is a device, not a file",
        EntryKind.Socket => "is a socket, not a file",
        _ => "is not a regular file",
    };

    private static string TooLarge(int maxBytes) => string.Format(
        CultureInfo.InvariantCulture,
        maxBytes >= 1 << 20 && maxBytes % (1 << 20) == 0 ? "is larger than {0} MiB"
            : maxBytes >= 1 << 10 && maxBytes % (1 << 10) == 0 ? "is larger than {1} KiB"
            : "is larger than {2} bytes",
        maxBytes >> 20,
        maxBytes >> 10,
        maxBytes);

    private static EntryKind KindOfMode(int mode) => (mode & FileTypeMask) switch
    {
        0x8000 => EntryKind.RegularFile,
        0x4000 => EntryKind.Folder,
        0x1000 => EntryKind.NamedPipe,
        0x2000 or 0x6000 => EntryKind.Device,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Other,
    };

    // The kind and size by path, links followed; false (with no error) where the C library cannot tell, false with an
    // error where it could not look.
    private static bool TryNativeKind(string path, out EntryKind kind, out long size, out string error)
    {
        kind = EntryKind.Missing;
        size = 0;
        error = string.Empty;
        if (!OperatingSystem.IsLinux() || nativeMissing)
        {
            return false;
        }

        try
        {
            var status = new byte[StatxBufferBytes];
            if (Statx(AtCurrentDirectory, path, 0, StatxType | StatxSize, status) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == NoSuchEntry)
                {
                    return true;
                }

                error = "cannot be read: " + Marshal.GetPInvokeErrorMessage(errno);
                return false;
            }

            kind = KindOfMode(BitConverter.ToUInt16(status, StatxModeOffset));
            size = (long)BitConverter.ToUInt64(status, StatxSizeOffset);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            nativeMissing = true;
            return false;
        }
    }

    private static bool TryReadNative(string path, int maxBytes, [NotNullWhen(true)] out byte[]? bytes, out string problem)
    {
        bytes = null;
        int fd = Open(path, OpenReadOnlyNonBlocking);
        if (fd < 0)
        {
            problem = "cannot be read: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);

        // What was opened is what is read: an entry swapped for a pipe after the check is still refused.
        var status = new byte[StatxBufferBytes];
        if (Statx(fd, string.Empty, AtEmptyPath, StatxType, status) != 0)
        {
            problem = "cannot be read: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }

        EntryKind kind = KindOfMode(BitConverter.ToUInt16(status, StatxModeOffset));
        if (kind != EntryKind.RegularFile)
        {
            problem = Describe(kind);
            return false;
        }

        return TryReadBounded(handle, maxBytes, out bytes, out problem);
    }

    private static bool TryReadManaged(string path, int maxBytes, [NotNullWhen(true)] out byte[]? bytes, out string problem)
    {
        bytes = null;
        if (Directory.Exists(path))
        {
            problem = Describe(EntryKind.Folder);
            return false;
        }

        if (!File.Exists(path))
        {
            problem = Describe(EntryKind.Missing);
            return false;
        }

        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return TryReadBounded(handle, maxBytes, out bytes, out problem);
    }

    // Reads up to one byte past the limit, so a file that grew since it was measured is still refused.
    private static bool TryReadBounded(SafeFileHandle handle, int maxBytes, [NotNullWhen(true)] out byte[]? bytes, out string problem)
    {
        bytes = null;
        long announced = RandomAccess.GetLength(handle);
        byte[] buffer = new byte[(int)Math.Min((long)maxBytes + 1, Math.Max(announced + 1, 4096))];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    problem = TooLarge(maxBytes);
                    return false;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, (long)buffer.Length * 2));
            }

            int read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        if (filled > maxBytes)
        {
            problem = TooLarge(maxBytes);
            return false;
        }

        bytes = filled == buffer.Length ? buffer : buffer[..filled];
        problem = string.Empty;
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] status);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
