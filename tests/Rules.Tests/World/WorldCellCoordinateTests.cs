/*
 * Checks the mapping between geographic positions and the square grid of world cells, in both
 * directions. FromPosition turns an offset from the origin into indices, Center turns indices back
 * into a position, and ToCellId writes them into the id that saved cells carry. Bad input is
 * covered too: non-finite coordinates and indices too large for an int.
 */
using DidovavoZE.Location;
using DidovavoZE.World;

namespace DidovavoZE.Tests.World;

public class WorldCellCoordinateTests
{
    private static readonly GeoCoordinate Origin = WorldFixture.Origin;

    /// <summary>
    /// Cell 0:0 is centred on the origin, so with 180 m cells it reaches 90 m each way. X counts
    /// east and Y north: 450.1 / 180 is just over 2.5 and gives x 3, while -270.1 / 180 is just
    /// under -1.5 and gives y -2.
    /// </summary>
    [Theory]
    [InlineData(0d, 0d, 0, 0, "local-sofia-dev:cell:0:0")]
    [InlineData(100d, 0d, 0, 1, "local-sofia-dev:cell:0:1")]
    [InlineData(-100d, 0d, 0, -1, "local-sofia-dev:cell:0:-1")]
    [InlineData(0d, 100d, 1, 0, "local-sofia-dev:cell:1:0")]
    [InlineData(89.9d, -89.9d, 0, 0, "local-sofia-dev:cell:0:0")]
    [InlineData(-270.1d, 450.1d, 3, -2, "local-sofia-dev:cell:3:-2")]
    public void Positions_fall_in_the_cell_that_spans_them(double north, double east, int x, int y, string id)
    {
        var coordinate = WorldCellCoordinate.FromPosition(Origin, Origin.OffsetMeters(north, east), 180f);

        Assert.Equal(new WorldCellCoordinate(x, y), coordinate);
        Assert.Equal(id, coordinate.ToCellId("local-sofia-dev"));
    }

    [Fact]
    public void Centres_use_single_precision_offsets()
    {
        var centre = new WorldCellCoordinate(3, -7).Center(Origin, 180.3f);

        Assert.Equal(Origin.OffsetMeters((double)(180.3f * -7f), (double)(180.3f * 3f)), centre);
        // Multiplying in double gives a slightly different centre, so changing the arithmetic
        // would shift positions.
        Assert.NotEqual(Origin.OffsetMeters(180.3 * -7, 180.3 * 3), centre);
        Assert.Equal(new WorldCellCoordinate(3, -7), WorldCellCoordinate.FromPosition(Origin, centre, 180.3f));
    }

    [Theory]
    [InlineData(double.NaN, 23.3)]
    [InlineData(42.6, double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity, double.NaN)]
    public void A_position_that_is_not_finite_answers_the_fallback(double latitude, double longitude)
    {
        var fallback = new WorldCellCoordinate(4, -2);

        Assert.Equal(fallback, WorldCellCoordinate.FromPosition(Origin, new GeoCoordinate(latitude, longitude), 180f, fallback));
    }

    [Fact]
    public void Indices_beyond_the_32_bit_range_are_clamped()
    {
        // These coordinates are huge but finite, so the fallback does not apply and each index
        // stops at the int limit on its side.
        var far = WorldCellCoordinate.FromPosition(Origin, new GeoCoordinate(1e300, -1e300), 180f);
        var beyondInt = WorldCellCoordinate.FromPosition(Origin, new GeoCoordinate(Origin.Latitude - 1e7, Origin.Longitude), 0.001f);

        Assert.Equal(new WorldCellCoordinate(int.MinValue, int.MaxValue), far);
        Assert.Equal(int.MinValue, beyondInt.Y);
    }
}
