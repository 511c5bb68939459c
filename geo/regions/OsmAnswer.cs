namespace DidovavoZE.Location;

/// <summary>
/// What the region reader keeps of one answer: the elements that may yield a feature or a road, their relation members
/// and all their points and names, each in one pooled buffer. Return them with <see cref="Dispose"/>.
/// </summary>
internal sealed class OsmAnswer : IDisposable
{
    public OsmBuffer<OsmElement> Elements { get; } = new();

    public OsmBuffer<OsmMember> Members { get; } = new();

    public OsmBuffer<OsmVertex> Vertices { get; } = new();

    /// <summary>The "name" tags of the kept elements, copied out so that no string of the answer outlives its parse.</summary>
    public OsmBuffer<char> Names { get; } = new();

    /// <summary>More top-level elements than <see cref="RegionPackReader.MaxElements"/>.</summary>
    public bool TooManyElements { get; set; }

    /// <summary>Set when a start tag carries more attributes than any real element has.</summary>
    public bool TooComplex { get; set; }

    /// <summary>Appends what another answer kept, read from the text that follows this one's, as if read in one.</summary>
    public void Append(OsmAnswer next)
    {
        var elements = Elements.Count;
        var members = Members.Count;
        var vertices = Vertices.Count;
        var names = Names.Count;
        Elements.AddRange(next.Elements.Span);
        Members.AddRange(next.Members.Span);
        Vertices.AddRange(next.Vertices.Span);
        Names.AddRange(next.Names.Span);
        for (var i = elements; i < Elements.Count; i++)
        {
            ref var element = ref Elements[i];
            element.Geometry.Shift(vertices);
            element.Members.Shift(members);
            element.Name.Shift(names);
        }

        for (var i = members; i < Members.Count; i++)
        {
            Members[i].Geometry.Shift(vertices);
        }

        TooManyElements |= next.TooManyElements;
        TooComplex |= next.TooComplex;
    }

    public void Dispose()
    {
        Elements.Dispose();
        Members.Dispose();
        Vertices.Dispose();
        Names.Dispose();
    }
}
