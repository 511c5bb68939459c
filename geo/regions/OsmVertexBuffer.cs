using System.Buffers;

namespace DidovavoZE.Location;

/// <summary>
/// The "nd" points of a whole answer in one pooled array, so reading a large answer neither makes an object per
/// way nor leaves large arrays behind for the collector. Return it with <see cref="Dispose"/>.
/// </summary>
internal sealed class OsmVertexBuffer : IDisposable
{
    private const int InitialCapacity = 1024;

    private OsmVertex[] items = ArrayPool<OsmVertex>.Shared.Rent(InitialCapacity);

    public int Count { get; private set; }

    public void Add(OsmVertex vertex)
    {
        if (Count == items.Length)
        {
            var larger = ArrayPool<OsmVertex>.Shared.Rent(items.Length * 2);
            items.AsSpan(0, Count).CopyTo(larger);
            ArrayPool<OsmVertex>.Shared.Return(items);
            items = larger;
        }

        items[Count++] = vertex;
    }

    public ReadOnlySpan<OsmVertex> Slice(OsmVertexRange range) => items.AsSpan(range.Start, range.Count);

    public void Dispose()
    {
        ArrayPool<OsmVertex>.Shared.Return(items);
        items = [];
        Count = 0;
    }
}
