using System.Runtime;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Persistence;

// A process's first saves would run on code the runtime has not compiled for speed yet, at several times the cost of
// a later save, and the first one would parse the stored backup to see whether it reads. A warm-up does both ahead,
// on a worker thread, while the player is still looking at the first screen.
public static partial class LocalSaveStore
{
    /// <summary>Saves a warm-up makes: past the calls after which the runtime compiles a method for speed, twice over
    /// (quick code, then code that gathers a profile, then optimised code), with room for the background compiler of
    /// a busy machine. With 60 the first hundred saves after it still ran partly on the profiling code (p99 15-25 ms
    /// under load, against 4-5 ms with 200). The saves reuse their record texts, so each costs a few milliseconds of
    /// the worker.</summary>
    public const int WarmUpSaves = 200;

    // After its saves a warm-up goes on in rounds while the runtime still compiles new code: the background compiler
    // of a busy machine lags, and a method still on its profiling code when the saves stop would stay there until the
    // frame thread's own calls promote it (a loop in it is then compiled on the frame thread, 10-30 ms at once). Within
    // a bound, as other code (the first screen's) compiles meanwhile too.
    private const int SettleRound = 20;
    private const int MaxSettleSaves = 2 * WarmUpSaves;

    // Whether the stored backup reads, as a warm-up found out; written by its worker, read by the main thread.
    private static volatile BackupVerdict? checkedBackup;

    // The record texts a finished warm-up leaves for the main thread's first save, which then writes and reads back an
    // unchanged ledger from them instead of anew (the texts hold values, not objects, so the game's own records match).
    private static RecordTexts? warmTexts;

    // The store the last warm-up started for and its task: a start-up that began one early does not begin a second.
    private static (IPreferenceStore Store, Task Task)? warmUp;

    /// <summary>
    /// Starts the warm-up on a worker thread: the stored primary is read into a game state of its own, made by
    /// <paramref name="newState"/> (the same world as the game's), and saved <paramref name="saves"/> times through
    /// every step of a save into a store in memory that starts with the stored values; the stored backup is checked
    /// first. It touches nothing a save on the main thread uses, and a failure costs only the head start. Call on the
    /// main thread, after the load.
    /// </summary>
    public static Task StartWarmUp(Func<AppState> newState, int saves = WarmUpSaves) =>
        Preferences is { } preferences ? StartWarmUp(preferences, newState, saves) : Task.CompletedTask;

    /// <summary>
    /// The same for the save kept in <paramref name="store"/>, which a start-up may call on any thread while nothing
    /// else uses the store, before it installs the store (a window opening meanwhile); a later call for the same store
    /// answers the warm-up already running.
    /// </summary>
    public static Task StartWarmUp(IPreferenceStore store, Func<AppState> newState, int saves = WarmUpSaves)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(newState);
        lock (WarmUpLock)
        {
            if (warmUp is { } running && ReferenceEquals(running.Store, store))
            {
                return running.Task;
            }

            store.TryGetValue(PrimarySaveKey, out var primary);
            store.TryGetValue(BackupSaveKey, out var backup);
            var task = Task.Factory.StartNew(
                () => WarmUp(newState, primary, backup, saves, handOver: true),
                CancellationToken.None,
                TaskCreationOptions.LongRunning,
                TaskScheduler.Default);
            warmUp = (store, task);
            return task;
        }
    }

    private static readonly Lock WarmUpLock = new();

    /// <summary>
    /// Starts a short warm-up of a new game's save and load on a worker, with no store at all: the code a first load
    /// runs is compiled meanwhile (a start-up opening the preference file at the same time). Touches nothing else.
    /// </summary>
    public static Task StartCodeWarmUp(Func<AppState> newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        return Task.Factory.StartNew(
            () => WarmUp(newState, null, null, saves: 3, handOver: false),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    private static void WarmUp(Func<AppState> newState, PreferenceValue? primary, PreferenceValue? backup, int saves, bool handOver)
    {
        try
        {
            var state = newState();
            if (backup is not null)
            {
                checkedBackup = new BackupVerdict(backup, state.World.WorldId, TryDeserializeEnvelope(backup.AsString(""), state, out _, out _));
            }

            // The saves go through the main thread's own save code, into a store in memory that holds what the real one
            // holds, the stored values themselves, so the steps only the real saves took (choosing the backup, the
            // writes, the flush) are compiled for speed by then as well, and the backup's verdict serves both.
            var store = new InMemoryPreferenceStore();
            VerifiedPrimary? last = null;
            if (primary is not null && TryDeserializeEnvelope(primary.Utf8.Span, state, out var stored, out _))
            {
                TryApplyPayload(state, stored!.Payload, stored.Payload.WorldTimeSeconds, out _);
                store.SetValue(PrimarySaveKey, primary);

                // As after the load of this primary: it is known to read, its backup not yet.
                last = new VerifiedPrimary(primary, state.World.WorldId, AreaSearchesOf(stored.Payload), BackupSettled: false);
            }

            if (backup is not null)
            {
                store.SetValue(BackupSaveKey, backup);
            }

            store.Flush();
            var buffer = new SaveBuffer();
            var now = DateTime.UtcNow;
            var compiled = JitInfo.GetCompiledMethodCount();
            var settle = handOver ? MaxSettleSaves : 0;
            for (var i = 0; i < saves + settle; i++)
            {
                if (i >= saves && (i - saves) % SettleRound == 0)
                {
                    var count = JitInfo.GetCompiledMethodCount();
                    if (i > saves && count == compiled)
                    {
                        break;
                    }

                    compiled = count;
                }

                TryWrite(state, now, store, buffer, ref last, out _, out _);

                // Without a stored game the load's apply runs on the game's own read-back once.
                if (primary is null && i == 0 && store.TryGetValue(PrimarySaveKey, out var written)
                    && TryDeserializeEnvelope(written.Utf8.Span, state, out var readBack, out _))
                {
                    TryApplyPayload(state, readBack.Payload, readBack.Payload.WorldTimeSeconds, out _);
                }

                state.TickWorld(0.5f);
            }

            if (handOver)
            {
                // The buffer is done with: its texts are only read from here on.
                Volatile.Write(ref warmTexts, buffer.Texts);
            }
        }
        catch (Exception)
        {
            // Nothing relies on a warm-up: the saves run as they would have without it.
        }
    }
}
