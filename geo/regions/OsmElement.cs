namespace DidovavoZE.Location;

/// <summary>One top-level element of an OpenStreetMap answer, kept only as far as the region reader needs it.</summary>
internal sealed class OsmElement(OsmElementKind kind, string id, OsmVertex position)
{
    private static readonly Dictionary<string, string> NoTags = new(StringComparer.Ordinal);

    private Dictionary<string, string>? tags;

    public OsmElementKind Kind { get; } = kind;

    /// <summary>The "id" attribute as written, "" when absent.</summary>
    public string Id { get; } = id;

    /// <summary>The element's own "lat" and "lon" (nodes).</summary>
    public OsmVertex Position { get; } = position;

    public IReadOnlyDictionary<string, string> Tags => tags ?? NoTags;

    /// <summary>The "nd" children in order (ways).</summary>
    public List<OsmVertex> Vertices { get; } = [];

    public List<OsmMember> Members { get; } = [];

    /// <summary>A later duplicate key wins.</summary>
    public void SetTag(string key, string value) => (tags ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;

    public string Tag(string key) => tags is not null && tags.TryGetValue(key, out var value) ? value : "";
}
