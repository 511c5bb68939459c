/*
 * Compares rendered maps of real map data with an independent calculation from the same pack. The
 * tests project coordinates to pixels themselves, through Metres, and ask each feature whether it
 * contains a spot, so an error in the renderer's projection or filling shows up as a wrong colour.
 * One test checks a few known places and the road vertices; two others sample the whole picture
 * through AgreesWithGeometry, which combines RoadDistances with TryHolder. Areas and roads use
 * different pixel conventions: an area is tested at the pixel's centre, x + 0.5, while a road
 * position is rounded to the whole number x. The last test measures what redrawing into an
 * existing texture allocates.
 */
using DidovavoZE.Engine.Render;
using DidovavoZE.Location;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;
using DidovavoZE.World;
using DidovavoZE.Tests.Regions;
using Rgba32 = DidovavoZE.UI.OfflineRegionMapRenderer.Rgba32;

namespace DidovavoZE.Tests.Terminal.RegionMap;

/// <summary>Maps of real OpenStreetMap answers, checked against the pack's own geometry at the radius and size the terminal uses.</summary>
public sealed class RealRegionMapTests
{
    private const float Radius = 368;
    private const int Size = 512;
    /// <summary>
    /// Pixels per metre: 512 / 736 is about 0.696, so one pixel covers about 1.44 m.
    /// </summary>
    private const double Scale = Size / (2.0 * Radius);

    /// <summary>
    /// Read once, on first use, and shared by the tests, since xUnit makes a new instance of the
    /// class for each test.
    /// </summary>
    private static readonly Lazy<RegionPack> Vienna = new(() => OsmFixtures.ReadPack(OsmFixtures.ViennaOverpassAnswer, new RegionBounds(1205, 272)));

    private static readonly GeoCoordinate ByMaerzpark = new(48.2019, 16.3350);

    /// <summary>
    /// Offsets in pixels that TryHolder adds to a position, the unmoved position first.
    /// </summary>
    private static readonly (double X, double Y)[] Nudges = [(0, 0), (0.1, 0.1), (-0.1, 0.1), (0.1, -0.1), (-0.1, -0.1)];

    [Fact]
    public void Vienna_shows_its_park_its_library_and_its_roads_where_they_are()
    {
        var pack = Vienna.Value;
        var picture = new Picture(OfflineRegionMapRenderer.Render(pack, ByMaerzpark, Radius, Size));

        // Chosen spots well inside one area each, far from any road.
        var park = pack.Features.Single(f => f.Name == "Märzpark");
        // Single fails unless exactly one feature matches, so point features are excluded to leave
        // just the building's area under this name.
        var library = pack.Features.Single(f => f.Name == "Hauptbücherei der Stadt Wien" && f.Point is null);
        var inPark = new GeoCoordinate(48.20180, 16.33446);
        var inLibrary = new GeoCoordinate(48.20297, 16.33722);
        // Checks the chosen spots against the pack first, so that a wrong spot is not mistaken for
        // a wrong colour. The park spot lies about 40 m west and 11 m south of the centre, which
        // is pixel (228, 248).
        Assert.True(park.Contains(inPark) && library.Contains(inLibrary));
        Assert.Equal(OfflineRegionMapRenderer.Park, At(picture, inPark));
        Assert.Equal(OfflineRegionMapRenderer.OtherArea, At(picture, inLibrary));

        // Every vertex of every road inside the picture lies on a road pixel.
        var vertices = 0;
        foreach (var point in pack.MapPaths.SelectMany(p => p.Points))
        {
            var (x, y) = LinePixel(ByMaerzpark, point);
            if (x is >= 0 and < Size && y is >= 0 and < Size)
            {
                vertices++;
                Assert.True(picture[x, y] == OfflineRegionMapRenderer.Road, $"road vertex {point} at pixel ({x}, {y})");
            }
        }

        // Without this count the loop would also pass when no vertex fell inside the picture.
        Assert.True(vertices > 100, $"only {vertices} road vertices in the picture");
    }

    [Fact]
    public void Every_pixel_of_the_vienna_map_agrees_with_the_areas_and_roads_of_its_pack()
    {
        var counts = AgreesWithGeometry(Vienna.Value, ByMaerzpark, every: 3);

        // The minimum counts keep the comparison from passing on a picture where nearly all
        // samples were skipped or were of one kind. A step of 3 gives 171 × 171 samples.
        Assert.True(counts.Park > 200 && counts.Other > 500 && counts.Ground > 2000 && counts.Road > 200, counts.ToString());
    }

    [Fact]
    public void The_south_vienna_answer_shows_its_forest_beside_its_track()
    {
        var pack = OsmFixtures.ReadPack(OsmFixtures.Read("overpass/vienna-south-geom.osm"), new RegionBounds(1205, 272));

        var counts = AgreesWithGeometry(pack, new GeoCoordinate(48.1288, 16.3373), every: 2);

        Assert.True(counts.Woodland > 500 && counts.Road > 40, counts.ToString());
    }

    [Fact]
    public void Drawing_the_vienna_map_again_into_its_texture_allocates_nothing()
    {
        var texture = new Texture2D(Size, Size);
        // This first draw is outside the measurement, so one-time work such as building the pack's
        // index does not count.
        OfflineRegionMapRenderer.Render(Vienna.Value, ByMaerzpark, Radius, Size, texture);
        var moved = new GeoCoordinate(48.2021, 16.3353);

        var least = SteadyAllocation.LeastBytes(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The centre alternates between two places some 30 m apart, so the draws within
                // one run cannot simply repeat the previous picture.
                OfflineRegionMapRenderer.Render(Vienna.Value, i % 2 == 0 ? moved : ByMaerzpark, Radius, Size, texture);
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    /// <summary>
    /// Reads the pixel that covers a spot: floor, because pixel x spans x to x + 1. The centre is
    /// fixed, so the picture must have been drawn around ByMaerzpark.
    /// </summary>
    private static Rgba32 At(Picture picture, GeoCoordinate spot)
    {
        var (east, north) = Metres(ByMaerzpark, spot);
        return picture[(int)Math.Floor(Size / 2 + east * Scale), (int)Math.Floor(Size / 2 + north * Scale)];
    }

    /// <summary>
    /// Inverse of MapSketch.At, with the same earth radius; the two must stay in step, because
    /// TryHolder goes from pixels to coordinates and Line goes back. A degree of latitude is about
    /// 111,195 m, and a degree of longitude is that times the cosine of the centre's latitude.
    /// </summary>
    private static (double East, double North) Metres(GeoCoordinate center, GeoCoordinate point) =>
        ((point.Longitude - center.Longitude) * Math.Cos(center.Latitude * Math.PI / 180) * Math.PI / 180 * 6_371_000,
            (point.Latitude - center.Latitude) * Math.PI / 180 * 6_371_000);

    /// <summary>The pixel a line through the point steps on: lines round positions to whole pixels.</summary>
    private static (int X, int Y) LinePixel(GeoCoordinate center, GeoCoordinate point)
    {
        var (east, north) = Metres(center, point);
        return ((int)Math.Round(Size / 2 + east * Scale), (int)Math.Round(Size / 2 + north * Scale));
    }

    /// <summary>
    /// Samples checked per kind. The record's generated ToString prints the numbers when a minimum
    /// is missed.
    /// </summary>
    private sealed record Counts(int Park, int Woodland, int Other, int Ground, int Road);

    /// <summary>
    /// Checks sampled pixels against the pack's own point tests: a pixel on a road is the road colour, one well clear
    /// of every road shows the one area holding its centre (or the ground and grid in none). Pixels near an area's
    /// edge, between near and clear of a road, or in overlapping areas are left out.
    /// </summary>
    private static Counts AgreesWithGeometry(RegionPack pack, GeoCoordinate center, int every)
    {
        var picture = new Picture(OfflineRegionMapRenderer.Render(pack, center, Radius, Size));
        var areas = pack.Features.Where(f => f.Point is null).ToList();
        var roadDistance = RoadDistances(pack, center);
        int park = 0, woodland = 0, other = 0, ground = 0, road = 0;
        for (var y = 0; y < Size; y += every)
        {
            for (var x = 0; x < Size; x += every)
            {
                var distance = roadDistance[y * Size + x];
                // The distance is taken at the whole-number position (x, y), not at the pixel's
                // centre, to match how lines are rounded.
                if (distance <= 0.3)
                {
                    Assert.True(picture[x, y] == OfflineRegionMapRenderer.Road, $"({x}, {y}) lies on a road");
                    road++;
                    continue;
                }

                // From 0.3 to 3 pixels the line's width and rounding decide the colour, so nothing
                // is asserted there.
                if (distance <= 3)
                {
                    continue;
                }

                if (!TryHolder(areas, center, x + 0.5, y + 0.5, out var holder))
                {
                    continue;
                }

                var expected = holder is null ? MapSketch.GridColour(x, y, Size, OfflineRegionMapRenderer.GridStep(Radius, Size))
                    : OfflineRegionMapRenderer.AreaColour(holder.Area);
                Assert.True(picture[x, y] == expected, $"({x}, {y}) shows {picture[x, y]}, expected {expected}");
                if (holder is null)
                {
                    ground++;
                }
                else if (expected == OfflineRegionMapRenderer.Park)
                {
                    // Samples are sorted by expected colour and not by flags, so an area flagged
                    // both Residential and Park counts as park.
                    park++;
                }
                else if (expected == OfflineRegionMapRenderer.Woodland)
                {
                    woodland++;
                }
                else
                {
                    other++;
                }
            }
        }

        return new Counts(park, woodland, other, ground, road);
    }

    /// <summary>The one area holding the picture position (null in none); false when it lies in several or a nudge of a
    /// tenth of a pixel changes the answer.</summary>
    private static bool TryHolder(List<RegionFeature> areas, GeoCoordinate center, double px, double py, out RegionFeature? holder)
    {
        holder = null;
        // -2 means that no position has been tried yet, -1 that a position lies in no area, and 0
        // or more is an index into the areas. If the unmoved position gives -1 and a nudge gives
        // 3, the pixel is too near an edge and is rejected.
        var first = -2;
        foreach (var (dx, dy) in Nudges)
        {
            var spot = MapSketch.At(center, (px + dx - Size / 2) / Scale, (py + dy - Size / 2) / Scale);
            var found = -1;
            for (var i = 0; i < areas.Count; i++)
            {
                if (areas[i].Contains(spot))
                {
                    if (found >= 0)
                    {
                        return false;
                    }

                    found = i;
                }
            }

            if (first != -2 && found != first)
            {
                return false;
            }

            first = found;
        }

        holder = first >= 0 ? areas[first] : null;
        return true;
    }

    /// <summary>Each pixel's distance to the nearest road, where it is under 4 pixels; lines put pixel centres on whole numbers.</summary>
    private static double[] RoadDistances(RegionPack pack, GeoCoordinate center)
    {
        // Must stay above the 3 pixels that AgreesWithGeometry counts as clear of roads. A pixel
        // outside every segment's box keeps MaxValue and is taken as clear, which holds only while
        // the boxes reach farther than that limit.
        const double Reach = 4;
        var distances = new double[Size * Size];
        Array.Fill(distances, double.MaxValue);
        foreach (var path in pack.MapPaths)
        {
            for (var i = 1; i < path.Points.Count; i++)
            {
                var a = Line(center, path.Points[i - 1]);
                var b = Line(center, path.Points[i]);
                // The box is clipped to the picture. A segment wholly outside gives an empty
                // range, for example x0 = 596 and x1 = 511 for one that starts at x = 600, so the
                // loops do not run.
                var x0 = Math.Max(0, (int)Math.Floor(Math.Min(a.X, b.X) - Reach));
                var x1 = Math.Min(Size - 1, (int)Math.Ceiling(Math.Max(a.X, b.X) + Reach));
                var y0 = Math.Max(0, (int)Math.Floor(Math.Min(a.Y, b.Y) - Reach));
                var y1 = Math.Min(Size - 1, (int)Math.Ceiling(Math.Max(a.Y, b.Y) + Reach));
                for (var y = y0; y <= y1; y++)
                {
                    for (var x = x0; x <= x1; x++)
                    {
                        distances[y * Size + x] = Math.Min(distances[y * Size + x], DistanceToSegment(x, y, a, b));
                    }
                }
            }
        }

        return distances;
    }

    private static (double X, double Y) Line(GeoCoordinate center, GeoCoordinate point)
    {
        var (east, north) = Metres(center, point);
        return (Size / 2 + east * Scale, Size / 2 + north * Scale);
    }

    private static double DistanceToSegment(double x, double y, (double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        var length = dx * dx + dy * dy;
        // t is the nearest point's place along the segment, clamped to its ends; length holds the
        // squared length. For a = (0, 0), b = (10, 0) and the point (13, 4), t is 130 / 100,
        // clamped to 1, and the distance is 5. Two equal points would divide by zero, so t is 0
        // and the distance is to a.
        var t = length == 0 ? 0 : Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy) / length, 0, 1);
        double ex = a.X + t * dx - x, ey = a.Y + t * dy - y;
        return Math.Sqrt(ex * ex + ey * ey);
    }
}
