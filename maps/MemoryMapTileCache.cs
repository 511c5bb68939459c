using System.Diagnostics.CodeAnalysis;

namespace DidovavoZE.Maps;

/// <summary>
/// Tiles in memory, keys compared exactly. Bounded by a count of entries and a total of image bytes: past either,
/// the entry least recently stored or served goes first. Stale entries stay (within the bounds) as the base of
/// conditional requests.
/// </summary>
public sealed class MemoryMapTileCache : IMapTileCache
{
    /// <summary>About a hundred 3 × 3 grids.</summary>
    public const int DefaultMaximumEntries = 1024;

    public const long DefaultMaximumBytes = 64L * 1024 * 1024;

    private readonly object gate = new();
    private readonly Dictionary<string, LinkedListNode<(string Key, MapTileCacheEntry Entry)>> entries = new(StringComparer.Ordinal);

    // Least recently used first.
    private readonly LinkedList<(string Key, MapTileCacheEntry Entry)> order = new();
    private long totalBytes;

    public MemoryMapTileCache(int maximumEntries = DefaultMaximumEntries, long maximumBytes = DefaultMaximumBytes)
    {
        if (maximumEntries < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumEntries), maximumEntries, "The cache must hold at least one entry.");
        }

        if (maximumBytes < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maximumBytes), maximumBytes, "The cache must hold at least one byte.");
        }

        MaximumEntries = maximumEntries;
        MaximumBytes = maximumBytes;
    }

    public int MaximumEntries { get; }

    public long MaximumBytes { get; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return entries.Count;
            }
        }
    }

    /// <summary>The image bytes held.</summary>
    public long TotalBytes
    {
        get
        {
            lock (gate)
            {
                return totalBytes;
            }
        }
    }

    public bool TryGet(string cacheKey, [NotNullWhen(true)] out MapTileCacheEntry? entry)
    {
        lock (gate)
        {
            if (cacheKey is not null && entries.TryGetValue(cacheKey, out var node))
            {
                order.Remove(node);
                order.AddLast(node);
                entry = node.Value.Entry;
                return true;
            }
        }

        entry = null;
        return false;
    }

    /// <summary>Replaces any earlier entry of the key. An image larger than the whole byte bound is not kept.</summary>
    public void Store(string cacheKey, MapTileCacheEntry entry)
    {
        if (string.IsNullOrWhiteSpace(cacheKey))
        {
            throw new ArgumentException("Cache key is required.", nameof(cacheKey));
        }

        lock (gate)
        {
            ArgumentNullException.ThrowIfNull(entry);
            RemoveLocked(cacheKey);
            long size = entry.Image.ByteLength;
            if (size > MaximumBytes)
            {
                return;
            }

            while (order.First is { } oldest && (entries.Count >= MaximumEntries || totalBytes + size > MaximumBytes))
            {
                RemoveLocked(oldest.Value.Key);
            }

            entries.Add(cacheKey, order.AddLast((cacheKey, entry)));
            totalBytes += size;
        }
    }

    public void Remove(string cacheKey)
    {
        if (cacheKey is null)
        {
            return;
        }

        lock (gate)
        {
            RemoveLocked(cacheKey);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            order.Clear();
            totalBytes = 0;
        }
    }

    private void RemoveLocked(string cacheKey)
    {
        if (entries.Remove(cacheKey, out var node))
        {
            order.Remove(node);
            totalBytes -= node.Value.Entry.Image.ByteLength;
        }
    }
}
