/*
 * Checks how a SaveBuffer writes a save and how ReadBackInParts and TryReadBack read those bytes
 * again. The yardstick is TryDeserializeEnvelope over the whole text, or the output of a new
 * buffer. The buffer carries state between calls, namely the written bytes and the place of each
 * record in them, so a test writes first and then reads back with the list it wrote. Some tests
 * then change records, places or bytes to show that nothing kept from an earlier write gives a
 * stale result.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using DidovavoZE.Persistence;
using DidovavoZE.Templates;
using DidovavoZE.World;

namespace DidovavoZE.Tests.Persistence;

/// <summary>A save's read-back of a long ledger, read in parts on several threads, against the whole text read in
/// one pass: the same payload, and the whole read wherever the text is not as the parts expect.</summary>
[Collection(SaveStoreCollection.Name)]
public sealed class SaveReadBackTests
{
    [Fact]
    public void A_long_ledger_reads_back_in_parts_as_the_whole_text_reads()
    {
        // An odd count, so the last part is short.
        var state = SaveStoreRig.RichState();
        var records = Ledger(state, 1337);
        var buffer = new LocalSaveStore.SaveBuffer();
        var payload = Payload(state, records);

        var text = Encoding.UTF8.GetString(buffer.Write(Envelope(payload)));
        // Must follow the write above, since it works on the bytes and places held in the buffer.
        // A null result means that the text could not be read in parts.
        var parts = LocalSaveStore.ReadBackInParts(buffer, records);
        Assert.NotNull(parts);
        Assert.True(LocalSaveStore.TryDeserializeEnvelope(text, state, out var whole, out var error), error);
        // ReadBackInParts does not throw or report an error for a mismatch, so the payloads are
        // compared in full as JSON, and the count confirms that no part was dropped.
        Assert.Equal(Print(whole!.Payload), Print(parts.Payload!));
        Assert.Equal(records.Count, parts.Payload!.LootSearches!.Count);

        // And the save's own read-back, parts and validation, takes it.
        Assert.True(LocalSaveStore.TryReadBack(buffer, records, state, out var candidate, out error), error);
        Assert.Equal(Print(whole.Payload), Print(candidate.Payload));
    }

    [Fact]
    public void A_text_not_as_the_parts_expect_is_read_whole()
    {
        var state = SaveStoreRig.RichState();
        var records = Ledger(state, 1100);
        var buffer = new LocalSaveStore.SaveBuffer();

        // A null record is written by the list, not the record writer.
        List<LootSearchRecord?> withNull = [.. records];
        withNull[700] = null;
        buffer.Write(Envelope(Payload(state, withNull)));
        Assert.Null(LocalSaveStore.ReadBackInParts(buffer, withNull));

        // Places where parts meet that do not join into the list: the list's ends, and the cut between two parts.
        foreach (var damage in new Action<List<(int Start, int End)>>[]
        {
            places => places[^1] = (places[^1].Start, places[^1].End + 1),
            places => places[0] = (places[0].Start - 1, places[0].End),
            places => places[512] = (places[512].Start + 1, places[512].End),
            places => places[511] = (places[511].Start, places[511].End - 1),
            places => (places[511], places[512]) = (places[512], places[511]),
        })
        {
            // Writing again renews the list of places, which the previous pass damaged, so each
            // pass tests one kind of damage.
            buffer.Write(Envelope(Payload(state, records)));
            // Only the noted places move, by one byte or by a swap; the text itself stays good.
            // That is why the parts are refused and yet TryReadBack succeeds with all records by
            // reading the whole text.
            damage(buffer.Records);
            Assert.Null(LocalSaveStore.ReadBackInParts(buffer, records));
            Assert.True(LocalSaveStore.TryReadBack(buffer, records, state, out var candidate, out var error), error);
            Assert.Equal(records.Count, candidate.Payload.LootSearches!.Count);
        }
    }

    [Fact]
    public void A_record_that_fails_to_read_fails_the_read_back_with_the_whole_text_s_reason()
    {
        var state = SaveStoreRig.RichState();
        var records = Ledger(state, 1100);
        var buffer = new LocalSaveStore.SaveBuffer();
        var text = buffer.Write(Envelope(Payload(state, records)));

        // A record's claimed flag turned into a number, in place: the text stays the same length.
        var at = text.IndexOf("\"claimed\":true"u8) + 10;
        // The prefix "claimed": is ten bytes long, so the offset points at the t of true. It is a
        // byte offset used here as a character index, which holds as long as the text before it is
        // one byte per character. The string gets the same change as the buffer, to serve as the
        // reference.
        var damaged = Encoding.UTF8.GetString(text).Remove(at, 4).Insert(at, "1234");
        "1234"u8.CopyTo(MemoryMarshal.AsMemory(buffer.Written).Span[at..]);

        Assert.False(LocalSaveStore.TryDeserializeEnvelope(damaged, state, out _, out var expected));
        // The read-back has to report the whole text's error, not one worded for a part, where
        // positions in the text would differ.
        Assert.False(LocalSaveStore.TryReadBack(buffer, records, state, out _, out var error));
        Assert.Equal(expected, error);
    }

    // Changes a ledger goes through between two saves, made to the very objects the buffer wrote last.
    public static TheoryData<string> Changes => new()
    {
        "none", "claimed", "amount", "kind", "book null", "book empty", "negative zero", "started", "id", "no outcome",
        "no materials", "null stack", "stack added", "stack removed", "inserted first", "removed middle", "equal copy",
        "reversed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_record_is_written_again_as_its_text_only_while_it_holds_the_values_of_it(string change)
    {
        // The first three records hold the odd values: a null book, a null stack, no outcome, no
        // materials. The regular ones begin at index 3, which is the record Change mostly works
        // on: id w:0, claimed, one wood.
        List<LootSearchRecord?> records =
        [
            new LootSearchRecord { SearchId = "w:\"odd\" \u0001 🧟", StartedAtSeconds = -0d, AvailableAtSeconds = 0.1 + 0.2, Outcome = new LootOutcome { BookId = null!, Materials = [new LootMaterialStack(ResourceKind.Cloth, 3), null!] } },
            new LootSearchRecord { SearchId = "w:b", Outcome = null! },
            new LootSearchRecord { SearchId = "w:c", Outcome = new LootOutcome { Materials = null!, WeaponId = "pipe" } },
            .. Enumerable.Range(0, 40).Select(index => (LootSearchRecord?)new LootSearchRecord
            {
                SearchId = "w:" + index.ToString(CultureInfo.InvariantCulture),
                StartedAtSeconds = index,
                AvailableAtSeconds = 900 + index,
                Claimed = index % 2 == 0,
                Outcome = new LootOutcome { Materials = [new LootMaterialStack(ResourceKind.Wood, 1 + (index % 5))] },
            }),
        ];
        var state = SaveStoreRig.RichState();
        var buffer = new LocalSaveStore.SaveBuffer();
        var payload = Payload(state, records);
        buffer.Write(Envelope(payload));
        // The first write leaves texts to reuse and the second one uses them, so the change below
        // meets a buffer that has already been through reuse.
        buffer.Write(Envelope(payload));
        Change(records, change);

        // A new buffer has nothing kept, so its output comes from the current values alone and is
        // what the used buffer must match.
        var expected = Encoding.UTF8.GetString(new LocalSaveStore.SaveBuffer().Write(Envelope(payload)));
        Assert.Equal(expected, Encoding.UTF8.GetString(buffer.Write(Envelope(payload))));
        // Repeated because the write after the change has to renew what is kept too; an old text
        // left there would show up only now.
        Assert.Equal(expected, Encoding.UTF8.GetString(buffer.Write(Envelope(payload))));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_back_after_a_change_reads_as_the_whole_text_reads(string change)
    {
        var state = SaveStoreRig.RichState();
        var records = Ledger(state, 40);
        var buffer = new LocalSaveStore.SaveBuffer();
        var payload = Payload(state, records);
        // The second round reads back a text made of reused records, so both kinds of write come
        // before the change.
        for (var save = 0; save < 2; save++)
        {
            buffer.Write(Envelope(payload));
            Assert.NotNull(LocalSaveStore.ReadBackInParts(buffer, records));
        }

        Change(records, change);
        if (!state.World.LootLedger.TryValidateSnapshot(records, out _))
        {
            // Changes the ledger would refuse are left to the writer's test.
            return;
        }

        var text = Encoding.UTF8.GetString(buffer.Write(Envelope(payload)));
        Assert.True(LocalSaveStore.TryDeserializeEnvelope(text, state, out var whole, out var error), error);
        Assert.True(LocalSaveStore.TryReadBack(buffer, records, state, out var candidate, out error), error);
        Assert.Equal(Print(whole!.Payload), Print(candidate.Payload));
    }

    [Fact]
    public void Bytes_changed_after_a_write_are_read_as_they_stand_not_as_the_text_they_were_written_from()
    {
        var state = SaveStoreRig.RichState();
        var records = Ledger(state, 40);
        var buffer = new LocalSaveStore.SaveBuffer();
        var payload = Payload(state, records);
        buffer.Write(Envelope(payload));
        Assert.True(LocalSaveStore.TryReadBack(buffer, records, state, out _, out var error), error);

        // The second write takes every record's text, whose reading is known: a changed byte must still be read.
        foreach (var (from, to) in new[] { ("\"amount\":3", "\"amount\":4"), ("\"claimed\":true", "\"claimed\":1234") })
        {
            // Puts the records' own text back before each damage, so the second pass does not
            // start from the changed amount of the first.
            var written = buffer.Write(Envelope(payload));
            // The first match has to lie in record 2, whose wood amount is 1 + 2 % 5 = 3. The
            // check at the end expects the 4 there.
            var at = written.IndexOf(Encoding.UTF8.GetBytes(from));
            var damaged = Encoding.UTF8.GetString(written).Remove(at, from.Length).Insert(at, to);
            // Both pairs have equal lengths, so the bytes are overwritten in place and the noted
            // places stay right. Nothing but the content of the bytes gives the change away.
            Encoding.UTF8.GetBytes(to).CopyTo(MemoryMarshal.AsMemory(buffer.Written).Span[at..]);

            // The two damages end differently: amount 4 is a valid reading that both ways must
            // accept, while 1234 for a flag must fail in both with the same error.
            var wholeRead = LocalSaveStore.TryDeserializeEnvelope(damaged, state, out var whole, out var expected);
            Assert.Equal(wholeRead, LocalSaveStore.TryReadBack(buffer, records, state, out var candidate, out error));
            Assert.Equal(expected, error);
            if (wholeRead)
            {
                Assert.Equal(Print(whole!.Payload), Print(candidate!.Payload));
                // The record object in memory still says 3, so a 4 can only come from the bytes.
                Assert.Equal(4, candidate!.Payload.LootSearches![2]!.Outcome.Materials[0].Amount);
            }
        }
    }

    /// <summary>
    /// Makes the named change to the list and its objects in place, so a payload that refers to
    /// this list sees it without being captured again.
    /// </summary>
    private static void Change(List<LootSearchRecord?> records, string change)
    {
        // Index 3 is a regular record in both tests that call this, past the odd ones at the start
        // of the writer's list.
        var first = records[3]!;
        switch (change)
        {
            case "none":
                break;
            case "claimed":
                first.Claimed = !first.Claimed;
                // The time goes along with the flag. Both tests start with this record claimed, so
                // the case clears the flag and sets the time to 0.
                first.AvailableAtSeconds = first.Claimed ? first.StartedAtSeconds + 900 : 0d;
                break;
            case "amount":
                first.Outcome.Materials[0].Amount++;
                break;
            case "kind":
                first.Outcome.Materials[0].Kind = ResourceKind.Cloth;
                break;
            case "book null":
                first.Outcome.BookId = null!;
                break;
            case "book empty":
                // In the writer's test this book was null, so the text has to go from null to an
                // empty string; treating the two as equal would keep the old text.
                records[0]!.Outcome.BookId = "";
                break;
            case "negative zero":
                // In the writer's test this was -0d. The two zeros compare equal with ==, yet are
                // written as -0 and 0, so a plain comparison would miss the change.
                records[0]!.StartedAtSeconds = 0d;
                break;
            case "started":
                first.StartedAtSeconds += 0.5;
                break;
            case "id":
                first.SearchId += "x";
                break;
            case "no outcome":
                first.Outcome = null!;
                break;
            case "no materials":
                first.Outcome.Materials = null!;
                break;
            case "null stack":
                first.Outcome.Materials[0] = null!;
                break;
            case "stack added":
                first.Outcome.Materials.Add(new LootMaterialStack(ResourceKind.Scrap, 7));
                break;
            case "stack removed":
                first.Outcome.Materials.RemoveAt(0);
                break;
            case "inserted first":
                // Moves each old record one place down, so a text kept by position no longer
                // belongs to the record found there.
                records.Insert(0, new LootSearchRecord { SearchId = records[0]!.SearchId + "-new", Outcome = new LootOutcome() });
                break;
            case "removed middle":
                records.RemoveAt(records.Count / 2);
                break;
            case "equal copy":
                // A different object with equal values: whether its text is reused or written
                // again, the bytes must be the same.
                records[3] = first.Copy();
                break;
            case "reversed":
                // The same objects in other positions, none of them changed in value.
                records.Reverse();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change));
        }
    }

    /// <summary>
    /// Builds records that the world's ledger accepts: ids start with the world's id, and wood
    /// amounts run from 1 to 5 and repeat, so index 7 gets 3. Dividing by 3 and 7 gives times with
    /// long fractions, which have to survive the trip through text.
    /// </summary>
    private static List<LootSearchRecord?> Ledger(DidovavoZE.App.AppState state, int count)
    {
        var records = Enumerable.Range(0, count).Select(index => (LootSearchRecord?)new LootSearchRecord
        {
            SearchId = state.World.WorldId + ":read-back-" + index.ToString(CultureInfo.InvariantCulture),
            StartedAtSeconds = index / 3d,
            AvailableAtSeconds = 900 + (index / 7d),
            Claimed = true,
            Outcome = new LootOutcome { Materials = [new LootMaterialStack(ResourceKind.Wood, 1 + (index % 5)), new LootMaterialStack(ResourceKind.Scrap, 2)] },
        }).ToList();
        // Also puts the records into the state's ledger. If they are refused, the test stops here
        // with the ledger's reason and not later with a confusing mismatch.
        Assert.True(state.World.LootLedger.TryRestoreSnapshot(records, out var reason), reason);
        return records;
    }

    private static LocalSaveStore.SavePayload Payload(DidovavoZE.App.AppState state, List<LootSearchRecord?> records)
    {
        var payload = LocalSaveStore.CapturePayload(state);
        // The captured list is replaced by the caller's own, so the payload holds the very objects
        // the tests go on to change.
        payload.LootSearches = records;
        return payload;
    }

    /// <summary>
    /// Tests compare whole texts from separate calls, so everything here except the payload has to
    /// come out the same each time.
    /// </summary>
    private static LocalSaveStore.SaveEnvelope Envelope(LocalSaveStore.SavePayload payload) => new()
    {
        Format = LocalSaveStore.EnvelopeFormat,
        SchemaVersion = LocalSaveStore.CurrentSaveVersion,
        SavedAtUtcTicks = SaveStoreRig.Now.Ticks,
        Payload = payload,
    };

    /// <summary>
    /// One string stands for the whole payload, so a difference in any serialized value fails the
    /// comparison.
    /// </summary>
    private static string Print(LocalSaveStore.SavePayload payload) => JsonSerializer.Serialize(payload);
}
