namespace DidovavoZE.Location;

/// <summary>A "member" of a relation with its inline geometry (the "nd" children of an answer read with geometry).</summary>
internal sealed class OsmMember(string type, string reference, string role)
{
    public OsmVertexRange Geometry;

    public string Type { get; } = type;

    public string Ref { get; } = reference;

    public string Role { get; } = role;
}
