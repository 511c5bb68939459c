/*
 * Checks the rules of LootSearchLedger, which takes a search from reservation through claim to
 * restock, and which also prunes, snapshots and restores its records. The tests share only
 * constant ids and keys; each works on ledgers it makes itself and passes the time in as plain
 * seconds, so no clock is involved. Counting wraps an outcome so that a test can see when a roll
 * really happens, Filled brings a ledger up to its limit, and Json compares whole record lists by
 * value. A search has to be reserved before it can be claimed, so the claim tests begin with
 * TryReserve.
 */
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class LootSearchLedgerTests
{
    /// <summary>
    /// Cell and the ids built in the tests begin with this value and a colon, which is what makes
    /// the ledger accept them. Changing it here without changing Cell turns Cell into a foreign id.
    /// </summary>
    private const string WorldId = "local-sofia-dev";
    private const string Cell = "local-sofia-dev:cell:0:0:resource:0:search-cache";
    private static readonly string Salt = new('a', 32);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below Salt;
    /// above it, Create would be handed a null salt.
    /// </summary>
    private static readonly string AreaKey = GeographicSearchIdentity.Create(Salt, "geo1:r10:c20", physical: true);

    /// <summary>
    /// Builds a new outcome on each call, so a test that changes the amounts of one cannot disturb
    /// another.
    /// </summary>
    private static LootOutcome Scrap(int amount = 2) => new() { Materials = [new LootMaterialStack(ResourceKind.Scrap, amount)] };

    /// <summary>
    /// The outcome is built when Counting is called, but the list grows only when the ledger runs
    /// the returned function. The length of the list is therefore the number of rolls, and repeated
    /// rolls of one function hand back the same object.
    /// </summary>
    private static Func<LootOutcome?> Counting(List<int> calls, LootOutcome outcome) => () =>
    {
        calls.Add(1);
        return outcome;
    };

    /// <summary>
    /// Reserving an id that is still pending succeeds without a second roll. The second call offers
    /// Library, time 50 and an amount of 2, yet the record keeps Park, time 10 and the amount of 1
    /// from the first.
    /// </summary>
    [Fact]
    public void A_pending_search_is_reserved_once_and_keeps_its_roll()
    {
        var ledger = new LootSearchLedger(WorldId);
        var calls = new List<int>();

        Assert.True(ledger.TryReserve(Cell, 10, LootAreaFlags.Park, Counting(calls, Scrap(1)), out var first));
        Assert.True(ledger.TryReserve(Cell, 50, LootAreaFlags.Library, Counting(calls, Scrap(2)), out var second));

        Assert.Single(calls);
        Assert.Equal(("", ""), (first, second));
        Assert.True(ledger.TryGetStatus(Cell, out var status));
        Assert.Equal(new LootSearchStatus(LootAreaFlags.Park, true, 10, 0), status);
        Assert.True(ledger.TryClaim(Cell, 60, 600, out var outcome));
        Assert.Equal(1, outcome!.Materials[0].Amount);
    }

    /// <summary>
    /// A claim at 100 with a cooldown of 600 closes the search until 700. Reserving is refused
    /// before that moment and allowed exactly on it, with a new roll, which is why the second claim
    /// yields 2.
    /// </summary>
    [Fact]
    public void A_claimed_search_replenishes_before_it_can_be_reserved_again()
    {
        var ledger = new LootSearchLedger(WorldId);
        var calls = new List<int>();
        ledger.TryReserve(Cell, 100, LootAreaFlags.None, Counting(calls, Scrap(1)), out _);

        Assert.True(ledger.TryClaim(Cell, 100, 600, out _));
        Assert.Equal(700, ledger.AvailableAt(Cell));
        // The wait is rounded up to whole seconds: 700 - 100.2 = 599.8 is shown as 600s, and the
        // 0.5 left at 699.5 as 1s, so a refused search does not report 0s.
        Assert.False(ledger.TryReserve(Cell, 100.2, LootAreaFlags.None, Counting(calls, Scrap(2)), out var error));
        Assert.Equal("Search replenishes in 600s.", error);
        Assert.False(ledger.TryReserve(Cell, 699.5, LootAreaFlags.None, Counting(calls, Scrap(2)), out error));
        Assert.Equal("Search replenishes in 1s.", error);

        Assert.True(ledger.TryReserve(Cell, 700, LootAreaFlags.None, Counting(calls, Scrap(2)), out _));
        Assert.Equal(2, calls.Count);
        // A new reservation resets the restock time to 0, the value a pending record carries.
        Assert.Equal(0, ledger.AvailableAt(Cell));
        Assert.True(ledger.TryClaim(Cell, 701, 600, out var outcome));
        Assert.Equal(2, outcome!.Materials[0].Amount);
    }

    /// <summary>
    /// The claim is made at 100. A cooldown of 0 is raised to one second and gives 101, while 100 +
    /// 1e12 is cut to 1e12. An expected value of -1 marks a cooldown that must be refused; the
    /// record then stays pending, so AvailableAt gives 0, which Math.Max produces from the -1.
    /// </summary>
    [Theory]
    [InlineData(0, 101)]
    [InlineData(1e12, 1e12)]
    [InlineData(-1, -1)]
    [InlineData(double.NaN, -1)]
    public void Claim_restock_is_at_least_one_second_and_at_most_the_time_limit(double cooldown, double expectedAvailable)
    {
        var ledger = new LootSearchLedger(WorldId);
        ledger.TryReserve(Cell, 100, LootAreaFlags.None, () => Scrap(), out _);

        Assert.Equal(expectedAvailable >= 0, ledger.TryClaim(Cell, 100, cooldown, out _));
        Assert.Equal(Math.Max(0, expectedAvailable), ledger.AvailableAt(Cell));
    }

    /// <summary>
    /// Covers the three refusals in turn: no record at all, a claim at 99 for a search started at
    /// 100, and a second claim of the same record. A claim at the very second of the start is
    /// accepted.
    /// </summary>
    [Fact]
    public void Claims_need_a_pending_record_started_no_later()
    {
        var ledger = new LootSearchLedger(WorldId);
        Assert.False(ledger.TryClaim(Cell, 10, 600, out var outcome));
        Assert.Null(outcome);

        ledger.TryReserve(Cell, 100, LootAreaFlags.None, () => Scrap(), out _);
        Assert.False(ledger.TryClaim(Cell, 99, 600, out _));
        Assert.True(ledger.TryClaim(Cell, 100, 600, out _));
        Assert.False(ledger.TryClaim(Cell, 100, 600, out _));
    }

    /// <summary>
    /// The rolled object is changed after the reservation and the claimed one after the claim. The
    /// stored amount must remain 1 through both, so the ledger has to copy on the way in as well as
    /// on the way out.
    /// </summary>
    [Fact]
    public void Claimed_outcomes_are_copies()
    {
        var ledger = new LootSearchLedger(WorldId);
        var rolled = Scrap(1);
        ledger.TryReserve(Cell, 1, LootAreaFlags.None, () => rolled, out _);
        rolled.Materials[0].Amount = 60;

        ledger.TryClaim(Cell, 2, 600, out var outcome);
        outcome!.Materials[0].Amount = 30;

        Assert.Equal(1, ledger.CaptureSnapshot()[0].Outcome.Materials[0].Amount);
    }

    /// <summary>
    /// An id is accepted if it has the world id and a colon in front, or is recovery with 0 or 1,
    /// or is an expedition with a number from 1 to 2147483647 followed by 0 or 1. A sign, a missing
    /// number, an extra part or one more than the int maximum makes it invalid.
    /// </summary>
    [Theory]
    [InlineData("local-sofia-dev:cell:1:2", true)]
    [InlineData("recovery:0", true)]
    [InlineData("recovery:1", true)]
    [InlineData("expedition-3:1", true)]
    [InlineData("expedition-2147483647:0", true)]
    [InlineData("recovery:2", false)]
    [InlineData("expedition-0:0", false)]
    [InlineData("expedition-3:2", false)]
    [InlineData("expedition-:0", false)]
    [InlineData("expedition-+3:0", false)]
    [InlineData("expedition-2147483648:0", false)]
    [InlineData("expedition-3:0:1", false)]
    [InlineData("other-world:cell:0:0", false)]
    [InlineData("local-sofia-dev", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    public void Search_ids_are_validated(string id, bool valid) => Assert.Equal(valid, new LootSearchLedger(WorldId).ValidId(id));

    /// <summary>
    /// The prefix is 16 characters long, so 240 more reach the limit of 256 exactly and 241 exceed
    /// it. The upper-case area key shows that letter case matters in keys.
    /// </summary>
    [Fact]
    public void Ids_are_limited_to_256_code_units_and_area_keys_are_valid_ids()
    {
        var ledger = new LootSearchLedger(WorldId);
        var prefix = WorldId + ":";

        Assert.True(ledger.ValidId(prefix + new string('x', 256 - prefix.Length)));
        Assert.False(ledger.ValidId(prefix + new string('x', 257 - prefix.Length)));
        Assert.True(ledger.ValidId(AreaKey));
        Assert.False(ledger.ValidId(AreaKey.ToUpperInvariant()));
    }

    /// <summary>
    /// Each row breaks one rule and leaves the other arguments valid, so a failure points to one
    /// check. The last column says whether a resolver is passed; false sends null. 1e12 + 1 is
    /// exact as a double, so that row really lies above the time limit.
    /// </summary>
    public static TheoryData<string, double, int, bool> BadReservations() => new()
    {
        { "other:cell:0:0", 1, 0, true },
        { Cell, -1, 0, true },
        { Cell, double.NaN, 0, true },
        { Cell, double.PositiveInfinity, 0, true },
        { Cell, 1e12 + 1, 0, true },
        { Cell, 1, 1024, true },
        { Cell, 1, -1, true },
        { Cell, 1, 0, false },
    };

    /// <summary>
    /// The arguments have to be checked before the resolver runs, otherwise a refused request would
    /// already have used up a roll. The empty call list proves that order.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReservations))]
    public void Invalid_reservations_are_refused_without_rolling(string id, double time, int area, bool withResolver)
    {
        var ledger = new LootSearchLedger(WorldId);
        var calls = new List<int>();

        Assert.False(ledger.TryReserve(id, time, (LootAreaFlags)area, withResolver ? Counting(calls, Scrap()) : null, out var error));

        Assert.Equal("Search information is invalid.", error);
        Assert.Empty(calls);
        Assert.Equal(0, ledger.Count);
    }

    /// <summary>
    /// Covers a missing outcome or list, too many stacks, a repeated kind, amounts of 0 and 65, a
    /// kind outside the range, a null stack, a book together with a weapon, and unknown book and
    /// weapon ids.
    /// </summary>
    public static TheoryData<LootOutcome?> BadOutcomes() => new()
    {
        null,
        new LootOutcome { Materials = null! },
        new LootOutcome { Materials = [new(ResourceKind.Wood, 1), new(ResourceKind.Scrap, 1), new(ResourceKind.Cloth, 1)] },
        new LootOutcome { Materials = [new(ResourceKind.Wood, 1), new(ResourceKind.Wood, 1)] },
        new LootOutcome { Materials = [new(ResourceKind.Wood, 65)] },
        new LootOutcome { Materials = [new(ResourceKind.Wood, 0)] },
        new LootOutcome { Materials = [new((ResourceKind)16, 1)] },
        new LootOutcome { Materials = [null!] },
        new LootOutcome { BookId = "field-medicine", WeaponId = "spear" },
        new LootOutcome { BookId = "cookbook" },
        new LootOutcome { WeaponId = "laser" },
    };

    /// <summary>
    /// Here the resolver has already run, so the refusal carries a different message from the one
    /// for bad arguments. The outcome must be checked before it is stored, which the count of 0
    /// confirms.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadOutcomes))]
    public void Invalid_rolls_leave_the_ledger_unchanged(LootOutcome? outcome)
    {
        var ledger = new LootSearchLedger(WorldId);

        Assert.False(ledger.TryReserve(Cell, 1, LootAreaFlags.None, () => outcome, out var error));

        Assert.Equal("Search rewards are invalid.", error);
        Assert.Equal(0, ledger.Count);
    }

    /// <summary>
    /// At 700 a pending area search begun at 100 is exactly 600 seconds old and goes, while the one
    /// begun at 101 is 599 seconds old and stays. AreaKey is just as old as the removed one but is
    /// named as protected, and Cell is older still but is not an area key.
    /// </summary>
    [Fact]
    public void Pending_area_searches_expire_after_ten_minutes_unless_protected()
    {
        var other = GeographicSearchIdentity.Create(Salt, "geo1:r10:c21", physical: true);
        var late = GeographicSearchIdentity.Create(Salt, "geo1:r10:c22", physical: false);
        var ledger = new LootSearchLedger(WorldId);
        ledger.TryReserve(AreaKey, 100, LootAreaFlags.None, () => Scrap(), out _);
        ledger.TryReserve(other, 100, LootAreaFlags.None, () => Scrap(), out _);
        ledger.TryReserve(late, 101, LootAreaFlags.None, () => Scrap(), out _);
        ledger.TryReserve(Cell, 0, LootAreaFlags.None, () => Scrap(), out _);

        Assert.Equal(0, ledger.PruneExpiredGeographic(double.NaN, null));
        Assert.Equal(1, ledger.PruneExpiredGeographic(700, AreaKey));

        Assert.True(ledger.TryGetStatus(AreaKey, out _));
        Assert.False(ledger.TryGetStatus(other, out _));
        Assert.True(ledger.TryGetStatus(late, out _));
        Assert.True(ledger.TryGetStatus(Cell, out _));
    }

    /// <summary>
    /// Order is ordinal, not numeric: the character after the 1 is '2' in cell 12 and ':' in cell
    /// 1, and '2' sorts first, so these cells run 12, 1, 5. The order has to hold after an
    /// insertion in the middle, a prune and a restore.
    /// </summary>
    [Fact]
    public void Snapshots_stay_in_id_order_as_searches_come_and_go()
    {
        var ledger = new LootSearchLedger(WorldId);
        string Id(int cell) => $"{WorldId}:cell:{cell}:0:resource:0:search-cache";
        void Reserve(string id) => Assert.True(ledger.TryReserve(id, 0, LootAreaFlags.None, () => Scrap(), out _));
        // Sorts the expected ids itself, so callers may list them in whatever order they were
        // reserved.
        void Expect(params string[] ids) =>
            Assert.Equal(ids.Order(StringComparer.Ordinal), ledger.CaptureSnapshot().Select(record => record.SearchId));

        Reserve(Id(5));
        Reserve(Id(12));
        Expect(Id(5), Id(12));
        Reserve(Id(1));
        Reserve(AreaKey);
        Expect(Id(5), Id(12), Id(1), AreaKey);
        ledger.PruneExpiredGeographic(1e6, null);
        Expect(Id(5), Id(12), Id(1));
        // The last record in ordinal order is cell 5. Restoring a list with it alone must replace
        // the earlier records, not add to them.
        var kept = ledger.CaptureSnapshot()[^1];
        Assert.True(ledger.TryRestoreSnapshot([kept], out _));
        Expect(kept.SearchId);
    }

    /// <summary>
    /// The times lie on and next to the two expiry points: 100.1 + 600 = 700.1 for the pending
    /// search and 710 + 600 = 1310 for the claimed one. The odd-looking values are the nearest
    /// doubles below those points, where two differently written sums could disagree through
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, null)]
    [InlineData(-1d, null)]
    [InlineData(700.09999999999991, null)]
    [InlineData(700.1, null)]
    [InlineData(700.1, "pending")]
    [InlineData(1309.9999999999998, "pending")]
    [InlineData(1310d, "pending")]
    [InlineData(1310d, "claimed")]
    [InlineData(1e12, "pending")]
    [InlineData(double.PositiveInfinity, null)]
    public void Asking_whether_anything_expired_agrees_with_pruning(double time, string? protect)
    {
        var pending = GeographicSearchIdentity.Create(Salt, "geo1:r10:c21", physical: true);
        var ledger = new LootSearchLedger(WorldId);
        ledger.TryReserve(AreaKey, 100, LootAreaFlags.None, () => Scrap(), out _);
        ledger.TryClaim(AreaKey, 710, 600, out _);
        ledger.TryReserve(pending, 100.1, LootAreaFlags.None, () => Scrap(), out _);
        ledger.TryReserve(Cell, 0, LootAreaFlags.None, () => Scrap(), out _);
        // Taken before the prune in the assertion, which changes the ledger, so both methods judge
        // the same records. The added null means that the static check has to cope with an empty
        // entry.
        List<LootSearchRecord?> snapshot = [.. ledger.CaptureSnapshot(), null];
        // Attribute arguments must be constants and the keys are computed at run time, so the rows
        // carry a word that is turned into a key here.
        var protectedKey = protect switch { "pending" => pending, "claimed" => AreaKey, _ => null };

        Assert.Equal(ledger.PruneExpiredGeographic(time, protectedKey) > 0, LootSearchLedger.AnyExpiredGeographic(snapshot, time, protectedKey));
    }

    /// <summary>
    /// At 699 the pending search is 599 seconds old and is returned as it was. At 700 it has
    /// expired, so the same call rolls again and replaces both the area and the start time.
    /// </summary>
    [Fact]
    public void Claimed_area_searches_expire_at_their_restock_time_and_an_expired_pending_one_rolls_again()
    {
        var ledger = new LootSearchLedger(WorldId);
        var calls = new List<int>();
        ledger.TryReserve(AreaKey, 100, LootAreaFlags.None, Counting(calls, Scrap()), out _);

        Assert.True(ledger.TryReserve(AreaKey, 699, LootAreaFlags.None, Counting(calls, Scrap()), out _));
        Assert.Single(calls);
        Assert.True(ledger.TryReserve(AreaKey, 700, LootAreaFlags.Medical, Counting(calls, Scrap()), out _));
        Assert.Equal(2, calls.Count);
        Assert.True(ledger.TryGetStatus(AreaKey, out var status));
        Assert.Equal((LootAreaFlags.Medical, 700d), (status.Area, status.StartedAtSeconds));

        ledger.TryClaim(AreaKey, 710, 600, out _);
        Assert.Equal(0, ledger.PruneExpiredGeographic(1309, null));
        // Protection covers pending searches only: AreaKey is passed as protected, yet its claimed
        // record is removed once the restock time of 1310 is reached.
        Assert.Equal(1, ledger.PruneExpiredGeographic(1310, AreaKey));
    }

    /// <summary>
    /// The filling records are pending cell searches that nothing allows the ledger to drop, so a
    /// new id finds no place. An id that is already present needs none and still succeeds.
    /// </summary>
    [Fact]
    public void A_full_ledger_refuses_new_searches_but_not_known_ones()
    {
        var ledger = Filled(LootSearchLedger.MaximumRecords, i => $"{WorldId}:cell:{i}:0");

        Assert.False(ledger.TryReserve(Cell, 5, LootAreaFlags.None, () => Scrap(), out var error));
        Assert.Equal("Finish an earlier search before opening another search point.", error);
        Assert.True(ledger.TryReserve($"{WorldId}:cell:7:0", 5, LootAreaFlags.None, () => Scrap(), out _));
        Assert.Equal(LootSearchLedger.MaximumRecords, ledger.Count);
    }

    /// <summary>
    /// Room is made only when a new id meets a full ledger. Record 0 was claimed at 10 for 100
    /// seconds, so it is restocked at 110 and can go at 200.
    /// </summary>
    [Fact]
    public void A_full_ledger_drops_restocked_expired_and_abandoned_searches()
    {
        var ids = Enumerable.Range(0, LootSearchLedger.MaximumRecords).Select(i => $"{WorldId}:cell:{i}:0:observed:Trees:0:search-cache").ToList();
        var ledger = Filled(ids.Count, i => ids[i]);
        ledger.TryClaim(ids[0], 10, 100, out _);
        ledger.TryClaim(ids[1], 10, 1e12, out _);

        // Restocked claimed record 0 goes; record 1 is still restocking; pending cell searches stay without a verdict.
        Assert.True(ledger.TryReserve(Cell, 200, LootAreaFlags.None, () => Scrap(), out _));
        Assert.False(ledger.TryGetStatus(ids[0], out _));
        Assert.True(ledger.TryGetStatus(ids[1], out _));

        // The colons on both sides keep the match to cells 5 and 6; without them, cells such as 50
        // or 61 would be dropped too.
        ledger.IsSearchAbandoned = id => id.Contains(":cell:5:", StringComparison.Ordinal) || id.Contains(":cell:6:", StringComparison.Ordinal);
        Assert.True(ledger.TryReserve(Cell + "x", 200, LootAreaFlags.None, () => Scrap(), out _));
        Assert.False(ledger.TryGetStatus(ids[5], out _));
        Assert.False(ledger.TryGetStatus(ids[6], out _));
        Assert.True(ledger.TryGetStatus(ids[1], out _));
        // The ledger was full again after the first reservation. Two abandoned records leave and
        // one new record enters, which makes one fewer than the maximum.
        Assert.Equal(LootSearchLedger.MaximumRecords - 1, ledger.Count);
    }

    /// <summary>
    /// The three expedition caches take the last three places, so the next new id has to force a
    /// clean-up. Only the caches of the highest expedition number present, 3, survive it.
    /// </summary>
    [Fact]
    public void A_full_ledger_drops_pending_caches_of_earlier_expeditions()
    {
        var ledger = Filled(LootSearchLedger.MaximumRecords - 3, i => $"{WorldId}:cell:{i}:0");
        foreach (var id in new[] { "expedition-1:0", "expedition-2:1", "expedition-3:0" })
        {
            ledger.TryReserve(id, 1, LootAreaFlags.None, () => Scrap(), out _);
        }

        Assert.True(ledger.TryReserve(Cell, 2, LootAreaFlags.None, () => Scrap(), out _));

        Assert.False(ledger.TryGetStatus("expedition-1:0", out _));
        Assert.False(ledger.TryGetStatus("expedition-2:1", out _));
        Assert.True(ledger.TryGetStatus("expedition-3:0", out _));
    }

    /// <summary>
    /// An unknown id gives an empty string. Otherwise the id and start time, joined by a bar, are
    /// hashed to 32 bytes and written as 64 upper-case hex digits, so a later search of the same
    /// cell with another start time gets a different id.
    /// </summary>
    [Fact]
    public void Opportunity_ids_hash_the_id_and_the_start_time()
    {
        var ledger = new LootSearchLedger(WorldId);
        Assert.Equal(string.Empty, ledger.OpportunityId(Cell));
        ledger.TryReserve(Cell, 12.5, LootAreaFlags.None, () => Scrap(), out _);

        var expected = "loot:" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Cell + "|12.5")));
        Assert.Equal(expected, ledger.OpportunityId(Cell));
        Assert.Matches("^loot:[0-9A-F]{64}$", ledger.OpportunityId(Cell));
    }

    /// <summary>
    /// The sum 0.1 + 0.2 is stored as 0.30000000000000004. Writing it with fewer digits would give
    /// 0.3 and so a different hash for the same record.
    /// </summary>
    [Fact]
    public void Opportunity_ids_write_the_shortest_round_trip_time()
    {
        var ledger = new LootSearchLedger(WorldId);
        ledger.TryReserve(Cell, 0.1 + 0.2, LootAreaFlags.None, () => Scrap(), out _);

        var expected = "loot:" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Cell + "|0.30000000000000004")));
        Assert.Equal(expected, ledger.OpportunityId(Cell));
    }

    /// <summary>
    /// Mixes a claimed recovery search, a pending cell search and a pending area search, so that
    /// both states and the three id forms pass through the restore.
    /// </summary>
    [Fact]
    public void Capture_restore_round_trips_in_id_order()
    {
        var ledger = new LootSearchLedger(WorldId);
        ledger.TryReserve("recovery:1", 3, LootAreaFlags.None, () => LootResolver.Recovery(1), out _);
        ledger.TryReserve(Cell, 4, LootAreaFlags.Retail, () => Scrap(), out _);
        ledger.TryReserve(AreaKey, 5, LootAreaFlags.Medical, () => new LootOutcome { BookId = "field-medicine" }, out _);
        ledger.TryClaim("recovery:1", 6, 1e12, out _);

        var snapshot = ledger.CaptureSnapshot();
        Assert.Equal(snapshot.Select(r => r.SearchId).Order(StringComparer.Ordinal), snapshot.Select(r => r.SearchId));

        var restored = new LootSearchLedger(WorldId);
        Assert.True(restored.TryRestoreSnapshot(snapshot, out var error));
        Assert.Equal("", error);
        Assert.Equal(Json(snapshot), Json(restored.CaptureSnapshot()));

        // Changing the list after the restore must not reach the ledger, so TryRestoreSnapshot has
        // to copy the records it takes.
        snapshot[0].Claimed = !snapshot[0].Claimed;
        Assert.NotEqual(Json(snapshot), Json(restored.CaptureSnapshot()));
        // A null list counts as a valid save without searches: it succeeds and clears the records.
        Assert.True(restored.TryRestoreSnapshot(null, out _));
        Assert.Equal(0, restored.Count);
    }

    /// <summary>
    /// The indexes rely on the ordinal order of the two records the test reserves: s[0] is Cell and
    /// s[1] is recovery:0, as 'l' sorts before 'r'. The first column only labels the row in the
    /// failure message.
    /// </summary>
    public static TheoryData<string, Action<List<LootSearchRecord>>> BadSnapshots() => new()
    {
        { "null record", s => s[0] = null! },
        { "duplicate id", s => s[1].SearchId = s[0].SearchId },
        { "foreign id", s => s[0].SearchId = "elsewhere:cell:0:0" },
        { "claimed, start equals available", s => { s[0].Claimed = true; s[0].AvailableAtSeconds = s[0].StartedAtSeconds; } },
        { "pending with available time", s => s[1].AvailableAtSeconds = 5 },
        { "NaN start", s => s[1].StartedAtSeconds = double.NaN },
        { "area 1024", s => s[1].Area = (LootAreaFlags)1024 },
        { "amount 65", s => s[1].Outcome.Materials[0].Amount = 65 },
        { "book and weapon", s => { s[1].Outcome.BookId = "field-medicine"; s[1].Outcome.WeaponId = "spear"; } },
        { "no outcome", s => s[1].Outcome = null! },
    };

    /// <summary>
    /// Validation and restore must both refuse the list. The comparison with the text saved
    /// beforehand shows that a failed restore leaves the records as they were, with nothing partly
    /// applied.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_bad_saved_list_is_rejected_and_keeps_the_records(string fault, Action<List<LootSearchRecord>> corrupt)
    {
        var ledger = new LootSearchLedger(WorldId);
        ledger.TryReserve("recovery:0", 1, LootAreaFlags.None, () => LootResolver.Recovery(0), out _);
        ledger.TryReserve(Cell, 2, LootAreaFlags.None, () => Scrap(), out _);
        var before = Json(ledger.CaptureSnapshot());
        var snapshot = ledger.CaptureSnapshot();
        corrupt(snapshot);

        Assert.False(ledger.TryValidateSnapshot(snapshot, out var error), fault);
        Assert.Equal("Saved search information is invalid or duplicated.", error);
        Assert.False(ledger.TryRestoreSnapshot(snapshot, out _));
        Assert.Equal(before, Json(ledger.CaptureSnapshot()));
    }

    /// <summary>
    /// The same plain records pass once one is taken away, so the refusal comes from their number
    /// and not from their content.
    /// </summary>
    [Fact]
    public void Too_many_saved_records_are_rejected()
    {
        var records = Enumerable.Range(0, LootSearchLedger.MaximumRecords + 1)
            .Select(i => new LootSearchRecord { SearchId = $"{WorldId}:cell:{i}:0" })
            .ToList();

        Assert.False(new LootSearchLedger(WorldId).TryValidateSnapshot(records, out var error));
        Assert.Equal("Too many saved searches.", error);
        Assert.True(new LootSearchLedger(WorldId).TryValidateSnapshot(records.Take(LootSearchLedger.MaximumRecords).ToList(), out _));
    }

    /// <summary>
    /// The id function must give a different id for each index: reserving a known id also succeeds
    /// but adds nothing, which would leave the ledger short without failing the assertion here.
    /// </summary>
    private static LootSearchLedger Filled(int count, Func<int, string> id)
    {
        var ledger = new LootSearchLedger(WorldId);
        for (var i = 0; i < count; i++)
        {
            Assert.True(ledger.TryReserve(id(i), 1, LootAreaFlags.None, () => Scrap(), out _));
        }

        return ledger;
    }

    /// <summary>
    /// Compares the nested outcomes and materials by value. The text also stays fixed when the
    /// records change later, which the before-and-after checks depend on.
    /// </summary>
    private static string Json(List<LootSearchRecord> records) => System.Text.Json.JsonSerializer.Serialize(records);
}
