using System.Globalization;
using DidovavoZE.Location;

namespace DidovavoZE.World;

/// <summary>The grid indices of a world cell: <see cref="X"/> cells east and <see cref="Y"/> cells north of the origin cell.</summary>
public readonly record struct WorldCellCoordinate(int X, int Y)
{
    public const double EarthRadiusMeters = 6_371_000d;

    public string ToCellId(string worldId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:cell:{1}:{2}", worldId, X, Y);

    /// <summary>The centre of the cell; the offsets are formed in single precision, as the grid always has been.</summary>
    public GeoCoordinate Center(GeoCoordinate origin, float cellSizeMeters)
    {
        var north = (double)(float)(cellSizeMeters * Y);
        var east = (double)(float)(cellSizeMeters * X);
        return origin.OffsetMeters(north, east);
    }

    /// <summary>
    /// The cell that contains a position. A position that is not finite has no cell and answers
    /// <paramref name="fallback"/>; an index beyond the 32-bit range is clamped into it.
    /// </summary>
    public static WorldCellCoordinate FromPosition(
        GeoCoordinate origin,
        GeoCoordinate position,
        float cellSizeMeters,
        WorldCellCoordinate fallback = default)
    {
        if (!double.IsFinite(position.Latitude) || !double.IsFinite(position.Longitude))
        {
            return fallback;
        }

        var north = (position.Latitude - origin.Latitude) * GeoCoordinate.DegreesToRadians * EarthRadiusMeters;
        var east = Math.Cos(origin.Latitude * GeoCoordinate.DegreesToRadians)
            * ((position.Longitude - origin.Longitude) * GeoCoordinate.DegreesToRadians * EarthRadiusMeters);
        var half = (double)(float)(cellSizeMeters * 0.5f);
        var size = (double)cellSizeMeters;
        var x = Math.Floor((east + half) / size);
        var y = Math.Floor((north + half) / size);
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return fallback;
        }

        return new WorldCellCoordinate(ClampToInt(x), ClampToInt(y));
    }

    private static int ClampToInt(double value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
