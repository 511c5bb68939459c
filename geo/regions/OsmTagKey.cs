namespace DidovavoZE.Location;

/// <summary>
/// The tag keys the region reader asks about (the classification, the road test, the name and the relation type), each
/// with a fixed slot; every other key of an answer is not kept.
/// </summary>
internal static class OsmTagKey
{
    public const int Access = 0;
    public const int Landuse = 1;
    public const int Natural = 2;
    public const int Leisure = 3;
    public const int Industrial = 4;
    public const int Craft = 5;
    public const int Shop = 6;
    public const int Amenity = 7;
    public const int Highway = 8;
    public const int Name = 9;
    public const int Type = 10;

    /// <summary>The keys by slot.</summary>
    public static readonly string[] Keys =
        ["access", "landuse", "natural", "leisure", "industrial", "craft", "shop", "amenity", "highway", "name", "type"];

    /// <summary>The slot of <paramref name="key"/>; -1 for a key the reader does not keep.</summary>
    public static int IndexOf(string key) => key switch
    {
        "access" => Access,
        "landuse" => Landuse,
        "natural" => Natural,
        "leisure" => Leisure,
        "industrial" => Industrial,
        "craft" => Craft,
        "shop" => Shop,
        "amenity" => Amenity,
        "highway" => Highway,
        "name" => Name,
        "type" => Type,
        _ => -1,
    };

    /// <summary>The same for a key's UTF-8 text.</summary>
    public static int IndexOf(ReadOnlySpan<byte> key)
    {
        for (var i = 0; i < Utf8Keys.Length; i++)
        {
            if (key.SequenceEqual(Utf8Keys[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static readonly byte[][] Utf8Keys = [.. Keys.Select(System.Text.Encoding.UTF8.GetBytes)];
}
