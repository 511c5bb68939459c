using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.Persistence;

namespace DidovavoZE.Bench.Save;

/// <summary>
/// The saves of a session as the player meets them, from the first on. Each launch is a new process (BenchmarkDotNet's
/// cold start: nothing compiled, nothing saved, the data folder copied anew) that starts as the desktop does: the code
/// warm-up, then on a worker the SQLite preference file of the full-size save opened and the game loaded, with the save
/// warm-up the load starts; it waits until both warm-ups are done, then saves on its own thread, half a second of world
/// time apart, as each committed operation does. Each iteration is one save. No collection is forced between them, as
/// none is in the game. Each launch prints its first 100 saves (the first, the median, the 99th percentile, the
/// slowest), the 300 after them (the steady save: median and 99th percentile) and, for scale, the bare
/// System.Text.Json round trip of the same text (parsed into a document and written back).
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[GcForce(false)]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: FirstSaves + SteadySaves, invocationCount: 1)]
public class FirstSavesBenchmarks
{
    /// <summary>The saves a session must make within the frame's budget from its start.</summary>
    public const int FirstSaves = 100;

    /// <summary>The saves after them that give the steady state.</summary>
    public const int SteadySaves = 300;

    private const int RoundTrips = 100;

    private readonly List<double> milliseconds = [];
    private string folder = "";
    private SqlitePreferenceStore? sqlite;
    private AppState state = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = FullGameFolder.CopyPreparedOrCreate();
        var clock = Stopwatch.StartNew();
        var codeWarmUp = GameBootstrap.StartCodeWarmUp();
        var opening = Task.Run(() =>
        {
            var store = SqlitePreferenceStore.Open(folder);
            return (Store: store, Prepared: GameBootstrap.PrepareStart(store, new GameStartSettings()));
        });
        var (store, prepared) = opening.GetAwaiter().GetResult();
        sqlite = store;
        state = prepared.State;
        if (state.Mode != AppMode.Patrol)
        {
            throw new InvalidOperationException("The start did not load the save: " + LocalSaveStore.LastLoadFailure);
        }

        var loaded = clock.Elapsed.TotalMilliseconds;

        // The save warm-up the start began (asking again for the same store answers it).
        GameBootstrap.StartSaveWarmUp(store).GetAwaiter().GetResult();
        codeWarmUp.GetAwaiter().GetResult();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// opened and loaded: {loaded:F0} ms, warm-ups done: {clock.Elapsed.TotalMilliseconds:F0} ms"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (milliseconds.Count > 0)
        {
            // BenchmarkDotNet's first call (its jitting step) is the session's first save, so every call is counted.
            Console.WriteLine(SaveTimes.First(milliseconds, FirstSaves, "saves"));
            List<double> steady = [.. milliseconds.Skip(FirstSaves).Order()];
            if (steady.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"// steady ({steady.Count} saves after them): median {SaveTimes.Median(steady):F2} ms, p99 {SaveTimes.P99(steady):F2} ms, slowest {steady[^1]:F2} ms"));
            }
        }

        if (sqlite is not null && sqlite.TryGetValue(LocalSaveStore.PrimarySaveKey, out var primary))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// bare System.Text.Json round trip of the save's {primary.Text.Length} characters: median {RoundTripMedian(primary.Text):F2} ms"));
        }

        LocalSaveStore.Preferences = null;
        sqlite?.Dispose();
        FullGameFolder.Delete(folder);
    }

    [Benchmark]
    public bool Save()
    {
        state.TickWorld(0.5f);
        var clock = Stopwatch.StartNew();
        var saved = LocalSaveStore.TrySave(state);
        milliseconds.Add(clock.Elapsed.TotalMilliseconds);
        return saved ? saved : throw new InvalidOperationException(LocalSaveStore.LastSaveFailure);
    }

    // The text into a document and back into a text, after as many rounds to warm up.
    private static double RoundTripMedian(string text)
    {
        List<double> times = [];
        for (var i = 0; i < 2 * RoundTrips; i++)
        {
            var clock = Stopwatch.StartNew();
            var back = JsonNode.Parse(text)!.ToJsonString();
            if (back.Length == 0)
            {
                throw new InvalidOperationException("The round trip lost the text.");
            }

            if (i >= RoundTrips)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        return SaveTimes.Median(times);
    }

}
