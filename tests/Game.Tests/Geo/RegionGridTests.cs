/*
 * Checks the two grids that divide the map: the coarse RegionBounds cells of 0.04 by 0.06 degrees,
 * and the finer GeographicSearchSlot, whose rows are split into a number of columns the slot
 * itself reports. Both are looked up from a coordinate and must contain the point they were found
 * for, including on cell edges and near the antimeridian. The last test covers which cells
 * PhysicalTravelState treats as neighbours.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

public class RegionGridTests
{
    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    /// <summary>
    /// The cell numbers are the degrees divided by the step and rounded down: 42.6977 / 0.04 is
    /// about 1067.4 and 23.3219 / 0.06 about 388.7. Slot rows and columns count up from -90 and
    /// -180 instead, so they are not negative.
    /// </summary>
    [Fact]
    public void Origin_lies_in_region_1067_388_and_search_slot_r147441_c166034()
    {
        RegionBounds region = RegionBounds.For(Origin);
        Assert.Equal("1067_388", region.Id);
        // Rounding to 9 digits keeps binary floating-point error in the edges out of the
        // comparison.
        Assert.Equal((42.68, 42.72, 23.28, 23.34), (Math.Round(region.South, 9), Math.Round(region.North, 9),
            Math.Round(region.West, 9), Math.Round(region.East, 9)));
        Assert.True(region.Contains(Origin));
        Assert.True(region.IsValid);

        Assert.True(GeographicSearchSlot.TryFor(Origin, out GeographicSearchSlot slot));
        Assert.Equal("geo1:r147441:c166034", slot.Id);
        Assert.Equal(293979, slot.LongitudeColumns);
        Assert.True(slot.Contains(slot.Center, 0));
        Assert.True(slot.Center.DistanceToMeters(Origin) < 71, "the centre lies within half a diagonal");
    }

    /// <summary>
    /// Latitude must lie strictly between -85 and 85. Longitude includes -180 but not 180, so that
    /// meridian has one spelling. For a bad point TryFor returns false with an empty slot, while
    /// RegionBounds.For throws.
    /// </summary>
    [Theory]
    [InlineData(0, 180, false)]
    [InlineData(85, 0, false)]
    [InlineData(-85, 0, false)]
    [InlineData(double.NaN, 0, false)]
    [InlineData(84.9999, -180, true)]
    [InlineData(-84.9999, 179.9999, true)]
    public void Only_valid_coordinates_have_a_cell_and_a_slot(double latitude, double longitude, bool valid)
    {
        var p = new GeoCoordinate(latitude, longitude);
        Assert.Equal(valid, RegionBounds.IsCoordinateValid(p));
        Assert.Equal(valid, GeographicSearchSlot.TryFor(p, out GeographicSearchSlot slot));
        Assert.Equal(valid, !slot.IsEmpty);
        if (valid)
        {
            RegionBounds region = RegionBounds.For(p);
            Assert.True(region.IsValid && region.Contains(p), region.Id);
            Assert.True(slot.Contains(p, 0), slot.Id);
        }
        else
        {
            ArgumentOutOfRangeException error = Assert.Throws<ArgumentOutOfRangeException>(() => RegionBounds.For(p));
            Assert.Equal("p", error.ParamName);
            Assert.Equal("", slot.Id);
            // The centre of an empty slot is itself a valid coordinate, so callers must check the
            // result or IsEmpty and not the centre.
            Assert.Equal(new GeoCoordinate(0, 0), slot.Center);
        }
    }

    /// <summary>
    /// Cells round down and not towards zero: -0.01 / 0.04 is -0.25 and gives cell -1. Latitude
    /// cell 2125 would start at 85 degrees, which is already outside the grid.
    /// </summary>
    [Fact]
    public void Negative_cells_have_minus_signs_and_grid_edges_belong_to_the_northern_eastern_cell()
    {
        RegionBounds region = RegionBounds.For(new GeoCoordinate(-0.01, -179.99));
        Assert.Equal("-1_-3000", region.Id);
        Assert.False(region.Contains(new GeoCoordinate(0, -179.99)));
        Assert.Equal("0_0", RegionBounds.For(new GeoCoordinate(0, 0)).Id);
        Assert.False(new RegionBounds(2125, 0).IsValid);
        Assert.False(new RegionBounds(0, -3001).IsValid);
    }

    [Fact]
    public void A_point_on_or_beside_any_grid_edge_lies_in_the_cell_it_is_given()
    {
        // Edges written as decimals (42.80, 23.34) and the doubles either side of them.
        var failures = new List<string>();
        void Check(double latitude, double longitude)
        {
            var p = new GeoCoordinate(latitude, longitude);
            if (!RegionBounds.IsCoordinateValid(p))
            {
                return;
            }

            RegionBounds cell = RegionBounds.For(p);
            if (!cell.Contains(p))
            {
                failures.Add($"{latitude:R},{longitude:R} in {cell.Id}");
            }
        }

        for (int k = -2125; k <= 2125; k++)
        {
            // The decimal product is exact, so the cast gives the double nearest to the written
            // edge. Multiplying doubles could land one step beside it and miss the case under
            // test.
            double edge = (double)(k * 0.04m);
            foreach (double latitude in (double[])[Math.BitDecrement(edge), edge, Math.BitIncrement(edge)])
            {
                Check(latitude, 23.3219);
            }
        }

        for (int k = -3000; k <= 3000; k++)
        {
            double edge = (double)(k * 0.06m);
            foreach (double longitude in (double[])[Math.BitDecrement(edge), edge, Math.BitIncrement(edge)])
            {
                Check(42.6977, longitude);
            }
        }

        Assert.True(failures.Count == 0, $"{failures.Count} points outside their cell, first {string.Join("; ", failures.Take(5))}");
        // Neighbouring cells must compute exactly the same shared edge, or a point could fall
        // between them or into both.
        Assert.Equal(new RegionBounds(1070, 388).South, new RegionBounds(1069, 388).North);
    }

    [Theory]
    [InlineData(10, 9, true)]
    [InlineData(10, 11, false)]
    [InlineData(0, 0.5, false)]
    [InlineData(10.5, 0.5, false)]
    [InlineData(10.5, -20, false)]
    [InlineData(double.NaN, -20, false)]
    [InlineData(-1, -20, false)]
    public void Contains_with_a_margin_reaches_that_far_past_the_edge(double margin, double metresOutside, bool expected)
    {
        // metresOutside < 0 stands inside the slot; margins above 10 m are refused even there.
        GeographicSearchSlot.TryFor(Origin, out GeographicSearchSlot slot);
        double northEdge = ((slot.Row + 1) * GeographicSearchSlot.LatitudeStepDegrees) - 90;
        // Radians per degree times the earth's radius gives the metres in one degree of latitude;
        // a degree of longitude shrinks with the cosine of the latitude, hence the second factor
        // below.
        double metresPerDegree = GeographicSearchSlot.DegreesToRadians * GeographicSearchSlot.EarthRadiusMeters;
        var north = new GeoCoordinate(northEdge + (metresOutside / metresPerDegree), slot.Center.Longitude);
        Assert.Equal(expected, slot.Contains(north, margin));

        double halfWidth = 180.0 / slot.LongitudeColumns;
        double eastMetresPerDegree = metresPerDegree * Math.Cos(slot.Center.Latitude * GeographicSearchSlot.DegreesToRadians);
        var east = new GeoCoordinate(slot.Center.Latitude, slot.Center.Longitude + halfWidth + (metresOutside / eastMetresPerDegree));
        Assert.Equal(expected, slot.Contains(east, margin));
    }

    [Fact]
    public void Contains_wraps_around_the_antimeridian()
    {
        GeographicSearchSlot.TryFor(new GeoCoordinate(10, 179.99999), out GeographicSearchSlot lastColumn);
        Assert.Equal(lastColumn.LongitudeColumns - 1, lastColumn.Column);
        // Five metres east of 180 is just past -180, in the first column.
        Assert.True(lastColumn.Contains(new GeoCoordinate(10, -179.99997), 10));
        // This point is 0.0003 degrees past the meridian, roughly 33 m at latitude 10, and so
        // beyond the 10 m margin.
        Assert.False(lastColumn.Contains(new GeoCoordinate(10, -179.9997), 10));
    }

    /// <summary>
    /// Longitude cells run from -3000 to 2999 and those two touch, while 2998 is two away from
    /// -3000. Diagonals count as adjacent, a cell is not its own neighbour, the order of arguments
    /// does not matter and null gives false.
    /// </summary>
    [Theory]
    [InlineData(0, -3000, 0, 2999, true)]
    [InlineData(0, 2999, 1, -3000, true)]
    [InlineData(5, 5, 6, 6, true)]
    [InlineData(5, 5, 7, 5, false)]
    [InlineData(5, 5, 5, 7, false)]
    [InlineData(5, 5, 5, 5, false)]
    [InlineData(0, -3000, 0, 2998, false)]
    public void Adjacent_cells_are_the_eight_neighbours_wrapping_in_longitude(int lat1, int lon1, int lat2, int lon2, bool expected)
    {
        Assert.Equal(expected, PhysicalTravelState.AreAdjacent(new RegionBounds(lat1, lon1), new RegionBounds(lat2, lon2)));
        Assert.Equal(expected, PhysicalTravelState.AreAdjacent(new RegionBounds(lat2, lon2), new RegionBounds(lat1, lon1)));
        Assert.False(PhysicalTravelState.AreAdjacent(null, new RegionBounds(lat2, lon2)));
    }
}
