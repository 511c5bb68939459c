/*
 * Checks the drawn pictograms at three levels: the finished textures, the cached sprites and the
 * raster canvas beneath them. An icon is drawn as a one-bit mask at twice the wanted size, then
 * reduced so that each output pixel's alpha tells how many of its four mask pixels are set. The
 * tests redraw that mask and recompute the alpha, probe chosen points of each picture, and
 * exercise the canvas primitives on small canvases.
 */
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class IconFactoryTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added icon is tested without touching this list.
    /// </summary>
    public static TheoryData<UiIcon> Icons()
    {
        var data = new TheoryData<UiIcon>();
        foreach (UiIcon icon in Enum.GetValues<UiIcon>())
        {
            data.Add(icon);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_are_white_with_alpha_only_as_coverage_of_the_mask(UiIcon icon)
    {
        Texture2D t = UiIconFactory.RenderTexture(icon, 96);

        Assert.Equal((96, 96), (t.Width, t.Height));
        Assert.Equal("DidovavoZE HUD " + icon + " Texture 96px", t.Name);
        int opaque = 0, clear = 0;
        for (int y = 0; y < 96; y++)
        {
            for (int x = 0; x < 96; x++)
            {
                (byte r, byte g, byte b, byte a) = t.GetPixel(x, y);
                // The colour must be white even where alpha is 0, so the shape lives in the alpha
                // channel alone.
                Assert.Equal((255, 255, 255), (r, g, b));
                // These are the five results of n × 255 / 4 for n from 0 to 4 in whole numbers: 0,
                // 63, 127, 191 and 255.
                Assert.Contains(a, new byte[] { 0, 63, 127, 191, 255 });
                opaque += a == 255 ? 1 : 0;
                clear += a == 0 ? 1 : 0;
            }
        }

        // Alpha is the coverage of the one-bit mask the icon's routine draws at twice the size.
        var mask = new UiIconFactory.RasterCanvas(192);
        UiIconFactory.Draw(icon, mask);
        Assert.All(mask.Alpha, a => Assert.True(a is 0 or 255));
        for (int y = 0; y < 96; y++)
        {
            for (int x = 0; x < 96; x++)
            {
                // Output pixel (x, y) covers the mask pixels from (2x, 2y) to (2x + 1, 2y + 1);
                // Mask gives 1 or 0 for each.
                int covered = Mask(mask, 2 * x, 2 * y) + Mask(mask, (2 * x) + 1, 2 * y) + Mask(mask, 2 * x, (2 * y) + 1) + Mask(mask, (2 * x) + 1, (2 * y) + 1);
                Assert.Equal(covered * 255 / 4, t.GetPixel(x, y).A);
            }
        }

        // A real pictogram: a good part drawn, more left clear, and the canvas's border untouched.
        Assert.InRange(opaque, 96 * 96 / 8, 96 * 96 * 3 / 4);
        Assert.InRange(clear, 96 * 96 / 5, 96 * 96 * 7 / 8);
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(0, t.GetPixel(95, 95).A);
    }

    /// <summary>
    /// Points drawn and points left clear are mixed, so neither a solid block nor an empty picture
    /// could pass. Each has to lie away from an outline, because a partly covered pixel matches
    /// neither expected value.
    /// </summary>
    public static TheoryData<UiIcon, float, float, bool> SpotChecks() => new()
    {
        { UiIcon.Backpack, 0.3f, 0.3f, true },
        { UiIcon.Backpack, 0.38f, 0.3f, false },
        { UiIcon.Backpack, 0.5f, 0.9f, true },
        { UiIcon.Crafting, 0.7f, 0.74f, true },
        { UiIcon.Crafting, 0.25f, 0.75f, true },
        { UiIcon.Crafting, 0.15f, 0.3f, false },
        { UiIcon.Map, 0.2f, 0.4f, true },
        { UiIcon.Map, 0.375f, 0.5f, false },
        { UiIcon.Map, 0.48f, 0.55f, false },
        { UiIcon.Medkit, 0.5f, 0.46f, false },
        { UiIcon.Medkit, 0.25f, 0.3f, true },
        { UiIcon.Medkit, 0.5f, 0.82f, true },
        { UiIcon.Medkit, 0.5f, 0.77f, false },
        { UiIcon.Shelter, 0.52f, 0.17f, false },
        { UiIcon.Shelter, 0.52f, 0.46f, false },
        { UiIcon.Shelter, 0.3f, 0.3f, true },
        { UiIcon.Shelter, 0.52f, 0.55f, true },
        { UiIcon.Shelter, 0.72f, 0.8f, true },
        { UiIcon.Fire, 0.5f, 0.38f, false },
        { UiIcon.Fire, 0.3f, 0.4f, true },
        { UiIcon.Fire, 0.47f, 0.85f, true },
        { UiIcon.Reload, 0.19f, 0.49f, true },
        { UiIcon.Reload, 0.43f, 0.46f, true },
        { UiIcon.Reload, 0.51f, 0.46f, false },
        { UiIcon.Reload, 0.81f, 0.4f, false },
        { UiIcon.Retreat, 0.2f, 0.5f, true },
        { UiIcon.Retreat, 0.6f, 0.5f, false },
        { UiIcon.Retreat, 0.6f, 0.6f, true },
        { UiIcon.Retreat, 0.9f, 0.5f, false },
        { UiIcon.Radar, 0.21f, 0.2f, true },
        { UiIcon.Radar, 0.6f, 0.46f, true },
        { UiIcon.Radar, 0.319f, 0.5f, false },
        { UiIcon.Radar, 0.354f, 0.595f, true },
    };

    [Theory]
    [MemberData(nameof(SpotChecks))]
    public void Each_icon_is_drawn_where_its_picture_says(UiIcon icon, float u, float v, bool drawn)
    {
        // For u = 0.5 the sum below gives 95.5 / 2 = 47.75, cut to pixel 47, which covers canvas
        // columns 94 and 95.
        Texture2D t = UiIconFactory.RenderTexture(icon, 96);

        // Normalised (u, v) is canvas pixel 191 u; each output pixel averages two canvas pixels a side.
        byte alpha = t.GetPixel((int)(u * 191f / 2f), (int)(v * 191f / 2f)).A;
        Assert.Equal(drawn ? 255 : 0, alpha);
    }

    [Fact]
    public void Sizes_are_clamped_to_64_through_96_and_a_bad_icon_is_refused()
    {
        Assert.Same(UiIconFactory.GetSprite(UiIcon.Map, 96), UiIconFactory.GetSprite(UiIcon.Map, 200));
        Sprite small = UiIconFactory.GetSprite(UiIcon.Map, 10);
        Assert.Equal(64, small.Texture.Width);
        Assert.Equal("DidovavoZE HUD Map 64px", small.Name);
        // Sizes 10 and 64 return the same object, so the cache goes by the clamped size and not by
        // the one asked for.
        Assert.Same(small, UiIconFactory.GetSprite(UiIcon.Map, 64));
        Assert.NotSame(small, UiIconFactory.GetSprite(UiIcon.Map, 80));

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => UiIconFactory.GetSprite((UiIcon)9));
        // The cast to object makes both tuples the same type, since ActualValue is a boxed object.
        Assert.Equal(("icon", (object)(UiIcon)9), (error.ParamName, error.ActualValue));
        // Only the start is compared because the exception appends the parameter name and the
        // actual value to its message.
        Assert.StartsWith(UiIconFactory.UnsupportedIconMessage, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Primitives_draw_what_they_name()
    {
        // With 101 pixels a side, coordinates 0 to 1 land on pixels 0 to 100, so 0.4 is pixel 40.
        var canvas = new UiIconFactory.RasterCanvas(101);

        // Two points make no polygon.
        canvas.FillPolygon([new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f)]);
        Assert.All(canvas.Alpha, a => Assert.Equal(0, a));

        // A line with equal ends is a disc of the line's thickness: 0.2 of 100 pixels, radius 10.
        canvas.StrokeLine(0.5f, 0.5f, 0.5f, 0.5f, 0.2f);
        // Pixels exactly 10 from the centre belong to the disc and 11 does not; (58, 58) is about
        // 11.3 away. The area, π × 10² ≈ 314, explains the range for the count below.
        Assert.Equal(255, At(canvas, 60, 50));
        Assert.Equal(255, At(canvas, 50, 40));
        Assert.Equal(0, At(canvas, 61, 50));
        Assert.Equal(0, At(canvas, 58, 58));
        Assert.InRange(canvas.Alpha.Count(a => a == 255), 300, 330);

        // Clearing overwrites filling; a rectangle includes both bounds.
        canvas.ClearRectangle(0.4f, 0.4f, 0.6f, 0.6f);
        // The disc spans pixels 40 to 60 both ways, so this clears it completely.
        Assert.Equal(0, Count(canvas, 40, 60, 40, 60));
        canvas.FillRectangle(0.1f, 0.1f, 0.2f, 0.3f);
        // Columns 10 to 20 and rows 10 to 30, ends included, make 11 × 21 = 231 pixels.
        Assert.Equal(11 * 21, Count(canvas, 0, 30, 0, 40));

        // A square polygon fills its inside by the even-odd rule; a bow-tie leaves its crossing's halves.
        var square = new UiIconFactory.RasterCanvas(101);
        square.FillPolygon([new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.2f), new Vector2(0.8f, 0.8f), new Vector2(0.2f, 0.8f)]);
        Assert.Equal(255, At(square, 50, 50));
        Assert.Equal(0, At(square, 10, 50));
        // At height 0.5 this triangle reaches from x = 0.25 to 0.75, so (0.5, 0.5) is inside; at
        // height 0.9 it is far too narrow to reach x = 0.9.
        Assert.True(UiIconFactory.RasterCanvas.Contains([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f)], new Vector2(0.5f, 0.5f)));
        Assert.False(UiIconFactory.RasterCanvas.Contains([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f)], new Vector2(0.9f, 0.9f)));
    }

    [Fact]
    public void Downsampling_averages_two_by_two_blocks_dropping_the_remainder()
    {
        var canvas = new UiIconFactory.RasterCanvas(4);
        // The four 2 × 2 blocks receive one, three, two and four set pixels in reading order, so
        // each expected alpha identifies its own block and a swapped axis would show.
        canvas.SetPixel(0, 0, true);
        canvas.SetPixel(2, 0, true);
        canvas.SetPixel(3, 0, true);
        canvas.SetPixel(2, 1, true);
        canvas.SetPixel(0, 2, true);
        canvas.SetPixel(1, 2, true);
        canvas.SetPixel(2, 2, true);
        canvas.SetPixel(3, 2, true);
        canvas.SetPixel(2, 3, true);
        canvas.SetPixel(3, 3, true);

        byte[] rgba = canvas.Downsample(2);

        // Pixels take four bytes with alpha last, hence the indices 3, 7, 11 and 15.
        Assert.Equal(new byte[] { 63, 191, 127, 255 }, new[] { rgba[3], rgba[7], rgba[11], rgba[15] });
        // A canvas of 4 cannot be split evenly into 3 and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.Downsample(3));
    }

    private static int Mask(UiIconFactory.RasterCanvas canvas, int x, int y) => canvas.Alpha[(y * canvas.Size) + x] / 255;

    private static int At(UiIconFactory.RasterCanvas canvas, int x, int y) => canvas.Alpha[(y * canvas.Size) + x];

    /// <summary>
    /// Counts fully set pixels; both bounds are included on each axis.
    /// </summary>
    private static int Count(UiIconFactory.RasterCanvas canvas, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                n += At(canvas, x, y) == 255 ? 1 : 0;
            }
        }

        return n;
    }
}
