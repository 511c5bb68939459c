using DidovavoZE.World;

namespace DidovavoZE.Location;

/// <summary>
/// One tagged map element of a region pack: a point (a node) or an area of closed outer rings less its holes (a way or
/// a multipolygon relation), with the loot-area flags its tags give. Immutable once built.
/// </summary>
public sealed class RegionFeature
{
    public const double PointLatitudeWindowDegrees = 0.0003;
    public const double PointLongitudeWindowDegrees = 0.003;
    public const double PointRadiusMeters = 25;

    // The crossing test computes edge longitudes by interpolation, which may round a hair past the ring's extremes.
    private const double BoxLongitudeSlackDegrees = 1e-9;

    private readonly GeoCoordinate[][] outers;
    private readonly GeoCoordinate[][] holes;
    private readonly CoordinateBox[] outerBoxes;
    private readonly CoordinateBox[] holeBoxes;
    private readonly CoordinateBox box;

    /// <summary>An area feature; every ring is copied.</summary>
    public RegionFeature(LootAreaFlags area, string? sourceKey, string? name,
        IEnumerable<IReadOnlyList<GeoCoordinate>> outers, IEnumerable<IReadOnlyList<GeoCoordinate>>? holes = null)
        : this(area, sourceKey, name, CopyRings(outers ?? throw new ArgumentNullException(nameof(outers))), CopyRings(holes ?? []))
    {
    }

    /// <summary>An area feature that takes the reader's freshly built rings as they are.</summary>
    internal RegionFeature(LootAreaFlags area, string? sourceKey, string? name, GeoCoordinate[][] outers, GeoCoordinate[][] holes)
    {
        Area = area;
        SourceKey = sourceKey ?? "";
        Name = name ?? "";
        this.outers = outers;
        this.holes = holes;
        outerBoxes = [.. outers.Select(CoordinateBox.Of)];
        holeBoxes = [.. holes.Select(CoordinateBox.Of)];
        box = CoordinateBox.Union(outerBoxes);
    }

    /// <summary>A point feature.</summary>
    public RegionFeature(LootAreaFlags area, string? sourceKey, string? name, GeoCoordinate point)
        : this(area, sourceKey, name, [], [])
    {
        Point = point;
    }

    public LootAreaFlags Area { get; }

    /// <summary>"osm:" + element kind + ":" + element id, or "" when the element had no usable id.</summary>
    public string SourceKey { get; }

    /// <summary>The sanitised name, "" when the element had none.</summary>
    public string Name { get; }

    // Read-only views are made on first use: a pack of thousands of features is mostly only asked Contains.
    public IReadOnlyList<IReadOnlyList<GeoCoordinate>> Outers => field ??= ReadOnlyRings(outers);

    public IReadOnlyList<IReadOnlyList<GeoCoordinate>> Holes => field ??= ReadOnlyRings(holes);

    public GeoCoordinate? Point { get; }

    /// <summary>
    /// A point feature contains spots within 25 m (after a cheap window test); an area feature contains spots inside an
    /// outer ring and inside no hole.
    /// </summary>
    public bool Contains(GeoCoordinate p)
    {
        if (Point is { } point)
        {
            return Math.Abs(point.Latitude - p.Latitude) <= PointLatitudeWindowDegrees
                && Math.Abs(point.Longitude - p.Longitude) <= PointLongitudeWindowDegrees
                && point.DistanceToMeters(p) <= PointRadiusMeters;
        }

        if (!box.MayContain(p))
        {
            return false;
        }

        var inside = false;
        for (var i = 0; i < outers.Length && !inside; i++)
        {
            inside = outerBoxes[i].MayContain(p) && InsideRing(outers[i], p);
        }

        if (!inside)
        {
            return false;
        }

        for (var i = 0; i < holes.Length; i++)
        {
            if (holeBoxes[i].MayContain(p) && InsideRing(holes[i], p))
            {
                return false;
            }
        }

        return true;
    }

    private static GeoCoordinate[][] CopyRings(IEnumerable<IReadOnlyList<GeoCoordinate>> rings) => [.. rings.Select(ring => ring.ToArray())];

    private static IReadOnlyList<IReadOnlyList<GeoCoordinate>> ReadOnlyRings(GeoCoordinate[][] rings) =>
        Array.AsReadOnly<IReadOnlyList<GeoCoordinate>>([.. rings.Select(Array.AsReadOnly)]);

    /// <summary>Even-odd crossing test with latitude as the vertical axis.</summary>
    public static bool InsideRing(IReadOnlyList<GeoCoordinate> ring, GeoCoordinate p)
    {
        ArgumentNullException.ThrowIfNull(ring);
        return InsideRing(ring as GeoCoordinate[] ?? [.. ring], p);
    }

    private static bool InsideRing(ReadOnlySpan<GeoCoordinate> ring, GeoCoordinate p)
    {
        var inside = false;
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((p.Latitude < a.Latitude) != (p.Latitude < b.Latitude)
                && p.Longitude < a.Longitude + (p.Latitude - a.Latitude) * (b.Longitude - a.Longitude) / (b.Latitude - a.Latitude))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// Latitude and longitude extremes of a ring, for early rejection. A spot south of the ring, at or north of its
    /// northern extreme, or clearly east or west of it can never pass the crossing test.
    /// </summary>
    private readonly record struct CoordinateBox(double South, double North, double West, double East)
    {
        private static readonly CoordinateBox Empty = new(double.PositiveInfinity, double.NegativeInfinity,
            double.PositiveInfinity, double.NegativeInfinity);

        public bool MayContain(GeoCoordinate p) =>
            p.Latitude >= South && p.Latitude <= North
            && p.Longitude >= West - BoxLongitudeSlackDegrees && p.Longitude <= East + BoxLongitudeSlackDegrees;

        public static CoordinateBox Of(GeoCoordinate[] ring)
        {
            var result = Empty;
            foreach (var c in ring)
            {
                result = new CoordinateBox(Math.Min(result.South, c.Latitude), Math.Max(result.North, c.Latitude),
                    Math.Min(result.West, c.Longitude), Math.Max(result.East, c.Longitude));
            }

            return result;
        }

        public static CoordinateBox Union(CoordinateBox[] boxes)
        {
            var result = Empty;
            foreach (var b in boxes)
            {
                result = new CoordinateBox(Math.Min(result.South, b.South), Math.Max(result.North, b.North),
                    Math.Min(result.West, b.West), Math.Max(result.East, b.East));
            }

            return result;
        }
    }
}
