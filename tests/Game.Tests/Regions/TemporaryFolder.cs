/*
 * Builds a directory under the system temp path whose GUID name keeps parallel tests apart; Names
 * comes back in ordinal order, so assertions on it do not depend on the file system.
 */
namespace DidovavoZE.Tests.Regions;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
internal sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "didovavoze-regions-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public IEnumerable<string> Names => Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal)!;

    public void Dispose()
    {
        // A test may have deleted the folder itself, and Directory.Delete throws on a missing one.
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
