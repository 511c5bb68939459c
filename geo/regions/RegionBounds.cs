using System.Globalization;
using System.Text.Json.Serialization;

namespace DidovavoZE.Location;

/// <summary>One cell of the region grid, 0.04 degrees of latitude by 0.06 degrees of longitude, named by its two
/// integer indices. Offline region packs are downloaded, cached and activated per cell. Immutable, so every holder
/// has its own value; it is also the region record of the saved travel state.</summary>
public sealed class RegionBounds : IEquatable<RegionBounds>
{
    public const double LatitudeStep = 0.04;
    public const double LongitudeStep = 0.06;

    private const int MinLatitudeCell = -2125;
    private const int MaxLatitudeCell = 2124;
    private const int MinLongitudeCell = -3000;
    private const int MaxLongitudeCell = 2999;

    [JsonConstructor]
    public RegionBounds(int latitudeCell, int longitudeCell)
    {
        LatitudeCell = latitudeCell;
        LongitudeCell = longitudeCell;
    }

    [JsonPropertyName("latitudeCell")]
    public int LatitudeCell { get; }

    [JsonPropertyName("longitudeCell")]
    public int LongitudeCell { get; }

    // Every edge is its index times the step, so a cell's north edge is exactly its northern neighbour's south edge
    // and the cells tile the globe without gaps or overlaps.
    [JsonIgnore]
    public double South => Edge(LatitudeCell, LatitudeStep);

    [JsonIgnore]
    public double North => Math.Min(90, Edge(LatitudeCell + 1L, LatitudeStep));

    [JsonIgnore]
    public double West => Edge(LongitudeCell, LongitudeStep);

    [JsonIgnore]
    public double East => Math.Min(180, Edge(LongitudeCell + 1L, LongitudeStep));

    [JsonIgnore]
    public GeoCoordinate Center => new((South + North) / 2, (West + East) / 2);

    [JsonIgnore]
    public string Id => LatitudeCell.ToString(CultureInfo.InvariantCulture) + "_"
        + LongitudeCell.ToString(CultureInfo.InvariantCulture);

    /// <summary>The indices lie in the cells that valid coordinates fall into (6,000 longitude cells around the globe).</summary>
    [JsonIgnore]
    public bool IsValid => LatitudeCell is >= MinLatitudeCell and <= MaxLatitudeCell
        && LongitudeCell is >= MinLongitudeCell and <= MaxLongitudeCell;

    /// <summary>Finite, |latitude| below 85 and longitude in [-180, 180).</summary>
    public static bool IsCoordinateValid(GeoCoordinate p) =>
        double.IsFinite(p.Latitude) && double.IsFinite(p.Longitude)
        && Math.Abs(p.Latitude) < 85 && p.Longitude >= -180 && p.Longitude < 180;

    public static RegionBounds For(GeoCoordinate p)
    {
        if (!IsCoordinateValid(p))
        {
            throw new ArgumentOutOfRangeException(nameof(p), p, "The coordinate lies in no region cell.");
        }

        return new RegionBounds(CellOf(p.Latitude, LatitudeStep), CellOf(p.Longitude, LongitudeStep));
    }

    public bool Contains(GeoCoordinate p) =>
        IsCoordinateValid(p) && South <= p.Latitude && p.Latitude < North && West <= p.Longitude && p.Longitude < East;

    private static double Edge(long cell, double step) => cell * step;

    /// <summary>
    /// The index whose edges, computed as <see cref="Contains"/> computes them, enclose the value. The rounded quotient
    /// alone lands a cell off on some exact edges: 42.8 / 0.04 rounds to 1070, yet 1070 × 0.04 lies just above 42.8.
    /// </summary>
    private static int CellOf(double value, double step)
    {
        var cell = (long)Math.Floor(value / step);
        while (Edge(cell, step) > value)
        {
            cell--;
        }

        while (Edge(cell + 1, step) <= value)
        {
            cell++;
        }

        return (int)cell;
    }

    public bool Equals(RegionBounds? other) =>
        other is not null && LatitudeCell == other.LatitudeCell && LongitudeCell == other.LongitudeCell;

    public override bool Equals(object? obj) => Equals(obj as RegionBounds);

    public override int GetHashCode() => HashCode.Combine(LatitudeCell, LongitudeCell);

    public override string ToString() => Id;
}
