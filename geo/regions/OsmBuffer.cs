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
            Grow(Count + 1);
        }

        items[Count++] = item;
    }

    /// <summary>Appends <paramref name="run"/> and answers where it lies.</summary>
    public OsmRange AddRange(ReadOnlySpan<T> run)
    {
        if (Count + run.Length > items.Length)
        {
            Grow(Count + run.Length);
        }

        run.CopyTo(items.AsSpan(Count));
        var range = new OsmRange { Start = Count, Count = run.Length };
        Count += run.Length;
        return range;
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

    private void Grow(int needed)
    {
        var larger = ArrayPool<T>.Shared.Rent(Math.Max(items.Length * 2, needed));
        items.AsSpan(0, Count).CopyTo(larger);
        Return();
        items = larger;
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
