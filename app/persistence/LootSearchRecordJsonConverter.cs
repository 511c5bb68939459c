using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.Templates;
using DidovavoZE.World;
using static DidovavoZE.Persistence.SaveJsonReading;

namespace DidovavoZE.Persistence;

/// <summary>
/// Reads and writes the search ledger's records by hand. The ledger is most of a full save, and the general
/// contract spends more on it than the rest of the payload together. Same keys, order and number forms as the
/// generated contract; the reading is as tolerant: unknown keys are skipped, last duplicate wins, nulls and named
/// non-finite numbers reach the validators, anything else of the wrong kind fails the read.
/// </summary>
internal sealed class LootSearchRecordJsonConverter : JsonConverter<LootSearchRecord>
{
    private static readonly JsonEncodedText SearchId = JsonEncodedText.Encode("searchId");
    private static readonly JsonEncodedText StartedAtSeconds = JsonEncodedText.Encode("startedAtSeconds");
    private static readonly JsonEncodedText AvailableAtSeconds = JsonEncodedText.Encode("availableAtSeconds");
    private static readonly JsonEncodedText Area = JsonEncodedText.Encode("area");
    private static readonly JsonEncodedText Claimed = JsonEncodedText.Encode("claimed");
    private static readonly JsonEncodedText Outcome = JsonEncodedText.Encode("outcome");
    private static readonly JsonEncodedText Materials = JsonEncodedText.Encode("materials");
    private static readonly JsonEncodedText BookId = JsonEncodedText.Encode("bookId");
    private static readonly JsonEncodedText WeaponId = JsonEncodedText.Encode("weaponId");
    private static readonly JsonEncodedText Kind = JsonEncodedText.Encode("kind");
    private static readonly JsonEncodedText Amount = JsonEncodedText.Encode("amount");

    // The keys of each object in the order the writer puts them, so a read of a written text finds each key with one
    // comparison; any other order still reads.
    private static readonly JsonEncodedText[] RecordKeys = [SearchId, StartedAtSeconds, AvailableAtSeconds, Area, Claimed, Outcome];
    private static readonly JsonEncodedText[] OutcomeKeys = [Materials, BookId, WeaponId];
    private static readonly JsonEncodedText[] StackKeys = [Kind, Amount];

    // More times than four full ledgers hold: past it the texts start over, so times long gone are not kept.
    private const int MaxDoubleTexts = 4 * 2 * LootSearchLedger.MaximumRecords;

    [ThreadStatic]
    private static Dictionary<long, byte[]>? doubleTexts;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? doubleScratch;

    // The records a save has just written, in order, while its read-back runs on this thread: an id that reads as
    // the one written is taken from them, so a read-back of a full ledger makes no strings.
    [ThreadStatic]
    private static IReadOnlyList<LootSearchRecord?>? written;

    [ThreadStatic]
    private static int writtenIndex;

    // Where each record a save writes on this thread starts and ends in its text, while the save notes them.
    [ThreadStatic]
    private static List<(int Start, int End)>? noted;

    // The texts of the records the same buffer wrote last, while a save writes on this thread.
    [ThreadStatic]
    private static LocalSaveStore.RecordTexts? knownTexts;

    /// <summary>Reads on this thread may take their ids from <paramref name="records"/>, the records just written, the
    /// first read being record <paramref name="first"/>, until the result is disposed.</summary>
    internal static WrittenRecords ExpectWritten(IReadOnlyList<LootSearchRecord?>? records, int first = 0)
    {
        written = records;
        writtenIndex = first;
        return default;
    }

    /// <summary>Records written on this thread note where they start and end in the writer's output into
    /// <paramref name="places"/> (emptied first), until the result is disposed. A record after another starts with
    /// the comma between them. With <paramref name="texts"/>, a record that holds the values of its last text is
    /// written as that text.</summary>
    internal static NotedRecords NoteWritten(List<(int Start, int End)> places, LocalSaveStore.RecordTexts? texts = null)
    {
        places.Clear();
        noted = places;
        knownTexts = texts;
        return default;
    }

    public override LootSearchRecord Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var record = new LootSearchRecord();
        var expectedId = written is { } records && writtenIndex < records.Count ? records[writtenIndex++]?.SearchId : null;
        var next = 0;
        while (NextProperty(ref reader))
        {
            var key = MatchKey(ref reader, RecordKeys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    record.SearchId = expectedId is not null && reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(expectedId)
                        ? expectedId
                        : ReadString(ref reader)!;
                    break;
                case 1:
                    record.StartedAtSeconds = ReadDouble(ref reader, options);
                    break;
                case 2:
                    record.AvailableAtSeconds = ReadDouble(ref reader, options);
                    break;
                case 3:
                    record.Area = (LootAreaFlags)ReadInt32(ref reader);
                    break;
                case 4:
                    record.Claimed = ReadBoolean(ref reader);
                    break;
                case 5:
                    record.Outcome = reader.TokenType == JsonTokenType.Null ? null! : ReadOutcome(ref reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return record;
    }

    public override void Write(Utf8JsonWriter writer, LootSearchRecord value, JsonSerializerOptions options)
    {
        var start = noted is null ? 0 : (int)(writer.BytesCommitted + writer.BytesPending);
        if (knownTexts?.Next(value) is { } text)
        {
            // The very bytes this record was written as before; the writer adds the list separator.
            writer.WriteRawValue(text, skipInputValidation: true);
        }
        else
        {
            WriteRecord(writer, value);
        }

        noted?.Add((start, (int)(writer.BytesCommitted + writer.BytesPending)));
    }

    private static void WriteRecord(Utf8JsonWriter writer, LootSearchRecord value)
    {
        writer.WriteStartObject();
        writer.WriteString(SearchId, value.SearchId);
        WriteDouble(writer, StartedAtSeconds, value.StartedAtSeconds);
        WriteDouble(writer, AvailableAtSeconds, value.AvailableAtSeconds);
        writer.WriteNumber(Area, (int)value.Area);
        writer.WriteBoolean(Claimed, value.Claimed);
        if (value.Outcome is not { } outcome)
        {
            writer.WriteNull(Outcome);
        }
        else
        {
            writer.WriteStartObject(Outcome);
            if (outcome.Materials is not { } materials)
            {
                writer.WriteNull(Materials);
            }
            else
            {
                writer.WriteStartArray(Materials);
                foreach (var stack in materials)
                {
                    WriteStack(writer, stack);
                }

                writer.WriteEndArray();
            }

            writer.WriteString(BookId, outcome.BookId);
            writer.WriteString(WeaponId, outcome.WeaponId);
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    // A full ledger writes the same two times per record save after save; formatting a double costs more than the
    // rest of its record. The text of each time is kept per thread, as the writer itself formats it.
    private static void WriteDouble(Utf8JsonWriter writer, JsonEncodedText name, double value)
    {
        if (!double.IsFinite(value))
        {
            // Refused by the writer as before.
            writer.WriteNumber(name, value);
            return;
        }

        var texts = doubleTexts ??= new Dictionary<long, byte[]>();
        var bits = BitConverter.DoubleToInt64Bits(value);
        if (!texts.TryGetValue(bits, out var text))
        {
            if (texts.Count >= MaxDoubleTexts)
            {
                texts.Clear();
            }

            var scratch = doubleScratch ??= new ArrayBufferWriter<byte>(32);
            scratch.ResetWrittenCount();
            using (var formatter = new Utf8JsonWriter(scratch))
            {
                formatter.WriteNumberValue(value);
            }

            text = scratch.WrittenSpan.ToArray();
            texts[bits] = text;
        }

        writer.WritePropertyName(name);
        writer.WriteRawValue(text, skipInputValidation: true);
    }

    private static void WriteStack(Utf8JsonWriter writer, LootMaterialStack? stack)
    {
        if (stack is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        writer.WriteNumber(Kind, (int)stack.Kind);
        writer.WriteNumber(Amount, stack.Amount);
        writer.WriteEndObject();
    }

    private static LootOutcome ReadOutcome(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var outcome = new LootOutcome();
        var next = 0;
        while (NextProperty(ref reader))
        {
            var key = MatchKey(ref reader, OutcomeKeys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    outcome.Materials = reader.TokenType == JsonTokenType.Null ? null! : ReadMaterials(ref reader);
                    break;
                case 1:
                    outcome.BookId = ReadString(ref reader)!;
                    break;
                case 2:
                    outcome.WeaponId = ReadString(ref reader)!;
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return outcome;
    }

    private static List<LootMaterialStack> ReadMaterials(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType == JsonTokenType.StartArray);
        var materials = new List<LootMaterialStack>(2);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            materials.Add(reader.TokenType == JsonTokenType.Null ? null! : ReadStack(ref reader));
        }

        return materials;
    }

    private static LootMaterialStack ReadStack(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var stack = new LootMaterialStack();
        var next = 0;
        while (NextProperty(ref reader))
        {
            var key = MatchKey(ref reader, StackKeys, ref next);
            reader.Read();
            switch (key)
            {
                case 0:
                    stack.Kind = (ResourceKind)ReadInt32(ref reader);
                    break;
                case 1:
                    stack.Amount = ReadInt32(ref reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return stack;
    }

    /// <summary>Ends <see cref="ExpectWritten"/>.</summary>
    internal readonly struct WrittenRecords : IDisposable
    {
        public void Dispose() => written = null;
    }

    /// <summary>Ends <see cref="NoteWritten"/>.</summary>
    internal readonly struct NotedRecords : IDisposable
    {
        public void Dispose()
        {
            noted = null;
            knownTexts = null;
        }
    }
}
