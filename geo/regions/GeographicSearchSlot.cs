using System.Globalization;

namespace DidovavoZE.Location;

/// <summary>One cell of the global search grid of about 100 m by 100 m: rows of 0.0009 degrees of latitude, each cut
/// into as many columns as make them about as wide as the row is tall. GPS searches are keyed by the slot's
/// <see cref="Id"/>. The default value is the empty slot.</summary>
public readonly record struct GeographicSearchSlot
{
    public const double LatitudeStepDegrees = 0.0009;
    public const double MaximumMarginMeters = 10;
    public const double EarthRadiusMeters = 6_371_000;

    /// <summary>The double-precision value, unlike the grid constant of <see cref="GeoCoordinate"/>: slot ids depend
    /// on it.</summary>
    public const double DegreesToRadians = 0.017453292519943295;

    private GeographicSearchSlot(int row, int column, int longitudeColumns)
    {
        Row = row;
        Column = column;
        LongitudeColumns = longitudeColumns;
    }

    public int Row { get; }

    public int Column { get; }

    /// <summary>The number of columns of this slot's row; 0 marks the empty slot.</summary>
    public int LongitudeColumns { get; }

    public bool IsEmpty => LongitudeColumns == 0;

    public string Id => IsEmpty
        ? ""
        : "geo1:r" + Row.ToString(CultureInfo.InvariantCulture) + ":c" + Column.ToString(CultureInfo.InvariantCulture);

    public GeoCoordinate Center
    {
        get
        {
            if (IsEmpty)
            {
                return new GeoCoordinate(0, 0);
            }

            double south = Math.Max(-85, SouthEdge);
            double north = Math.Min(85, NorthEdge);
            return new GeoCoordinate((south + north) / 2, ((Column + 0.5) * 360 / LongitudeColumns) - 180);
        }
    }

    private double SouthEdge => (Row * LatitudeStepDegrees) - 90;

    private double NorthEdge => ((Row + 1) * LatitudeStepDegrees) - 90;

    public static bool TryFor(GeoCoordinate position, out GeographicSearchSlot slot)
    {
        if (!RegionBounds.IsCoordinateValid(position))
        {
            slot = default;
            return false;
        }

        int row = (int)Math.Floor((position.Latitude + 90) / LatitudeStepDegrees);
        double rowCentreLatitude = ((row + 0.5) * LatitudeStepDegrees) - 90;
        double cosine = Math.Cos(rowCentreLatitude * DegreesToRadians);
        int columns = Math.Max(1, (int)Math.Ceiling(cosine * 360 / LatitudeStepDegrees));
        int column = Math.Min(columns - 1, (int)Math.Floor((position.Longitude + 180) * columns / 360));
        slot = new GeographicSearchSlot(row, column, columns);
        return true;
    }

    /// <summary>Whether a position lies in this slot or within <paramref name="marginMeters"/> (at most
    /// <see cref="MaximumMarginMeters"/>) of its edge.</summary>
    public bool Contains(GeoCoordinate position, double marginMeters)
    {
        if (IsEmpty || !double.IsFinite(marginMeters) || marginMeters < 0 || marginMeters > MaximumMarginMeters
            || !TryFor(position, out GeographicSearchSlot own))
        {
            return false;
        }

        if (own.Row == Row && own.Column == Column)
        {
            return true;
        }

        if (marginMeters == 0)
        {
            return false;
        }

        GeoCoordinate centre = Center;
        double latitudeGap = Math.Max(0, Math.Max(SouthEdge - position.Latitude, position.Latitude - NorthEdge));
        double longitudeDifference = position.Longitude - centre.Longitude;
        if (longitudeDifference > 180)
        {
            longitudeDifference -= 360;
        }
        else if (longitudeDifference < -180)
        {
            longitudeDifference += 360;
        }

        double longitudeGap = Math.Max(0, Math.Abs(longitudeDifference) - (180.0 / LongitudeColumns));
        double northMeters = latitudeGap * DegreesToRadians * EarthRadiusMeters;
        double eastMeters = longitudeGap * DegreesToRadians * EarthRadiusMeters * Math.Cos(centre.Latitude * DegreesToRadians);
        return (northMeters * northMeters) + (eastMeters * eastMeters) <= marginMeters * marginMeters;
    }

    public override string ToString() => Id;
}
