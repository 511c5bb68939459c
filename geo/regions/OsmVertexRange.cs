namespace DidovavoZE.Location;

/// <summary>
/// Where the "nd" children of one way or relation member lie in the answer's shared vertex list. The children of one
/// element follow each other in the document, so they form one run.
/// </summary>
internal struct OsmVertexRange
{
    public int Start;
    public int Count;

    public void Add(OsmVertexBuffer vertices, OsmVertex vertex)
    {
        if (Count == 0)
        {
            Start = vertices.Count;
        }

        vertices.Add(vertex);
        Count++;
    }
}
