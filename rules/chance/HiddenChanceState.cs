/*
 * Produces repeatable rolls and keeps a sliding window of the latest reservations. Sample only
 * obtains a roll; TryReserve also records it, drops the oldest record when the window is full and
 * advances NextOrdinal. CaptureSnapshot and TryRestoreSnapshot carry seed, ordinal and window
 * through a save. Lookup and validation rest on one rule: the held ordinals run without gaps up to
 * NextOrdinal − 1.
 */
namespace DidovavoZE.Chance;

/// <summary>
/// The source of every gameplay roll that must survive a rollback or a reload. A roll is a pure
/// function of the seed, an event id and an ordinal; reservations advance the ordinal and the last
/// ones are held, so an action that is rolled back and tried again rolls the same value.
/// </summary>
public sealed class HiddenChanceState
{
    public const int MaximumReservations = 256;
    public const int MaximumEventIdLength = 160;

    private const string InvalidEvent = "Invalid chance event.";
    private const string InvalidSnapshot = "Invalid saved chance state.";
    /// <summary>
    /// Reserving this last ordinal leaves NextOrdinal at long.MaxValue − 1, which
    /// TryValidateSnapshot still accepts.
    /// </summary>
    private const long MaximumReservableOrdinal = long.MaxValue - 2;
    private const ulong FnvOffsetBasis = 0xcbf29ce484222325UL;
    private const ulong FnvPrime = 0x100000001b3UL;

    /// <summary>
    /// Replaces SeededRoll when set. It is not part of the snapshot, so a restore leaves it in
    /// place.
    /// </summary>
    private readonly IChanceRollSource? rollSource;
    /// <summary>
    /// Oldest first; the count equals the smaller of 256 and NextOrdinal.
    /// </summary>
    private readonly List<ChanceEventReservation> reservations = new(MaximumReservations);

    public HiddenChanceState(int seed, IChanceRollSource? overrideSource)
    {
        Seed = seed;
        rollSource = overrideSource;
    }

    // Both change only through a restore: a write from outside would break the check of the saved window.
    public int Seed { get; private set; }

    public long NextOrdinal { get; private set; }

    public int Count => reservations.Count;

    public double Sample(string eventId, long ordinal)
    {
        if (!ValidId(eventId) || ordinal < 0)
        {
            throw new ArgumentException("A stable event ID and nonnegative ordinal are required.");
        }

        return rollSource is null ? SeededRoll(Seed, eventId, ordinal) : rollSource.Roll(Seed, eventId, ordinal);
    }

    /// <summary>
    /// An ordinal equal to NextOrdinal draws and holds a new roll, a lower one replays a held roll,
    /// and a higher one is refused because it would leave a gap. A refusal leaves the window and
    /// NextOrdinal as they were.
    /// </summary>
    public bool TryReserve(string? eventId, long ordinal, out ChanceEventReservation? reservation, out string error)
    {
        reservation = null;
        error = InvalidEvent;
        if (!ValidId(eventId) || ordinal < 0 || ordinal > MaximumReservableOrdinal)
        {
            return false;
        }

        if (ordinal < NextOrdinal)
        {
            // Position in the window: with NextOrdinal 300 and 256 held, ordinal 44 is index 0,
            // while 43 gives −1 and has been dropped.
            var index = ordinal - NextOrdinal + Count;
            if (index < 0 || index >= Count)
            {
                error = "Chance event is outside the replay window.";
                return false;
            }

            var held = reservations[(int)index];
            // A replay must name the event that first took the ordinal, or one action could pick
            // up another's roll.
            if (!string.Equals(held.EventId, eventId, StringComparison.Ordinal))
            {
                return false;
            }

            reservation = held;
            error = "";
            return true;
        }

        if (ordinal > NextOrdinal)
        {
            return false;
        }

        var roll = Sample(eventId!, ordinal);
        // An override source may return any double, so the roll is checked before the window
        // changes.
        if (!ValidRoll(roll))
        {
            error = "Chance source returned an invalid roll.";
            return false;
        }

        if (reservations.Count == MaximumReservations)
        {
            reservations.RemoveAt(0);
        }

        reservation = new ChanceEventReservation(eventId!, ordinal, roll);
        reservations.Add(reservation);
        NextOrdinal++;
        error = "";
        return true;
    }

    /// <summary>FNV-1a over seed, ordinal and event id, finished with the SplitMix64 mixer.</summary>
    public static double SeededRoll(int seed, string eventId, long ordinal)
    {
        if (!ValidId(eventId) || ordinal < 0)
        {
            throw new ArgumentException("Invalid seeded chance event.");
        }

        var hash = FnvOffsetBasis;
        // Seed and ordinal go in lowest byte first by shifts, so the result does not depend on the
        // machine's byte order. Changing the order or the constants would change the future rolls
        // of existing saves.
        var seedBits = (uint)seed;
        for (var shift = 0; shift < 32; shift += 8)
        {
            hash = (hash ^ ((seedBits >> shift) & 0xff)) * FnvPrime;
        }

        var ordinalBits = (ulong)ordinal;
        for (var shift = 0; shift < 64; shift += 8)
        {
            hash = (hash ^ ((ordinalBits >> shift) & 0xff)) * FnvPrime;
        }

        foreach (var unit in eventId)
        {
            // Both bytes of the UTF-16 unit go in, so ids that differ only in the high byte are
            // still told apart.
            hash = (hash ^ (uint)(unit & 0xff)) * FnvPrime;
            hash = (hash ^ (uint)(unit >> 8)) * FnvPrime;
        }

        var z = (hash ^ (hash >> 30)) * 0xbf58476d1ce4e5b9UL;
        z = (z ^ (z >> 27)) * 0x94d049bb133111ebUL;
        z ^= z >> 31;
        // The top 53 bits fit a double exactly and give k / 2^53, so 0 is possible and 1 is not,
        // as ValidRoll demands.
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    public static bool ValidId(string? id)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Length > MaximumEventIdLength)
        {
            return false;
        }

        foreach (var unit in id)
        {
            if (char.IsControl(unit))
            {
                return false;
            }
        }

        return true;
    }

    public static bool ValidRoll(double value) => double.IsFinite(value) && value >= 0.0 && value < 1.0;

    public ChanceSnapshot CaptureSnapshot()
    {
        var snapshot = new ChanceSnapshot { Version = 1, Seed = Seed, NextOrdinal = NextOrdinal };
        foreach (var held in reservations)
        {
            snapshot.Reservations!.Add(new ChanceReservationSnapshot
            {
                EventId = held.EventId,
                Ordinal = held.Ordinal,
                Roll01 = held.Roll01,
            });
        }

        return snapshot;
    }

    public static bool TryValidateSnapshot(ChanceSnapshot? snapshot, out string error)
    {
        error = InvalidSnapshot;
        // The count must match exactly, since TryReserve finds records by position: NextOrdinal 10
        // needs 10 records and 300 needs 256.
        if (snapshot is null
            || snapshot.Version != 1
            || snapshot.NextOrdinal < 0
            || snapshot.NextOrdinal == long.MaxValue
            || snapshot.Reservations is not { } records
            || records.Count != Math.Min(MaximumReservations, snapshot.NextOrdinal))
        {
            return false;
        }

        var ordinal = snapshot.NextOrdinal - records.Count;
        foreach (var record in records)
        {
            if (record is null || record.Ordinal != ordinal || !ValidId(record.EventId) || !ValidRoll(record.Roll01))
            {
                return false;
            }

            ordinal++;
        }

        error = "";
        return true;
    }

    public bool TryRestoreSnapshot(ChanceSnapshot? snapshot, out string error)
    {
        // Validation finishes before anything is cleared, so a refused snapshot leaves the current
        // state whole.
        if (!TryValidateSnapshot(snapshot, out error))
        {
            return false;
        }

        reservations.Clear();
        foreach (var record in snapshot!.Reservations!)
        {
            reservations.Add(new ChanceEventReservation(record!.EventId!, record.Ordinal, record.Roll01));
        }

        Seed = snapshot.Seed;
        NextOrdinal = snapshot.NextOrdinal;
        return true;
    }
}
