using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// One top-level element of an OpenStreetMap answer, kept only as far as the region reader needs it: its id, what its
/// tags make of it, its raw name, its own position and its geometry. Held by value in the answer's buffer, so a large
/// answer leaves almost nothing for the collector between reading and building the pack.
/// </summary>
internal struct OsmElement
{
    public OsmElementKind Kind;

    public OsmId Id;

    /// <summary>The flags its tags give, before any claims of relations.</summary>
    public LootAreaFlags Flags;

    /// <summary>A way with a "highway" tag that the public may use.</summary>
    public bool IsRoad;

    /// <summary>A relation whose "type" tag is "multipolygon".</summary>
    public bool IsMultipolygon;

    /// <summary>The "name" tag as written, in the answer's name buffer; empty when absent.</summary>
    public OsmRange Name;

    /// <summary>The element's own "lat" and "lon" (nodes).</summary>
    public OsmVertex Position;

    /// <summary>The "nd" children in order (ways).</summary>
    public OsmRange Geometry;

    /// <summary>The "member" children in order (relations).</summary>
    public OsmRange Members;
}
