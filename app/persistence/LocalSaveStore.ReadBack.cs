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
    /// The read-back of the save just written into <paramref name="buffer"/>, through the envelope reader. A long
    /// ledger is read on several threads: each part of its records from their own stretches of the text, and the rest
    /// of the envelope from the text with an empty list where the records stand. JSON reads a value the same wherever
    /// it stands, and the stretches are checked to join into exactly the list that was written, so the parts give
    /// what the whole text gives. Whatever is not as written, and every failure, is read again whole, so a verdict
    /// and its reason stay those of the whole text.
    /// </summary>
    internal static bool TryReadBack(SaveBuffer buffer, IReadOnlyList<LootSearchRecord?>? records, AppState state,
        [NotNullWhen(true)] out SaveCandidate? candidate, out string error)
    {
        if (records is { Count: >= 2 * RecordsPerPart } && ReadBackInParts(buffer, records) is { } envelope)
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
        if (places.Count != records.Count)
        {
            return null;
        }

        var open = places[0].Start - 1;
        var close = places[^1].End;
        if (open < 0 || close >= text.Length || text.Span[open] != '[' || text.Span[close] != ']')
        {
            return null;
        }

        // Each part starts after the comma that parts its first record from the one before.
        var parts = (records.Count + RecordsPerPart - 1) / RecordsPerPart;
        for (var part = 1; part < parts; part++)
        {
            var first = part * RecordsPerPart;
            if (places[first].Start != places[first - 1].End || text.Span[places[first].Start] != ',')
            {
                return null;
            }
        }

        var rest = buffer.Rest;
        rest.ResetWrittenCount();
        rest.Write(text.Span[..(open + 1)]);
        rest.Write(text.Span[close..]);

        var read = new List<LootSearchRecord?>(records.Count);
        CollectionsMarshal.SetCount(read, records.Count);
        SaveEnvelope? envelope = null;
        var failed = false;
        // The rest, the longest item, first: the calling thread starts it at once while the workers wake.
        Parallel.For(-1, parts, new ParallelOptions { MaxDegreeOfParallelism = parts + 1 }, part =>
        {
            try
            {
                if (part < 0)
                {
                    envelope = DeserializeEnvelope(rest.WrittenSpan);
                    return;
                }

                var from = part * RecordsPerPart;
                var to = Math.Min(records.Count, from + RecordsPerPart);
                using (LootSearchRecordJsonConverter.ExpectWritten(records, from))
                {
                    ReadRecords(text.Span, places, from, to, buffer.Part(part), CollectionsMarshal.AsSpan(read));
                }
            }
            catch (Exception)
            {
                // Read again whole, which gives the reason.
                failed = true;
            }
        });

        if (failed || envelope?.Payload is not { LootSearches.Count: 0 } payload)
        {
            return null;
        }

        payload.LootSearches = read;
        return envelope;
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
