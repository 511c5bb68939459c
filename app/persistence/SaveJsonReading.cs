using System.Text.Json;
using System.Text.Json.Serialization;

namespace DidovavoZE.Persistence;

/// <summary>
/// What the hand-written converters of the save share: the reading of keys and of values with the generated
/// contract's tolerance (unknown keys skipped, the last duplicate winning, nulls and named non-finite numbers handed
/// on to the validators, any other value of the wrong kind failing the read).
/// </summary>
internal static class SaveJsonReading
{
    // The index of the current key among <paramref name="keys"/>, -1 for an unknown key. The key after the expected
    // one is tried first.
    internal static int MatchKey(ref Utf8JsonReader reader, JsonEncodedText[] keys, ref int next)
    {
        if (next < keys.Length && reader.ValueTextEquals(keys[next].EncodedUtf8Bytes))
        {
            return next++;
        }

        for (var i = 0; i < keys.Length; i++)
        {
            if (i != next && reader.ValueTextEquals(keys[i].EncodedUtf8Bytes))
            {
                next = i + 1;
                return i;
            }
        }

        return -1;
    }

    // Moves to the next key of the object; false at its end.
    internal static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            return false;
        }

        Expect(reader.TokenType == JsonTokenType.PropertyName);
        return true;
    }

    internal static string? ReadString(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(reader.TokenType == JsonTokenType.String);
        return reader.GetString();
    }

    internal static int ReadInt32(ref Utf8JsonReader reader)
    {
        var number = 0;
        Expect(reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out number));
        return number;
    }

    internal static bool ReadBoolean(ref Utf8JsonReader reader)
    {
        Expect(reader.TokenType is JsonTokenType.True or JsonTokenType.False);
        return reader.TokenType == JsonTokenType.True;
    }

    // Named non-finite numbers are read where the options allow them, so the validators refuse them by name.
    internal static double ReadDouble(ref Utf8JsonReader reader, JsonSerializerOptions options)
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
    internal static void Expect(bool condition)
    {
        if (!condition)
        {
            throw new JsonException();
        }
    }

    internal static long ReadInt64(ref Utf8JsonReader reader)
    {
        var number = 0L;
        Expect(reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out number));
        return number;
    }

    // As for doubles: a number that fits, or a named non-finite number where the options allow them.
    internal static float ReadSingle(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var number = 0f;
        if (reader.TokenType == JsonTokenType.Number)
        {
            Expect(reader.TryGetSingle(out number));
            return number;
        }

        Expect(reader.TokenType == JsonTokenType.String
            && (options.NumberHandling & JsonNumberHandling.AllowNamedFloatingPointLiterals) != 0);
        if (reader.ValueTextEquals("NaN"u8))
        {
            return float.NaN;
        }

        if (reader.ValueTextEquals("Infinity"u8))
        {
            return float.PositiveInfinity;
        }

        Expect(reader.ValueTextEquals("-Infinity"u8));
        return float.NegativeInfinity;
    }
}
