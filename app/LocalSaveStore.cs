using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using DidovavoZE.App;
using DidovavoZE.Engine.Services;
using DidovavoZE.World;

namespace DidovavoZE.Persistence;

/// <summary>The one local save: the whole game state as a JSON envelope in the stored preferences, with a backup
/// of the previous good save, a legacy key that is still read, migration of older schemas, validation of the whole
/// payload before anything is applied, an apply with rollback, and a save that writes both keys in one flush.
/// Main thread only.</summary>
public static partial class LocalSaveStore
{
    public const string PrimarySaveKey = "DidovavoZE.LocalSave";

    public const string BackupSaveKey = "DidovavoZE.LocalSave.backup";

    public const string LegacySaveKey = "DidovavoZE.LocalSave.v1";

    public const string EnvelopeFormat = PrimarySaveKey;

    public const int CurrentSaveVersion = 7;

    public const int LegacySaveVersion = 1;

    public const double MaxResumeElapsedSeconds = 21600d;

    public const double MinimumDefaultResumeSeconds = 1d;

    public const double MaxWorldTimeSeconds = 1e12;

    public const string NullStateLoadMessage = "Cannot load into a null app state.";

    public const string NullStateSaveMessage = "Cannot save a null app state.";

    public const string PersistenceHaltedMessage = "Saving is stopped for this session after an action could not be rolled back.";

    public const string NoSaveMessage = "No local save payload exists.";

    public const string NoStoreMessage = "The local save store is not available.";

    private const string LoadWarning = "Unable to load DidovavoZE local save: ";

    private const string SaveWarning = "Unable to save DidovavoZE local state: ";

    private const string RefreshWarning = "Loaded local save but could not refresh the primary payload: ";

    private static readonly long MaxSavedTicks = DateTime.MaxValue.Ticks;

    // The primary value this process last wrote (it passed the read-back) or loaded, and its area searches. While the
    // store still holds that very value, the next save knows it reads and need not parse it again. A written save
    // has settled the backup too; after a load the backup's readability is still to be found (the load stops at the
    // primary), which a warm-up may have done already (checkedBackup).
    private static VerifiedPrimary? lastWritten;

    private static IPreferenceStore? backingStore;

    /// <summary>Where the save lives; the start-up installs the runtime's preferences, tests an in-memory store.
    /// Without one every load and save fails.</summary>
    public static IPreferenceStore? Preferences
    {
        get => backingStore;
        set
        {
            if (!ReferenceEquals(backingStore, value))
            {
                backingStore = value;
                lastWritten = null;
            }
        }
    }

    /// <summary>Where the store's warnings go; standard error until the start-up routes them to the engine's
    /// log.</summary>
    public static Action<string> WarningSink { get; set; } = WriteWarningToStandardError;

    public static int LastLoadedSaveVersion { get; private set; }

    public static LocalSaveLoadSource LastLoadSource { get; private set; }

    public static bool LastLoadUsedBackup => LastLoadSource == LocalSaveLoadSource.Backup;

    public static double LastResumeElapsedSeconds { get; private set; }

    /// <summary>Why the last load failed; "" when it did not.</summary>
    public static string LastLoadFailure { get; private set; } = "";

    public static bool LastSaveSucceeded { get; private set; }

    /// <summary>Why the last save failed; "" after a success.</summary>
    public static string LastSaveFailure { get; private set; } = "";

    public static bool HasBackup => Preferences?.HasKey(BackupSaveKey) == true;

    public static bool TryLoad(AppState state) => TryLoad(state, DateTime.UtcNow, DefaultResumeElapsedTime);

    public static bool TryLoad(AppState state, DateTime utcNow, ResumeElapsedTimePolicy? elapsedTimePolicy)
    {
        ResetLoadObservability();
        if (state is null)
        {
            LastLoadFailure = NullStateLoadMessage;
            return false;
        }

        if (Preferences is not { } preferences)
        {
            LastLoadFailure = NoStoreMessage;
            return false;
        }

        var now = NormalizeUtc(utcNow);
        var errors = new List<string>();
        bool loaded;
        bool refresh;
        string failure;
        try
        {
            loaded = TryLoadFirstCandidate(preferences, state, now, elapsedTimePolicy, errors, out refresh, out failure);
        }
        catch (Exception exception)
        {
            // Every apply undoes itself, so an unexpected fault can only come before one: the state is untouched.
            (loaded, refresh, failure) = (false, false, ReadFailure(exception));
        }

        string? keptCopy = null;
        if (errors.Count > 0 || !loaded)
        {
            // Whatever failed to load is still the player's progress: keep a copy before any save replaces it.
            keptCopy = QuarantineSaveKeys(preferences, now, loaded ? string.Join(" ", errors) : failure);
        }

        if (!loaded)
        {
            LastLoadFailure = failure;
            LastLoadKeptCopy = keptCopy ?? "";
            if (errors.Count > 0 || failure != NoSaveMessage)
            {
                Warn(LoadWarning + failure);
            }

            return false;
        }

        if (refresh && !TrySave(state, now))
        {
            Warn(RefreshWarning + LastSaveFailure);
        }

        return true;
    }

    public static bool TrySave(AppState state) => TrySave(state, DateTime.UtcNow);

    public static bool TrySave(AppState state, DateTime utcNow)
    {
        LastSaveSucceeded = false;
        LastSaveFailure = "";
        if (state is null)
        {
            LastSaveFailure = NullStateSaveMessage;
            return false;
        }

        if (Preferences is not { } preferences)
        {
            LastSaveFailure = NoStoreMessage;
            return false;
        }

        // A rollback that failed half-way left a state no save may keep.
        if (state.IsPersistenceHalted)
        {
            LastSaveFailure = PersistenceHaltedMessage;
            return false;
        }

        if (Volatile.Read(ref warmTexts) is not null && Interlocked.Exchange(ref warmTexts, null) is { } warmed)
        {
            MainBuffer.Texts.Adopt(warmed);
        }

        if (!TryWrite(state, utcNow, preferences, MainBuffer, ref lastWritten, out var failure, out var faulted))
        {
            LastSaveFailure = failure;
            if (faulted)
            {
                Warn(SaveWarning + failure);
            }

            return false;
        }

        LastSaveSucceeded = true;
        return true;
    }

    // Every step of a save into the store: the checks and the text in the buffer (TryPrepareSave), the backup, the
    // writes and the flush, or the previous keys put back after a fault (faulted, with its message). The primary known
    // to read (see lastWritten) is the caller's, so that a warm-up makes its saves through this very code beside the
    // main thread's, into a store of its own, and touches nothing of theirs.
    private static bool TryWrite(
        AppState state,
        DateTime utcNow,
        IPreferenceStore preferences,
        SaveBuffer buffer,
        ref VerifiedPrimary? last,
        out string failure,
        out bool faulted)
    {
        faulted = false;
        var writesBegan = false;
        List<(string Key, string Text)> unreadable = [];
        PreferenceValue? previousPrimary = null;
        PreferenceValue? previousBackup = null;
        try
        {
            var now = NormalizeUtc(utcNow);
            if (!TryPrepareSave(state, now, buffer, out var payload, out var readBack, out var written, out failure))
            {
                return false;
            }

            // Stored as the UTF-8 just checked: neither this save nor the store's write transcodes the text.
            var serialized = PreferenceValue.OfUtf8String(written);
            preferences.TryGetValue(PrimarySaveKey, out previousPrimary);
            preferences.TryGetValue(BackupSaveKey, out previousBackup);

            // The text this process wrote or loaded last needs no second parse: it read when written or loaded, and
            // only its area searches can make the backup differ from it (by expiring).
            var ours = last is { } known && ReferenceEquals(known.Value, previousPrimary)
                && string.Equals(known.WorldId, state.World.WorldId, StringComparison.Ordinal)
                ? known
                : null;
            last = null;
            PreferenceValue? backup;
            if (ours is not null)
            {
                if (!ours.BackupSettled && previousBackup is not null && !BackupReads(previousBackup, state))
                {
                    unreadable.Add((BackupSaveKey, previousBackup.AsString("")));
                }

                backup = LootSearchLedger.AnyExpiredGeographic(ours.AreaSearches, payload.WorldTimeSeconds, null)
                    ? SanitizeCurrentBackup(previousPrimary!, state, payload.WorldTimeSeconds)
                    : previousPrimary;
            }
            else
            {
                if (TryPeekEnvelopeVersion(previousPrimary?.AsString("") ?? "", out var previousVersion) && previousVersion > CurrentSaveVersion)
                {
                    failure = string.Format(CultureInfo.InvariantCulture, "Primary save uses newer schema version {0}.", previousVersion);
                    return false;
                }

                backup = ChooseBackup(state, payload.WorldTimeSeconds, serialized, readBack, previousPrimary, previousBackup, out unreadable);
            }

            writesBegan = true;
            if (unreadable.Count > 0)
            {
                // An unreadable save about to be replaced goes aside in the same flush, so it is never lost.
                QuarantineTexts(preferences, now, "An unreadable save was replaced by a new save.", unreadable, out _);
            }

            if (backup is not null)
            {
                preferences.SetValue(BackupSaveKey, backup);
            }

            preferences.SetValue(PrimarySaveKey, serialized);
            preferences.Flush();
            last = new VerifiedPrimary(serialized, state.World.WorldId, AreaSearchesOf(readBack.Payload), BackupSettled: true);
            failure = "";
            return true;
        }
        catch (Exception exception)
        {
            if (writesBegan)
            {
                PutBack(preferences, PrimarySaveKey, previousPrimary);
                PutBack(preferences, BackupSaveKey, previousBackup);
                try
                {
                    preferences.Flush();
                }
                catch (Exception)
                {
                    // The store already refused this flush; the put-back values stay pending and the durable keys
                    // still hold the previous save.
                }
            }

            failure = exception.Message;
            faulted = true;
            return false;
        }
    }

    // Every check a save makes before it writes anything: capture, validation, pruning, the text in the buffer and the
    // read-back of those very bytes through the envelope reader. The text stays valid until the buffer's next write.
    private static bool TryPrepareSave(
        AppState state,
        DateTime now,
        SaveBuffer buffer,
        out SavePayload payload,
        [NotNullWhen(true)] out SaveCandidate? readBack,
        out ReadOnlySpan<byte> written,
        out string failure)
    {
        readBack = null;
        written = default;
        payload = CapturePayload(state, shareSearches: true);
        if (!TryValidatePayload(payload, state, payload.WorldTimeSeconds, out failure))
        {
            return false;
        }

        var protectedKey = state.Mode == AppMode.Collection && state.ActiveCollection is { } collection
            ? collection.NodeId
            : null;
        PruneValidatedGeographic(payload, state.World.WorldId, payload.WorldTimeSeconds, protectedKey);
        written = buffer.Write(new SaveEnvelope
        {
            Format = EnvelopeFormat,
            SchemaVersion = CurrentSaveVersion,
            SavedAtUtcTicks = now.Ticks,
            Payload = payload,
        });
        var read = TryReadBack(buffer, payload.LootSearches, state, out readBack, out var error);
        if (!read || readBack is null)
        {
            failure = "Serialized save failed validation: " + error;
            return false;
        }

        return true;
    }

    /// <summary><see cref="TrySave(AppState)"/>, logging a failure.</summary>
    public static void Save(AppState state)
    {
        if (!TrySave(state))
        {
            Warn(SaveWarning + LastSaveFailure);
        }
    }

    /// <summary>Forgets the save: the three keys and every quarantined copy.</summary>
    public static void Clear()
    {
        if (Preferences is { } preferences)
        {
            preferences.DeleteKey(PrimarySaveKey);
            preferences.DeleteKey(BackupSaveKey);
            preferences.DeleteKey(LegacySaveKey);
            DeleteQuarantine(preferences);
            try
            {
                preferences.Flush();
            }
            catch (Exception exception)
            {
                // The deletes stay pending and go with the next flush; a reset must not crash the start-up.
                Warn("Unable to clear DidovavoZE local save: " + exception.Message);
            }
        }

        ResetLoadObservability();
        LastSaveSucceeded = false;
        LastSaveFailure = "";
    }

    /// <summary>The real time since the save in seconds, at most 6 hours; nothing under a second.</summary>
    public static double DefaultResumeElapsedTime(TimeSpan elapsedSinceSave)
    {
        var seconds = elapsedSinceSave.TotalSeconds;
        if (!double.IsFinite(seconds) || seconds < MinimumDefaultResumeSeconds)
        {
            return 0d;
        }

        return Math.Min(seconds, MaxResumeElapsedSeconds);
    }

    public static void ResetLoadObservability()
    {
        LastLoadedSaveVersion = 0;
        LastLoadSource = LocalSaveLoadSource.None;
        LastResumeElapsedSeconds = 0d;
        LastLoadFailure = "";
        LastLoadKeptCopy = "";
    }

    /// <summary>Removes expired area searches from the payload's ledger, never <paramref name="protectedKey"/>;
    /// returns how many went.</summary>
    internal static int PruneGeographicPayload(SavePayload payload, string worldId, double time, string? protectedKey)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.LootSearches?.Any(record => GeographicSearchIdentity.IsValidKey(record?.SearchId)) != true)
        {
            // Only area searches expire here; without one there is nothing to prune.
            return 0;
        }

        if (!new LootSearchLedger(worldId).TryValidateSnapshot(payload.LootSearches, out var error))
        {
            throw new InvalidOperationException("Cannot prune an invalid search snapshot: " + error);
        }

        return PruneValidatedGeographic(payload, worldId, time, protectedKey);
    }

    // The same for a payload that has just passed validation (a save's own, a read-back candidate's).
    private static int PruneValidatedGeographic(SavePayload payload, string worldId, double time, string? protectedKey)
    {
        // Every save asks, and usually nothing has expired: the ledger is only built when something has.
        if (!LootSearchLedger.AnyExpiredGeographic(payload.LootSearches, time, protectedKey))
        {
            return 0;
        }

        var ledger = new LootSearchLedger(worldId);
        if (!ledger.TryRestoreSnapshot(payload.LootSearches, out var error))
        {
            throw new InvalidOperationException("Cannot prune an invalid search snapshot: " + error);
        }

        var pruned = ledger.PruneExpiredGeographic(time, protectedKey);
        if (pruned > 0)
        {
            payload.LootSearches = [.. ledger.CaptureSnapshot()];
        }

        return pruned;
    }

    /// <summary>A current-version envelope with expired area searches pruned at <paramref name="worldTimeSeconds"/>;
    /// any other text unchanged.</summary>
    internal static string SanitizeCurrentBackup(string serialized, AppState state, double worldTimeSeconds)
    {
        return TryDeserializeEnvelope(serialized, state, out var candidate, out _)
            && TryPruneCandidate(candidate!, state.World.WorldId, worldTimeSeconds, out var pruned)
            ? pruned
            : serialized;
    }

    // The same for a stored value, read from its UTF-8 without decoding it.
    private static PreferenceValue SanitizeCurrentBackup(PreferenceValue stored, AppState state, double worldTimeSeconds) =>
        TryDeserializeEnvelope(stored.Utf8.Span, state, out var candidate, out _)
            && TryPruneCandidate(candidate!, state.World.WorldId, worldTimeSeconds, out var pruned)
            ? PreferenceValue.OfString(pruned)
            : stored;

    // What of a written save's ledger can still change its backup: the area searches, which expire.
    private static List<LootSearchRecord> AreaSearchesOf(SavePayload payload)
    {
        List<LootSearchRecord> areaSearches = [];
        foreach (var record in payload.LootSearches ?? [])
        {
            if (record is not null && GeographicSearchIdentity.IsValidKey(record.SearchId))
            {
                areaSearches.Add(record);
            }
        }

        return areaSearches;
    }

    // Prunes a current-version candidate's payload in place; the new envelope text when a record went.
    private static bool TryPruneCandidate(SaveCandidate candidate, string worldId, double worldTimeSeconds, out string text)
    {
        text = "";
        if (candidate.SourceVersion != CurrentSaveVersion || PruneValidatedGeographic(candidate.Payload, worldId, worldTimeSeconds, null) == 0)
        {
            return false;
        }

        text = Serialize(new SaveEnvelope
        {
            Format = EnvelopeFormat,
            SchemaVersion = CurrentSaveVersion,
            SavedAtUtcTicks = candidate.SavedAtUtcTicks,
            Payload = candidate.Payload,
        });
        return true;
    }

    internal static bool TryReadEnvelopeCandidate(
        string key, LocalSaveLoadSource source, AppState state, out SaveCandidate? candidate, out string error)
    {
        candidate = null;
        error = "";
        if (Preferences is not { } preferences || !preferences.HasKey(key))
        {
            return false;
        }

        if (!TryDeserializeEnvelope(preferences.GetString(key), state, out candidate, out error))
        {
            return false;
        }

        candidate!.Source = source;
        return true;
    }

    internal static bool TryReadLegacyCandidate(AppState state, out SaveCandidate? candidate, out string error)
    {
        candidate = null;
        error = "";
        if (Preferences is not { } preferences || !preferences.HasKey(LegacySaveKey))
        {
            return false;
        }

        var json = preferences.GetString(LegacySaveKey);
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "payload is empty.";
            return false;
        }

        SavePayload? payload;
        try
        {
            payload = Deserialize<SavePayload>(json);
        }
        catch (Exception exception)
        {
            error = ReadFailure(exception);
            return false;
        }

        if (payload is not null)
        {
            payload.CampaignEnabled = false;
        }

        UpgradeSurvivalPayload(payload, LegacySaveVersion);
        if (!TryValidatePayload(payload, state, payload?.WorldTimeSeconds ?? 0d, out error))
        {
            return false;
        }

        candidate = new SaveCandidate(payload!, LegacySaveVersion, 0) { Source = LocalSaveLoadSource.Legacy };
        return true;
    }

    /// <summary>Reads, checks, migrates and validates one envelope; the caller sets the candidate's source.</summary>
    internal static bool TryDeserializeEnvelope(string? json, AppState state, out SaveCandidate? candidate, out string error)
    {
        candidate = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "payload is empty.";
            return false;
        }

        SaveEnvelope? envelope;
        try
        {
            envelope = Deserialize<SaveEnvelope>(json);
        }
        catch (Exception exception)
        {
            error = ReadFailure(exception);
            return false;
        }

        return TryAcceptEnvelope(envelope, state, out candidate, out error);
    }

    // The same for UTF-8 text the store has just written.
    private static bool TryDeserializeEnvelope(ReadOnlySpan<byte> utf8, AppState state, [NotNullWhen(true)] out SaveCandidate? candidate, out string error)
    {
        candidate = null;
        SaveEnvelope? envelope;
        try
        {
            envelope = DeserializeEnvelope(utf8);
        }
        catch (Exception exception)
        {
            error = ReadFailure(exception);
            return false;
        }

        return TryAcceptEnvelope(envelope, state, out candidate, out error);
    }

    // Checks, migrates and validates a parsed envelope.
    private static bool TryAcceptEnvelope(SaveEnvelope? envelope, AppState state, [NotNullWhen(true)] out SaveCandidate? candidate, out string error)
    {
        candidate = null;
        if (envelope is null || !string.Equals(envelope.Format, EnvelopeFormat, StringComparison.Ordinal))
        {
            error = "envelope format marker is missing or invalid.";
            return false;
        }

        var version = envelope.SchemaVersion;
        if (version is < LegacySaveVersion or > CurrentSaveVersion)
        {
            error = string.Format(CultureInfo.InvariantCulture, "schema version {0} is not supported.", version);
            return false;
        }

        if (version > LegacySaveVersion && (envelope.SavedAtUtcTicks <= 0 || envelope.SavedAtUtcTicks > MaxSavedTicks))
        {
            error = "save timestamp is invalid.";
            return false;
        }

        var payload = envelope.Payload;
        var worldTime = payload?.WorldTimeSeconds ?? 0d;
        if (version <= 3 && payload is not null)
        {
            payload.CampaignEnabled = false;
        }

        UpgradeSurvivalPayload(payload, version);
        if (!TryValidatePayload(payload, state, worldTime, out error))
        {
            return false;
        }

        candidate = new SaveCandidate(payload!, version, envelope.SavedAtUtcTicks);
        return true;
    }

    /// <summary>The world time to credit for the real time since the save.</summary>
    internal static bool TryResolveResumeElapsedSeconds(
        SaveCandidate candidate, DateTime utcNow, ResumeElapsedTimePolicy? elapsedTimePolicy, out double elapsedSeconds, out string error)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        elapsedSeconds = 0d;
        error = "";
        if (candidate.SavedAtUtcTicks <= 0)
        {
            return true;
        }

        var elapsed = TimeSpan.FromTicks(NormalizeUtc(utcNow).Ticks - candidate.SavedAtUtcTicks);
        if (elapsed <= TimeSpan.Zero)
        {
            return true;
        }

        double credit;
        try
        {
            credit = (elapsedTimePolicy ?? DefaultResumeElapsedTime)(elapsed);
        }
        catch (Exception exception)
        {
            error = "resume elapsed-time policy failed: " + exception.Message;
            return false;
        }

        if (!double.IsFinite(credit) || credit < 0d)
        {
            error = "resume elapsed-time policy returned an invalid duration.";
            return false;
        }

        elapsedSeconds = Math.Min(Math.Min(credit, elapsed.TotalSeconds), MaxResumeElapsedSeconds);
        return true;
    }

    /// <summary>The schema version of an envelope with the right format marker; false for anything else.</summary>
    internal static bool TryPeekEnvelopeVersion(string? json, out int version)
    {
        version = 0;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }

        EnvelopeHeader? header;
        try
        {
            header = Deserialize<EnvelopeHeader>(json);
        }
        catch (Exception)
        {
            return false;
        }

        if (header is null || !string.Equals(header.Format, EnvelopeFormat, StringComparison.Ordinal))
        {
            return false;
        }

        version = header.SchemaVersion;
        return true;
    }

    internal static void AddCandidateError(List<string> errors, string label, string? error)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (!string.IsNullOrWhiteSpace(error))
        {
            errors.Add(label + ": " + error);
        }
    }

    /// <summary>A UTC time stays, a local time is converted, a time of unspecified kind is taken as UTC.</summary>
    internal static DateTime NormalizeUtc(DateTime value) => value.Kind switch
    {
        DateTimeKind.Utc => value,
        DateTimeKind.Local => value.ToUniversalTime(),
        _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
    };

    // Tries primary, backup and legacy in turn. A candidate that reads but fails revalidation or apply gives way to
    // the next one, so a good backup is not abandoned for a primary that only fails late. Answers whether the loaded
    // save should be written again at once.
    private static bool TryLoadFirstCandidate(
        IPreferenceStore preferences,
        AppState state,
        DateTime now,
        ResumeElapsedTimePolicy? elapsedTimePolicy,
        List<string> errors,
        out bool refresh,
        out string failure)
    {
        refresh = false;
        failure = "";
        foreach (var (key, source) in CandidateKeys)
        {
            if (!preferences.HasKey(key))
            {
                continue;
            }

            var label = source.ToString();
            preferences.TryGetValue(key, out var stored);
            var read = source == LocalSaveLoadSource.Legacy
                ? TryReadLegacyCandidate(state, out var candidate, out var error)
                : TryReadEnvelopeCandidate(key, source, state, out candidate, out error);
            if (!read)
            {
                AddCandidateError(errors, label, error);
                continue;
            }

            if (!TryResolveResumeElapsedSeconds(candidate!, now, elapsedTimePolicy, out var credit, out error))
            {
                failure = error;
                return false;
            }

            var effectiveWorldTime = Math.Min(MaxWorldTimeSeconds, candidate!.Payload.WorldTimeSeconds + credit);
            if (!TryValidatePayload(candidate.Payload, state, effectiveWorldTime, out error))
            {
                AddCandidateError(errors, label, error);
                continue;
            }

            var rollback = CapturePayload(state);
            if (!TryApplyPayload(state, candidate.Payload, effectiveWorldTime, out error))
            {
                if (!TryApplyPayload(state, rollback, rollback.WorldTimeSeconds, out var rollbackError))
                {
                    AddCandidateError(errors, label, error + " Rollback failed: " + rollbackError);
                    failure = string.Join(" ", errors);
                    return false;
                }

                AddCandidateError(errors, label, error);
                continue;
            }

            LastLoadedSaveVersion = candidate.SourceVersion;
            LastLoadSource = candidate.Source;
            LastResumeElapsedSeconds = credit;
            var pruned = state.World.LootLedger.PruneExpiredGeographic(effectiveWorldTime, null);

            // A state's first capture builds what it keeps for the next ones (the ledger's ids in order): the load
            // makes it, often on a worker, rather than the first save on the frame thread.
            CapturePayload(state, shareSearches: true);
            refresh = candidate.Source != LocalSaveLoadSource.Primary || candidate.SourceVersion < CurrentSaveVersion || pruned > 0;
            if (candidate.Source == LocalSaveLoadSource.Primary && candidate.SourceVersion == CurrentSaveVersion && stored is not null)
            {
                // The next save need not parse this primary again to make it the backup.
                lastWritten = new VerifiedPrimary(stored, state.World.WorldId, AreaSearchesOf(candidate.Payload), BackupSettled: false);
            }

            return true;
        }

        failure = errors.Count > 0 ? string.Join(" ", errors) : NoSaveMessage;
        return false;
    }

    private static readonly (string Key, LocalSaveLoadSource Source)[] CandidateKeys =
    [
        (PrimarySaveKey, LocalSaveLoadSource.Primary),
        (BackupSaveKey, LocalSaveLoadSource.Backup),
        (LegacySaveKey, LocalSaveLoadSource.Legacy),
    ];

    // The previous readable primary becomes the backup; failing that the existing readable backup stays (rewritten
    // only when pruning changed it; null when it stays as it is); failing both the new save is its own backup. Each is
    // sanitised. Unreadable texts that this save replaces are returned for quarantine.
    private static PreferenceValue? ChooseBackup(
        AppState state,
        double worldTimeSeconds,
        PreferenceValue serialized,
        SaveCandidate readBack,
        PreferenceValue? previousPrimary,
        PreferenceValue? previousBackup,
        out List<(string Key, string Text)> unreadable)
    {
        unreadable = [];
        var worldId = state.World.WorldId;
        if (previousPrimary is not null)
        {
            var primaryText = previousPrimary.AsString("");
            if (TryDeserializeEnvelope(primaryText, state, out var primary, out _))
            {
                if (previousBackup is not null && !BackupReads(previousBackup, state))
                {
                    unreadable.Add((BackupSaveKey, previousBackup.AsString("")));
                }

                return TryPruneCandidate(primary!, worldId, worldTimeSeconds, out var pruned) ? PreferenceValue.OfString(pruned) : previousPrimary;
            }

            unreadable.Add((PrimarySaveKey, primaryText));
        }

        if (previousBackup is not null)
        {
            var backupText = previousBackup.AsString("");
            if (TryDeserializeEnvelope(backupText, state, out var kept, out _))
            {
                return TryPruneCandidate(kept!, worldId, worldTimeSeconds, out var pruned) && !string.Equals(pruned, backupText, StringComparison.Ordinal)
                    ? PreferenceValue.OfString(pruned)
                    : null;
            }

            unreadable.Add((BackupSaveKey, backupText));
        }

        // The new save read back a moment ago: only an area search that expired (the active collection's, which the
        // save itself keeps) can make its backup differ from it.
        return LootSearchLedger.AnyExpiredGeographic(readBack.Payload.LootSearches, worldTimeSeconds, null)
            ? SanitizeCurrentBackup(serialized, state, worldTimeSeconds)
            : serialized;
    }

    // Whether a stored backup reads; a warm-up may have found out already.
    private static bool BackupReads(PreferenceValue backup, AppState state) =>
        checkedBackup is { } verdict && ReferenceEquals(verdict.Value, backup)
            && string.Equals(verdict.WorldId, state.World.WorldId, StringComparison.Ordinal)
            ? verdict.Reads
            : TryDeserializeEnvelope(backup.AsString(""), state, out _, out _);

    private static void PutBack(IPreferenceStore preferences, string key, PreferenceValue? previous)
    {
        try
        {
            if (previous is not null)
            {
                preferences.SetValue(key, previous);
            }
            else
            {
                preferences.DeleteKey(key);
            }
        }
        catch (Exception)
        {
            // Best effort: the flush that failed left the durable keys as they were.
        }
    }

    private static void Warn(string message)
    {
        try
        {
            WarningSink(message);
        }
        catch (Exception exception)
        {
            WriteWarningToStandardError(message + " (warning sink failed: " + exception.Message + ")");
        }
    }

    private static void WriteWarningToStandardError(string message) =>
        Console.Error.WriteLine(EngineLog.Prefix + message);
}
