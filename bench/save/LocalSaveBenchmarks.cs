/*
 * Times saves and loads through LocalSaveStore, whose static Preferences decides which store is
 * used, so each benchmark sets it before its call. Setup builds the games and fills the memory
 * store that the load reads. Cleanup detaches the store and removes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.Save;

/// <summary>A save and a load of a full-size game: into memory (the store's own cost) and into the SQLite
/// preference file with its durable commit.</summary>
[MemoryDiagnoser]
public class LocalSaveBenchmarks
{
    private static readonly DateTime Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    private readonly InMemoryPreferenceStore memory = new();
    private AppState state = null!;
    /// <summary>
    /// Receives the loads, so that they do not overwrite the game being saved.
    /// </summary>
    private AppState target = null!;
    private SqlitePreferenceStore sqlite = null!;
    private string folder = "";

    /// <summary>Records in the search ledger: a long session, and the ledger's limit.</summary>
    [Params(256, 2048)]
    public int SearchRecords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        state = FullSizeGame.Build(SearchRecords);
        target = FullSizeGame.Build(SearchRecords);
        folder = Path.Combine(Path.GetTempPath(), "didovavoze-save-bench-" + Guid.NewGuid().ToString("N"));
        sqlite = SqlitePreferenceStore.Open(folder);
        LocalSaveStore.Preferences = memory;
        // The second save runs over an existing one, as the measured memory saves do.
        Check(LocalSaveStore.TrySave(state, Now) && LocalSaveStore.TrySave(state, Now), LocalSaveStore.LastSaveFailure);
        Console.WriteLine("// payload bytes: " + Encoding.UTF8.GetByteCount(memory.GetString(LocalSaveStore.PrimarySaveKey)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The static reference goes first, so that it is not left pointing at a closed store; the
        // SQLite file is closed before its folder is deleted.
        LocalSaveStore.Preferences = null;
        sqlite.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public bool SaveToMemory()
    {
        LocalSaveStore.Preferences = memory;
        return Check(LocalSaveStore.TrySave(state, Now), LocalSaveStore.LastSaveFailure);
    }

    [Benchmark]
    public bool LoadFromMemory()
    {
        LocalSaveStore.Preferences = memory;
        return Check(LocalSaveStore.TryLoad(target, Now, null), LocalSaveStore.LastLoadFailure);
    }

    [Benchmark]
    public bool SaveToSqlite()
    {
        LocalSaveStore.Preferences = sqlite;
        return Check(LocalSaveStore.TrySave(state, Now), LocalSaveStore.LastSaveFailure);
    }

    /// <summary>
    /// Turns a refusal into an exception, so that a failed save or load cannot pass as a timing.
    /// The failure text is read after the attempt, as arguments are evaluated from left to right.
    /// </summary>
    private static bool Check(bool ok, string failure) => ok ? ok : throw new InvalidOperationException(failure);
}
