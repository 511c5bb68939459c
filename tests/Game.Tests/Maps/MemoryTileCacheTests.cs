/*
 * Tests MemoryMapTileCache, which holds tile images under string keys within a bound on entries
 * and a bound on bytes. The tests store entries of chosen sizes, then compare what can still be
 * found with Count and TotalBytes, which must agree after evictions, replacements and parallel
 * use. TryGet is not a neutral check, because a hit also marks the entry as recently used.
 */
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public class MemoryTileCacheTests
{
    /// <summary>
    /// Shared by all entries, so they differ in nothing but their size.
    /// </summary>
    private static readonly HttpCacheMetadata Metadata = new(DateTimeOffset.UnixEpoch, TimeSpan.FromHours(1), TimeSpan.Zero, null, false, false, false, false, true, TimeSpan.Zero);

    [Fact]
    public void Past_its_entry_bound_the_least_recently_used_entry_goes()
    {
        var cache = new MemoryMapTileCache(maximumEntries: 3);
        cache.Store("a", Entry(10));
        cache.Store("b", Entry(10));
        cache.Store("c", Entry(10));
        // This read makes "a" newer than "b", so "b" is the one evicted when "d" arrives as the
        // fourth entry.
        Assert.True(cache.TryGet("a", out _));
        cache.Store("d", Entry(10));

        Assert.False(cache.TryGet("b", out _));
        Assert.True(cache.TryGet("a", out _) && cache.TryGet("c", out _) && cache.TryGet("d", out _));
        Assert.Equal((3, 30L), (cache.Count, cache.TotalBytes));
    }

    [Fact]
    public void Past_its_byte_bound_the_oldest_entries_go_and_one_too_large_is_not_kept()
    {
        var cache = new MemoryMapTileCache(maximumEntries: 100, maximumBytes: 100);
        cache.Store("a", Entry(40));
        cache.Store("b", Entry(40));
        cache.Store("c", Entry(40));
        // Three entries of 40 make 120 bytes, over the bound of 100, so the oldest goes and 80
        // remain.
        Assert.Equal((2, 80L), (cache.Count, cache.TotalBytes));
        Assert.False(cache.TryGet("a", out _));

        // An entry of 101 bytes can never fit. Its store also drops the earlier "b", so no
        // outdated tile stays under that key, and only the 40 bytes of "c" are left.
        cache.Store("b", Entry(101));
        Assert.False(cache.TryGet("b", out _));
        Assert.Equal((1, 40L), (cache.Count, cache.TotalBytes));

        // Exactly 100 bytes is still allowed. The 40 bytes being replaced must be taken off first,
        // or the total would read 140.
        cache.Store("c", Entry(100));
        Assert.Equal((1, 100L), (cache.Count, cache.TotalBytes));
    }

    [Fact]
    public void Keys_are_exact_and_misuse_is_refused()
    {
        var cache = new MemoryMapTileCache();
        cache.Store("Key", Entry(1));
        Assert.False(cache.TryGet("key", out _));
        // Removing a key that is not there does nothing.
        cache.Remove("absent");
        Assert.Equal("cacheKey", Assert.Throws<ArgumentException>(() => cache.Store(" ", Entry(1))).ParamName);
        Assert.Equal("entry", Assert.Throws<ArgumentNullException>(() => cache.Store("k", null!)).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MemoryMapTileCache(0));
        cache.Clear();
        Assert.Equal((0, 0L), (cache.Count, cache.TotalBytes));
    }

    [Fact]
    public void Many_threads_may_use_one_cache_and_its_totals_stay_true()
    {
        var cache = new MemoryMapTileCache(maximumEntries: 50);
        // Eighty keys compete for 50 places, with sizes from 1 to 7 bytes, so stores,
        // replacements, evictions and removals overlap across threads.
        Parallel.For(0, 2000, i =>
        {
            cache.Store("k" + (i % 80), Entry(1 + (i % 7)));
            cache.TryGet("k" + ((i * 7) % 80), out _);
            if (i % 13 == 0)
            {
                cache.Remove("k" + (i % 80));
            }
        });

        // Recounts entries and bytes after the threads have finished. A lost update to either
        // total would leave it different from what the 80 possible keys yield.
        long bytes = 0;
        int found = 0;
        for (int k = 0; k < 80; k++)
        {
            if (cache.TryGet("k" + k, out MapTileCacheEntry? entry))
            {
                bytes += entry.Image.ByteLength;
                found++;
            }
        }

        Assert.Equal((found, bytes), (cache.Count, cache.TotalBytes));
        Assert.InRange(found, 1, 50);
    }

    /// <summary>
    /// The bytes are never decoded here; their number is what the cache counts.
    /// </summary>
    private static MapTileCacheEntry Entry(int bytes) => new(MapTileImage.FromEncoded(MapTileImageFormat.Png, new byte[bytes]), Metadata);
}
