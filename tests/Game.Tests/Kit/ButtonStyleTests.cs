/*
 * Checks the look of kit buttons: the choice of shape, the state colours, the drawn frame texture
 * and the styling applied to a button. The numeric helpers for edge distance, surface colour and
 * byte channels are tested directly, and RenderTexture by reading pixels of its result. Shape
 * coordinates run from 0 to 1 with the centre at 0.5 and y upward, so pixel 48 of 96 lies just
 * past the middle. Apply is tested on rig buttons, since it needs an Image on the button's object.
 */
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class ButtonStyleTests
{
    /// <summary>
    /// The sides are compared by proportion: a difference of 20 gives a circle at 120 × 100 (0.83)
    /// but an octagon at 100 × 80 (0.80). Signs are ignored, and a zero size, which has no
    /// proportion, falls to the octagon.
    /// </summary>
    [Theory]
    [InlineData(100f, 90f, UiButtonShape.Circle)]
    [InlineData(100f, 80f, UiButtonShape.SoftOctagon)]
    [InlineData(0f, 0f, UiButtonShape.SoftOctagon)]
    [InlineData(-90f, 100f, UiButtonShape.Circle)]
    [InlineData(120f, 100f, UiButtonShape.Circle)]
    [InlineData(120f, 90f, UiButtonShape.SoftOctagon)]
    [InlineData(82f, 100f, UiButtonShape.Circle)]
    public void Nearly_square_icon_buttons_are_circles(float width, float height, UiButtonShape expected) =>
        Assert.Equal(expected, UiButtonStyle.ResolveIconShape(new Vector2(width, height)));

    [Fact]
    public void The_text_button_colour_gives_its_five_state_colours()
    {
        ColorBlock c = UiButtonStyle.CreateStateColors(UiFactory.TextButtonColor);

        AssertColour(new Vector4(0.16f, 0.19f, 0.22f, 0.96f), c.NormalColor);
        // Each RGB channel goes 11 % of the way to white, 0.16 + 0.11 × 0.84 = 0.2524, and alpha
        // stays.
        AssertColour(new Vector4(0.2524f, 0.2791f, 0.3058f, 0.96f), c.HighlightedColor);
        // RGB times 0.7 with alpha unchanged: 0.7 × 0.16 = 0.112.
        AssertColour(new Vector4(0.112f, 0.133f, 0.154f, 0.96f), c.PressedColor);
        AssertColour(new Vector4(0.2238f, 0.3418f, 0.3168f, 0.99f), c.SelectedColor);
        // Alpha is scaled by 0.46: 0.96 × 0.46 = 0.4416.
        AssertColour(new Vector4(0.1826f, 0.1936f, 0.1936f, 0.4416f), c.DisabledColor);
        Assert.Equal(1f, c.ColorMultiplier);
        Assert.Equal(0.075f, c.FadeDuration);
    }

    [Fact]
    public void A_base_colour_outside_the_unit_range_is_clamped_before_the_states_are_derived()
    {
        ColorBlock c = UiButtonStyle.CreateStateColors(new Vector4(1.5f, -0.2f, 0.5f, 2f));

        AssertColour(new Vector4(1f, 0f, 0.5f, 1f), c.NormalColor);
        // Derived from the clamped red of 1; the raw 1.5 would have given 1.05.
        AssertColour(new Vector4(0.7f, 0f, 0.35f, 1f), c.PressedColor);
        Assert.Equal(1f, c.SelectedColor.W);
        Assert.Equal(0.46f, c.DisabledColor.W, 5);
    }

    [Theory]
    [InlineData(UiButtonShape.SoftOctagon)]
    [InlineData(UiButtonShape.Circle)]
    public void The_rasterised_frame_has_its_face_border_and_rims(UiButtonShape shape)
    {
        Texture2D t = UiButtonStyle.RenderTexture(shape);

        Assert.Equal((96, 96), (t.Width, t.Height));
        Assert.Equal("DidovavoZE HUD Button " + shape + " Texture", t.Name);
        Assert.Equal(((byte)212, (byte)221, (byte)219, (byte)255), t.GetPixel(48, 48));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)0), t.GetPixel(0, 0));

        // At one height the border is darker than the face; the rim band is lit just above the middle and shaded
        // just below it (rows 48 and 47), so the vertical gradient cannot explain the difference.
        Assert.True(t.GetPixel(4, 48).G < 150, "border " + t.GetPixel(4, 48).G);
        // Column 8 is about 0.09 across, some 0.05 inside the edge at 0.04 and so within the 0.075
        // rim band. Column 30 on the same row lies deep in the face.
        Assert.True(t.GetPixel(8, 48).G > t.GetPixel(30, 48).G, "upper rim highlight");
        Assert.True(t.GetPixel(8, 47).G < t.GetPixel(30, 47).G, "lower rim shade");

        // Every uncovered pixel is white, so a tint never darkens the frame's fringe.
        for (int y = 0; y < 96; y++)
        {
            for (int x = 0; x < 96; x++)
            {
                (byte r, byte g, byte b, byte a) = t.GetPixel(x, y);
                if (a == 0)
                {
                    Assert.Equal((255, 255, 255), (r, g, b));
                }
            }
        }
    }

    [Fact]
    public void The_octagon_cuts_its_corners_and_the_circle_is_round()
    {
        Texture2D octagon = UiButtonStyle.RenderTexture(UiButtonShape.SoftOctagon);
        Texture2D circle = UiButtonStyle.RenderTexture(UiButtonShape.Circle);

        // Along the diagonal the octagon ends where |x| + |y| reaches 0.79, the circle at radius 0.46.
        Assert.Equal(255, octagon.GetPixel(48, 6).A);
        // Pixel 8 is about 0.41 from the centre on each axis, 0.82 in sum and past the 0.79 cut.
        // Pixel 16 gives 0.33 + 0.33 = 0.66, well inside.
        Assert.Equal(0, octagon.GetPixel(8, 8).A);
        Assert.Equal(255, octagon.GetPixel(16, 16).A);
        // About 0.35 on each axis is 0.49 along the diagonal, outside the radius of 0.46; pixel 20
        // comes to about 0.41, inside.
        Assert.Equal(0, circle.GetPixel(14, 14).A);
        Assert.Equal(255, circle.GetPixel(20, 20).A);

        // The cut edge is antialiased: somewhere beside the diagonal a pixel is partly covered.
        Assert.Contains(Enumerable.Range(6, 8).Select(i => octagon.GetPixel(i + 1, i).A), a => a is > 0 and < 255);
    }

    [Fact]
    public void An_edge_sample_at_distance_zero_lies_on_the_shape()
    {
        Assert.Equal(0f, UiButtonStyle.GetEdgeDistance(UiButtonShape.Circle, 0.5f, 0.96f), 5);
        Assert.Equal(0f, UiButtonStyle.GetEdgeDistance(UiButtonShape.SoftOctagon, 0.5f, 0.96f), 5);
        // Distances are positive inside and negative outside. 0.4 from the centre on each axis is
        // within the 0.46 sides, but 0.4 + 0.4 = 0.8 exceeds the 0.79 cut.
        Assert.True(UiButtonStyle.GetEdgeDistance(UiButtonShape.SoftOctagon, 0.9f, 0.9f) < 0f);
        Assert.Equal(0.46f, UiButtonStyle.GetEdgeDistance(UiButtonShape.Circle, 0.5f, 0.5f), 5);
    }

    /// <summary>
    /// The first row's edge distance of 0.1 is outside the 0.075 band, so only the alpha and
    /// gradient checks at the end apply to it. The other rows compare with a sample 0.3 inside at
    /// the same height, which rules the gradient out.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0.3f)]
    [InlineData(0.5f, 0.03f, 0.5f)]
    [InlineData(0.7f, 0.03f, 0.7f)]
    public void The_surface_has_a_vertical_gradient_and_a_rim_band(float y, float edge, float sameHeightY)
    {
        Vector4 face = UiButtonStyle.GetSurfaceColor(y, edge);
        Vector4 deeper = UiButtonStyle.GetSurfaceColor(sameHeightY, 0.3f);

        // Inside the rim band a sample is lit above the middle, shaded below it, neither exactly at it.
        if (y > 0.5f && edge < 0.075f)
        {
            Assert.True(face.Y > deeper.Y);
        }
        else if (y < 0.5f && edge < 0.075f)
        {
            Assert.True(face.Y < deeper.Y);
        }
        else if (y == 0.5f)
        {
            Assert.Equal(deeper.Y, face.Y, 5);
        }

        Assert.Equal(1f, face.W);
        Assert.True(UiButtonStyle.GetSurfaceColor(0.9f, 0.3f).Y > UiButtonStyle.GetSurfaceColor(0.1f, 0.3f).Y, "lighter toward the top");
    }

    /// <summary>
    /// 0.5 × 255 = 127.5 goes to 128, the even neighbour. Values outside 0 to 1 are clamped, and
    /// NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.501960784f, 128)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    [InlineData(float.NaN, 0)]
    public void Channels_round_to_bytes_with_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, UiButtonStyle.ToByte(value));

    [Fact]
    public void Styling_errors_name_what_is_wrong()
    {
        var rig = new KitRig();
        Button bare = UiFactory.RectObject(rig.Root, "Bare", new Vector2(100f, 100f), Vector2.Zero).AddComponent<Button>();

        Assert.Equal("button", Assert.Throws<ArgumentNullException>(() => UiButtonStyle.Apply(null!, Vector4.One, UiButtonShape.Circle)).ParamName);
        Assert.Equal(UiButtonStyle.ImageRequiredMessage, Assert.Throws<InvalidOperationException>(() => UiButtonStyle.Apply(bare, Vector4.One, UiButtonShape.Circle)).Message);
        // An enum variable can hold a number with no named member, so the method has to check for
        // it at run time.
        var shape = Assert.Throws<ArgumentOutOfRangeException>(() => UiButtonStyle.GetBackgroundSprite((UiButtonShape)2));
        Assert.Equal("shape", shape.ParamName);
        Assert.Equal((UiButtonShape)2, shape.ActualValue);
        // Only the start is compared, because .NET appends the parameter name and the actual value
        // to the message.
        Assert.StartsWith(UiButtonStyle.UnsupportedShapeMessage, shape.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Restyling_keeps_one_drop_shadow_and_an_outline_is_not_one()
    {
        var rig = new KitRig();
        Button button = UiFactory.Button(rig.Root, "Go", "GO", new Vector2(300f, 100f), Vector2.Zero, null);
        // An Outline is also found by a search for Shadow, so the styling has to tell the two
        // apart by exact type.
        button.SceneObject.AddComponent<Outline>();

        UiButtonStyle.Apply(button, new Vector4(0.5f, 0.1f, 0.1f, 1f), UiButtonShape.Circle);
        // The second call must reuse the shadow it finds; adding one each time would stack them
        // and darken the edge.
        UiButtonStyle.Apply(button, new Vector4(0.5f, 0.1f, 0.1f, 1f), UiButtonShape.Circle);

        Assert.Single(button.SceneObject.GetComponents<Shadow>(), s => s.GetType() == typeof(Shadow));
        Shadow shadow = UiButtonStyle.FindDropShadow(button.SceneObject)!;
        Assert.Equal(new Vector4(0f, 0f, 0f, 0.34f), shadow.EffectColor);
        Assert.Equal(new Vector2(0f, -4f), shadow.EffectDistance);
        Image image = button.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ImageType.Simple, image.Type);
        // Keeps the circle round on a button of 300 × 100.
        Assert.True(image.PreserveAspect);
        // The image's own colour stays white because the state colour goes into TintColor.
        Assert.Equal(Vector4.One, image.Color);

        // The new colours show at once, without a fade from the old ones.
        Assert.Equal(new Vector4(0.5f, 0.1f, 0.1f, 1f), image.TintColor);
    }

    /// <summary>
    /// Compares each channel to 4 decimals, since the derived values carry float rounding.
    /// </summary>
    private static void AssertColour(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        Assert.Equal(expected.W, actual.W, 4);
    }
}
