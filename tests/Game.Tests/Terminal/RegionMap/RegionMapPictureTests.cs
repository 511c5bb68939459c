/*
 * Checks the region map picture as a whole: its grid, its size limits, the arguments it refuses
 * and the reuse of a texture between renderings. Most tests draw through MapSketch and compare
 * every pixel with the expected grid, while the others call Render or RenderPixels directly. Both
 * entry points take the pack, centre, radius and size; Render returns a texture, and RenderPixels
 * fills an array the caller supplies.
 */
using DidovavoZE.Engine.Render;
using DidovavoZE.UI;
using DidovavoZE.World;
using static DidovavoZE.Tests.Terminal.RegionMap.MapSketch;

namespace DidovavoZE.Tests.Terminal.RegionMap;

public sealed class RegionMapPictureTests
{
    [Fact]
    public void Without_a_pack_the_picture_is_the_ground_with_80_metre_lines_through_the_centre_pixel()
    {
        var picture = Draw(null, radius: 368, size: 512);

        Assert.Equal(OfflineRegionMapRenderer.GridName, picture.Texture.Name);
        Assert.Equal((512, 512), (picture.Texture.Width, picture.Texture.Height));
        Assert.Equal((FilterMode.Bilinear, WrapMode.Clamp), (picture.Texture.Filter, picture.Texture.Wrap));
        // The picture spans 2 * 368 = 736 m over 512 pixels, so 80 m is 55.65 pixels, rounded to
        // 56. Lines are counted from pixel 256, which puts one on column 200 and none on 201.
        picture.ShowsOnlyGrid(step: 56);
        Assert.Equal(OfflineRegionMapRenderer.GridLine, picture[256, 256]);
        Assert.Equal(OfflineRegionMapRenderer.GridLine, picture[200, 0]);
        Assert.Equal(OfflineRegionMapRenderer.Ground, picture[201, 1]);
    }

    /// <summary>
    /// Sizes are held between 128 and 512, and the step is 80 m in pixels but at least 16: radius
    /// 2000 at 128 pixels would give 2.56. In the last row the step is so wide that only the lines
    /// through the centre remain.
    /// </summary>
    [Theory]
    [InlineData(368f, 64, 128, 16)]
    [InlineData(368f, 900, 512, 56)]
    [InlineData(2000f, 128, 128, 16)]
    [InlineData(100f, 300, 300, 120)]
    [InlineData(80f, 129, 129, 64)] // 64.5 pixels: halves round to even
    [InlineData(0.001f, 200, 200, 200)] // a step wider than the picture leaves the centre lines
    public void The_size_is_clamped_and_the_grid_step_follows_radius_and_size(float radius, int size, int drawnSize, int step)
    {
        var picture = Draw(null, radius, size);

        Assert.Equal(drawnSize, picture.Size);
        picture.ShowsOnlyGrid(step);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_radius_that_is_not_a_positive_finite_length_is_refused(float radius)
    {
        Assert.Equal("radiusMeters", Assert.Throws<ArgumentOutOfRangeException>(() => OfflineRegionMapRenderer.Render(null, Center, radius, 512)).ParamName);
        // The array has the right length for size 512, so the radius is the only argument that can
        // be refused.
        Assert.Equal("radiusMeters", Assert.Throws<ArgumentOutOfRangeException>(
            () => OfflineRegionMapRenderer.RenderPixels(new byte[512 * 512 * 4], null, Center, radius, 512)).ParamName);
    }

    [Fact]
    public void An_incomplete_pack_draws_the_grid_only_under_the_region_map_name()
    {
        var park = Area(LootAreaFlags.Park, Rectangle(-200, -200, 200, 200));

        var picture = Draw(Pack([park], [Path(road: true, (-300, 10), (300, 10))], complete: false));

        // The name follows from a pack being given, not from its being complete; only a null pack
        // yields GridName.
        Assert.Equal(OfflineRegionMapRenderer.RegionMapName, picture.Texture.Name);
        picture.ShowsOnlyGrid(step: 80);
    }

    [Fact]
    public void Rendering_into_a_texture_reuses_it_resizes_it_and_replaces_a_destroyed_one()
    {
        var park = Pack(Area(LootAreaFlags.Park, Rectangle(20, 20, 60, 60)));
        var texture = OfflineRegionMapRenderer.Render(park, Center, Radius, Size);
        // Holding the array itself lets the test show that a second rendering of the same size
        // writes into it and does not allocate another.
        var pixels = texture.Pixels;
        var version = texture.Version;

        Assert.Same(texture, OfflineRegionMapRenderer.Render(null, Center, Radius, Size, texture));
        Assert.Same(pixels, texture.Pixels);
        Assert.True(texture.Version > version, "the texture must be marked for upload");
        Assert.Equal(OfflineRegionMapRenderer.GridName, texture.Name);
        new Picture(texture).ShowsOnlyGrid(step: 80);

        // Every pixel is drawn again: nothing of the previous picture survives.
        OfflineRegionMapRenderer.Render(park, Center, Radius, Size, texture);
        Assert.Equal(OfflineRegionMapRenderer.RegionMapName, texture.Name);
        Assert.Equal(OfflineRegionMapRenderer.Park, new Picture(texture)[300, 300]);

        // Size, filter and wrap mode all start out different from what the renderer sets, so each
        // must be changed on the existing object. The requested 64 is raised to 128.
        var small = new Texture2D(16, 16) { Filter = FilterMode.Point, Wrap = WrapMode.Repeat };
        Assert.Same(small, OfflineRegionMapRenderer.Render(null, Center, Radius, 64, small));
        Assert.Equal((128, 128, FilterMode.Bilinear, WrapMode.Clamp), (small.Width, small.Height, small.Filter, small.Wrap));

        texture.Destroy();
        var fresh = OfflineRegionMapRenderer.Render(park, Center, Radius, Size, texture);
        Assert.NotSame(texture, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void A_pixel_array_of_the_wrong_size_is_refused()
    {
        // The length must match exactly: 512 * 512 * 4 bytes are more than size 500 needs and are
        // still refused. The size is clamped before the check, so a request for 10 needs an array
        // for 128 and returns 128.
        var error = Assert.Throws<ArgumentException>(() => OfflineRegionMapRenderer.RenderPixels(new byte[512 * 512 * 4], null, Center, Radius, 500));
        Assert.Equal("rgba", error.ParamName);
        Assert.Equal(128, OfflineRegionMapRenderer.RenderPixels(new byte[128 * 128 * 4], null, Center, Radius, 10));
    }
}
