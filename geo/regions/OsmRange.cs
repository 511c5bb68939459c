namespace DidovavoZE.Location;

/// <summary>
/// Where the children of one element (the "nd" points of a way or relation member, the members of a relation) lie in
/// the answer's shared buffer. The children of one element follow each other in the document, so they form one run.
/// </summary>
internal struct OsmRange
{
    public int Start;
    public int Count;

    /// <summary>Moves a run that was found in a buffer now appended behind <paramref name="offset"/> items.</summary>
    public void Shift(int offset)
    {
        if (Count > 0)
        {
            Start += offset;
        }
    }

    public void Add<T>(OsmBuffer<T> buffer, T item)
    {
        if (Count == 0)
        {
            Start = buffer.Count;
        }

        buffer.Add(item);
        Count++;
    }
}
