/*
 * Checks the Web Mercator arithmetic that turns a latitude and longitude into a tile, a world
 * pixel and a grid of neighbouring tiles. A position is first brought into range, latitude by
 * clamping and longitude by wrapping, and then placed among the tiles of the zoom. Grids build on
 * the tile of their centre: columns wrap round the world, while rows stay inside it. The expected
 * values are fixed numbers or, for larger grids, come from the tile and edge functions themselves.
 */
using DidovavoZE.Location;
using DidovavoZE.Maps;

namespace DidovavoZE.Tests.Maps;

public class TileMathTests
{
    /// <summary>
    /// At zoom z the world is 2^z tiles wide and high. Longitude 180 wraps to -180, so at zoom 3 it
    /// gives column 0 and not column 8; 540 wraps the same way. Latitudes 90 and 100 are clamped
    /// into the top row and -90 into the last, row 3 at zoom 2.
    /// </summary>
    public static TheoryData<double, double, int, string> Tiles => new()
    {
        { 0, 0, 1, "1/1/1" },
        { 0, 180, 3, "3/0/4" },
        { 0, -180, 3, "3/0/4" },
        { 90, 0, 2, "2/2/0" },
        { -90, 0, 2, "2/2/3" },
        { 100, 0, 2, "2/2/0" },
        { 0, 540, 2, "2/0/2" },
        { 42.6977, 23.3219, 17, "17/74027/48312" },
        { 85.0511287798066, 179.9999999, 22, "22/4194303/0" },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_position_falls_in_its_tile_with_poles_clamped_and_longitudes_wrapped(double latitude, double longitude, int zoom, string tile) =>
        Assert.Equal(tile, WebMercatorTileMath.ToTileCoordinate(new GeoCoordinate(latitude, longitude), zoom).ToString());

    /// <summary>
    /// The range includes -180 but not 180: 190 - 360 gives -170, and both 180 and -540 end at
    /// -180. Results are compared to 12 decimals, so a tiny negative input may come back as zero.
    /// </summary>
    [Theory]
    [InlineData(180, -180)]
    [InlineData(-180, -180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(-1e-20, -1e-20)]
    [InlineData(-540, -180)]
    public void Longitudes_wrap_into_minus_180_to_180(double longitude, double wrapped) =>
        Assert.Equal(wrapped, WebMercatorTileMath.NormalizeLongitude(longitude), 12);

    [Fact]
    public void Misuse_names_the_argument()
    {
        var zoom = Assert.Throws<ArgumentOutOfRangeException>(() => WebMercatorTileMath.ValidateZoom(23));
        Assert.Equal("zoom", zoom.ParamName);
        // The runtime appends the parameter name to the message, so only its start is compared.
        Assert.StartsWith("Web Mercator zoom must be between 0 and 22.", zoom.Message);
        // The latitude is not a number, yet the error names the method's own parameter, the whole
        // coordinate.
        Assert.Equal("coordinate", Assert.Throws<ArgumentOutOfRangeException>(() => WebMercatorTileMath.ToTileCoordinate(new GeoCoordinate(double.NaN, 0), 3)).ParamName);
        Assert.Equal("longitude", Assert.Throws<ArgumentOutOfRangeException>(() => WebMercatorTileMath.NormalizeLongitude(double.PositiveInfinity)).ParamName);
        Assert.Equal("tileSizePixels", Assert.Throws<ArgumentOutOfRangeException>(() => WebMercatorTileMath.ToWorldPixel(default, 3, 0)).ParamName);
        Assert.Equal("x", Assert.Throws<ArgumentOutOfRangeException>(() => new MapTileCoordinate(2, 4, 0)).ParamName);
        Assert.Equal("y", Assert.Throws<ArgumentOutOfRangeException>(() => new MapTileCoordinate(2, 0, -1)).ParamName);
        Assert.Equal("zoom", Assert.Throws<ArgumentOutOfRangeException>(() => new MapTileCoordinate(-1, 0, 0)).ParamName);
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(1, 9, true)]
    [InlineData(9, 1, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 11, false)]
    [InlineData(0, 3, false)]
    [InlineData(-1, 3, false)]
    public void Grid_sizes_are_odd_and_at_most_nine(int columns, int rows, bool accepted)
    {
        if (accepted)
        {
            Assert.Equal((columns, rows), (new MapTileGridSize(columns, rows).Columns, new MapTileGridSize(columns, rows).Rows));
            return;
        }

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new MapTileGridSize(columns, rows));
        // Columns are judged first: (3, 11) passes the column test and so blames rows. The lower
        // bound is needed beside the parity test, since -1 % 2 is -1 in C# and not 0.
        Assert.Equal(columns is < 1 or > 9 || columns % 2 == 0 ? "columns" : "rows", error.ParamName);
        Assert.StartsWith("Tile grid dimensions must be odd and between 1 and 9.", error.Message);
    }

    [Fact]
    public void A_zoom_0_grid_repeats_the_one_tile_and_spans_the_world()
    {
        // Zoom 0 has a single tile, so the three columns wrap onto it and the three rows are held
        // on it.
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(new GeoCoordinate(10, 20), 0, MapTileGridSize.ThreeByThree);

        Assert.Equal(9, grid.Slots.Count);
        Assert.All(grid.Slots, s => Assert.Equal("0/0/0", s.Coordinate.ToString()));
        Assert.Equal(new GeoBounds(85.0511287798066, -85.0511287798066, 180, -180), grid.Bounds);
        Assert.Equal(new GeoCoordinate(10, 20), grid.Center);
    }

    [Fact]
    public void Rows_never_wrap_the_poles_while_columns_wrap_the_antimeridian()
    {
        MapTileGrid zoom1 = WebMercatorTileMath.BuildGrid(new GeoCoordinate(80, 0), 1, MapTileGridSize.ThreeByThree);
        // Latitude 80 lies in row 0 of two. The rows start at 0 instead of -1, and the third,
        // which would be 2, is held at 1.
        Assert.Equal([0, 1, 1], zoom1.Slots.Where(s => s.Column == 0).Select(s => s.Coordinate.Y));
        Assert.Equal([0, 1, 0], zoom1.Slots.Where(s => s.Row == 0).Select(s => s.Coordinate.X));

        // Centred on column 0 of zoom 2: the westmost column is the last one of the world.
        MapTileGrid zoom2 = WebMercatorTileMath.BuildGrid(new GeoCoordinate(10, -170), 2, MapTileGridSize.ThreeByThree);
        Assert.Equal([3, 0, 1], zoom2.Slots.Where(s => s.Row == 0).Select(s => s.Coordinate.X));
        // Column 3 of 4 starts at 3 / 4 * 360 - 180 = 90, and column 1 ends at 0. A west edge
        // greater than the east edge marks a crossing.
        Assert.Equal(90, zoom2.Bounds.West);
        Assert.Equal(0, zoom2.Bounds.East);
        Assert.True(zoom2.Bounds.CrossesAntimeridian);

        // Near the north pole at zoom 5 the grid is pushed south, to rows 0 to 2.
        MapTileGrid north = WebMercatorTileMath.BuildGrid(new GeoCoordinate(85, 0), 5, MapTileGridSize.ThreeByThree);
        Assert.Equal([0, 1, 2], north.Slots.Where(s => s.Column == 1).Select(s => s.Coordinate.Y));
        Assert.Equal(85.0511287798066, north.Bounds.North, 9);
        Assert.Equal(WebMercatorTileMath.TileEdgeLatitude(3, 32), north.Bounds.South);
    }

    [Fact]
    public void A_grid_is_row_major_from_the_north_west_with_its_centre_in_the_middle_tile()
    {
        var center = new GeoCoordinate(42.6977, 23.3219);
        MapTileGrid grid = WebMercatorTileMath.BuildGrid(center, 17, MapTileGridSize.ThreeByThree);
        MapTileCoordinate middle = WebMercatorTileMath.ToTileCoordinate(center, 17);

        for (int i = 0; i < 9; i++)
        {
            MapTileSlot slot = grid.Slots[i];
            Assert.Equal((i % 3, i / 3), (slot.Column, slot.Row));
            Assert.Equal((middle.X - 1 + slot.Column, middle.Y - 1 + slot.Row), (slot.Coordinate.X, slot.Coordinate.Y));
        }

        WorldPixelPoint pixel = grid.CenterWorldPixel;
        Assert.Equal(middle.X, (int)(pixel.X / 256));
        Assert.Equal(middle.Y, (int)(pixel.Y / 256));
        GeoBounds tile = WebMercatorTileMath.GetTileBounds(middle);
        Assert.InRange(center.Latitude, tile.South, tile.North);
        Assert.InRange(center.Longitude, tile.West, tile.East);
        Assert.Equal(WebMercatorTileMath.TileEdgeLongitude(middle.X - 1, 1 << 17), grid.Bounds.West);
        // Row middle.Y + 1 is the last, and its southern edge is the northern edge of row middle.Y
        // + 2.
        Assert.Equal(WebMercatorTileMath.TileEdgeLatitude(middle.Y + 2, 1 << 17), grid.Bounds.South);
    }

    [Fact]
    public void Coordinates_compare_hash_and_print_by_their_three_numbers()
    {
        var a = new MapTileCoordinate(17, 74601, 48392);
        Assert.Equal("17/74601/48392", a.ToString());
        Assert.True(a == new MapTileCoordinate(17, 74601, 48392));
        Assert.True(a != new MapTileCoordinate(17, 74601, 48391));
        Assert.False(a.Equals("17/74601/48392"));
        // Pins the exact formula: begin with 17, then multiply by 31 and add zoom, X and Y in
        // turn. Here the steps give 544, 91465 and 2883807.
        Assert.Equal(unchecked((((((17 * 31) + 17) * 31) + 74601) * 31) + 48392), a.GetHashCode());
    }
}
