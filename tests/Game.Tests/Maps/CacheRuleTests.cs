/*
 * Pins how HttpMapTileLoader turns HTTP caching headers into a decision to reuse, revalidate or
 * refetch a tile. Most cases go through TwoLoads, which loads one tile twice under the same key
 * with 61 seconds of fake time between, against a scripted client and a real in-memory cache. The
 * tests then read the second result's source, the number of requests sent and what the cache still
 * holds. The last test skips the loader and feeds headers straight to HttpCacheMetadata.
 */
using DidovavoZE.Maps;
using static DidovavoZE.Tests.Maps.MapAnswers;

namespace DidovavoZE.Tests.Maps;

public class CacheRuleTests
{
    /// <summary>
    /// Shares its name with the imported Tile(...) method. A field of this type cannot be invoked,
    /// so Tile with an argument list means the scripted answer and a bare Tile means this
    /// coordinate.
    /// </summary>
    private static readonly MapTileCoordinate Tile = new(1, 0, 0);

    /// <summary>A first load answered with <paramref name="first"/>, a minute later a second answered with <paramref name="second"/>.</summary>
    private static async Task<(MapTileResult First, MapTileResult Second, ScriptedMapHttpClient Client, MemoryMapTileCache Cache)> TwoLoads(
        MapHttpResponse first, MapHttpResponse second)
    {
        // The answers are used in order. When the second load is served from memory, the second
        // answer stays unused and Sent remains 1.
        var client = ScriptedMapHttpClient.Answering(first, second);
        var clock = new FakeMapClock();
        var cache = new MemoryMapTileCache();
        var loader = new HttpMapTileLoader(client, cache, clock, new MapHttpRetryPolicy(0, 0, 1));
        MapTileResult a = await loader.LoadAsync(Tile, "key", TileRequest(), default);
        // 61 seconds outlasts a max-age of 10 or 60 but is nowhere near 86400, so the header alone
        // settles whether the entry is still fresh.
        clock.Advance(TimeSpan.FromSeconds(61));
        MapTileResult b = await loader.LoadAsync(Tile, "key", TileRequest(), default);
        return (a, b, client, cache);
    }

    /// <summary>
    /// Each row holds a label, the first answer's headers, the total requests expected and the
    /// source expected of the second load. One request goes with MemoryCache, two with
    /// RevalidatedCache or Network. For the Expires rows the lifetime is Expires minus Date: 13:00
    /// less 12:00 gives 3600 seconds, while 11:00 less 12:00 is negative and so never fresh.
    /// </summary>
    public static TheoryData<string, (string, string)[], int, MapTileLoadSource> SecondLoads => new()
    {
        { "max-age of a day: fresh, no request", [("Cache-Control", "public, max-age=86400")], 1, MapTileLoadSource.MemoryCache },
        { "max-age in quotes and capitals", [("Cache-Control", "MAX-AGE=\"86400\"")], 1, MapTileLoadSource.MemoryCache },
        { "max-age 60 already 100 s old: stored, revalidated", [("Cache-Control", "max-age=60"), ("Age", "100"), ("ETag", "\"v1\"")], 2, MapTileLoadSource.RevalidatedCache },
        { "no-cache with an ETag: revalidated every time", [("Cache-Control", "no-cache, max-age=86400"), ("ETag", "\"v1\"")], 2, MapTileLoadSource.RevalidatedCache },
        { "Expires earlier than Date: stored, never fresh", [("Expires", "Sun, 01 Jun 2025 11:00:00 GMT"), ("Date", "Sun, 01 Jun 2025 12:00:00 GMT"), ("ETag", "W/\"v1\"")], 2, MapTileLoadSource.RevalidatedCache },
        { "Expires an hour after Date", [("Expires", "Sun, 01 Jun 2025 13:00:00 GMT"), ("Date", "Sun, 01 Jun 2025 12:00:00 GMT")], 1, MapTileLoadSource.MemoryCache },
        { "no-store: not kept", [("Cache-Control", "no-store, max-age=86400"), ("ETag", "\"v1\"")], 2, MapTileLoadSource.Network },
        { "no caching headers at all: not kept", [], 2, MapTileLoadSource.Network },
        { "max-age too large to hold counts as absent", [("Cache-Control", "max-age=1e300")], 2, MapTileLoadSource.Network },
        { "an infinite Age counts as none", [("Cache-Control", "max-age=86400"), ("Age", "Infinity")], 1, MapTileLoadSource.MemoryCache },
        { "max-age NaN counts as absent", [("Cache-Control", "max-age=NaN")], 2, MapTileLoadSource.Network },
        { "a later max-age wins over an earlier one", [("Cache-Control", "max-age=86400, max-age=10"), ("ETag", "\"v1\"")], 2, MapTileLoadSource.RevalidatedCache },
        { "an unparsable max-age keeps the earlier", [("Cache-Control", "max-age=86400, max-age=soon")], 1, MapTileLoadSource.MemoryCache },
        { "max-age of 300 years: far future, not an overflow", [("Cache-Control", "max-age=9467280000")], 1, MapTileLoadSource.MemoryCache },
    };

    [Theory]
    [MemberData(nameof(SecondLoads))]
    public async Task The_caching_headers_decide_how_the_next_load_is_served(string name, (string, string)[] headers, int sends, MapTileLoadSource source)
    {
        // The label only tells the rows apart in the test output; the discard counts as its use.
        _ = name;
        // The second answer is a bare 304 in every row. It confirms a stored tile, but where
        // nothing was kept it has nothing to confirm, so the Network rows check the source and not
        // success.
        var (first, second, client, _) = await TwoLoads(Tile(headers), Status(304));

        Assert.Equal(MapTileLoadSource.Network, first.Source);
        Assert.Equal((sends, source), (client.Sent, second.Source));
        if (source == MapTileLoadSource.RevalidatedCache)
        {
            Assert.Same(first.Image, second.Image);
            // The ETag must go back exactly as received, with its quotes and any W/ prefix. Single
            // also means that a revalidating row needs exactly one ETag header.
            Assert.Equal(headers.Single(h => h.Item1 == "ETag").Item2, client.Requests.Last().Headers["if-none-match"]);
        }
    }

    [Fact]
    public async Task A_304_carrying_no_store_still_returns_the_cached_image_but_drops_it()
    {
        // no-cache lets the tile be stored but forces the second request. The 304 then confirms
        // the image for this load, while its no-store ends the storage.
        var (_, second, _, cache) = await TwoLoads(Tile(("Cache-Control", "no-cache"), ("ETag", "\"v1\"")), Status(304, ("Cache-Control", "no-store")));

        Assert.Equal(MapTileLoadSource.RevalidatedCache, second.Source);
        Assert.False(cache.TryGet("key", out _));
    }

    [Fact]
    public async Task A_304_without_cache_control_keeps_the_entrys_directives_and_takes_a_new_ETag()
    {
        var (_, second, _, cache) = await TwoLoads(Tile(("Cache-Control", "no-cache"), ("ETag", "\"v1\"")), Status(304, ("ETag", "\"v2\"")));

        Assert.Equal(MapTileLoadSource.RevalidatedCache, second.Source);
        Assert.True(cache.TryGet("key", out MapTileCacheEntry? entry));
        // The 304 said nothing about caching, so no-cache must survive the merge; losing it could
        // let the entry be served unchecked.
        Assert.True(entry.Metadata.NoCache);
        Assert.Equal("\"v2\"", entry.Metadata.ETag);
    }

    [Fact]
    public async Task An_earlier_entry_goes_when_the_new_answer_may_not_be_stored()
    {
        // After 61 seconds the ten-second entry is stale and the loader asks again. The full
        // answer may not be stored, and leaving the old entry would keep an outdated image under
        // the key.
        var (_, second, _, cache) = await TwoLoads(Tile(("Cache-Control", "max-age=10"), ("ETag", "\"v1\"")), Tile(("Cache-Control", "no-store")));

        Assert.Equal(MapTileLoadSource.Network, second.Source);
        Assert.False(cache.TryGet("key", out _));
    }

    [Fact]
    public async Task Not_modified_without_a_cached_tile_is_an_invalid_response()
    {
        var loader = new HttpMapTileLoader(ScriptedMapHttpClient.Answering(Status(304)), clock: new FakeMapClock());
        MapTileResult result = await loader.LoadAsync(Tile, "key", TileRequest(), default);

        Assert.Equal(
            (MapTileErrorKind.InvalidResponse, "The map provider returned not-modified without a cached tile.", 304L, false),
            (result.Error.Kind, result.Error.Message, result.Error.HttpStatusCode, result.Error.IsTransient));
        // ThrowsAsync wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail here.
        var blank = await Assert.ThrowsAsync<ArgumentException>(() => loader.LoadAsync(Tile, " ", TileRequest(), default));
        Assert.Equal("cacheKey", blank.ParamName);
    }

    [Fact]
    public void Metadata_reads_the_windows_and_directives()
    {
        var at = new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
        HttpCacheMetadata metadata = HttpCacheMetadata.FromHeaders(
            Headers(("cache-control", " Private , Must-Revalidate, max-age=100, stale-while-revalidate=\"50\", immutable"), ("Age", "30")),
            at,
            null);

        Assert.Equal((true, true, true, false, false), (metadata.IsPrivate, metadata.MustRevalidate, metadata.HasExplicitFreshness, metadata.NoCache, metadata.NoStore));
        // The Age already spent comes off the lifetime: 100 - 30 = 70 seconds.
        Assert.Equal(at.AddSeconds(70), metadata.FreshUntil);
        // The stale window starts where freshness ends: 70 + 50 = 120 seconds.
        Assert.Equal(at.AddSeconds(120), metadata.StaleWhileRevalidateUntil);
        // 80 seconds lies inside the 70 to 120 window, but must-revalidate overrules it. The next
        // line has no such directive, and there 10 seconds falls within 0 to 50.
        Assert.False(metadata.CanServeWhileRevalidating(at.AddSeconds(80)));
        Assert.True(HttpCacheMetadata.FromHeaders(Headers(("Cache-Control", "max-age=0, stale-while-revalidate=50")), at, null).CanServeWhileRevalidating(at.AddSeconds(10)));
        // The directive name must match whole, not as a prefix.
        Assert.False(HttpCacheMetadata.TryParseSecondsDirective("max-ages=4", "max-age", out _));
        Assert.False(HttpCacheMetadata.TryParseSecondsDirective("max-age=-4", "max-age", out _));
        Assert.True(HttpCacheMetadata.TryParseHttpDate("2025-06-01 12:00:00", out DateTimeOffset zoneless));
        // A date without a zone is read as UTC, not as local time.
        Assert.Equal(at, zoneless);
    }
}
