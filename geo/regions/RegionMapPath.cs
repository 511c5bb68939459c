namespace DidovavoZE.Location;

/// <summary>A line to draw on the terminal map, such as a main road of the region. Immutable once built.</summary>
public sealed class RegionMapPath
{
    public RegionMapPath(IEnumerable<GeoCoordinate> points, bool isRoad)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points = Array.AsReadOnly(points.ToArray());
        IsRoad = isRoad;
    }

    public IReadOnlyList<GeoCoordinate> Points { get; }

    public bool IsRoad { get; }
}
