/*
 * Checks a chance generator that derives each roll from a seed, an event ID and an ordinal, and
 * keeps recent reservations so that a repeated request gets the same roll back. The tests move
 * from the raw seeded roll, through reserving and replaying, to snapshots used for undo and for
 * loading. Ordinals are handed out in sequence from NextOrdinal, so a test that needs history must
 * reserve or restore it first. The Snapshot helper at the end builds the saved states for both the
 * accepted and the rejected cases.
 */
using System.Text.Json;
using DidovavoZE.Chance;

namespace DidovavoZE.Tests.Chance;

public class HiddenChanceStateTests
{
    /// <summary>
    /// Ignores seed, event and ordinal, so a test can push one chosen value, even an invalid one,
    /// through the path that normally computes the seeded roll.
    /// </summary>
    private sealed class FixedRolls(double value) : IChanceRollSource
    {
        public double Roll(int seed, string eventId, long ordinal) => value;
    }

    /// <summary>
    /// The comparison has no tolerance on purpose. Rolls are recomputed from the seed rather than
    /// stored ahead, so even a tiny change in the calculation would change what a restored state
    /// rolls next. The second assertion shows that a null source falls back to the same seeded
    /// roll.
    /// </summary>
    [Theory]
    [InlineData(90210, "player-attack", 0L, 0.7729480774388886)]
    [InlineData(90210, "player-attack", 1L, 0.2147770876892956)]
    public void Seeded_roll_matches_the_check_values(int seed, string eventId, long ordinal, double expected)
    {
        Assert.Equal(expected, HiddenChanceState.SeededRoll(seed, eventId, ordinal));
        Assert.Equal(expected, new HiddenChanceState(seed, null).Sample(eventId, ordinal));
    }

    [Fact]
    public void Seeded_roll_depends_on_every_input()
    {
        // One input changes at a time against this baseline, so a failure points to the input that
        // no longer reaches the roll. The negated seed guards against the sign being dropped.
        var baseline = HiddenChanceState.SeededRoll(90210, "player-attack", 0);

        Assert.NotEqual(baseline, HiddenChanceState.SeededRoll(90211, "player-attack", 0));
        Assert.NotEqual(baseline, HiddenChanceState.SeededRoll(90210, "infected-attack", 0));
        Assert.NotEqual(baseline, HiddenChanceState.SeededRoll(-90210, "player-attack", 0));
        // Both bytes of every UTF-16 unit count.
        Assert.NotEqual(HiddenChanceState.SeededRoll(1, "\u4141", 0), HiddenChanceState.SeededRoll(1, "\u0041", 0));
    }

    [Fact]
    public void Reservation_replays_only_within_its_own_event()
    {
        var chance = new HiddenChanceState(90210, null);

        Assert.True(chance.TryReserve("player-attack", 0, out var first, out var error));
        Assert.Equal("", error);
        Assert.Equal(0.7729480774388886, first!.Roll01);
        Assert.Equal(1, chance.NextOrdinal);

        Assert.True(chance.TryReserve("player-attack", 0, out var replay, out _));
        Assert.Same(first, replay);
        Assert.Equal(1, chance.NextOrdinal);

        // Ordinal 0 already belongs to "player-attack". Asking for it under another event ID must
        // fail and clear the out value, not hand over the stored roll.
        Assert.False(chance.TryReserve("infected-attack", 0, out replay, out error));
        Assert.Null(replay);
        Assert.Equal("Invalid chance event.", error);

        // The next free ordinal is 1, so 2 would leave a gap. The refusal must leave both the
        // counter and the stored count as they were.
        Assert.False(chance.TryReserve("player-attack", 2, out _, out error));
        Assert.Equal("Invalid chance event.", error);
        Assert.Equal(1, chance.NextOrdinal);
        Assert.Equal(1, chance.Count);
    }

    /// <summary>
    /// After ordinals 0 to 299 are reserved, 300 - 256 = 44 is the oldest one kept. Ordinal 44
    /// therefore still replays, while 43 gets its own error, distinct from the one for a mismatched
    /// event. The snapshot list starts at 44 too, so it is ordered from the oldest.
    /// </summary>
    [Fact]
    public void Replay_window_holds_the_last_256_ordinals()
    {
        var chance = new HiddenChanceState(7, null);
        for (long ordinal = 0; ordinal < 300; ordinal++)
        {
            Assert.True(chance.TryReserve("infected-attack", ordinal, out _, out _));
        }

        Assert.Equal(256, chance.Count);
        Assert.True(chance.TryReserve("infected-attack", 44, out var oldest, out _));
        Assert.Equal(44, oldest!.Ordinal);
        Assert.False(chance.TryReserve("infected-attack", 43, out _, out var error));
        Assert.Equal("Chance event is outside the replay window.", error);
        Assert.Equal(44, chance.CaptureSnapshot().Reservations![0]!.Ordinal);
    }

    [Fact]
    public void Rolled_back_action_rolls_the_same_again()
    {
        var chance = new HiddenChanceState(90210, null);
        chance.TryReserve("player-attack", 0, out _, out _);
        // Serializing to a string detaches the undo point from the live object, so the reservation
        // made next cannot alter it.
        var undo = JsonSerializer.Serialize(chance.CaptureSnapshot());

        Assert.True(chance.TryReserve("site-1:pressure-4", chance.NextOrdinal, out var attempt, out _));
        Assert.True(chance.TryRestoreSnapshot(JsonSerializer.Deserialize<ChanceSnapshot>(undo), out _));
        Assert.Equal(1, chance.NextOrdinal);

        // The restore put NextOrdinal back to 1, so the retry uses the same seed, event ID and
        // ordinal as the undone attempt and must get the same roll. Undoing an action therefore
        // gives no second chance at a better result.
        Assert.True(chance.TryReserve("site-1:pressure-4", chance.NextOrdinal, out var retry, out _));
        Assert.Equal(attempt!.Ordinal, retry!.Ordinal);
        Assert.Equal(attempt.Roll01, retry.Roll01);

        // Starts with seed 0 to prove that the restore replaces the seed as well. If it did not,
        // the next roll would be computed from 0 and differ from the attempt.
        var reloaded = new HiddenChanceState(0, null);
        Assert.True(reloaded.TryRestoreSnapshot(JsonSerializer.Deserialize<ChanceSnapshot>(undo), out _));
        Assert.Equal(90210, reloaded.Seed);
        Assert.True(reloaded.TryReserve("site-1:pressure-4", reloaded.NextOrdinal, out var afterLoad, out _));
        Assert.Equal(attempt.Roll01, afterLoad!.Roll01);
        Assert.Equal(JsonSerializer.Serialize(chance.CaptureSnapshot()), JsonSerializer.Serialize(reloaded.CaptureSnapshot()));
    }

    /// <summary>
    /// Reflection is needed because a public setter would break no other assertion here. The
    /// setters must exist but not be public, since changing the seed or the counter from outside
    /// would break replay.
    /// </summary>
    [Fact]
    public void Seed_and_ordinal_change_only_through_a_restore()
    {
        Assert.False(typeof(HiddenChanceState).GetProperty(nameof(HiddenChanceState.Seed))!.SetMethod!.IsPublic);
        Assert.False(typeof(HiddenChanceState).GetProperty(nameof(HiddenChanceState.NextOrdinal))!.SetMethod!.IsPublic);
    }

    /// <summary>
    /// A roll must be at least 0 and below 1, so exactly 1.0 is refused. NaN needs its own row
    /// because every ordered comparison with it is false, which lets it slip past a check written
    /// only as "too low or too high".
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    public void Invalid_roll_from_a_source_reserves_nothing(double roll)
    {
        var chance = new HiddenChanceState(1, new FixedRolls(roll));

        Assert.False(chance.TryReserve("player-attack", 0, out var reservation, out var error));

        Assert.Equal("Chance source returned an invalid roll.", error);
        Assert.Null(reservation);
        // The roll has to be checked before anything is stored. Otherwise a failed call would use
        // up ordinal 0 and shift the later rolls.
        Assert.Equal(0, chance.NextOrdinal);
        Assert.Equal(0, chance.Count);
    }

    [Fact]
    public void Roll_source_replaces_the_seeded_roll()
    {
        var chance = new HiddenChanceState(1, new FixedRolls(0.5));

        Assert.True(chance.TryReserve("player-attack", 0, out var reservation, out _));
        Assert.Equal(0.5, reservation!.Roll01);
    }

    /// <summary>
    /// One ID rule governs three entry points that fail in different ways: TryReserve returns
    /// false, while Sample and SeededRoll throw, each with its own message. A control character
    /// such as a newline is as invalid as a blank ID.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("player\nattack", false)]
    [InlineData("player-attack", true)]
    public void Event_ids(string? id, bool valid)
    {
        Assert.Equal(valid, HiddenChanceState.ValidId(id));
        var chance = new HiddenChanceState(1, null);
        Assert.Equal(valid, chance.TryReserve(id, 0, out _, out _));
        if (!valid)
        {
            var error = Assert.Throws<ArgumentException>(() => chance.Sample(id!, 0));
            Assert.Equal("A stable event ID and nonnegative ordinal are required.", error.Message);
            Assert.Equal("Invalid seeded chance event.", Assert.Throws<ArgumentException>(() => HiddenChanceState.SeededRoll(1, id!, 0)).Message);
        }
    }

    [Fact]
    public void Event_id_length_and_ordinal_limits()
    {
        // The length limit is inclusive: 160 characters pass and 161 fail.
        Assert.True(HiddenChanceState.ValidId(new string('x', 160)));
        Assert.False(HiddenChanceState.ValidId(new string('x', 161)));
        Assert.Throws<ArgumentException>(() => new HiddenChanceState(1, null).Sample("player-attack", -1));
        Assert.False(new HiddenChanceState(1, null).TryReserve("player-attack", -1, out _, out _));
        Assert.False(new HiddenChanceState(1, null).TryReserve("player-attack", long.MaxValue - 1, out _, out _));
    }

    /// <summary>
    /// Snapshot(3, 3) yields ordinals 0, 1 and 2, which is valid until the callback changes one
    /// value. Two rows use the counts alone: (3, 2) holds only ordinals 1 and 2 where three are
    /// due, and (300, 257) holds 43 to 299, one more than the window allows.
    /// </summary>
    public static TheoryData<string, ChanceSnapshot?> BadSnapshots => new()
    {
        { "absent", null },
        { "wrong version", Snapshot(3, 3, s => s.Version = 2) },
        { "negative next ordinal", Snapshot(0, 0, s => s.NextOrdinal = -1) },
        { "largest ordinal", Snapshot(0, 0, s => s.NextOrdinal = long.MaxValue) },
        { "missing list", Snapshot(0, 0, s => s.Reservations = null) },
        { "too few reservations", Snapshot(3, 2) },
        { "gap in ordinals", Snapshot(3, 3, s => s.Reservations![1]!.Ordinal = 5) },
        { "absent reservation", Snapshot(3, 3, s => s.Reservations![2] = null) },
        { "blank event id", Snapshot(3, 3, s => s.Reservations![0]!.EventId = " ") },
        { "roll of one", Snapshot(3, 3, s => s.Reservations![0]!.Roll01 = 1.0) },
        { "non-finite roll", Snapshot(3, 3, s => s.Reservations![0]!.Roll01 = double.PositiveInfinity) },
        { "window larger than 256", Snapshot(300, 257) },
    };

    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void Bad_snapshot_is_rejected_and_changes_nothing(string caseName, ChanceSnapshot? snapshot)
    {
        var chance = new HiddenChanceState(5, null);
        // Gives the state something to lose, so a restore that clears or overwrites before it has
        // finished validating shows up in the comparison with the earlier JSON.
        chance.TryReserve("player-attack", 0, out _, out _);
        var before = JsonSerializer.Serialize(chance.CaptureSnapshot());

        Assert.False(chance.TryRestoreSnapshot(snapshot, out var error), caseName);

        Assert.Equal("Invalid saved chance state.", error);
        Assert.Equal(before, JsonSerializer.Serialize(chance.CaptureSnapshot()));
    }

    /// <summary>
    /// The list must hold the smaller of NextOrdinal and 256 entries. With 300 reserved, the 256
    /// entries run from 44 to 299; with 0, an empty list is the right one.
    /// </summary>
    [Theory]
    [InlineData(3L, 3)]
    [InlineData(0L, 0)]
    [InlineData(300L, 256)]
    public void Consistent_snapshot_is_accepted(long nextOrdinal, int count)
    {
        var chance = new HiddenChanceState(5, null);

        Assert.True(chance.TryRestoreSnapshot(Snapshot(nextOrdinal, count), out var error));

        Assert.Equal("", error);
        Assert.Equal(nextOrdinal, chance.NextOrdinal);
        Assert.Equal(count, chance.Count);
        Assert.Equal(42, chance.Seed);
    }

    /// <summary>
    /// Numbers the entries so that the last one is nextOrdinal - 1. For (300, 256) the first is 300
    /// - 256 + 0 = 44 and the last is 299. The spoil callback runs after the list is filled, so it
    /// can reach single entries.
    /// </summary>
    private static ChanceSnapshot Snapshot(long nextOrdinal, int count, Action<ChanceSnapshot>? spoil = null)
    {
        var snapshot = new ChanceSnapshot { Seed = 42, NextOrdinal = nextOrdinal };
        for (var index = 0; index < count; index++)
        {
            snapshot.Reservations!.Add(new ChanceReservationSnapshot
            {
                EventId = "player-attack",
                Ordinal = nextOrdinal - count + index,
                Roll01 = 0.25,
            });
        }

        spoil?.Invoke(snapshot);
        return snapshot;
    }
}
