using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;
using DidovavoZE.App;
using DidovavoZE.World;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    // Records read back by one thread; a ledger of fewer than two such parts is read back whole.
    private const int RecordsPerPart = 512;

    private static readonly LootSearchRecordJsonConverter RecordReader = new();

    /// <summary>
    /// The read-back of the save just written into <paramref name="buffer"/>, through the envelope reader. The ledger's
    /// records are read apart from the rest of the envelope, which is read from the text with an empty list where the
    /// records stand: a record whose bytes are those of a text the record reader read before takes what it made of
    /// them, the others are read from their own stretches of the text, a long run of them on several threads. JSON
    /// reads a value the same wherever it stands, and the stretches are checked to join into exactly the list that was
    /// written, so this gives what the whole text gives. Whatever is not as written, and every failure, is read again
    /// whole, so a verdict and its reason stay those of the whole text. The records read back may be shared with
    /// earlier read-backs: nothing changes them (a ledger restores copies).
    /// </summary>
    internal static bool TryReadBack(SaveBuffer buffer, IReadOnlyList<LootSearchRecord?>? records, AppState state,
        [NotNullWhen(true)] out SaveCandidate? candidate, out string error)
    {
        if (records is { Count: > 0 } && ReadBackInParts(buffer, records) is { } envelope)
        {
            return TryAcceptEnvelope(envelope, state, out candidate, out error);
        }

        using (LootSearchRecordJsonConverter.ExpectWritten(records))
        {
            return TryDeserializeEnvelope(buffer.Written.Span, state, out candidate, out error);
        }
    }

    // The envelope read in parts; null when the text is not as the parts expect or any part fails.
    internal static SaveEnvelope? ReadBackInParts(SaveBuffer buffer, IReadOnlyList<LootSearchRecord?> records)
    {
        // One noted place per record: a null record is written by the list itself, and then the whole text is read.
        var places = buffer.Records;
        var text = buffer.Written;
        if (places.Count != records.Count || records.Count == 0)
        {
            return null;
        }

        var open = places[0].Start - 1;
        var close = places[^1].End;
        if (open < 0 || close >= text.Length || text.Span[open] != '[' || text.Span[close] != ']')
        {
            return null;
        }

        // Every record but the first starts with the comma that parts it from the one before.
        for (var i = 1; i < places.Count; i++)
        {
            if (places[i].Start != places[i - 1].End || text.Span[places[i].Start] != ',')
            {
                return null;
            }
        }

        var read = new List<LootSearchRecord?>(records.Count);
        CollectionsMarshal.SetCount(read, records.Count);
        var known = buffer.Texts.Written;
        var aligned = known.Count == records.Count;
        var unread = 0;
        for (var i = 0; i < records.Count; i++)
        {
            if (aligned && known[i] is { Read: { } record, Text: { } bytes }
                && RecordTexts.RecordStretch(text.Span, places[i]).SequenceEqual(bytes))
            {
                read[i] = record;
            }
            else
            {
                unread++;
            }
        }

        var rest = buffer.Rest;
        rest.ResetWrittenCount();
        rest.Write(text.Span[..(open + 1)]);
        rest.Write(text.Span[close..]);

        var envelope = unread >= 2 * RecordsPerPart
            ? ReadOnThreads(buffer, records, read)
            : ReadUnread(buffer, records, read);
        if (envelope?.Payload is not { LootSearches.Count: 0 } payload)
        {
            return null;
        }

        if (aligned && unread > 0)
        {
            // What was read anew is known from now on, for the bytes it was read from.
            for (var i = 0; i < records.Count; i++)
            {
                if (known[i] is { Read: null, Text: { } bytes } entry
                    && RecordTexts.RecordStretch(text.Span, places[i]).SequenceEqual(bytes))
                {
                    entry.Read = read[i];
                }
            }
        }

        payload.LootSearches = read;
        return envelope;
    }

    // The rest and the runs of records not known, on the calling thread.
    private static SaveEnvelope? ReadUnread(SaveBuffer buffer, IReadOnlyList<LootSearchRecord?> records, List<LootSearchRecord?> read)
    {
        try
        {
            var envelope = DeserializeEnvelope(buffer.Rest.WrittenSpan);
            var span = CollectionsMarshal.AsSpan(read);
            for (var from = 0; from < span.Length; from++)
            {
                if (span[from] is not null)
                {
                    continue;
                }

                var to = from + 1;
                while (to < span.Length && span[to] is null)
                {
                    to++;
                }

                using (LootSearchRecordJsonConverter.ExpectWritten(records, from))
                {
                    ReadRecords(buffer.Written.Span, buffer.Records, from, to, buffer.Part(0), span);
                }

                from = to;
            }

            return envelope;
        }
        catch (Exception)
        {
            // Read again whole, which gives the reason.
            return null;
        }
    }

    // The rest and every record, in parts of their own on several threads.
    private static SaveEnvelope? ReadOnThreads(SaveBuffer buffer, IReadOnlyList<LootSearchRecord?> records, List<LootSearchRecord?> read)
    {
        var parts = (records.Count + RecordsPerPart - 1) / RecordsPerPart;
        SaveEnvelope? envelope = null;
        var failed = false;
        // The rest, the longest item, first: the calling thread starts it at once while the workers wake.
        Parallel.For(-1, parts, new ParallelOptions { MaxDegreeOfParallelism = parts + 1 }, part =>
        {
            try
            {
                if (part < 0)
                {
                    envelope = DeserializeEnvelope(buffer.Rest.WrittenSpan);
                    return;
                }

                var from = part * RecordsPerPart;
                var to = Math.Min(records.Count, from + RecordsPerPart);
                using (LootSearchRecordJsonConverter.ExpectWritten(records, from))
                {
                    ReadRecords(buffer.Written.Span, buffer.Records, from, to, buffer.Part(part), CollectionsMarshal.AsSpan(read));
                }
            }
            catch (Exception)
            {
                // Read again whole, which gives the reason.
                failed = true;
            }
        });

        return failed ? null : envelope;
    }

    // The records of one part, read as a list of their own: their stretch of the text in brackets. The list's
    // reader checks what parts them; it must hold exactly the part's records.
    private static void ReadRecords(ReadOnlySpan<byte> text, List<(int Start, int End)> places, int from, int to,
        ArrayBufferWriter<byte> scratch, Span<LootSearchRecord?> read)
    {
        var start = from == 0 ? places[0].Start : places[from].Start + 1;
        scratch.ResetWrittenCount();
        scratch.Write("["u8);
        scratch.Write(text[start..places[to - 1].End]);
        scratch.Write("]"u8);
        var reader = new Utf8JsonReader(scratch.WrittenSpan);
        reader.Read();
        for (var i = from; i < to; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException();
            }

            read[i] = RecordReader.Read(ref reader, typeof(LootSearchRecord), Reader.Options);
        }

        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray || reader.Read())
        {
            throw new JsonException();
        }
    }
}
