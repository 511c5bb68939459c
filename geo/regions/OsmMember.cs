namespace DidovavoZE.Location;

/// <summary>A "member" of a relation with its inline geometry (the "nd" children of an answer read with geometry).</summary>
internal struct OsmMember(bool isWay, OsmId reference, OsmMemberRole role)
{
    public OsmRange Geometry;

    /// <summary>Its "type" attribute is "way".</summary>
    public readonly bool IsWay = isWay;

    public readonly OsmId Ref = reference;

    public readonly OsmMemberRole Role = role;
}
