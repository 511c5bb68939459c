/*
 * Checks how roads and minor paths are drawn onto the offline region map, and which paths are left
 * out. The tests sketch paths in metres east and north of the centre, draw them through the
 * MapSketch helpers and read single pixels back. At the sketch's default scale one metre is one
 * pixel and the centre is pixel (256, 256), so a point 30 m north lands on row 286. The last
 * theory calls the renderer's clipping step directly.
 */
using DidovavoZE.Location;
using DidovavoZE.UI;
using DidovavoZE.World;
using static DidovavoZE.Tests.Terminal.RegionMap.MapSketch;
using Rgba32 = DidovavoZE.UI.OfflineRegionMapRenderer.Rgba32;

namespace DidovavoZE.Tests.Terminal.RegionMap;

public sealed class RegionMapPathTests
{
    private static readonly Rgba32 Ground = OfflineRegionMapRenderer.Ground;
    private static readonly Rgba32 Road = OfflineRegionMapRenderer.Road;
    private static readonly Rgba32 Minor = OfflineRegionMapRenderer.MinorPath;

    [Fact]
    public void A_road_across_the_picture_is_drawn_up_to_both_edges_three_pixels_wide_and_a_minor_path_one()
    {
        var picture = Draw(Pack(Path(road: true, (-400, 30), (400, 30)), Path(road: false, (-400, 60), (400, 60))));

        foreach (var x in new[] { 0, 100, 511 })
        {
            // Columns 0, 100 and 511 miss the vertical grid lines, which lie at 256 plus or minus
            // multiples of 80, so the rows beside a path must show plain ground.
            Assert.Equal((Ground, Road, Road, Road, Ground), (picture[x, 284], picture[x, 285], picture[x, 286], picture[x, 287], picture[x, 288]));
            Assert.Equal((Ground, Minor, Ground), (picture[x, 315], picture[x, 316], picture[x, 317]));
        }
    }

    [Fact]
    public void A_diagonal_road_leaving_through_a_corner_reaches_it_and_stops_there()
    {
        var picture = Draw(Pack(Path(road: true, (0, 0), (1000, 1000))));

        Assert.Equal(Road, picture[511, 511]);
        Assert.Equal(Road, picture[400, 400]);
        Assert.Equal(Ground, picture[400, 380]);
    }

    [Fact]
    public void Paths_paint_over_areas()
    {
        var park = Area(LootAreaFlags.Park, Rectangle(-100, -100, 100, 100));

        var picture = Draw(Pack([park], [Path(road: true, (-400, 30), (400, 30)), Path(road: false, (-400, 60), (400, 60))]));

        Assert.Equal((OfflineRegionMapRenderer.Park, Road, Minor), (picture[300, 300], picture[300, 286], picture[300, 316]));
    }

    /// <summary>
    /// The path outside spans the full width but lies 300 m north, past the edge at 256 m. The 2049
    /// points run from -200 to 4.8 m east, well in view, so only their number can rule them out.
    /// </summary>
    public static TheoryData<string, RegionMapPath> PathsThatDrawNothing() => new()
    {
        { "one point", Path(road: true, (10, 30)) },
        { "wholly outside the picture", Path(road: true, (-900, 300), (900, 300)) },
        { "a point that is not a number", new RegionMapPath([At(-100, 30), new GeoCoordinate(double.NaN, 23.31), At(100, 30)], isRoad: true) },
        { "2049 points", new RegionMapPath(Enumerable.Range(0, 2049).Select(i => At(-200 + 0.1 * i, 30)), isRoad: true) },
    };

    [Theory]
    [MemberData(nameof(PathsThatDrawNothing))]
    public void A_path_that_cannot_be_drawn_leaves_the_grid(string why, RegionMapPath path)
    {
        var picture = Draw(Pack(path));

        Assert.True(picture.FirstDifference((x, y) => GridColour(x, y, Size, 80)) is null, why);
    }

    [Fact]
    public void Only_the_512_paths_with_the_nearest_boxes_are_drawn()
    {
        // 512 short paths in two bands beside the centre, a pixel column each, and 8 clearly farther ones listed first.
        var far = Enumerable.Range(0, 8).Select(i => Path(road: false, (240 + i, 250), (240 + i, 254)));
        var north = Enumerable.Range(0, 256).Select(e => Path(road: false, (e, 10), (e, 14)));
        var south = Enumerable.Range(1, 256).Select(e => Path(road: false, (-e, -14), (-e, -10)));

        // North fills columns 256 to 511 and south 255 down to 0, which makes 512 paths. The far
        // ones, about 350 m out, come first in the list, so keeping simply the first 512 would
        // fail.
        var picture = Draw(Pack([], [.. far, .. north, .. south]));

        Assert.Equal(256, Enumerable.Range(0, Size).Count(x => picture[x, 268] == Minor));
        Assert.Equal(256, Enumerable.Range(0, Size).Count(x => picture[x, 244] == Minor));
        Assert.DoesNotContain(Enumerable.Range(496, 8), x => picture[x, 508] == Minor);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, true, 0f, 1f)] // parallel, start on the bound: kept
    [InlineData(0.000001f, -1f, 0f, 1f, false, 0f, 1f)] // parallel, start outside: dropped
    [InlineData(-2f, -1f, 0f, 1f, true, 0.5f, 1f)] // entering: the start moves in
    [InlineData(2f, 1f, 0f, 1f, true, 0f, 0.5f)] // leaving: the end moves in
    [InlineData(-2f, -4f, 0f, 1f, false, 0f, 1f)] // enters only after the end
    [InlineData(2f, -1f, 0f, 1f, false, 0f, 1f)] // left before the start
    [InlineData(-4f, -1f, 0.5f, 1f, true, 0.5f, 1f)] // a looser bound leaves the interval alone
    public void Clipping_narrows_the_interval_one_bound_at_a_time(float p, float q, float low, float high, bool kept, float newLow, float newHigh)
    {
        // The rows fit the condition p * t <= q on the interval: p = -2, q = -1 gives t >= 0.5 and
        // raises low to 0.5, while p = 2, q = 1 lowers high to 0.5. For a dropped segment only the
        // return value is compared.
        Assert.Equal(kept, OfflineRegionMapRenderer.Clip(p, q, ref low, ref high));
        if (kept)
        {
            Assert.Equal((newLow, newHigh), (low, high));
        }
    }
}
