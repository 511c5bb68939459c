using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.Save;

/// <summary>
/// The first 100 saves of a fresh process, as the game makes them: the start-up opens the SQLite preference file
/// holding the full-size save, loads it into a new game state, and then each save follows half a second of world time;
/// into the file, or into memory to leave the disk's commit out.
/// Every launch is a new process with nothing saved before; each iteration is one save, and no collection is forced
/// between them, as none is in the game. Besides the summary's
/// statistics each launch prints its first, median, 99th-percentile and slowest save. With <see cref="WarmUp"/> the
/// start-up's save warm-up runs first, as the game starts it, and is waited for.
/// </summary>
[MemoryDiagnoser]
[GcForce(false)]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 100, invocationCount: 1)]
public class ColdSaveBenchmarks
{
    private readonly List<double> milliseconds = [];
    private string folder = "";
    private SqlitePreferenceStore? sqlite;
    private AppState state = null!;
    private DateTime now = FullGameFolder.SavedAt;

    /// <summary>Whether the start-up's warm-up runs (to its end) before the first save.</summary>
    [Params(true, false)]
    public bool WarmUp { get; set; } = true;

    /// <summary>Where the saves go: the SQLite file with its durable commit, or memory, which leaves the disk out.</summary>
    [Params("sqlite", "memory")]
    public string Store { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        folder = FullGameFolder.CopyPreparedOrCreate();
        sqlite = SqlitePreferenceStore.Open(folder);
        IPreferenceStore store = sqlite;
        if (Store == "memory")
        {
            var memory = new InMemoryPreferenceStore();
            foreach (var key in new[] { LocalSaveStore.PrimarySaveKey, LocalSaveStore.BackupSaveKey })
            {
                if (sqlite.TryGetValue(key, out var value))
                {
                    memory.SetValue(key, value);
                }
            }

            memory.Flush();
            store = memory;
        }

        LocalSaveStore.Preferences = store;
        state = new AppState(GameBootstrap.DefaultSeed, FullSizeGame.Origin, requireDeviceMotionVerification: false);
        if (!LocalSaveStore.TryLoad(state, now, null))
        {
            throw new InvalidOperationException(LocalSaveStore.LastLoadFailure);
        }

        if (WarmUp)
        {
            var clock = Stopwatch.StartNew();
            GameBootstrap.StartSaveWarmUp(store).Wait();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// warm-up: {clock.Elapsed.TotalMilliseconds:F0} ms"));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (milliseconds.Count > 0)
        {
            // The engine's first call (its jitting step) is the process's first save, so the first 100 calls are counted.
            Console.WriteLine(SaveTimes.First(milliseconds, 100, "saves of the process"));
        }

        LocalSaveStore.Preferences = null;
        sqlite?.Dispose();
        FullGameFolder.Delete(folder);
    }

    [Benchmark]
    public bool Save()
    {
        state.TickWorld(0.5f);
        now = now.AddSeconds(0.5);
        var clock = Stopwatch.StartNew();
        var saved = LocalSaveStore.TrySave(state, now);
        milliseconds.Add(clock.Elapsed.TotalMilliseconds);
        return saved ? saved : throw new InvalidOperationException(LocalSaveStore.LastSaveFailure);
    }
}
