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
        var parts = LocalSaveStore.ReadBackInParts(buffer, records);
        Assert.NotNull(parts);
        Assert.True(LocalSaveStore.TryDeserializeEnvelope(text, state, out var whole, out var error), error);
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
            buffer.Write(Envelope(Payload(state, records)));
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
        var damaged = Encoding.UTF8.GetString(text).Remove(at, 4).Insert(at, "1234");
        "1234"u8.CopyTo(MemoryMarshal.AsMemory(buffer.Written).Span[at..]);

        Assert.False(LocalSaveStore.TryDeserializeEnvelope(damaged, state, out _, out var expected));
        Assert.False(LocalSaveStore.TryReadBack(buffer, records, state, out _, out var error));
        Assert.Equal(expected, error);
    }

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
        Assert.True(state.World.LootLedger.TryRestoreSnapshot(records, out var reason), reason);
        return records;
    }

    private static LocalSaveStore.SavePayload Payload(DidovavoZE.App.AppState state, List<LootSearchRecord?> records)
    {
        var payload = LocalSaveStore.CapturePayload(state);
        payload.LootSearches = records;
        return payload;
    }

    private static LocalSaveStore.SaveEnvelope Envelope(LocalSaveStore.SavePayload payload) => new()
    {
        Format = LocalSaveStore.EnvelopeFormat,
        SchemaVersion = LocalSaveStore.CurrentSaveVersion,
        SavedAtUtcTicks = SaveStoreRig.Now.Ticks,
        Payload = payload,
    };

    private static string Print(LocalSaveStore.SavePayload payload) => JsonSerializer.Serialize(payload);
}
