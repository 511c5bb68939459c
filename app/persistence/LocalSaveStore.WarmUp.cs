using DidovavoZE.App;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Persistence;

// A process's first saves would run on code the runtime has not compiled for speed yet, at several times the cost of
// a later save, and the first one would parse the stored backup to see whether it reads. A warm-up does both ahead,
// on a worker thread, while the player is still looking at the first screen.
public static partial class LocalSaveStore
{
    /// <summary>Saves a warm-up makes: past the count after which the runtime compiles a method for speed.</summary>
    public const int WarmUpSaves = 60;

    // Whether the stored backup reads, as a warm-up found out; written by its worker, read by the main thread.
    private static volatile BackupVerdict? checkedBackup;

    /// <summary>
    /// Starts the warm-up on a worker thread: the stored primary is read into a game state of its own, made by
    /// <paramref name="newState"/> (the same world as the game's), and saved <paramref name="saves"/> times into
    /// memory through every step of a save but the write; the stored backup is checked first. It touches nothing a
    /// save on the main thread uses, and a failure costs only the head start. Call on the main thread, after the load.
    /// </summary>
    public static Task StartWarmUp(Func<AppState> newState, int saves = WarmUpSaves)
    {
        ArgumentNullException.ThrowIfNull(newState);
        PreferenceValue? primary = null;
        PreferenceValue? backup = null;
        Preferences?.TryGetValue(PrimarySaveKey, out primary);
        Preferences?.TryGetValue(BackupSaveKey, out backup);
        return Task.Factory.StartNew(
            () => WarmUp(newState, primary, backup, saves),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    private static void WarmUp(Func<AppState> newState, PreferenceValue? primary, PreferenceValue? backup, int saves)
    {
        try
        {
            var state = newState();
            if (backup is not null)
            {
                checkedBackup = new BackupVerdict(backup, state.World.WorldId, TryDeserializeEnvelope(backup.AsString(""), state, out _, out _));
            }

            if (primary is not null && TryDeserializeEnvelope(primary.Utf8.Span, state, out var stored, out _))
            {
                TryApplyPayload(state, stored!.Payload, stored.Payload.WorldTimeSeconds, out _);
            }

            var buffer = new SaveBuffer();
            var now = DateTime.UtcNow;
            for (var i = 0; i < saves; i++)
            {
                if (TryPrepareSave(state, now, buffer, out _, out var readBack, out _, out _))
                {
                    AreaSearchesOf(readBack.Payload);
                }

                state.TickWorld(0.5f);
            }
        }
        catch (Exception)
        {
            // Nothing relies on a warm-up: the saves run as they would have without it.
        }
    }
}
