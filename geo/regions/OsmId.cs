using System.Globalization;

namespace DidovavoZE.Location;

/// <summary>
/// An "id" or "ref" attribute, held as a number when it is written the one way the number prints (as nearly every id
/// is) and as its text otherwise, so that equal ids compare equal exactly as their texts would, without keeping a
/// string per element.
/// </summary>
internal readonly record struct OsmId(long Number, string? Text)
{
    public bool IsEmpty => Text is "";

    public static OsmId Parse(string? text)
    {
        text ??= "";
        long number = 0;
        var canonical = text.Length > 0 && (text[0] != '0' || text.Length == 1)
            && !text.AsSpan().ContainsAnyExceptInRange('0', '9')
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
        return canonical ? new OsmId(number, null) : new OsmId(0, text);
    }

    /// <summary>The same for an attribute's UTF-8 text.</summary>
    public static OsmId Parse(ReadOnlySpan<byte> utf8)
    {
        long number = 0;
        var canonical = utf8.Length > 0 && (utf8[0] != '0' || utf8.Length == 1)
            && !utf8.ContainsAnyExceptInRange((byte)'0', (byte)'9')
            && long.TryParse(utf8, NumberStyles.None, CultureInfo.InvariantCulture, out number);
        return canonical ? new OsmId(number, null) : new OsmId(0, System.Text.Encoding.UTF8.GetString(utf8));
    }

    /// <summary>The pack's source key for an element of <paramref name="kind"/> with this id.</summary>
    public string SourceKey(string kind) => Text is null
        ? (Number > 0 ? string.Create(CultureInfo.InvariantCulture, $"osm:{kind}:{Number}") : "")
        : RegionPackReader.SourceKey(kind, Text);
}
