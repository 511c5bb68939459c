/*
 * Covers what the region map renderer decides apart from drawing pixels: which shapes its per-pack
 * index holds and how long that index lives, when the map may be shown, and how coordinates become
 * metre offsets. The packs are small ones built with MapSketch, or empty ones placed in a chosen
 * cell by PackIn. The lifetime test depends on garbage collection, so it creates its pack in a
 * separate method that leaves only a weak reference behind.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using DidovavoZE.Location;
using DidovavoZE.UI;
using DidovavoZE.World;
using static DidovavoZE.Tests.Terminal.RegionMap.MapSketch;

namespace DidovavoZE.Tests.Terminal.RegionMap;

public sealed class RegionMapIndexTests
{
    [Fact]
    public void The_index_holds_the_drawable_shapes_boxed_by_their_valid_points_and_is_built_once_per_pack()
    {
        // The ring with the bad vertex stays in the index, boxed by its four good corners. The
        // hole is far larger than the ring, so a box that took in holes would come out visibly
        // wrong.
        var park = Area(LootAreaFlags.Park, [.. Rectangle(20, 20, 60, 60), new GeoCoordinate(double.NaN, 0)], Rectangle(-500, -500, 500, 500));
        var road = Path(road: true, (-10, 0), (10, 5));
        RegionFeature[] features = [park, new(LootAreaFlags.Retail, "", "", At(5, 5)), Area(LootAreaFlags.Park, DenseRectangle(0, 0, 9, 9, 2049))];
        // Both points of the second path are out of range, one by latitude and one by longitude,
        // so it has no valid point to be boxed by.
        RegionMapPath[] paths = [road, new([new GeoCoordinate(95, 0), new GeoCoordinate(0, 200)], isRoad: true)];
        var pack = Pack(features, paths);

        var index = OfflineRegionMapRenderer.IndexOf(pack);

        Assert.Same(index, OfflineRegionMapRenderer.IndexOf(pack));
        // These counts are of everything in the pack, three features and two paths, although only
        // one of each is kept as a shape.
        Assert.Equal((3, 2), (index.FeatureCount, index.PathCount));
        var shape = Assert.Single(index.Features);
        Assert.Same(park, shape.Feature);
        Assert.Null(shape.Path);
        Assert.Equal((At(20, 20).Latitude, At(60, 60).Latitude, At(20, 20).Longitude, At(60, 60).Longitude),
            (shape.South, shape.North, shape.West, shape.East)); // the hole and the bad point add nothing
        Assert.Same(road, Assert.Single(index.Paths).Path);
    }

    [Fact]
    public void The_index_lives_only_as_long_as_its_pack()
    {
        var index = IndexOfAPackNowGone();
        // Collects up to three times and stops once the index is gone. Waiting for finalizers lets
        // the next pass reclaim what they still held.
        for (var i = 0; i < 3 && index.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(index.IsAlive);
    }

    /// <summary>
    /// Inlined into the test, the locals could stay reachable in its frame and keep the pack and
    /// its index alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference IndexOfAPackNowGone()
    {
        var pack = Pack(Area(LootAreaFlags.Park, Rectangle(20, 20, 60, 60)));
        // Drawing first means that a reference to the pack or index held on by Render would also
        // fail the test.
        OfflineRegionMapRenderer.Render(pack, Center, Radius, Size);
        return new WeakReference(OfflineRegionMapRenderer.IndexOf(pack));
    }

    [Theory]
    [InlineData("complete pack, trusted fix, centre inside", true)]
    [InlineData("no pack", false)]
    [InlineData("untrusted fix", false)]
    [InlineData("incomplete pack", false)]
    [InlineData("centre in the next cell", false)]
    [InlineData("centre on the south-west corner", true)]
    [InlineData("centre on the north edge", false)]
    [InlineData("centre on the east edge", false)]
    [InlineData("centre not a number", false)]
    public void The_region_map_shows_only_for_a_trusted_fix_inside_a_complete_pack(string situation, bool shown)
    {
        var cell = new RegionBounds(1067, 388);
        var inside = cell.Center;
        // Each situation departs from the default arm in one respect. A label that matches no arm
        // also falls to the default, so the texts here and in the InlineData must agree exactly.
        var (pack, center, trusted) = situation switch
        {
            "no pack" => (null, inside, true),
            "untrusted fix" => (PackIn(cell, true), inside, false),
            "incomplete pack" => (PackIn(cell, false), inside, true),
            "centre in the next cell" => (PackIn(cell, true), new GeoCoordinate(cell.North + 0.01, inside.Longitude), true),
            "centre on the south-west corner" => (PackIn(cell, true), new GeoCoordinate(cell.South, cell.West), true),
            "centre on the north edge" => (PackIn(cell, true), new GeoCoordinate(cell.North, inside.Longitude), true),
            "centre on the east edge" => (PackIn(cell, true), new GeoCoordinate(inside.Latitude, cell.East), true),
            "centre not a number" => (PackIn(cell, true), new GeoCoordinate(double.NaN, inside.Longitude), true),
            _ => (PackIn(cell, true), inside, true),
        };

        // South and west edges belong to the cell, north and east edges do not, so a point on a
        // shared edge lies in one cell only.
        Assert.Equal(shown, OfflineRegionMapRenderer.CanDisplay(pack, center, trusted));
    }

    /// <summary>
    /// The pack has no features or paths, so the expected true cases also show that an empty region
    /// can be displayed.
    /// </summary>
    private static RegionPack PackIn(RegionBounds cell, bool complete) => new(cell, complete, [], []);

    [Theory]
    [InlineData(0, 0, 0.001, 0, 0, 111.19)] // a thousandth of a degree north
    [InlineData(0, 0, 0, 0.001, 111.19, 0)] // and east, on the equator
    [InlineData(60, 10, 60, 10.001, 55.60, 0)] // at 60° a degree of longitude is half as long
    [InlineData(10, 179.9995, 10, -179.9995, 109.50, 0)] // across the antimeridian: a few metres east, not the globe west
    [InlineData(10, -179.9995, 10, 179.9995, -109.50, 0)]
    public void Offsets_are_metres_east_and_north_on_a_projection_about_the_centre(
        double centerLatitude, double centerLongitude, double latitude, double longitude, float east, float north)
    {
        // Across the antimeridian the plain difference is -359.999°, which has to be wrapped to
        // 0.001°. Times 111.19 m per thousandth of a degree and the cosine of 10°, that gives
        // about 109.5 m.
        var offset = OfflineRegionMapRenderer.OffsetMeters(new GeoCoordinate(centerLatitude, centerLongitude), new GeoCoordinate(latitude, longitude));

        Assert.Equal(east, offset.X, 0.01f);
        Assert.Equal(north, offset.Y, 0.01f);
        Assert.Equal(new Vector2(200, -50), OfflineRegionMapRenderer.OffsetMeters(Center, At(200, -50)), new ApproximateVector(0.001f));
    }

    private sealed class ApproximateVector(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which only
        /// a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
