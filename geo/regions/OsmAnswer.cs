namespace DidovavoZE.Location;

/// <summary>
/// What the region reader keeps of one answer: the elements that may yield a feature or a road, their relation members
/// and all their points, each in one pooled buffer. Return them with <see cref="Dispose"/>.
/// </summary>
internal sealed class OsmAnswer : IDisposable
{
    public OsmBuffer<OsmElement> Elements { get; } = new();

    public OsmBuffer<OsmMember> Members { get; } = new();

    public OsmBuffer<OsmVertex> Vertices { get; } = new();

    /// <summary>More top-level elements than <see cref="RegionPackReader.MaxElements"/>.</summary>
    public bool TooManyElements { get; set; }

    public void Dispose()
    {
        Elements.Dispose();
        Members.Dispose();
        Vertices.Dispose();
    }
}
