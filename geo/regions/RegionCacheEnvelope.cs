using System.Diagnostics.CodeAnalysis;
using System.Globalization;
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
