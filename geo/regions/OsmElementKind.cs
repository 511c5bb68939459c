namespace DidovavoZE.Location;

/// <summary>The top-level OpenStreetMap element kinds the region reader looks at.</summary>
internal enum OsmElementKind
{
    Other = 0,
    Node = 1,
    Way = 2,
    Relation = 3,
}
