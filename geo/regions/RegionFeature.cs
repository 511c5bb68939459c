using System.Collections.ObjectModel;
using System.Runtime.InteropServices;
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

    // The points of all rings lie in one array, which the reader shares among the features of a pack, and the rings
    // are runs of it: a pack of thousands of areas then holds a few objects per area, not one per ring.
    private readonly GeoCoordinate[] points;
    private readonly Ring[] rings;
    private readonly int firstRing;
    private readonly int outerCount;
    private readonly int holeCount;
    private readonly CoordinateBox box;

    /// <summary>An area feature; every ring is copied.</summary>
    public RegionFeature(LootAreaFlags area, string? sourceKey, string? name,
        IEnumerable<IReadOnlyList<GeoCoordinate>> outers, IEnumerable<IReadOnlyList<GeoCoordinate>>? holes = null)
    {
        ArgumentNullException.ThrowIfNull(outers);
        var store = new List<GeoCoordinate>();
        var ringList = new List<Ring>();
        foreach (var ring in outers)
        {
            ringList.Add(Ring.Append(store, ring));
        }

        var outerRings = ringList.Count;
        foreach (var ring in holes ?? [])
        {
            ringList.Add(Ring.Append(store, ring));
        }

        Area = area;
        SourceKey = sourceKey ?? "";
        Name = name ?? "";
        points = [.. store];
        rings = [.. ringList];
        outerCount = outerRings;
        holeCount = rings.Length - outerRings;
        box = Ring.Union(rings, 0, outerCount);
    }

    /// <summary>
    /// An area feature over the reader's shared stores: <paramref name="outerCount"/> outer rings from
    /// <paramref name="firstRing"/> on, then <paramref name="holeCount"/> holes, all taken as they are.
    /// </summary>
    internal RegionFeature(LootAreaFlags area, string sourceKey, string name, GeoCoordinate[] points, Ring[] rings,
        int firstRing, int outerCount, int holeCount)
    {
        Area = area;
        SourceKey = sourceKey;
        Name = name;
        this.points = points;
        this.rings = rings;
        this.firstRing = firstRing;
        this.outerCount = outerCount;
        this.holeCount = holeCount;
        box = Ring.Union(rings, firstRing, outerCount);
    }

    /// <summary>A point feature.</summary>
    public RegionFeature(LootAreaFlags area, string? sourceKey, string? name, GeoCoordinate point)
    {
        Area = area;
        SourceKey = sourceKey ?? "";
        Name = name ?? "";
        points = [];
        rings = [];
        box = CoordinateBox.Empty;
        Point = point;
    }

    public LootAreaFlags Area { get; }

    /// <summary>"osm:" + element kind + ":" + element id, or "" when the element had no usable id.</summary>
    public string SourceKey { get; }

    /// <summary>The sanitised name, "" when the element had none.</summary>
    public string Name { get; }

    // Read-only views are made on first use: a pack of thousands of features is mostly only asked Contains.
    public IReadOnlyList<IReadOnlyList<GeoCoordinate>> Outers => field ??= ReadOnlyRings(firstRing, outerCount);

    public IReadOnlyList<IReadOnlyList<GeoCoordinate>> Holes => field ??= ReadOnlyRings(firstRing + outerCount, holeCount);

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
        for (var i = firstRing; i < firstRing + outerCount && !inside; i++)
        {
            inside = Inside(rings[i], p);
        }

        if (!inside)
        {
            return false;
        }

        for (var i = firstRing + outerCount; i < firstRing + outerCount + holeCount; i++)
        {
            if (Inside(rings[i], p))
            {
                return false;
            }
        }

        return true;
    }

    private bool Inside(in Ring ring, GeoCoordinate p) => ring.Box.MayContain(p) && InsideRing(points.AsSpan(ring.Start, ring.Count), p);

    private IReadOnlyList<IReadOnlyList<GeoCoordinate>> ReadOnlyRings(int first, int count)
    {
        var views = new IReadOnlyList<GeoCoordinate>[count];
        for (var i = 0; i < count; i++)
        {
            var ring = rings[first + i];
            views[i] = new ReadOnlyCollection<GeoCoordinate>(new ArraySegment<GeoCoordinate>(points, ring.Start, ring.Count));
        }

        return Array.AsReadOnly(views);
    }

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

    /// <summary>One ring: a run of the feature's points, with its extremes.</summary>
    internal readonly record struct Ring(int Start, int Count, CoordinateBox Box)
    {
        /// <summary>The ring over <paramref name="count"/> points of <paramref name="points"/> from <paramref name="start"/> on.</summary>
        public static Ring Over(ReadOnlySpan<GeoCoordinate> points, int start, int count) =>
            new(start, count, CoordinateBox.Of(points.Slice(start, count)));

        /// <summary>Copies <paramref name="ring"/> to the end of <paramref name="store"/>.</summary>
        public static Ring Append(List<GeoCoordinate> store, IReadOnlyList<GeoCoordinate> ring)
        {
            ArgumentNullException.ThrowIfNull(ring);
            var start = store.Count;
            store.AddRange(ring);
            return Over(CollectionsMarshal.AsSpan(store), start, ring.Count);
        }

        public static CoordinateBox Union(Ring[] rings, int first, int count)
        {
            var result = CoordinateBox.Empty;
            for (var i = first; i < first + count; i++)
            {
                var b = rings[i].Box;
                result = new CoordinateBox(Math.Min(result.South, b.South), Math.Max(result.North, b.North),
                    Math.Min(result.West, b.West), Math.Max(result.East, b.East));
            }

            return result;
        }
    }

    /// <summary>
    /// Latitude and longitude extremes of a ring, for early rejection. A spot south of the ring, at or north of its
    /// northern extreme, or clearly east or west of it can never pass the crossing test.
    /// </summary>
    internal readonly record struct CoordinateBox(double South, double North, double West, double East)
    {
        public static readonly CoordinateBox Empty = new(double.PositiveInfinity, double.NegativeInfinity,
            double.PositiveInfinity, double.NegativeInfinity);

        public bool MayContain(GeoCoordinate p) =>
            p.Latitude >= South && p.Latitude <= North
            && p.Longitude >= West - BoxLongitudeSlackDegrees && p.Longitude <= East + BoxLongitudeSlackDegrees;

        public static CoordinateBox Of(ReadOnlySpan<GeoCoordinate> ring)
        {
            var result = Empty;
            foreach (var c in ring)
            {
                result = new CoordinateBox(Math.Min(result.South, c.Latitude), Math.Max(result.North, c.Latitude),
                    Math.Min(result.West, c.Longitude), Math.Max(result.East, c.Longitude));
            }

            return result;
        }
    }
}
