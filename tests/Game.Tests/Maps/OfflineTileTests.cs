/*
 * Checks the offline tile provider against six hand-picked pixels, then against a slower
 * restatement of the drawing rules over whole tiles. CreatePixels is called directly where bytes
 * matter; the asynchronous loads serve for metadata, repeatability, cancellation and attribution.
 * The whole-tile test takes HashCoordinate from the provider, so it proves how a hash becomes
 * colours but not the hash itself; the literal colours of tile 0/0/0 are what catch a changed
 * hash.
 */
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public class OfflineTileTests
{
    [Theory]
    [InlineData(0, 0, 61, 132, 39)]
    [InlineData(10, 10, 111, 182, 89)]
    [InlineData(10, 33, 115, 186, 93)]
    [InlineData(255, 128, 61, 132, 39)]
    [InlineData(40, 70, 93, 164, 71)]
    [InlineData(33, 70, 115, 186, 93)]
    public void Tile_0_0_0_is_a_tinted_checkerboard_with_a_dark_border_and_light_grid_lines(int row, int column, int r, int g, int b)
    {
        byte[] pixels = new DeterministicOfflineMapTileProvider(256).CreatePixels(new MapTileCoordinate(0, 0, 0), default);
        int i = ((row * 256) + column) * 4;
        Assert.Equal((r, g, b, 255), (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]));
    }

    [Theory]
    [InlineData(16, 0, 0, 0)]
    [InlineData(100, 5, 17, 3)]
    [InlineData(256, 17, 74027, 48312)]
    [InlineData(512, 22, 4194303, 1)]
    public void Every_pixel_follows_the_pattern_rules(int size, int zoom, int x, int y)
    {
        var tile = new MapTileCoordinate(zoom, x, y);
        byte[] pixels = new DeterministicOfflineMapTileProvider(size).CreatePixels(tile, default);

        // The rules pixel by pixel, as plainly as they read.
        uint h = DeterministicOfflineMapTileProvider.HashCoordinate(tile);
        // The minimums matter for small tiles: size 16 would get cells of 2 and lines of 0, and
        // gets 8 and 2.
        int cell = Math.Max(8, size / 8), line = Math.Max(2, size / 64);
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                bool edge = i < line || j < line || i >= size - line || j >= size - line;
                // The tile number shifts the lines. For x = 74027 at size 256, 7 * x leaves 13
                // modulo 32, so the first vertical line covers columns 19 to 22.
                bool gridLine = ((j + (7 * x)) % Math.Max(11, cell)) < line || ((i + (5 * y)) % Math.Max(13, cell)) < line;
                int checker = ((i / cell) + (j / cell)) % 2 == 0 ? 18 : 0;
                // The border wins over a grid line, and a grid line adds to the checker shade, so
                // it is 40 above the base in an even cell.
                int delta = edge ? -32 : gridLine ? checker + 22 : checker;
                int at = ((i * size) + j) * 4;
                Assert.Equal(
                    (Math.Clamp((int)(h & 63) + 38 + delta, 0, 255), Math.Clamp((int)((h >> 6) & 95) + 70 + delta, 0, 255), Math.Clamp((int)((h >> 13) & 95) + 64 + delta, 0, 255), 255),
                    ((int)pixels[at], (int)pixels[at + 1], (int)pixels[at + 2], (int)pixels[at + 3]));
            }
        }
    }

    [Fact]
    public async Task Tiles_are_the_same_every_time_and_differ_between_neighbours()
    {
        var provider = new DeterministicOfflineMapTileProvider(64);
        var tile = new MapTileCoordinate(17, 74027, 48312);
        MapTileResult first = await provider.LoadTileAsync(tile, default);
        MapTileResult again = await provider.LoadTileAsync(tile, default);
        MapTileResult east = await provider.LoadTileAsync(new MapTileCoordinate(17, 74028, 48312), default);

        Assert.Equal((MapTileLoadSource.Offline, MapTileImageFormat.Rgba32, 64, 64), (first.Source, first.Image!.Format, first.Image.Width, first.Image.Height));
        // Arrays are compared by content, so this holds even if each load builds a new buffer.
        Assert.Equal(first.Image.GetDataUnsafe(), again.Image!.GetDataUnsafe());
        Assert.NotEqual(first.Image.GetDataUnsafe(), east.Image!.GetDataUnsafe());
    }

    [Fact]
    public async Task The_provider_checks_its_size_and_cancellation_and_always_attributes_itself()
    {
        // With 16 and 512 accepted elsewhere in these tests, 15 and 513 fix both ends of the size
        // range.
        Assert.Equal("tileSizePixels", Assert.Throws<ArgumentOutOfRangeException>(() => new DeterministicOfflineMapTileProvider(15)).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DeterministicOfflineMapTileProvider(513));
        var provider = new DeterministicOfflineMapTileProvider(16);
        await Assert.ThrowsAsync<OperationCanceledException>(() => provider.LoadTileAsync(default, new CancellationToken(true)));

        BasemapAttributionResult attribution = await provider.LoadAttributionAsync(WebMercatorTileMath.BuildGrid(default, 0, MapTileGridSize.ThreeByThree), default);
        Assert.True(attribution.IsSuccess);
        BasemapAttribution a = attribution.Attribution!;
        Assert.Equal(
            ("didovavoze-offline-test", "DidovavoZE", "Deterministic offline test tiles", "", "DidovavoZE offline test basemap", false, false),
            (a.ProviderId, a.BrandName, a.DataNotice, a.TermsUrl, a.AccessibilityLabel, a.PreferBrandLogo, a.RequiresDynamicDataNotice));
        Assert.Equal((0, 22), (provider.MinimumZoom, provider.MaximumZoom));
    }
}
