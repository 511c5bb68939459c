using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.Json;

namespace DidovavoZE.Location;

/// <summary>
/// The JSON record of a stored region pack: format version, region cell, source, attribution and the whole Overpass
/// answer as received, which is parsed again on every read. Written as UTF-8 without a byte-order mark, keys in order.
/// </summary>
public sealed class RegionCacheEnvelope
{
    public const int CurrentVersion = 1;
    public const string DefaultSource = "OpenStreetMap / Overpass private beta";
    public const string DefaultAttribution = "© OpenStreetMap contributors; ODbL 1.0";

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 8 };

    public int Version { get; set; } = CurrentVersion;

    public RegionBounds? Region { get; set; }

    public string Source { get; set; } = DefaultSource;

    public string Attribution { get; set; } = DefaultAttribution;

    public string OsmXml { get; set; } = "";

    /// <summary>
    /// The record as UTF-8 JSON. The answer is embedded with only the escapes JSON requires (quote, backslash,
    /// control characters, unpaired surrogates): markup and non-ASCII text stay as they are, so the file is about as
    /// large as the answer itself.
    /// </summary>
    public byte[] ToUtf8Json()
    {
        using var buffer = new MemoryStream(OsmXml.Length + 256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WritePropertyName("region");
            if (Region is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStartObject();
                writer.WriteNumber("latitudeCell", Region.LatitudeCell);
                writer.WriteNumber("longitudeCell", Region.LongitudeCell);
                writer.WriteEndObject();
            }

            writer.WriteString("source", Source);
            writer.WriteString("attribution", Attribution);
            writer.WritePropertyName("osmXml");
            writer.WriteRawValue(QuoteMinimal(OsmXml ?? ""));
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Parses a record; false for malformed JSON or anything but an object. The version is not judged here.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8Json, [NotNullWhen(true)] out RegionCacheEnvelope? envelope)
    {
        envelope = null;
        if (utf8Json.StartsWith(Encoding.UTF8.Preamble))
        {
            utf8Json = utf8Json[Encoding.UTF8.Preamble.Length..];
        }

        try
        {
            using var document = JsonDocument.Parse(utf8Json.ToArray(), ReadOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            envelope = new RegionCacheEnvelope
            {
                Version = root.TryGetProperty("version", out var version) && version.TryGetInt32(out var number) ? number : 0,
                Region = root.TryGetProperty("region", out var region) ? ReadRegion(region) : null,
                Source = StringOrDefault(root, "source", ""),
                Attribution = StringOrDefault(root, "attribution", ""),
                OsmXml = StringOrDefault(root, "osmXml", ""),
            };
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// A stored record of the current version read into its pack, as <see cref="TryParse(ReadOnlySpan{byte}, out
    /// RegionCacheEnvelope?)"/> and <see cref="RegionPackReader.TryRead(string?, RegionBounds?, out RegionPack?, out
    /// string)"/> would read it, but with the answer kept as UTF-8: a large pack is neither copied to a document nor
    /// decoded to text before its answer is read. A record in the writer's layout is read in pieces of about
    /// <paramref name="pieceBytes"/> on several threads.
    /// </summary>
    internal static bool TryReadPack(ArraySegment<byte> record, [NotNullWhen(true)] out RegionPack? pack,
        int pieceBytes = RegionPackFileParts.DefaultPieceBytes)
    {
        if (record.AsSpan().StartsWith(Encoding.UTF8.Preamble))
        {
            record = record[Encoding.UTF8.Preamble.Length..];
        }

        if (RegionPackFileParts.TryRead(record, pieceBytes, out pack) is { } read)
        {
            return read && pack is not null;
        }

        return TryReadWhole(record, out pack);
    }

    // The same in one pass over the whole record.
    private static bool TryReadWhole(ReadOnlySpan<byte> utf8Json, [NotNullWhen(true)] out RegionPack? pack)
    {
        pack = null;
        byte[]? xml = null;
        try
        {
            if (!TryReadFields(utf8Json, out var version, out var region, out var xmlAt) || version != CurrentVersion)
            {
                return false;
            }

            // The answer of the last "osmXml" key, unescaped; any other value reads as an empty answer.
            if (xmlAt < 0)
            {
                return false;
            }

            var reader = new Utf8JsonReader(utf8Json[xmlAt..], ReaderOptions);
            reader.Read();
            var escaped = reader.ValueSpan;
            xml = ArrayPool<byte>.Shared.Rent(escaped.Length);
            return TryUnescape(escaped, xml, out var length)
                && RegionPackReader.TryReadUtf8(xml.AsSpan(0, length), region, out pack, out _);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
        finally
        {
            if (xml is not null)
            {
                ArrayPool<byte>.Shared.Return(xml);
            }
        }
    }

    /// <summary>
    /// The text of a JSON string token's content, unescaped into <paramref name="destination"/> (at least as long as the
    /// content) and checked as the reader checks a string: false for a quote or a control character standing as it is,
    /// for an escape the grammar does not know, and, as the reader's copy would throw, for a lone surrogate or text
    /// that is not UTF-8. Content cut anywhere but inside an escape unescapes piece by piece to the same text. The
    /// destination must not overlap the content.
    /// </summary>
    internal static bool TryUnescape(ReadOnlySpan<byte> escaped, Span<byte> destination, out int written)
    {
        written = 0;
        var w = 0;
        var i = 0;
        destination = destination[..escaped.Length];
        ref var from = ref MemoryMarshal.GetReference(escaped);
        ref var to = ref MemoryMarshal.GetReference(destination);
        var quote = Vector128.Create((byte)'"');
        var backslash = Vector128.Create((byte)'\\');
        var blank = Vector128.Create((byte)0x20);
        while (i < escaped.Length)
        {
            // Sixteen bytes at a time are copied on until one needs a look (an answer has an escape every few bytes, for
            // every quote of every attribute). The copy never passes the end: w stays at or behind i.
            while (i + 16 <= escaped.Length)
            {
                var bytes = Vector128.LoadUnsafe(ref from, (nuint)i);
                bytes.StoreUnsafe(ref to, (nuint)w);
                var special = (Vector128.Equals(bytes, quote) | Vector128.Equals(bytes, backslash) | Vector128.LessThan(bytes, blank))
                    .ExtractMostSignificantBits();
                if (special == 0)
                {
                    i += 16;
                    w += 16;
                    continue;
                }

                var plain = BitOperations.TrailingZeroCount(special);
                i += plain;
                w += plain;
                break;
            }

            if (i >= escaped.Length)
            {
                break;
            }

            var b = escaped[i];
            if (b >= 0x20 && b != '"' && b != '\\')
            {
                destination[w++] = b;
                i++;
                continue;
            }

            if (b != '\\' || i + 1 >= escaped.Length)
            {
                return false;
            }

            var code = escaped[i + 1] switch
            {
                (byte)'"' => '"',
                (byte)'\\' => '\\',
                (byte)'/' => '/',
                (byte)'b' => '\b',
                (byte)'f' => '\f',
                (byte)'n' => '\n',
                (byte)'r' => '\r',
                (byte)'t' => '\t',
                (byte)'u' => -1,
                _ => -2,
            };
            i += 2;
            if (code == -2)
            {
                return false;
            }

            if (code == -1)
            {
                // "\uXXXX", a surrogate only as the first of a pair.
                code = Hex(escaped[i..]);
                if (code < 0)
                {
                    return false;
                }

                i += 4;
                if (char.IsHighSurrogate((char)code) && escaped[i..].StartsWith("\\u"u8) && Hex(escaped[(i + 2)..]) is var low
                    && char.IsLowSurrogate((char)low))
                {
                    code = char.ConvertToUtf32((char)code, (char)low);
                    i += 6;
                }
                else if (char.IsSurrogate((char)code))
                {
                    return false;
                }

                w += new Rune(code).EncodeToUtf8(destination[w..]);
            }
            else
            {
                destination[w++] = (byte)code;
            }
        }

        written = w;
        return System.Text.Unicode.Utf8.IsValid(destination[..w]);

        // Four hexadecimal digits, or -1.
        static int Hex(ReadOnlySpan<byte> digits)
        {
            if (digits.Length < 4)
            {
                return -1;
            }

            var value = 0;
            for (var d = 0; d < 4; d++)
            {
                var digit = digits[d];
                var n = digit is >= (byte)'0' and <= (byte)'9' ? digit - '0'
                    : (digit | 0x20) is >= 'a' and <= 'f' ? (digit | 0x20) - 'a' + 10
                    : -1;
                if (n < 0)
                {
                    return -1;
                }

                value = (value << 4) | n;
            }

            return value;
        }
    }

    // One pass over the record with the document's rules: the whole text must be JSON within the depth, the root an
    // object; only the last of duplicate keys counts, and there a version or cell of another kind than a number, or
    // text that is not UTF-8 where a text is taken, fails the read. Gives where the last "osmXml" string starts (-1
    // for none).
    internal static bool TryReadFields(ReadOnlySpan<byte> json, out int version, out RegionBounds? region, out int xmlAt)
    {
        version = 0;
        region = null;
        xmlAt = -1;
        var reader = new Utf8JsonReader(json, ReaderOptions);
        var isObject = reader.Read() && reader.TokenType == JsonTokenType.StartObject;
        bool versionFails = false, regionFails = false, sourceFails = false, attributionFails = false;
        while (isObject && reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.ValueTextEquals("version"u8) ? 0
                : reader.ValueTextEquals("region"u8) ? 1
                : reader.ValueTextEquals("source"u8) ? 2
                : reader.ValueTextEquals("attribution"u8) ? 3
                : reader.ValueTextEquals("osmXml"u8) ? 4
                : -1;
            reader.Read();
            switch (key)
            {
                case 0:
                    versionFails = reader.TokenType != JsonTokenType.Number;
                    version = !versionFails && reader.TryGetInt32(out var number) ? number : 0;
                    break;
                case 1:
                    region = ReadRegion(ref reader, out regionFails);
                    break;
                case 2:
                    sourceFails = !TextReads(ref reader);
                    break;
                case 3:
                    attributionFails = !TextReads(ref reader);
                    break;
                case 4:
                    xmlAt = reader.TokenType == JsonTokenType.String ? (int)reader.TokenStartIndex : -1;
                    break;
            }

            reader.Skip();
        }

        // The rest must be the end of the text.
        while (reader.Read())
        {
        }

        return isObject && !versionFails && !regionFails && !sourceFails && !attributionFails;
    }

    // A string value must decode; a value of another kind is simply not taken.
    private static bool TextReads(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            return true;
        }

        try
        {
            reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // A "region" object with both cells as 32-bit numbers (the last of each key); anything else gives none. A cell
    // that is asked for and is no number fails the read.
    private static RegionBounds? ReadRegion(ref Utf8JsonReader reader, out bool fails)
    {
        fails = false;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        (bool Seen, bool Number, bool Fits, int Value) latitude = default, longitude = default;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var which = reader.ValueTextEquals("latitudeCell"u8) ? 0 : reader.ValueTextEquals("longitudeCell"u8) ? 1 : -1;
            reader.Read();
            var number = reader.TokenType == JsonTokenType.Number;
            var cell = 0;
            var fits = number && reader.TryGetInt32(out cell);
            reader.Skip();
            if (which == 0)
            {
                latitude = (true, number, fits, cell);
            }
            else if (which == 1)
            {
                longitude = (true, number, fits, cell);
            }
        }

        // The document's questions in their order: latitude first, each asked for a number.
        fails = (latitude.Seen && !latitude.Number) || (latitude.Fits && longitude.Seen && !longitude.Number);
        return latitude.Fits && longitude.Fits ? new RegionBounds(latitude.Value, longitude.Value) : null;
    }

    public static bool TryParse(string json, [NotNullWhen(true)] out RegionCacheEnvelope? envelope)
    {
        envelope = null;
        return json is not null && TryParse(Encoding.UTF8.GetBytes(json), out envelope);
    }

    private static RegionBounds? ReadRegion(JsonElement region) =>
        region.ValueKind == JsonValueKind.Object
        && region.TryGetProperty("latitudeCell", out var latitude) && latitude.TryGetInt32(out var latitudeCell)
        && region.TryGetProperty("longitudeCell", out var longitude) && longitude.TryGetInt32(out var longitudeCell)
            ? new RegionBounds(latitudeCell, longitudeCell)
            : null;

    private static string StringOrDefault(JsonElement root, string key, string fallback) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;

    /// <summary>A JSON string token escaping only what the grammar demands.</summary>
    private static string QuoteMinimal(string value)
    {
        var json = new StringBuilder(value.Length + value.Length / 8 + 2).Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                case < ' ':
                    json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
                        json.Append(c).Append(value[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        json.Append(c);
                    }

                    break;
            }
        }

        return json.Append('"').ToString();
    }
}
