/*
 * Draws a coloured or sprite-filled rectangle by turning its settings into quads on a draw list.
 * Populate converts the sprite's pixel area into texture coordinates, then picks one of four
 * routes: nine-slicing, partial fill, aspect fitting or one plain quad. The two private helpers
 * handle slicing and fitting, and both take the coordinates Populate has worked out. Nothing is
 * cached between calls, so each Populate reads the current properties.
 */
using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A solid colour or a sprite tinted by the colour: simple (optionally keeping the sprite's aspect),
/// nine-sliced by the sprite's border, or filled horizontally or vertically by an amount.
/// One sprite pixel is one canvas unit, divided by <see cref="PixelsPerUnitMultiplier"/> for borders.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>A simple image with a sprite keeps the sprite's width-to-height ratio inside its rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Part of a filled image drawn, 0..1, from the left (or the bottom).</summary>
    public float FillAmount
    {
        get => fillAmount;
        // NaN passes through Math.Clamp unchanged, so NaN and infinities are turned into 0 first;
        // a filled image then draws nothing.
        set => fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The floor of 0.01 also replaces NaN and infinities, which keeps the border divisions in
        // AddSliced away from zero.
        set => pixelsPerUnitMultiplier = float.IsFinite(value) && value > 0.01f ? value : 0.01f;
    }

    protected internal override void Populate(UiDrawList list, in UiDrawContext context)
    {
        Sprite? sprite = Sprite;
        Texture2D? texture = sprite?.Texture;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        // Pixels become fractions of the texture: a sprite spanning x 64 to 96 in a 256-pixel-wide
        // texture gets u 0.25 to 0.375. Without a sprite the full 0..1 range stays and the texture
        // is null.
        if (sprite is not null)
        {
            u0 = sprite.Rect.Left / sprite.Texture.Width;
            v0 = sprite.Rect.Top / sprite.Texture.Height;
            u1 = sprite.Rect.Right / sprite.Texture.Width;
            v1 = sprite.Rect.Bottom / sprite.Texture.Height;
        }

        System.Drawing.RectangleF r = context.Rect;
        switch (Type)
        {
            // A sliced image whose sprite is missing or has no border falls to the default case
            // and is stretched, even with PreserveAspect set.
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
                AddSliced(list, context, sprite, u0, v0, u1, v1);
                break;
            case ImageType.Filled:
                if (fillAmount <= 0f)
                {
                    return;
                }

                if (FillMethod == FillMethod.Horizontal)
                {
                    // Position and u are cut by the same fraction, so the sprite is uncovered
                    // rather than squeezed: 0.25 of a 200-unit width draws 50 units with the first
                    // quarter of the u span.
                    list.AddQuad(context, r.Left, r.Top, r.Left + (r.Width * fillAmount), r.Bottom, u0, v0, u0 + ((u1 - u0) * fillAmount), v1, texture);
                }
                else
                {
                    list.AddQuad(context, r.Left, r.Top, r.Right, r.Top + (r.Height * fillAmount), u0, v0, u1, v0 + ((v1 - v0) * fillAmount), texture);
                }

                break;
            case ImageType.Simple when PreserveAspect && sprite is not null:
                AddPreservingAspect(list, context, sprite, u0, v0, u1, v1);
                break;
            default:
                list.AddQuad(context, r.Left, r.Top, r.Right, r.Bottom, u0, v0, u1, v1, texture);
                break;
        }
    }

    private void AddPreservingAspect(UiDrawList list, in UiDrawContext context, Sprite sprite, float u0, float v0, float u1, float v1)
    {
        System.Drawing.RectangleF r = context.Rect;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        float x = r.Left, y = r.Top, w = r.Width, h = r.Height;
        System.Numerics.Vector2 pivot = RectTransform.Pivot;
        // A rectangle wider than the sprite's ratio keeps its height and narrows; otherwise it
        // keeps its width. The pivot shares out the spare room: a square sprite in 200 by 100
        // becomes 100 wide, moved right by 50 at pivot 0.5.
        if (h > 0f && w / h > spriteRatio)
        {
            float fitted = h * spriteRatio;
            x += (w - fitted) * pivot.X;
            w = fitted;
        }
        else
        {
            float fitted = w / spriteRatio;
            y += (h - fitted) * pivot.Y;
            h = fitted;
        }

        list.AddQuad(context, x, y, x + w, y + h, u0, v0, u1, v1, sprite.Texture);
    }

    private void AddSliced(UiDrawList list, in UiDrawContext context, Sprite sprite, float u0, float v0, float u1, float v1)
    {
        System.Drawing.RectangleF r = context.Rect;
        float texW = sprite.Texture.Width, texH = sprite.Texture.Height;
        System.Numerics.Vector4 border = sprite.Border;
        float left = border.X / pixelsPerUnitMultiplier, bottom = border.Y / pixelsPerUnitMultiplier;
        float right = border.Z / pixelsPerUnitMultiplier, top = border.W / pixelsPerUnitMultiplier;

        // A rectangle smaller than its borders shrinks them in proportion instead of folding over.
        if (left + right > r.Width && left + right > 0f)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5, hence 15 and 5, so the middle
            // column has no width.
            float k = r.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > r.Height && bottom + top > 0f)
        {
            float k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [r.Left, r.Left + left, r.Right - right, r.Right];
        Span<float> ys = [r.Top, r.Top + bottom, r.Bottom - top, r.Bottom];
        // Texture cuts use the unscaled border in sprite pixels, so shrinking or the multiplier
        // resizes the corners without cropping them.
        Span<float> us = [u0, u0 + (border.X / texW), u1 - (border.Z / texW), u1];
        Span<float> vs = [v0, v0 + (border.Y / texH), v1 - (border.W / texH), v1];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter)
                {
                    continue;
                }

                list.AddQuad(context, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], sprite.Texture);
            }
        }
    }
}
