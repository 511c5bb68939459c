namespace DidovavoZE.Engine.Services;

/// <summary>
/// An exclusive hold on a data folder: a lock file inside it, opened unshared for as long as the holder lives. Two
/// processes that each cache the save and write it back would silently overwrite each other's progress, so the second
/// one to open the folder is refused instead. The operating system drops the lock when the process ends, even when it
/// is killed, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "didovavoze.lock";

    // The errno (Linux EWOULDBLOCK, macOS EWOULDBLOCK) or Windows sharing violation with which the runtime reports
    // that another handle holds the file.
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;
    private const int WindowsSharingViolation = 32;

    private readonly FileStream file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        this.file = file;
    }

    /// <summary>The folder held.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it when needed), or raises <see cref="DataFolderInUseException"/> when another holder
    /// has it, in this process or another. Other failures to create or open the lock file surface as they are.
    /// </summary>
    public static DataFolderLock Acquire(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        string folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            // Unshared, the runtime takes an exclusive advisory lock (flock) on Unix and an exclusive open on Windows.
            return new DataFolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, e);
        }
    }

    /// <summary>Lets the folder go. The lock file stays: removing it would race a process about to open it.</summary>
    public void Dispose() => file.Dispose();

    private static bool IsHeldElsewhere(IOException e) =>
        e is not FileNotFoundException and not DirectoryNotFoundException
        && (e.HResult is LinuxWouldBlock or MacWouldBlock || (e.HResult & 0xFFFF) == WindowsSharingViolation);
}
