namespace DidovavoZE.Location;

/// <summary>A line to draw on the terminal map, such as a main road of the region. Immutable once built.</summary>
public sealed class RegionMapPath
{
    public RegionMapPath(IEnumerable<GeoCoordinate> points, bool isRoad)
        : this((points ?? throw new ArgumentNullException(nameof(points))).ToArray(), isRoad)
    {
    }

    /// <summary>A path over the reader's freshly built points, taken as they are.</summary>
    internal RegionMapPath(GeoCoordinate[] points, bool isRoad)
    {
        Points = Array.AsReadOnly(points);
        IsRoad = isRoad;
    }

    public IReadOnlyList<GeoCoordinate> Points { get; }

    public bool IsRoad { get; }
}
