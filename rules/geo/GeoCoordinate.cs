namespace DidovavoZE.Location;

/// <summary>
/// A latitude and longitude in degrees on a sphere of <see cref="EarthRadiusMeters"/>, with the distance,
/// bearing and local offset the game needs. Values are stored as given, without range checks.
/// </summary>
public readonly record struct GeoCoordinate(double Latitude, double Longitude)
{
    public const double EarthRadiusMeters = 6_371_000d;

    /// <summary>π/180 rounded to single precision and widened; the cell grid relies on this exact value.</summary>
    public const double DegreesToRadians = 0.01745329238474369;

    /// <summary>180/π rounded to single precision and widened; the cell grid relies on this exact value.</summary>
    public const double RadiansToDegrees = 57.295780181884766;

    /// <summary>Finite, latitude within ±90 and longitude within ±180 (bounds included): a position a saved record may hold.</summary>
    public bool IsOnGlobe() =>
        double.IsFinite(Latitude) && double.IsFinite(Longitude) && Math.Abs(Latitude) <= 90d && Math.Abs(Longitude) <= 180d;

    /// <summary>Great-circle (haversine) distance in metres.</summary>
    public double DistanceToMeters(GeoCoordinate other)
    {
        var sinHalfLat = Math.Sin((other.Latitude - Latitude) * DegreesToRadians * 0.5);
        var sinHalfLon = Math.Sin((other.Longitude - Longitude) * DegreesToRadians * 0.5);
        var a = sinHalfLat * sinHalfLat
            + Math.Cos(Latitude * DegreesToRadians) * Math.Cos(other.Latitude * DegreesToRadians) * sinHalfLon * sinHalfLon;
        var c = Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a));
        return 2 * c * EarthRadiusMeters;
    }

    /// <summary>Initial great-circle bearing to <paramref name="other"/>, in degrees clockwise from north, in [0, 360).</summary>
    public double BearingToDegrees(GeoCoordinate other)
    {
        var deltaLon = (other.Longitude - Longitude) * DegreesToRadians;
        var lat1 = Latitude * DegreesToRadians;
        var lat2 = other.Latitude * DegreesToRadians;
        var theta = Math.Atan2(
            Math.Sin(deltaLon) * Math.Cos(lat2),
            Math.Cos(lat1) * Math.Sin(lat2) - Math.Sin(lat1) * Math.Cos(lat2) * Math.Cos(deltaLon));
        return NormalizeDegrees(theta * RadiansToDegrees);
    }

    /// <summary>The point moved by metres north and east on a flat local approximation (no guard at the poles).</summary>
    public GeoCoordinate OffsetMeters(double northMeters, double eastMeters)
    {
        var latitude = Latitude + northMeters / EarthRadiusMeters * RadiansToDegrees;
        var longitude = Longitude + eastMeters / (EarthRadiusMeters * Math.Cos(Latitude * DegreesToRadians)) * RadiansToDegrees;
        return new GeoCoordinate(latitude, longitude);
    }

    /// <summary>Reduces an angle into [0, 360) with the floating-point remainder.</summary>
    public static double NormalizeDegrees(double degrees)
    {
        var reduced = degrees % 360d;
        return reduced < 0 ? reduced + 360d : reduced;
    }
}
