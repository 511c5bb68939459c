using System.Runtime.CompilerServices;
using DidovavoZE.Location;

namespace DidovavoZE.UI;

// Which shapes a render draws: the per-pack bounding-box index, the nearest-first window and the budget checks.
public static partial class OfflineRegionMapRenderer
{
    // Weak keys: an index lives exactly as long as its pack, so a replaced pack takes its index with it.
    private static readonly ConditionalWeakTable<RegionPack, GeometryIndex> Indices = new();

    /// <summary>The pack's index, built on first use and again when the pack's counts of features or map paths differ.</summary>
    internal static GeometryIndex IndexOf(RegionPack pack)
    {
        if (Indices.TryGetValue(pack, out var index) && index.FeatureCount == pack.Features.Count && index.PathCount == pack.MapPaths.Count)
        {
            return index;
        }

        // A fresh index replaces the entry rather than refilling the old one, so a reader never sees it half built.
        index = new GeometryIndex(pack);
        Indices.AddOrUpdate(pack, index);
        return index;
    }

    /// <summary>
    /// Fills the scratch candidates with the shapes whose box meets the square window of the radius around the centre,
    /// nearest box first, and returns how many of them to draw (at most <paramref name="limit"/>). Equally near boxes
    /// come larger first, then in index order, so an area drawn over a larger one that holds it stays visible.
    /// </summary>
    internal static int Nearby(List<IndexedShape> shapes, GeoCoordinate center, float radiusMeters, int limit, Scratch scratch)
    {
        var a = radiusMeters / EarthRadiusMeters * 180 / Math.PI;
        var k = Math.Max(0.01, Math.Cos(center.Latitude * DegreesToRadians));
        double south = center.Latitude - a, north = center.Latitude + a;
        double west = center.Longitude - (a / k), east = center.Longitude + (a / k);
        var candidates = scratch.CandidatesFor(shapes.Count);
        var count = 0;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.North >= south && shape.South <= north && shape.East >= west && shape.West <= east)
            {
                var extent = (shape.North - shape.South) * (shape.East - shape.West);
                candidates[count++] = new Candidate(DistanceToBounds(shape, center), extent, i, shape);
            }
        }

        scratch.CandidateCount = count;
        candidates.AsSpan(0, count).Sort();
        return Math.Min(count, limit);
    }

    /// <summary>Squared degrees from the centre to the nearest point of the shape's box (longitude scaled by the centre's cosine); 0 inside.</summary>
    internal static double DistanceToBounds(IndexedShape shape, GeoCoordinate center)
    {
        var latitude = Math.Clamp(center.Latitude, shape.South, shape.North);
        var longitude = Math.Clamp(center.Longitude, shape.West, shape.East);
        var dLatitude = latitude - center.Latitude;
        var dLongitude = Math.Cos(center.Latitude * DegreesToRadians) * (longitude - center.Longitude);
        return (dLatitude * dLatitude) + (dLongitude * dLongitude);
    }

    /// <summary>Every ring of the area passes <see cref="ValidateRing"/> against what is left of the budget; the budget itself is untouched.</summary>
    internal static bool CanRenderWholeFeature(RegionFeature feature, int budget)
    {
        var outers = feature.Outers;
        for (var i = 0; i < outers.Count; i++)
        {
            if (!ValidateRing(outers[i], ref budget))
            {
                return false;
            }
        }

        var holes = feature.Holes;
        for (var i = 0; i < holes.Count; i++)
        {
            if (!ValidateRing(holes[i], ref budget))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A ring of 3 to 2048 valid points that the budget holds; a ring that fits is charged to the budget.</summary>
    internal static bool ValidateRing(IReadOnlyList<GeoCoordinate>? ring, ref int budget)
    {
        if (ring is null || ring.Count <= 2 || ring.Count > MaxShapePoints || ring.Count > budget)
        {
            return false;
        }

        budget -= ring.Count;
        for (var i = 0; i < ring.Count; i++)
        {
            if (!RegionBounds.IsCoordinateValid(ring[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A shape in the window with its sort keys.</summary>
    internal readonly struct Candidate(double distance, double extent, int order, IndexedShape shape) : IComparable<Candidate>
    {
        public IndexedShape Shape { get; } = shape;

        private readonly double distance = distance;
        private readonly double extent = extent;
        private readonly int order = order;

        public int CompareTo(Candidate other)
        {
            var byDistance = distance.CompareTo(other.distance);
            if (byDistance != 0)
            {
                return byDistance;
            }

            var byExtent = other.extent.CompareTo(extent);
            return byExtent != 0 ? byExtent : order.CompareTo(other.order);
        }
    }
}
