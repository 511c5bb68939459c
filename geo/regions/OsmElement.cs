namespace DidovavoZE.Location;

/// <summary>
/// One top-level element of an OpenStreetMap answer, kept only as far as the region reader needs it: its id, its own
/// position, its geometry and the few tags that decide what it is. Other tags are not kept, so a large answer holds
/// little memory between reading and building the pack.
/// </summary>
internal sealed class OsmElement(OsmElementKind kind, string id, OsmVertex position)
{
    private const int KnownKeyCount = 11;

    /// <summary>The "nd" children in order (ways).</summary>
    public OsmVertexRange Geometry;

    private readonly string?[] tags = new string?[KnownKeyCount];

    private List<OsmMember>? members;

    public OsmElementKind Kind { get; } = kind;

    /// <summary>The "id" attribute as written, "" when absent.</summary>
    public string Id { get; } = id;

    /// <summary>The element's own "lat" and "lon" (nodes).</summary>
    public OsmVertex Position { get; } = position;

    public IReadOnlyList<OsmMember> Members => members ?? [];

    public void AddMember(OsmMember member) => (members ??= []).Add(member);

    /// <summary>Sets the tag in a slot of <see cref="KnownKeyIndex"/>; a later duplicate key wins.</summary>
    public void SetTag(int index, string value) => tags[index] = value;

    /// <summary>The tag's value; null when the element has no such tag.</summary>
    public string? FindTag(string key)
    {
        var index = KnownKeyIndex(key);
        return index >= 0 ? tags[index] : null;
    }

    public string Tag(string key) => FindTag(key) ?? "";

    /// <summary>
    /// The slot of a key that <see cref="RegionPackReader.ClassifyTags(IReadOnlyDictionary{string, string})"/>, the
    /// road test, the name or the relation type ask about; -1 for every other key, which is not kept.
    /// </summary>
    public static int KnownKeyIndex(string key) => key switch
    {
        "access" => 0,
        "landuse" => 1,
        "natural" => 2,
        "leisure" => 3,
        "industrial" => 4,
        "craft" => 5,
        "shop" => 6,
        "amenity" => 7,
        "highway" => 8,
        "name" => 9,
        "type" => 10,
        _ => -1,
    };
}
