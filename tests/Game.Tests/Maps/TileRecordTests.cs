/*
 * Checks the records that carry tile data from a provider to the map: images, tile results,
 * attributions and whole-grid results. Their factory methods and constructors refuse contradictory
 * input, so a reader can rely on success coming with an image and failure with an error. A grid
 * result then combines its tile results and the attribution into one answer about completeness.
 */
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public class TileRecordTests
{
    private static readonly MapTileCoordinate Tile = new(1, 0, 0);

    [Fact]
    public void Images_refuse_empty_or_misshapen_data_and_keep_a_private_copy()
    {
        // Two by two pixels at four bytes each need 16 bytes, so 15 is one short.
        var misshapen = Assert.Throws<ArgumentException>(() => MapTileImage.FromRgba32(new byte[15], 2, 2));
        Assert.Equal(("source", true), (misshapen.ParamName, misshapen.Message.StartsWith("RGBA32 data must contain exactly four bytes per pixel.", StringComparison.Ordinal)));
        Assert.Throws<ArgumentException>(() => MapTileImage.FromRgba32(new byte[16], 0, 4));
        var empty = Assert.Throws<ArgumentException>(() => MapTileImage.FromEncoded(MapTileImageFormat.Png, []));
        Assert.StartsWith("Tile image data cannot be empty.", empty.Message);
        // Raw pixels do not carry their own size, so they cannot come in through the encoded path,
        // which takes no width or height.
        Assert.Equal("format", Assert.Throws<ArgumentException>(() => MapTileImage.FromEncoded(MapTileImageFormat.Rgba32, [1, 2, 3, 4])).ParamName);

        byte[] bytes = [7];
        MapTileImage encoded = MapTileImage.FromEncoded(MapTileImageFormat.Jpeg, bytes);
        bytes[0] = 8;
        // The caller's change to 8 does not reach the image, because the bytes were copied on
        // creation. Width and height are 0 for encoded data, whose size is not known before
        // decoding.
        Assert.Equal((1, 0, 0, (byte)7), (encoded.ByteLength, encoded.Width, encoded.Height, encoded.GetDataUnsafe()[0]));
        Assert.NotSame(encoded.GetDataUnsafe(), encoded.CopyData());
    }

    [Fact]
    public void Results_pair_an_image_with_no_error_or_an_error_with_no_image()
    {
        var refused = Assert.Throws<ArgumentException>(() => MapTileResult.Failure(Tile, MapTileError.None));
        Assert.Equal("error", refused.ParamName);
        Assert.StartsWith("A failed tile result requires an error.", refused.Message);
        Assert.Equal("image", Assert.Throws<ArgumentNullException>(() => MapTileResult.Success(Tile, null!, MapTileLoadSource.Network)).ParamName);

        MapTileResult failed = MapTileResult.Failure(Tile, new MapTileError(MapTileErrorKind.Server, null, 503, true));
        // A null message becomes an empty string, and a failure reports Network as its source.
        Assert.Equal((false, MapTileLoadSource.Network, "", 503L), (failed.IsSuccess, failed.Source, failed.Error.Message, failed.Error.HttpStatusCode));
        Assert.True(MapTileResult.Success(Tile, MapTileImage.FromEncoded(MapTileImageFormat.Png, [1]), MapTileLoadSource.Offline).IsSuccess);
    }

    [Fact]
    public void An_attribution_needing_a_loaded_notice_succeeds_only_with_one()
    {
        // The blank third argument is the notice; white space counts as none.
        var needsNotice = new BasemapAttribution("p", "Brand", " ", null, null, false, requiresDynamicDataNotice: true);
        Assert.False(needsNotice.HasRequiredDataNotice);
        Assert.Equal("", needsNotice.TermsUrl);
        var refused = Assert.Throws<ArgumentException>(() => BasemapAttributionResult.Success(needsNotice));
        Assert.Equal("attribution", refused.ParamName);
        Assert.StartsWith("Attribution is incomplete.", refused.Message);
        // Assert.Throws matches the exact type, so null must raise ArgumentException itself and
        // not ArgumentNullException.
        Assert.Throws<ArgumentException>(() => BasemapAttributionResult.Success(null!));

        var failure = BasemapAttributionResult.Failure(needsNotice, new MapTileError(MapTileErrorKind.Network, "x", 0, true));
        // The failure keeps the incomplete attribution, so a caller can still reach its other
        // details.
        Assert.Same(needsNotice, failure.Attribution);
        Assert.False(failure.IsSuccess);
        Assert.True(BasemapAttributionResult.Success(new BasemapAttribution("p", "Brand", "© someone", "", "", false, true)).IsSuccess);
    }

    [Fact]
    public void A_grid_result_is_complete_only_when_every_tile_and_the_attribution_loaded()
    {
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(default, 1, new MapTileGridSize(1, 1));
        MapTileResult ok = MapTileResult.Success(grid.Slots[0].Coordinate, MapTileImage.FromEncoded(MapTileImageFormat.Png, [1]), MapTileLoadSource.Network);
        MapTileResult bad = MapTileResult.Failure(grid.Slots[0].Coordinate, new MapTileError(MapTileErrorKind.NotFound, "", 404, false));
        var attribution = BasemapAttributionResult.Success(new DeterministicOfflineMapTileProvider().BaseAttribution);

        // The three checks change one condition at a time: both loaded, then only the tile failed,
        // then only the attribution failed.
        Assert.True(new BasemapGridResult(grid, [new BasemapGridTile(grid.Slots[0], ok)], attribution).IsComplete);
        Assert.False(new BasemapGridResult(grid, [new BasemapGridTile(grid.Slots[0], bad)], attribution).IsComplete);
        // A failed attribution may be built with neither an attribution nor an error.
        Assert.False(new BasemapGridResult(grid, [new BasemapGridTile(grid.Slots[0], ok)], BasemapAttributionResult.Failure(null, null)).IsComplete);
        Assert.Equal("tile", Assert.Throws<ArgumentNullException>(() => new BasemapGridTile(grid.Slots[0], null!)).ParamName);
        Assert.Equal("grid", Assert.Throws<ArgumentNullException>(() => new BasemapGridResult(null!, [], attribution)).ParamName);
        Assert.Equal("attribution", Assert.Throws<ArgumentNullException>(() => new BasemapGridResult(grid, [], null!)).ParamName);
    }
}
