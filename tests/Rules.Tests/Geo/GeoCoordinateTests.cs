/*
 * Pins the arithmetic of a latitude and longitude pair: distance, bearing, offsets in metres,
 * angle reduction and storage. Most cases move a fixed point with OffsetMeters and measure back
 * from it, so offset and measurement check each other. Where the exact result matters, the
 * expected value is computed with the same single-precision factors and compared without a
 * tolerance.
 */
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Geo;

public class GeoCoordinateTests
{
    private static readonly GeoCoordinate Origin = new(42.6977, 23.3219);

    [Fact]
    public void Conversion_constants_are_the_single_precision_values_widened()
    {
        // The factor is rounded to float and then widened, giving 0.01745329238474369; the last
        // assertion shows that this differs from the plain double quotient.
        Assert.Equal((double)(float)(Math.PI / 180d), GeoCoordinate.DegreesToRadians);
        Assert.Equal((double)(float)(180d / Math.PI), GeoCoordinate.RadiansToDegrees);
        Assert.NotEqual(Math.PI / 180d, GeoCoordinate.DegreesToRadians);
    }

    [Fact]
    public void A_point_to_itself_has_zero_distance_and_bearing()
    {
        Assert.Equal(0d, Origin.DistanceToMeters(Origin));
        Assert.Equal(0d, Origin.BearingToDegrees(Origin));
    }

    [Theory]
    [InlineData(1d, 0d, 0d, 1e-9)]
    [InlineData(0d, 1d, 90d, 1e-5)]
    [InlineData(-1d, 0d, 180d, 1e-5)]
    [InlineData(0d, -1d, 270d, 1e-5)]
    public void One_metre_offsets_are_one_metre_away_in_the_right_direction(double north, double east, double bearing, double bearingTolerance)
    {
        var moved = Origin.OffsetMeters(north, east);

        Assert.Equal(1d, Origin.DistanceToMeters(moved), 1e-6);
        Assert.Equal(bearing, Origin.BearingToDegrees(moved), bearingTolerance);
    }

    [Fact]
    public void Due_south_is_pi_times_the_single_precision_factor() =>
        // Not exactly 180: the conversion factor is the widened single-precision value.
        Assert.Equal(Math.PI * 57.295780181884766, Origin.BearingToDegrees(Origin.OffsetMeters(-1d, 0d)));

    [Fact]
    public void Offset_uses_the_exact_constants()
    {
        var moved = Origin.OffsetMeters(100d, 250d);

        Assert.Equal(42.6977 + 100d / 6_371_000d * 57.295780181884766, moved.Latitude);
        // A degree of longitude shrinks with latitude, so the east offset is divided by the cosine
        // of the starting latitude, itself converted with the single-precision factor.
        Assert.Equal(23.3219 + 250d / (6_371_000d * Math.Cos(42.6977 * 0.01745329238474369)) * 57.295780181884766, moved.Longitude);
    }

    /// <summary>
    /// Example: -725 leaves -5 after two full turns, and adding 360 gives 355. A full turn itself
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-90d, 270d)]
    [InlineData(720d, 0d)]
    [InlineData(360d, 0d)]
    [InlineData(45.5d, 45.5d)]
    [InlineData(-725d, 355d)]
    public void NormalizeDegrees_reduces_into_a_full_turn(double degrees, double expected) =>
        Assert.Equal(expected, GeoCoordinate.NormalizeDegrees(degrees));

    [Fact]
    public void Values_are_stored_unchanged()
    {
        // Both values lie outside the globe's ranges: the constructor neither clamps nor refuses
        // them, so rules that store a position must check it themselves.
        var coordinate = new GeoCoordinate(123.5, -540.25);

        Assert.Equal(123.5, coordinate.Latitude);
        Assert.Equal(-540.25, coordinate.Longitude);
    }
}
