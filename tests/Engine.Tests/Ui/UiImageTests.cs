/*
 * Checks the quads that image components emit for slicing, partial fill, aspect fitting, shadow
 * and outline copies, group alpha and raw texture rectangles. Each test builds its own UiFixture,
 * hangs graphics under its root, calls Draw and reads corners, UVs and colours back from the
 * returned list. The tests that check positions use a 1080 by 1920 screen, where one design unit
 * is one pixel and the centre is (540, 960). Layout counts y upwards while quads count it
 * downwards, so vertical offsets change sign between the two.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

public sealed class UiImageTests
{
    /// <summary>
    /// Borders of 24 on a 96 wide texture put the slice lines at UV 24 / 96 = 0.25 and 1 - 0.25 =
    /// 0.75.
    /// </summary>
    private static readonly Sprite Octagon = new(new Texture2D(96, 96), new RectangleF(0f, 0f, 96f, 96f), new Vector2(0.5f, 0.5f), new Vector4(24f));

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_the_rest()
    {
        var ui = new UiFixture(1080, 1920);
        Image image = UiFixture.Panel(ui.Root, "Button", new Vector2(640f, 110f), Vector2.Zero);
        image.Sprite = Octagon;
        image.Type = ImageType.Sliced;

        UiQuad[] quads = ui.Draw().Quads.ToArray();

        // A three by three grid: index 0 is a corner piece and index 4 the centre, so the indices
        // below depend on the emission order.
        Assert.Equal(9, quads.Length);
        Assert.Equal(24f, quads[0].BottomRight.X - quads[0].BottomLeft.X, 3);
        Assert.Equal(24f, quads[0].BottomLeft.Y - quads[0].TopLeft.Y, 3);
        Assert.Equal(640f - 48f, quads[4].TopRight.X - quads[4].TopLeft.X, 3);
        Assert.Equal(new Vector2(0.25f, 0.25f), quads[4].UvMin);
        Assert.Equal(new Vector2(0.75f, 0.75f), quads[4].UvMax);

        image.FillCenter = false;
        // Only the centre piece drops out, 9 - 1 = 8.
        Assert.Equal(8, ui.Draw().Count);

        // Smaller than its borders: they shrink in proportion.
        image.RectTransform.SizeDelta = new Vector2(24f, 24f);
        // Two borders of 24 need 48 units but only 24 exist, so each shrinks by 24 / 48 to 12.
        UiQuad corner = ui.Draw().Quads[0];
        Assert.Equal(12f, corner.BottomRight.X - corner.BottomLeft.X, 3);
    }

    [Fact]
    public void A_horizontal_fill_draws_its_share_from_the_left()
    {
        var ui = new UiFixture(1080, 1920);
        Image meter = UiFixture.Panel(ui.Root, "HealthFill", new Vector2(420f, 9f), Vector2.Zero);
        meter.Sprite = Octagon;
        meter.Type = ImageType.Filled;
        meter.FillAmount = 0.25f;

        UiQuad q = ui.Draw().Quads[0];

        // The left edge stays where the full bar would start, 540 - 210 = 330; the width is 420 *
        // 0.25 = 105, and the UVs are cut by the same share so the sprite isn't squeezed.
        Assert.Equal(540f - 210f, q.TopLeft.X, 3);
        Assert.Equal(105f, q.TopRight.X - q.TopLeft.X, 3);
        Assert.Equal(0.25f, q.UvMax.X, 4);
        // An empty fill emits no quad at all, and an amount above 1 is clamped when it is stored,
        // not only when drawn.
        meter.FillAmount = 0f;
        Assert.Equal(0, ui.Draw().Count);
        meter.FillAmount = 9f;
        Assert.Equal(1f, meter.FillAmount);
    }

    [Fact]
    public void Preserved_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var ui = new UiFixture(1080, 1920);
        Image icon = UiFixture.Panel(ui.Root, "Icon", new Vector2(200f, 100f), Vector2.Zero);
        icon.Sprite = Octagon;
        icon.PreserveAspect = true;

        UiQuad q = ui.Draw().Quads[0];

        // The square sprite is limited by the height of 100 and centred: the rectangle starts at
        // 540 - 100 = 440, and half of the spare 100 units is added to give 490.
        Assert.Equal(100f, q.TopRight.X - q.TopLeft.X, 3);
        Assert.Equal(490f, q.TopLeft.X, 3);
        Assert.Equal(100f, q.BottomLeft.Y - q.TopLeft.Y, 3);
    }

    [Fact]
    public void A_drop_shadow_draws_first_shifted_and_group_alpha_multiplies_down()
    {
        var ui = new UiFixture(1080, 1920);
        RectTransform panel = UiFixture.Rect(ui.Root, "Panel", new Vector2(600f, 600f), Vector2.Zero);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform inner = UiFixture.Rect(panel, "Inner", new Vector2(600f, 600f), Vector2.Zero);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image card = UiFixture.Panel(inner, "Card", new Vector2(100f, 100f), Vector2.Zero, new Vector4(0.2f, 0.4f, 0.6f, 0.8f));
        Shadow shadow = card.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Vector4(0f, 0f, 0f, 0.34f);
        shadow.EffectDistance = new Vector2(0f, -4f);

        UiQuad[] quads = ui.Draw().Quads.ToArray();

        Assert.Equal(2, quads.Length);
        // A distance of -4 with y up becomes +4 in the list, where y runs down.
        Assert.Equal(quads[1].TopLeft + new Vector2(0f, 4f), quads[0].TopLeft);
        // The shadow's alpha is multiplied by the card's own and by both groups: 0.5 * 0.5 = 0.25,
        // so 0.34 * 0.8 * 0.25 = 0.068. The card itself gets 0.8 * 0.25 = 0.2 with its colour
        // channels untouched.
        Assert.Equal(0.34f * 0.8f * 0.25f, quads[0].Color.W, 4);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.2f), quads[1].Color);

        panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.Equal(0, ui.Draw().Count);
    }

    [Fact]
    public void An_outline_draws_four_shifted_copies_beneath_the_graphic()
    {
        var ui = new UiFixture(1080, 1920);
        Image card = UiFixture.Panel(ui.Root, "Card", new Vector2(100f, 100f), Vector2.Zero);
        Outline outline = card.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2f, 2f);

        UiQuad[] quads = ui.Draw().Quads.ToArray();

        // Four copies and then the graphic, which comes last so that it covers them; index 4 is
        // therefore the reference for the offsets.
        Assert.Equal(5, quads.Length);
        Assert.Equal(4, quads.Take(4).Select(q => q.TopLeft - quads[4].TopLeft).Distinct().Count());
        Assert.All(quads.Take(4), q => Assert.Equal(2f, MathF.Abs(q.TopLeft.X - quads[4].TopLeft.X), 3));
        // Asking for the base type finds the Outline, so code that looks for a Shadow component
        // gets outlines too.
        Assert.IsType<Outline>(card.SceneObject.GetComponent<Shadow>());
    }

    [Fact]
    public void A_raw_image_shows_its_uv_rectangle_until_disabled()
    {
        var ui = new UiFixture();
        var texture = new Texture2D(4, 4);
        RawImage tile = UiFixture.Rect(ui.Root, "Tile", new Vector2(256f, 256f), Vector2.Zero).SceneObject.AddComponent<RawImage>();
        tile.Texture = texture;
        tile.UvRect = new RectangleF(0.25f, 0.5f, 0.5f, 0.25f);
        tile.Color = new Vector4(0.2f, 0.27f, 0.23f, 1f);

        UiQuad q = ui.Draw().Quads[0];

        Assert.Same(texture, q.Texture);
        Assert.Equal(new Vector2(0.25f, 0.5f), q.UvMin);
        // The rectangle holds an origin and a size, so the far corner is 0.25 + 0.5 and 0.5 +
        // 0.25.
        Assert.Equal(new Vector2(0.75f, 0.75f), q.UvMax);
        tile.Enabled = false;
        Assert.Equal(0, ui.Draw().Count);
    }
}
