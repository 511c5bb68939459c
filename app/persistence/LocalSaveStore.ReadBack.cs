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

        var rest = buffer.Rest;
        rest.ResetWrittenCount();
        rest.Write(text.Span[..(open + 1)]);
        rest.Write(text.Span[close..]);

        var read = new List<LootSearchRecord?>(records.Count);
        CollectionsMarshal.SetCount(read, records.Count);
        var parts = (records.Count + RecordsPerPart - 1) / RecordsPerPart;
        SaveEnvelope? envelope = null;
        var failed = false;
        Parallel.For(0, parts + 1, new ParallelOptions { MaxDegreeOfParallelism = parts + 1 }, part =>
        {
            try
            {
                if (part == parts)
                {
                    envelope = DeserializeEnvelope(rest.WrittenSpan);
                    return;
                }

                var from = part * RecordsPerPart;
                var to = Math.Min(records.Count, from + RecordsPerPart);
                using (LootSearchRecordJsonConverter.ExpectWritten(records, from))
                {
                    for (var i = from; i < to; i++)
                    {
                        CollectionsMarshal.AsSpan(read)[i] = ReadRecord(text.Span, places, i);
                    }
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

    // One record from its stretch, which must hold exactly one object (after the comma that parts it from the one
    // before).
    private static LootSearchRecord ReadRecord(ReadOnlySpan<byte> text, List<(int Start, int End)> places, int index)
    {
        var (start, end) = places[index];
        if (index > 0)
        {
            if (start != places[index - 1].End || text[start] != ',')
            {
                throw new JsonException();
            }

            start++;
        }

        var reader = new Utf8JsonReader(text[start..end]);
        if (!reader.Read())
        {
            throw new JsonException();
        }

        var record = RecordReader.Read(ref reader, typeof(LootSearchRecord), Reader.Options);
        return reader.Read() ? throw new JsonException() : record;
    }
}
