using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>
/// The per-world ledger of two-phase searches: a reservation rolls and stores the loot, a claim pays it out and
/// starts the restock time. Refusals return false with a sentence; the ledger never throws for bad input.
/// </summary>
public sealed class LootSearchLedger
{
    public const int MaximumRecords = 2048;
    public const int MaximumIdLength = 256;
    public const double MaximumTimeSeconds = 1e12;
    public const int MaximumArea = 1023;

    /// <summary>An unclaimed area search that is not protected expires this long after its reservation.</summary>
    public const double PendingAreaSearchLifetimeSeconds = 600d;

    public const string InvalidSearchMessage = "Search information is invalid.";
    public const string ReplenishesMessageFormat = "Search replenishes in {0}s.";
    public const string LedgerFullMessage = "Finish an earlier search before opening another search point.";
    public const string InvalidRewardsMessage = "Search rewards are invalid.";
    public const string TooManySavedMessage = "Too many saved searches.";
    public const string InvalidSavedMessage = "Saved search information is invalid or duplicated.";

    private const string ExpeditionPrefix = "expedition-";
    private const int MaximumMaterialStacks = 2;
    private const int MaximumStackAmount = 64;

    private readonly string worldId;
    private readonly Dictionary<string, LootSearchRecord> records = new(StringComparer.Ordinal);

    // The ids in snapshot order, kept while the set of ids stays the same: every save captures the ledger, and
    // sorting 2048 ids each time cost more than copying the records.
    private string[]? orderedIds;

    public LootSearchLedger(string worldId)
    {
        this.worldId = worldId ?? string.Empty;
    }

    public int Count => records.Count;

    /// <summary>
    /// Tells whether the cache of a pending search id (other than an area search) can no longer appear in the world,
    /// such as an observed cache of a forgotten cell. Consulted only when a full ledger makes room.
    /// </summary>
    public Func<string, bool>? IsSearchAbandoned { get; set; }

    public bool ValidId(string? searchId)
    {
        if (string.IsNullOrWhiteSpace(searchId) || searchId.Length > MaximumIdLength)
        {
            return false;
        }

        return GeographicSearchIdentity.IsValidKey(searchId)
            || IsWorldId(searchId)
            || searchId is "recovery:0" or "recovery:1"
            || TryParseExpeditionId(searchId, out _);
    }

    /// <summary>
    /// The expedition number of an id "expedition-N:0" or "expedition-N:1" (N a positive 32-bit decimal number).
    /// </summary>
    public static bool TryParseExpeditionId(string? searchId, out int expeditionNumber)
    {
        expeditionNumber = 0;
        if (searchId is null || !searchId.StartsWith(ExpeditionPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = searchId.AsSpan(ExpeditionPrefix.Length);
        var colon = rest.IndexOf(':');
        return colon > 0
            && rest[(colon + 1)..] is "0" or "1"
            && int.TryParse(rest[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out expeditionNumber)
            && expeditionNumber > 0;
    }

    public static bool ValidTime(double seconds) => double.IsFinite(seconds) && seconds >= 0d && seconds <= MaximumTimeSeconds;

    public static bool ValidArea(LootAreaFlags area) => (int)area is >= 0 and <= MaximumArea;

    /// <summary>A storable outcome: at most two stacks of distinct kinds of 1 to 64, and at most one known book or weapon.</summary>
    public static bool IsValidOutcome(LootOutcome? outcome)
    {
        if (outcome?.Materials is not { Count: <= MaximumMaterialStacks } materials)
        {
            return false;
        }

        var hasBook = !string.IsNullOrEmpty(outcome.BookId);
        var hasWeapon = !string.IsNullOrEmpty(outcome.WeaponId);
        if ((hasBook && hasWeapon)
            || (hasBook && !IsKnownId(LootResolver.BookIds, outcome.BookId))
            || (hasWeapon && !IsKnownId(LootResolver.WeaponIds, outcome.WeaponId)))
        {
            return false;
        }

        for (var index = 0; index < materials.Count; index++)
        {
            var stack = materials[index];
            if (stack is null
                || !Enum.IsDefined(stack.Kind)
                || stack.Amount is < 1 or > MaximumStackAmount
                || HasEarlierKind(materials, index, stack.Kind))
            {
                return false;
            }
        }

        return true;
    }

    public bool TryReserve(string searchId, double time, LootAreaFlags area, Func<LootOutcome?>? resolve, out string error)
    {
        error = string.Empty;
        // Negative areas are refused as well as large ones: the save would reject such a record.
        if (!ValidId(searchId) || !ValidTime(time) || !ValidArea(area) || resolve is null)
        {
            error = InvalidSearchMessage;
            return false;
        }

        if (records.TryGetValue(searchId, out var existing))
        {
            if (!existing.Claimed && !IsExpiredAreaSearch(existing, time, protectedKey: null))
            {
                return true;
            }

            if (existing.Claimed && time < existing.AvailableAtSeconds)
            {
                var remaining = (long)Math.Ceiling(existing.AvailableAtSeconds - time);
                error = string.Format(CultureInfo.InvariantCulture, ReplenishesMessageFormat, remaining);
                return false;
            }
        }
        else if (records.Count >= MaximumRecords)
        {
            MakeRoom(time);
            if (records.Count >= MaximumRecords)
            {
                error = LedgerFullMessage;
                return false;
            }
        }

        var outcome = resolve();
        if (!IsValidOutcome(outcome))
        {
            error = InvalidRewardsMessage;
            return false;
        }

        if (!records.ContainsKey(searchId))
        {
            orderedIds = null;
        }

        records[searchId] = new LootSearchRecord
        {
            SearchId = searchId,
            StartedAtSeconds = time,
            AvailableAtSeconds = 0d,
            Area = area,
            Claimed = false,
            Outcome = outcome!.Copy(),
        };
        return true;
    }

    public bool TryClaim(string searchId, double time, double cooldownSeconds, out LootOutcome? outcome)
    {
        outcome = null;
        if (!ValidTime(time)
            || !ValidTime(cooldownSeconds)
            || searchId is null
            || !records.TryGetValue(searchId, out var record)
            || record.Claimed
            || time < record.StartedAtSeconds)
        {
            return false;
        }

        record.Claimed = true;
        record.AvailableAtSeconds = Math.Min(MaximumTimeSeconds, Math.Max(1d, cooldownSeconds) + time);
        outcome = record.Outcome.Copy();
        return true;
    }

    /// <summary>The restock time of a claimed search; 0 for a pending or unknown one.</summary>
    public double AvailableAt(string? searchId) =>
        searchId is not null && records.TryGetValue(searchId, out var record) && record.Claimed ? record.AvailableAtSeconds : 0d;

    public bool TryGetStatus(string? searchId, out LootSearchStatus status)
    {
        status = default;
        if (!ValidId(searchId) || !records.TryGetValue(searchId!, out var record))
        {
            return false;
        }

        status = new LootSearchStatus(record.Area, !record.Claimed, record.StartedAtSeconds, record.AvailableAtSeconds);
        return true;
    }

    /// <summary>Removes expired area searches; the protected key is kept while it is pending.</summary>
    public int PruneExpiredGeographic(double time, string? protectedKey)
    {
        if (!ValidTime(time))
        {
            return 0;
        }

        // The game asks every second and usually nothing has expired: that answer costs no allocation.
        foreach (var record in records.Values)
        {
            if (IsExpiredAreaSearch(record, time, protectedKey))
            {
                return RemoveExpiredGeographic(time, protectedKey);
            }
        }

        return 0;
    }

    // Apart, so that the closure is made only when something goes.
    private int RemoveExpiredGeographic(double time, string? protectedKey) =>
        RemoveWhere(record => IsExpiredAreaSearch(record, time, protectedKey));

    /// <summary>
    /// Whether <see cref="PruneExpiredGeographic"/> at <paramref name="time"/> would remove any of these records,
    /// answered without building a ledger (a save asks on every write). Null records are passed over.
    /// </summary>
    public static bool AnyExpiredGeographic(IEnumerable<LootSearchRecord?>? records, double time, string? protectedKey)
    {
        if (records is null || !ValidTime(time))
        {
            return false;
        }

        foreach (var record in records)
        {
            if (record is not null && IsExpiredAreaSearch(record, time, protectedKey))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The receipt id of a search: "loot:" and the upper-case SHA-256 of the id, "|" and the start time;
    /// the empty string without a record.
    /// </summary>
    public string OpportunityId(string? searchId)
    {
        if (searchId is null || !records.TryGetValue(searchId, out var record))
        {
            return string.Empty;
        }

        var text = searchId + "|" + record.StartedAtSeconds.ToString("R", CultureInfo.InvariantCulture);
        return "loot:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public List<LootSearchRecord> CaptureSnapshot()
    {
        var snapshot = new List<LootSearchRecord>(records.Count);
        foreach (var id in OrderedIds())
        {
            snapshot.Add(records[id].Copy());
        }

        return snapshot;
    }

    /// <summary>
    /// The records in the order of <see cref="CaptureSnapshot"/> but not copied, for a caller that only reads and
    /// writes them out before the ledger next changes (a save, which would otherwise copy a full ledger every time).
    /// </summary>
    public List<LootSearchRecord?> ShareSnapshot()
    {
        var shared = new List<LootSearchRecord?>(records.Count);
        foreach (var id in OrderedIds())
        {
            shared.Add(records[id]);
        }

        return shared;
    }

    private string[] OrderedIds()
    {
        if (orderedIds is null)
        {
            orderedIds = new string[records.Count];
            records.Keys.CopyTo(orderedIds, 0);
            Array.Sort(orderedIds, StringComparer.Ordinal);
        }

        return orderedIds;
    }

    public bool TryValidateSnapshot(IReadOnlyList<LootSearchRecord?>? snapshot, out string error)
    {
        error = string.Empty;
        if (snapshot is null)
        {
            return true;
        }

        if (snapshot.Count > MaximumRecords)
        {
            error = TooManySavedMessage;
            return false;
        }

        var seen = new HashSet<string>(snapshot.Count, StringComparer.Ordinal);
        foreach (var record in snapshot)
        {
            if (!IsValidSavedRecord(record) || !seen.Add(record!.SearchId))
            {
                error = InvalidSavedMessage;
                return false;
            }
        }

        return true;
    }

    public bool TryRestoreSnapshot(IReadOnlyList<LootSearchRecord?>? snapshot, out string error)
    {
        if (!TryValidateSnapshot(snapshot, out error))
        {
            return false;
        }

        records.Clear();
        orderedIds = null;
        foreach (var record in snapshot ?? [])
        {
            records[record!.SearchId] = record.Copy();
        }

        return true;
    }

    // "<world id>:..." without building the prefix string.
    private bool IsWorldId(string searchId) =>
        searchId.Length > worldId.Length
        && searchId[worldId.Length] == ':'
        && searchId.StartsWith(worldId, StringComparison.Ordinal);

    private static bool HasEarlierKind(List<LootMaterialStack> materials, int end, ResourceKind kind)
    {
        for (var index = 0; index < end; index++)
        {
            if (materials[index].Kind == kind)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsKnownId(IReadOnlyList<string> ids, string id)
    {
        for (var index = 0; index < ids.Count; index++)
        {
            if (string.Equals(ids[index], id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsValidSavedRecord(LootSearchRecord? record) =>
        record is not null
        && ValidId(record.SearchId)
        && ValidTime(record.StartedAtSeconds)
        && ValidTime(record.AvailableAtSeconds)
        && (record.Claimed ? record.StartedAtSeconds < record.AvailableAtSeconds : record.AvailableAtSeconds == 0d)
        && ValidArea(record.Area)
        && IsValidOutcome(record.Outcome);

    private static bool IsExpiredAreaSearch(LootSearchRecord record, double time, string? protectedKey)
    {
        if (!GeographicSearchIdentity.IsValidKey(record.SearchId))
        {
            return false;
        }

        return record.Claimed
            ? time >= record.AvailableAtSeconds
            : !string.Equals(record.SearchId, protectedKey, StringComparison.Ordinal)
              && time - record.StartedAtSeconds >= PendingAreaSearchLifetimeSeconds;
    }

    // A full ledger drops restocked and expired searches, and pending searches whose cache can never come back:
    // without the latter, forgotten observed caches or finished expeditions would block new searches for good.
    private void MakeRoom(double time)
    {
        var latestExpedition = records.Keys
            .Select(id => TryParseExpeditionId(id, out var number) ? number : 0)
            .DefaultIfEmpty(0)
            .Max();
        RemoveWhere(record =>
            (record.Claimed && time >= record.AvailableAtSeconds)
            || IsExpiredAreaSearch(record, time, protectedKey: null)
            || (!record.Claimed && IsAbandonedPending(record.SearchId, latestExpedition)));
    }

    private bool IsAbandonedPending(string searchId, int latestExpedition)
    {
        if (GeographicSearchIdentity.IsValidKey(searchId))
        {
            return false;
        }

        return (TryParseExpeditionId(searchId, out var expedition) && expedition < latestExpedition)
            || IsSearchAbandoned?.Invoke(searchId) == true;
    }

    private int RemoveWhere(Func<LootSearchRecord, bool> predicate)
    {
        var doomed = records.Values.Where(predicate).Select(record => record.SearchId).ToList();
        foreach (var id in doomed)
        {
            records.Remove(id);
        }

        if (doomed.Count > 0)
        {
            orderedIds = null;
        }

        return doomed.Count;
    }
}
