using DidovavoZE.Location;
using DidovavoZE.UI;
using DidovavoZE.World;
using static DidovavoZE.Tests.Terminal.RegionMap.MapSketch;
using Rgba32 = DidovavoZE.UI.OfflineRegionMapRenderer.Rgba32;

namespace DidovavoZE.Tests.Terminal.RegionMap;

public sealed class RegionMapAreaTests
{
    private static readonly Rgba32 Ground = OfflineRegionMapRenderer.Ground;
    private static readonly Rgba32 Park = OfflineRegionMapRenderer.Park;

    [Fact]
    public void A_park_fills_the_pixels_whose_centres_lie_inside_it_north_up_and_its_hole_shows_the_ground()
    {
        var park = Area(LootAreaFlags.Park, Rectangle(20, 20, 120, 120), Rectangle(50, 50, 90, 90));

        var picture = Draw(Pack(park));

        Assert.Equal(OfflineRegionMapRenderer.RegionMapName, picture.Texture.Name);
        Assert.Equal(Park, picture[286, 286]);
        Assert.Equal(Ground, picture[326, 326]); // in the hole
        Assert.Equal(OfflineRegionMapRenderer.GridLine, picture[336, 330]); // a grid line in the hole
        Assert.Equal(Ground, picture[286, 226]); // the mirror image south: row 0 is the southern edge
        Assert.Equal(Ground, picture[226, 286]); // and west

        // Pixel centres at 20.5 m and 119.5 m are inside, those at 19.5 m and 120.5 m outside.
        Assert.Equal((Park, Park, Ground, Ground), (picture[276, 300], picture[375, 300], picture[275, 300], picture[376, 300]));
        Assert.Equal((Park, Park, Ground, Ground), (picture[300, 276], picture[300, 375], picture[300, 275], picture[300, 376]));
    }

    [Theory]
    [InlineData(LootAreaFlags.Park, "park")]
    [InlineData(LootAreaFlags.Timber, "park")]
    [InlineData(LootAreaFlags.Woodland, "woodland")]
    [InlineData(LootAreaFlags.Woodland | LootAreaFlags.Park, "woodland")]
    [InlineData(LootAreaFlags.Residential | LootAreaFlags.Park, "park")]
    [InlineData(LootAreaFlags.Residential, "other")]
    [InlineData(LootAreaFlags.None, "other")]
    public void The_area_colour_follows_its_flags(LootAreaFlags flags, string colour)
    {
        var picture = Draw(Pack(Area(flags, Rectangle(20, 20, 60, 60))));

        var expected = colour switch
        {
            "park" => Park,
            "woodland" => OfflineRegionMapRenderer.Woodland,
            _ => OfflineRegionMapRenderer.OtherArea,
        };
        Assert.Equal(expected, picture[290, 290]);
    }

    [Fact]
    public void Overlapping_rings_fill_by_the_even_odd_rule()
    {
        // A five-pointed star drawn in one stroke: its inner pentagon is crossed twice and stays empty.
        var star = Enumerable.Range(0, 5)
            .Select(i => (East: 100 * Math.Sin(i * 4 * Math.PI / 5), North: 100 * Math.Cos(i * 4 * Math.PI / 5))).ToArray();

        var picture = Draw(Pack(Area(LootAreaFlags.Park, Ring(star))));

        Assert.Equal(Ground, picture[266, 266]);
        Assert.Equal(Park, picture[258, 340]); // the northern tip
    }

    [Fact]
    public void An_area_drawn_over_a_larger_one_that_holds_it_stays_visible()
    {
        // Both boxes hold the centre, so both are nearest; the larger goes first whatever the pack's order.
        var park = Area(LootAreaFlags.Park, Rectangle(-40, -40, 40, 40));
        var district = Area(LootAreaFlags.Residential, Rectangle(-200, -200, 200, 200));

        foreach (var pack in new[] { Pack(park, district), Pack(district, park) })
        {
            var picture = Draw(pack);
            Assert.Equal(Park, picture[270, 270]);
            Assert.Equal(OfflineRegionMapRenderer.OtherArea, picture[350, 350]);
        }
    }

    [Fact]
    public void An_area_paints_only_its_own_pixels_even_where_its_box_covers_an_earlier_area()
    {
        // The park is nearer, so it is painted first; the triangle's box covers the park, its shape does not. A mask
        // left set after the park would paint the park in the triangle's colour.
        var park = Area(LootAreaFlags.Park, Rectangle(40, -10, 60, 10));
        var triangle = Area(LootAreaFlags.Woodland, Ring((50, 100), (200, 100), (200, -100)));

        var picture = Draw(Pack(park, triangle));

        Assert.Equal(Park, picture[256 + 55, 256 + 5]);
        Assert.Equal(OfflineRegionMapRenderer.Woodland, picture[256 + 190, 256 + 5]);
        Assert.Equal(Ground, picture[256 + 100, 256 - 50]);
    }

    [Fact]
    public void Only_the_96_areas_with_the_nearest_boxes_are_drawn()
    {
        // 100 one-metre strips 2 m apart, each farther east than the one before.
        var strips = Enumerable.Range(0, 100).Select(i => Area(LootAreaFlags.Park, Rectangle(40 + 2 * i, 10, 41 + 2 * i, 30)));

        var picture = Draw(Pack(strips.Reverse().ToArray()));

        for (var i = 0; i < 100; i++)
        {
            Assert.True((i < OfflineRegionMapRenderer.MaxFeatures ? Park : Ground) == picture[296 + 2 * i, 280], $"strip {i}");
        }
    }

    [Fact]
    public void An_area_that_does_not_fit_the_remaining_budget_is_skipped_whole_and_farther_areas_still_drawn()
    {
        // The nearest area spends 7 × 2048 of the 16384 vertices; the next needs 2 × 1100 of the 2048 left and is
        // skipped, though its first ring alone would fit; the farthest needs 4.
        var heavy = new RegionFeature(LootAreaFlags.Residential, "", "",
            Enumerable.Range(0, 7).Select(_ => (IReadOnlyList<GeoCoordinate>)DenseRectangle(-30, -30, 30, 30, 2048)));
        var tooMuch = new RegionFeature(LootAreaFlags.Woodland, "", "",
            [DenseRectangle(60, 20, 80, 40, 1100), DenseRectangle(60, 60, 80, 80, 1100)]);
        var light = Area(LootAreaFlags.Park, Rectangle(120, 20, 140, 40));

        var picture = Draw(Pack(light, tooMuch, heavy));

        Assert.Equal(OfflineRegionMapRenderer.OtherArea, picture[270, 270]);
        Assert.Equal(Ground, picture[326, 286]);
        Assert.Equal(Ground, picture[326, 326]);
        Assert.Equal(Park, picture[386, 286]);
    }

    public static TheoryData<string, RegionFeature> MalformedAreas() => new()
    {
        { "a two-point ring beside a good one", new RegionFeature(LootAreaFlags.Park, "", "", [Rectangle(20, 20, 60, 60), [At(70, 20), At(70, 60)]]) },
        { "a ring of 2049 points", Area(LootAreaFlags.Park, DenseRectangle(20, 20, 60, 60, 2049)) },
        { "a ring with a coordinate that is not a number", Area(LootAreaFlags.Park, [.. Rectangle(20, 20, 60, 60), new GeoCoordinate(double.NaN, 23.31)]) },
        { "a hole with a coordinate off the globe", Area(LootAreaFlags.Park, Rectangle(20, 20, 60, 60), [At(30, 30), At(40, 30), new GeoCoordinate(91, 23.31)]) },
        { "a point feature", new RegionFeature(LootAreaFlags.Park, "", "", At(30, 30)) },
        { "no outer ring", new RegionFeature(LootAreaFlags.Park, "", "", []) },
    };

    [Theory]
    [MemberData(nameof(MalformedAreas))]
    public void A_malformed_area_draws_nothing_at_all(string why, RegionFeature feature)
    {
        var picture = Draw(Pack(feature));

        Assert.True(picture.FirstDifference((x, y) => GridColour(x, y, Size, 80)) is null, why);
    }
}
