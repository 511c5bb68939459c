using System.Runtime.InteropServices;

namespace DidovavoZE.Tests.Shared;

/// <summary>
/// Entries that stand where a file is expected and are none: a named pipe (a read of it blocks until a writer comes),
/// links to devices that never end (/dev/zero) or hold random bytes (/dev/urandom), a folder. Reading them must be
/// refused at once, so a test reads them with a generous guard that fails instead of hanging.
/// </summary>
internal static class OddFiles
{
    /// <summary>The time after which a read that should have been refused at once counts as blocked.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    /// <summary>Makes one of "fifo", "zero", "urandom", "folder", "dangling" at <paramref name="path"/>.</summary>
    public static string Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, MakeFifo(path, 0b110_000_000));
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "dangling":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a kind of odd file.");
        }

        return path;
    }

    /// <summary>Runs a read that must not block; fails the test when it did.</summary>
    public static T ReadWithin<T>(Func<T> read)
    {
        Task<T> reading = Task.Factory.StartNew(read, TaskCreationOptions.LongRunning);
        Assert.True(reading.Wait(Guard), "The read blocked.");
        return reading.Result;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
