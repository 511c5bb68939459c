using DidovavoZE.Engine.Services;
using DidovavoZE.Location;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.Save;

/// <summary>
/// A data folder as a long session leaves it: the full-size save in the SQLite preference file and the offline region
/// pack of the player's cell (a synthetic answer of 2.4 million characters, 3,077 areas) in its cache folder.
/// </summary>
public static class FullGameFolder
{
    /// <summary>Names a folder made beforehand (by the benchmark host), so a benchmark process can start cold.</summary>
    public const string PreparedFolderVariable = "DIDOVAVOZE_BENCH_FULL_GAME";

    public const int PackCharacters = 2_400_000;

    /// <summary>When the folder's game was saved: a minute before the process started, as a game just quit.</summary>
    public static readonly DateTime SavedAt = DateTime.UtcNow.AddMinutes(-1);

    /// <summary>A new folder in the temporary folder; the caller deletes it.</summary>
    public static string Create()
    {
        var folder = Path.Combine(Path.GetTempPath(), "didovavoze-full-game-" + Guid.NewGuid().ToString("N"));
        using (var store = SqlitePreferenceStore.Open(folder))
        {
            var previous = LocalSaveStore.Preferences;
            LocalSaveStore.Preferences = store;
            try
            {
                var state = FullSizeGame.Build();
                if (!LocalSaveStore.TrySave(state, SavedAt) || !LocalSaveStore.TrySave(state, SavedAt))
                {
                    throw new InvalidOperationException(LocalSaveStore.LastSaveFailure);
                }
            }
            finally
            {
                LocalSaveStore.Preferences = previous;
            }
        }

        var region = RegionBounds.For(FullSizeGame.Origin);
        var pack = Path.Combine(folder, RegionDownloadDriver.CacheFolderName, RegionCacheStore.CurrentPackFileName);
        var envelope = new RegionCacheEnvelope { Region = region, OsmXml = RegionPackReaderBench.SyntheticAnswer(PackCharacters) };
        if (!RegionCacheStore.TryReplace(pack, envelope))
        {
            throw new InvalidOperationException("The region pack file could not be written.");
        }

        return folder;
    }

    /// <summary>A copy of the prepared folder when the host made one, else a new folder; the caller deletes it.</summary>
    public static string CopyPreparedOrCreate()
    {
        if (Environment.GetEnvironmentVariable(PreparedFolderVariable) is not { Length: > 0 } prepared || !Directory.Exists(prepared))
        {
            return Create();
        }

        var folder = Path.Combine(Path.GetTempPath(), "didovavoze-full-game-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(prepared, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(prepared, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return folder;
    }

    public static void Delete(string folder)
    {
        if (folder.Length > 0 && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
