namespace DidovavoZE.Location;

/// <summary>How a relation member's "role" places it in a multipolygon: an empty or absent role counts as outer.</summary>
internal enum OsmMemberRole
{
    Other = 0,
    Outer = 1,
    Inner = 2,
}
