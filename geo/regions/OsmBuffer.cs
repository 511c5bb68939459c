using System.Buffers;
using System.Runtime.CompilerServices;

namespace DidovavoZE.Location;

/// <summary>
/// A growing list in one pooled array, so reading a large answer neither makes an object per element nor leaves large
/// arrays behind for the collector. Return it with <see cref="Dispose"/>.
/// </summary>
internal sealed class OsmBuffer<T> : IDisposable
{
    private const int InitialCapacity = 1024;

    private T[] items = ArrayPool<T>.Shared.Rent(InitialCapacity);

    public int Count { get; private set; }

    public ref T this[int index] => ref items.AsSpan(0, Count)[index];

    public void Add(T item)
    {
        if (Count == items.Length)
        {
            var larger = ArrayPool<T>.Shared.Rent(items.Length * 2);
            items.AsSpan(0, Count).CopyTo(larger);
            Return();
            items = larger;
        }

        items[Count++] = item;
    }

    /// <summary>Drops the items from <paramref name="count"/> on: those of an element the reader has no use for.</summary>
    public void Truncate(int count)
    {
        items.AsSpan(count, Count - count).Clear();
        Count = count;
    }

    public ReadOnlySpan<T> Span => items.AsSpan(0, Count);

    public ReadOnlySpan<T> Slice(OsmRange range) => items.AsSpan(range.Start, range.Count);

    public void Dispose()
    {
        Return();
        items = [];
        Count = 0;
    }

    // Items holding references are cleared, so the pool keeps no strings of an answer alive.
    private void Return()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            items.AsSpan(0, Count).Clear();
        }

        ArrayPool<T>.Shared.Return(items);
    }
}
