/*
 * Checks how a region pack and its features answer which areas hold a spot and which one describes
 * it. Most tests build small features around one spot, put them in a pack and compare Classify,
 * which joins flags, with Describe, which picks a single feature. Others call a feature's own
 * containment rules, for points by distance and for polygons by rings and holes. The last ones
 * cover the priorities, labels and name cleaning behind a description.
 */
using DidovavoZE.Location;
using DidovavoZE.World;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

public class RegionPackAreaTests
{
    private static readonly RegionBounds Sofia = new(1067, 388);
    private static readonly GeoCoordinate Spot = new(42.7000, 23.3000);

    /// <summary>
    /// Builds a square polygon feature centred on Spot, so that each one contains it whatever its
    /// size. The size is in degrees: 0.002 gives latitudes 42.699 to 42.701.
    /// </summary>
    private static RegionFeature Area(LootAreaFlags flags, string key, string name, double size = 0.002) =>
        new(flags, key, name, [[.. Square(Spot.Latitude - size / 2, Spot.Longitude - size / 2, size, size).Select(p => new GeoCoordinate(p.Lat, p.Lon))]]);

    /// <summary>
    /// The pack is marked complete because an incomplete one reports no area at all.
    /// </summary>
    private static RegionPack PackOf(params RegionFeature[] features) => new(Sofia, complete: true, features, []);

    /// <summary>
    /// Flags are the union of both features, but name, label and key come from one winner.
    /// Education has priority 1 and Park 5, so the smaller school wins by kind, not by size or
    /// order.
    /// </summary>
    [Fact]
    public void A_spot_in_a_school_inside_a_park_is_described_by_the_school_with_both_flags()
    {
        var pack = PackOf(
            Area(LootAreaFlags.Park, "osm:way:1", "Borisova Garden", size: 0.01),
            Area(LootAreaFlags.Education, "osm:way:2", "School 119"));

        Assert.Equal(LootAreaFlags.Park | LootAreaFlags.Education, pack.Classify(Spot));
        Assert.Equal(new RegionAreaDescription(LootAreaFlags.Park | LootAreaFlags.Education, "School 119", "Education area", "osm:way:2"),
            pack.Describe(Spot));
    }

    /// <summary>
    /// Keys are compared as text: "osm:relation:9" comes before "osm:way:5" because r sorts before
    /// w, although 9 is the larger id. An empty key would sort first as text, so it needs a rule of
    /// its own to lose.
    /// </summary>
    [Fact]
    public void Among_equal_priorities_the_smaller_source_key_wins_and_a_missing_key_loses()
    {
        var unnamed = Area(LootAreaFlags.Park, "", "Aaa");
        var way = Area(LootAreaFlags.Park, "osm:way:5", "Way Park");
        var relation = Area(LootAreaFlags.Park, "osm:relation:9", "Relation Park");

        Assert.Equal("Relation Park", PackOf(unnamed, way, relation).Describe(Spot).Name);
        // The same features in reverse order must give the same winner, or the description would
        // depend on how the pack was filled.
        Assert.Equal("Relation Park", PackOf(relation, way, unnamed).Describe(Spot).Name);
        // Without a source key the description leaves the name out too: "Aaa" does not appear,
        // only the label for the kind.
        Assert.Equal(new RegionAreaDescription(LootAreaFlags.Park, "", "Park", ""), PackOf(unnamed).Describe(Spot));
        Assert.True(RegionPack.EarlierDescription(way, unnamed));
        Assert.False(RegionPack.EarlierDescription(unnamed, way));
        // The comparison is strict: a feature does not come before itself. When the keys are
        // equal, as in the next check, the name decides, and "A" sorts before "Way Park".
        Assert.False(RegionPack.EarlierDescription(way, way));
        Assert.True(RegionPack.EarlierDescription(Area(LootAreaFlags.Park, "osm:way:5", "A"), way));
    }

    [Fact]
    public void Spots_outside_the_cell_or_in_an_incomplete_pack_have_no_area()
    {
        // At 0.2 degrees the park spans 42.6 to 42.8 and so reaches beyond the cell, which makes
        // it contain the outside spot at 42.67. The refusal must therefore come from the pack's
        // own check of the cell.
        var park = Area(LootAreaFlags.Park, "osm:way:1", "Park", size: 0.2);
        var incomplete = new RegionPack(Sofia, complete: false, [park], []);
        var outside = new GeoCoordinate(42.67, 23.30);

        Assert.Equal(LootAreaFlags.None, incomplete.Classify(Spot));
        Assert.Equal(RegionAreaDescription.Unknown, incomplete.Describe(Spot));
        Assert.True(park.Contains(outside));
        Assert.Equal(LootAreaFlags.None, PackOf(park).Classify(outside));
        Assert.Equal(RegionAreaDescription.Unknown, PackOf(park).Describe(outside));
        Assert.Equal(RegionAreaDescription.Unknown, PackOf().Describe(Spot));
        Assert.Equal("Nearby area", RegionAreaDescription.Unknown.CategoryLabel);
    }

    /// <summary>
    /// The offset is tried along each axis, since a degree of longitude is shorter than one of
    /// latitude and a mistake in the scaling would show on one axis only.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(24.9, true)]
    [InlineData(30, false)]
    public void A_point_feature_contains_spots_within_25_metres(double metres, bool contained)
    {
        var shop = new RegionFeature(LootAreaFlags.Retail, "osm:node:1", "Kiosk", Spot);

        Assert.Equal(contained, shop.Contains(Spot.OffsetMeters(metres, 0)));
        Assert.Equal(contained, shop.Contains(Spot.OffsetMeters(0, -metres)));
    }

    /// <summary>
    /// At latitude 42.7 a window of 0.003 degrees reaches about 245 m, so there the 25 m limit
    /// decides. At 89 degrees it reaches under 6 m and becomes the tighter rule.
    /// </summary>
    [Fact]
    public void A_point_feature_near_the_pole_needs_the_longitude_window_too()
    {
        var mast = new RegionFeature(LootAreaFlags.Industrial, "", "", new GeoCoordinate(89, 0));

        // Some 6 m away at this latitude, but outside the 0.003-degree longitude window.
        Assert.True(new GeoCoordinate(89, 0).DistanceToMeters(new GeoCoordinate(89, 0.0031)) < 25);
        Assert.False(mast.Contains(new GeoCoordinate(89, 0.0031)));
        Assert.True(mast.Contains(new GeoCoordinate(89, 0.0029)));
        // A latitude that is no number must give false and not slip through a comparison.
        Assert.False(mast.Contains(new GeoCoordinate(double.NaN, 0)));
    }

    [Fact]
    public void Holes_cut_spots_out_of_an_area()
    {
        GeoCoordinate[] Ring(double south, double west, double size) =>
            [.. Square(south, west, size, size).Select(p => new GeoCoordinate(p.Lat, p.Lon))];
        // Two separate squares cover latitudes 42.70 to 42.71 and 42.72 to 42.73, and the hole
        // cuts 42.704 to 42.706 from the first. Being in one outer ring is enough, unless a hole
        // also holds the spot; 42.715 falls in the gap between the squares.
        var yard = new RegionFeature(LootAreaFlags.Industrial, "", "", [Ring(42.70, 23.30, 0.01), Ring(42.72, 23.30, 0.01)],
            [Ring(42.704, 23.304, 0.002)]);

        Assert.True(yard.Contains(new GeoCoordinate(42.701, 23.301)));
        Assert.True(yard.Contains(new GeoCoordinate(42.725, 23.305)));
        Assert.False(yard.Contains(new GeoCoordinate(42.705, 23.305)));
        Assert.False(yard.Contains(new GeoCoordinate(42.715, 23.305)));
    }

    /// <summary>
    /// With half-open edges, a spot on the border shared by two adjoining squares belongs to one of
    /// them, not to both or neither.
    /// </summary>
    [Fact]
    public void The_crossing_test_counts_a_ring_edge_on_its_south_and_west_sides_only()
    {
        GeoCoordinate[] square = [new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

        Assert.True(RegionFeature.InsideRing(square, new GeoCoordinate(0.5, 0.5)));
        Assert.True(RegionFeature.InsideRing(square, new GeoCoordinate(0, 0.5)));
        Assert.True(RegionFeature.InsideRing(square, new GeoCoordinate(0.5, 0)));
        Assert.False(RegionFeature.InsideRing(square, new GeoCoordinate(1, 0.5)));
        Assert.False(RegionFeature.InsideRing(square, new GeoCoordinate(0.5, 1)));
        // The ring is passed as a list here and as an array above, so both kinds of collection are
        // covered.
        Assert.False(RegionFeature.InsideRing(new List<GeoCoordinate>(square), new GeoCoordinate(1.5, 0.5)));
    }

    [Fact]
    public void Early_rejection_by_bounding_box_leaves_every_answer_as_the_crossing_test_gives_it()
    {
        // Real outlines are used because their uneven coordinates provoke rounding that neat
        // squares would not.
        var pack = ReadPack(ViennaOverpassAnswer, new RegionBounds(1205, 272));
        var areas = pack.Features.Where(f => f.Point is null).ToList();
        // The fixed seed makes the spots the same on each run, so a failure can be repeated.
        var random = new Random(7);
        var spots = new List<GeoCoordinate>();
        foreach (var feature in areas)
        {
            foreach (var ring in feature.Outers.Concat(feature.Holes))
            {
                // Vertices, edge midpoints, and spots just around them: where rounding could tell the two apart.
                for (var i = 0; i + 1 < ring.Count; i++)
                {
                    var a = ring[i];
                    var b = ring[i + 1];
                    spots.Add(a);
                    spots.Add(new GeoCoordinate((a.Latitude + b.Latitude) / 2, (a.Longitude + b.Longitude) / 2));
                    spots.Add(new GeoCoordinate(a.Latitude + (random.NextDouble() - 0.5) * 1e-4, a.Longitude + (random.NextDouble() - 0.5) * 1e-4));
                    // Moves the vertex by the smallest step a double allows, north and west, where
                    // a box edge that is slightly off would first give a different answer.
                    spots.Add(new GeoCoordinate(Math.BitIncrement(a.Latitude), Math.BitDecrement(a.Longitude)));
                }
            }
        }

        // Guards against passing on nothing: each ring segment adds four spots, so more than 250
        // segments must have been read.
        Assert.True(spots.Count > 1_000);
        foreach (var spot in spots)
        {
            foreach (var feature in areas)
            {
                // The expected answer is worked out without any box: inside some outer ring and
                // inside no hole. Each spot is tried on each area, so far-off pairs, which the box
                // should reject, are covered too.
                var expected = feature.Outers.Any(r => RegionFeature.InsideRing(r, spot)) && !feature.Holes.Any(r => RegionFeature.InsideRing(r, spot));
                Assert.True(expected == feature.Contains(spot), $"{feature.SourceKey} at {spot}");
            }
        }
    }

    /// <summary>
    /// The lowest number among the set flags wins, so Library with Industrial gives 0 and not 9. No
    /// flags, or a bit with no kind such as 1024, falls through to 10 and the neutral label.
    /// </summary>
    [Theory]
    [InlineData(LootAreaFlags.Library | LootAreaFlags.Industrial, 0, "Library area")]
    [InlineData(LootAreaFlags.Education | LootAreaFlags.Medical, 1, "Education area")]
    [InlineData(LootAreaFlags.Medical, 2, "Medical area")]
    [InlineData(LootAreaFlags.Timber | LootAreaFlags.Park, 3, "Timber area")]
    [InlineData(LootAreaFlags.Workshop, 4, "Workshop area")]
    [InlineData(LootAreaFlags.Park | LootAreaFlags.Woodland, 5, "Park")]
    [InlineData(LootAreaFlags.Woodland, 6, "Woodland")]
    [InlineData(LootAreaFlags.Retail | LootAreaFlags.Residential, 7, "Retail area")]
    [InlineData(LootAreaFlags.Residential, 8, "Residential area")]
    [InlineData(LootAreaFlags.Industrial, 9, "Industrial area")]
    [InlineData(LootAreaFlags.None, 10, "Nearby area")]
    [InlineData((LootAreaFlags)1024, 10, "Nearby area")]
    public void Area_kinds_have_priorities_and_labels(LootAreaFlags area, int priority, string label)
    {
        Assert.Equal(priority, RegionAreaDescription.Priority(area));
        Assert.Equal(label, RegionAreaDescription.Label(priority));
    }

    /// <summary>
    /// Whole tags go but the text between them stays, and a lone angle bracket or ampersand is
    /// dropped by itself. Line breaks, tabs and invisible characters vanish without leaving a
    /// blank, hence "Linebreaktab", while runs of blanks shrink to one.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Borisova   gradina", "Borisova gradina")]
    [InlineData("  Park  ", "Park")]
    [InlineData("<b>Bold</b>  name", "Bold name")]
    [InlineData("<script>alert(1)</script>Shop", "alert(1)Shop")]
    [InlineData("a < b", "a b")]
    [InlineData("Fish & Chips > Burgers", "Fish Chips Burgers")]
    [InlineData("Zero\u200Bwidth\u202Eflip", "Zerowidthflip")]
    [InlineData("Line\nbreak\ttab", "Linebreaktab")]
    [InlineData("Лозенец · Парк", "Лозенец · Парк")]
    [InlineData("Cafe 😀", "Cafe 😀")]
    public void Names_are_sanitised(string? raw, string expected) => Assert.Equal(expected, RegionAreaDescription.SanitizeName(raw));

    /// <summary>
    /// Length is counted in UTF-16 units, of which an emoji takes two. After 58 letters one emoji
    /// fills the 60 exactly. After 59 it no longer fits and is skipped whole, but the scan goes on
    /// and the "b" takes the last place. Halves of a pair standing alone are dropped.
    /// </summary>
    [Fact]
    public void Sanitised_names_keep_at_most_sixty_characters_and_never_split_a_pair()
    {
        Assert.Equal(new string('a', 60), RegionAreaDescription.SanitizeName(new string('a', 100)));
        Assert.Equal("Lone low high", RegionAreaDescription.SanitizeName("Lone \uDC00low \uD800high"));
        Assert.Equal(new string('a', 58) + "😀", RegionAreaDescription.SanitizeName(new string('a', 58) + "😀😀"));
        Assert.Equal(new string('a', 59) + "b", RegionAreaDescription.SanitizeName(new string('a', 59) + "😀b"));

        // Only the first 512 characters are looked at.
        Assert.Equal("", RegionAreaDescription.SanitizeName(new string(' ', 512) + "late"));
        // The closing bracket lies at index 601, beyond the part looked at, so the opening one
        // counts as a lone character and the letters after it are kept as text.
        Assert.Equal(new string('y', 60), RegionAreaDescription.SanitizeName("<" + new string('y', 600) + ">x"));
    }
}
