using System.Text.Json;
using System.Text.Json.Serialization;
using DidovavoZE.Templates;
using DidovavoZE.World;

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

    public override LootSearchRecord Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Expect(reader.TokenType == JsonTokenType.StartObject);
        var record = new LootSearchRecord();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals(SearchId.EncodedUtf8Bytes))
            {
                reader.Read();
                record.SearchId = ReadString(ref reader)!;
            }
            else if (reader.ValueTextEquals(StartedAtSeconds.EncodedUtf8Bytes))
            {
                reader.Read();
                record.StartedAtSeconds = ReadDouble(ref reader, options);
            }
            else if (reader.ValueTextEquals(AvailableAtSeconds.EncodedUtf8Bytes))
            {
                reader.Read();
                record.AvailableAtSeconds = ReadDouble(ref reader, options);
            }
            else if (reader.ValueTextEquals(Area.EncodedUtf8Bytes))
            {
                reader.Read();
                record.Area = (LootAreaFlags)ReadInt32(ref reader);
            }
            else if (reader.ValueTextEquals(Claimed.EncodedUtf8Bytes))
            {
                reader.Read();
                record.Claimed = ReadBoolean(ref reader);
            }
            else if (reader.ValueTextEquals(Outcome.EncodedUtf8Bytes))
            {
                reader.Read();
                record.Outcome = reader.TokenType == JsonTokenType.Null ? null! : ReadOutcome(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        return record;
    }

    public override void Write(Utf8JsonWriter writer, LootSearchRecord value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(SearchId, value.SearchId);
        writer.WriteNumber(StartedAtSeconds, value.StartedAtSeconds);
        writer.WriteNumber(AvailableAtSeconds, value.AvailableAtSeconds);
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
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals(Materials.EncodedUtf8Bytes))
            {
                reader.Read();
                outcome.Materials = reader.TokenType == JsonTokenType.Null ? null! : ReadMaterials(ref reader);
            }
            else if (reader.ValueTextEquals(BookId.EncodedUtf8Bytes))
            {
                reader.Read();
                outcome.BookId = ReadString(ref reader)!;
            }
            else if (reader.ValueTextEquals(WeaponId.EncodedUtf8Bytes))
            {
                reader.Read();
                outcome.WeaponId = ReadString(ref reader)!;
            }
            else
            {
                reader.Read();
                reader.Skip();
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
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals(Kind.EncodedUtf8Bytes))
            {
                reader.Read();
                stack.Kind = (ResourceKind)ReadInt32(ref reader);
            }
            else if (reader.ValueTextEquals(Amount.EncodedUtf8Bytes))
            {
                reader.Read();
                stack.Amount = ReadInt32(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        return stack;
    }

    // Moves to the next key of the object; false at its end.
    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            return false;
        }

        Expect(reader.TokenType == JsonTokenType.PropertyName);
        return true;
    }

    private static string? ReadString(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(reader.TokenType == JsonTokenType.String);
        return reader.GetString();
    }

    private static int ReadInt32(ref Utf8JsonReader reader)
    {
        var number = 0;
        Expect(reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out number));
        return number;
    }

    private static bool ReadBoolean(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType is JsonTokenType.True or JsonTokenType.False);
        return reader.TokenType == JsonTokenType.True;
    }

    // Named non-finite numbers are read where the options allow them, so the validators refuse them by name.
    private static double ReadDouble(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var number = 0d;
        if (reader.TokenType == JsonTokenType.Number)
        {
            Expect(reader.TryGetDouble(out number));
            return number;
        }

        Expect(reader.TokenType == JsonTokenType.String
            && (options.NumberHandling & JsonNumberHandling.AllowNamedFloatingPointLiterals) != 0);
        if (reader.ValueTextEquals("NaN"u8))
        {
            return double.NaN;
        }

        if (reader.ValueTextEquals("Infinity"u8))
        {
            return double.PositiveInfinity;
        }

        Expect(reader.ValueTextEquals("-Infinity"u8));
        return double.NegativeInfinity;
    }

    // A value of the wrong kind: the serializer adds the path to its usual message.
    private static void Expect(bool condition)
    {
        if (!condition)
        {
            throw new JsonException();
        }
    }
}
