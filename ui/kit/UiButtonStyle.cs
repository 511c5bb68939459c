using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// The look of every button and framed panel: one greyscale 96 by 96 texture per shape, rasterised in code with a
/// darker bevelled border, a vertical light gradient, a highlight along the upper rim and a shade along the lower
/// one; and the five state colours of a button derived from one base colour, which tint that texture. Each shape
/// is rendered once per process and shared by every element. Main thread only.
/// </summary>
public static class UiButtonStyle
{
    public const int TexturePixelSize = 96;
    public const float NearSquareRatio = 0.82f;
    public const int Supersampling = 4;
    public const float HalfExtent = 0.46f;
    public const float DiagonalExtent = 0.79f;
    public const float BorderWidth = 0.027f;
    public const float HighlightWidth = 0.075f;
    public const int SliceBorder = 24;
    public const float FadeDuration = 0.075f;

    public const string UnsupportedShapeMessage = "Unsupported HUD button shape.";
    public const string ImageRequiredMessage = "Styled HUD buttons require an Image target graphic.";

    /// <summary>The colour the selected state is blended toward.</summary>
    public static readonly Vector4 SelectionAccent = new(0.45f, 0.88f, 0.66f, 1f);

    public static readonly Vector4 ButtonShadowColor = new(0f, 0f, 0f, 0.34f);

    public static readonly Vector2 ButtonShadowOffset = new(0f, -4f);

    private const float RimBand = HighlightWidth - BorderWidth;

    private static readonly Dictionary<UiButtonShape, Sprite> CachedSprites = [];

    // Screens run on their frame thread, but every runtime of a process (tests run several at once) shares the cache.
    private static readonly Lock CacheGate = new();

    /// <summary>A circle when the short side is at least 0.82 of the long one (signs ignored), else a soft octagon.</summary>
    public static UiButtonShape ResolveIconShape(Vector2 size)
    {
        float w = MathF.Abs(size.X);
        float h = MathF.Abs(size.Y);
        float longer = MathF.Max(w, h);
        if (!(longer > float.Epsilon))
        {
            return UiButtonShape.SoftOctagon;
        }

        return MathF.Min(w, h) / longer >= NearSquareRatio ? UiButtonShape.Circle : UiButtonShape.SoftOctagon;
    }

    /// <summary>Styles a button: its image shows the shape tinted by the state colours of <paramref name="baseColor"/>,
    /// over one drop shadow (a second styling reuses it).</summary>
    public static void Apply(Button button, Vector4 baseColor, UiButtonShape shape)
    {
        ArgumentNullException.ThrowIfNull(button);
        ValidateShape(shape);
        Image image = button.TargetGraphic as Image
            ?? button.SceneObject.GetComponent<Image>()
            ?? throw new InvalidOperationException(ImageRequiredMessage);
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.ColorTint;
        button.Colors = CreateStateColors(baseColor);
        UiFactory.ShowShape(image, shape);

        // The tint comes from the state colours alone.
        image.Color = Vector4.One;
        image.RaycastTarget = true;
        Shadow shadow = FindDropShadow(button.SceneObject) ?? button.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = ButtonShadowColor;
        shadow.EffectDistance = ButtonShadowOffset;
        shadow.UseGraphicAlpha = true;
    }

    /// <summary>The normal, highlighted, pressed, selected and disabled colours of one base colour (clamped to 0..1 first).</summary>
    public static ColorBlock CreateStateColors(Vector4 baseColor)
    {
        Vector4 c = Clamp(baseColor);
        float a = c.W;
        float luminance = (0.2126f * c.X) + (0.7152f * c.Y) + (0.0722f * c.Z);
        return new ColorBlock
        {
            NormalColor = c,
            HighlightedColor = BlendRgb(c, Vector4.One, 0.11f, a),
            PressedColor = ScaleRgb(c, 0.7f, a),
            SelectedColor = BlendRgb(c, SelectionAccent, 0.22f, a + 0.03f),
            DisabledColor = Clamp(new Vector4(
                Lerp(luminance, 0.18f, 0.55f),
                Lerp(luminance, 0.2f, 0.55f),
                Lerp(luminance, 0.2f, 0.55f),
                0.46f * a)),
            ColorMultiplier = 1f,
            FadeDuration = FadeDuration,
        };
    }

    /// <summary>The shared sprite of a shape, rendered on first use (and again after its texture was destroyed).</summary>
    public static Sprite GetBackgroundSprite(UiButtonShape shape)
    {
        ValidateShape(shape);
        lock (CacheGate)
        {
            return CachedBackgroundSprite(shape);
        }
    }

    private static Sprite CachedBackgroundSprite(UiButtonShape shape)
    {
        if (CachedSprites.TryGetValue(shape, out Sprite? cached) && !cached.Texture.IsDestroyed)
        {
            return cached;
        }

        Texture2D texture = RenderTexture(shape);
        Vector4 border = shape == UiButtonShape.SoftOctagon ? new Vector4(SliceBorder) : Vector4.Zero;
        var sprite = new Sprite(texture, new RectangleF(0f, 0f, TexturePixelSize, TexturePixelSize), new Vector2(0.5f, 0.5f), border)
        {
            Name = "DidovavoZE HUD Button " + shape,
        };
        CachedSprites[shape] = sprite;
        return sprite;
    }

    /// <summary>Destroys every cached sprite's texture and forgets them; the next request renders afresh.</summary>
    public static void ClearCache()
    {
        lock (CacheGate)
        {
            foreach (Sprite sprite in CachedSprites.Values)
            {
                DestroyRuntimeObject(sprite.Texture);
            }

            CachedSprites.Clear();
        }
    }

    /// <summary>Rasterises a shape: 16 samples a pixel, colour averaged over the covered samples, alpha the covered share.</summary>
    public static Texture2D RenderTexture(UiButtonShape shape)
    {
        ValidateShape(shape);
        const int size = TexturePixelSize;
        const float step = 1f / Supersampling;
        const float coverage = 1f / (Supersampling * Supersampling);
        byte[] pixels = new byte[size * size * 4];
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                float r = 0f, g = 0f, b = 0f;
                int n = 0;
                for (int k = 0; k < Supersampling; k++)
                {
                    float y = (((k + 0.5f) * step) + i) / size;
                    for (int m = 0; m < Supersampling; m++)
                    {
                        float x = (((m + 0.5f) * step) + j) / size;
                        float e = GetEdgeDistance(shape, x, y);
                        if (e < 0f)
                        {
                            continue;
                        }

                        Vector4 c = GetSurfaceColor(y, e);
                        r += c.X;
                        g += c.Y;
                        b += c.Z;
                        n++;
                    }
                }

                int p = ((i * size) + j) * 4;
                if (n == 0)
                {
                    pixels[p] = pixels[p + 1] = pixels[p + 2] = 255;
                    pixels[p + 3] = 0;
                    continue;
                }

                pixels[p] = ToByte(r / n);
                pixels[p + 1] = ToByte(g / n);
                pixels[p + 2] = ToByte(b / n);
                pixels[p + 3] = ToByte(n * coverage);
            }
        }

        return new Texture2D(size, size, pixels)
        {
            Name = "DidovavoZE HUD Button " + shape + " Texture",
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
        };
    }

    /// <summary>
    /// How far a sample at (<paramref name="x"/>, <paramref name="y"/>) (texture units, 0..1 across) lies inside the
    /// shape's edge; 0 or more is inside.
    /// </summary>
    public static float GetEdgeDistance(UiButtonShape shape, float x, float y)
    {
        float dx = x - 0.5f;
        float dy = y - 0.5f;
        if (shape == UiButtonShape.Circle)
        {
            return HalfExtent - MathF.Sqrt((dx * dx) + (dy * dy));
        }

        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        float square = HalfExtent - MathF.Max(ax, ay);
        float corners = (DiagonalExtent - ax - ay) * 0.70710677f;
        return MathF.Min(square, corners);
    }

    /// <summary>The greyscale surface at a height (0 at the bottom) and an edge distance: border, or face with its rim light.</summary>
    public static Vector4 GetSurfaceColor(float normalizedY, float edgeDistance)
    {
        float t = Math.Clamp((normalizedY - 0.04f) / 0.92f, 0f, 1f);
        if (edgeDistance <= BorderWidth)
        {
            float border = 0.46f + ((0.63f - 0.46f) * t);
            return new Vector4(0.93f * border, border, 0.98f * border, 1f);
        }

        float v = 0.79f + ((0.94f - 0.79f) * t);
        float h = Math.Clamp((edgeDistance - BorderWidth) / RimBand, 0f, 1f);
        if (edgeDistance < HighlightWidth)
        {
            if (normalizedY > 0.5f)
            {
                v += (1f - v) * 0.28f * (1f - h);
            }
            else if (normalizedY < 0.5f)
            {
                v *= 1f - (0.16f * (1f - h));
            }
        }

        return new Vector4(0.96f * v, v, 0.99f * v, 1f);
    }

    /// <summary>0..1 to a byte, halves rounded to even.</summary>
    public static byte ToByte(float normalized) =>
        float.IsNaN(normalized) ? (byte)0 : (byte)MathF.Round(Math.Clamp(normalized, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>The object's own plain drop shadow (an outline, derived from it, does not count), or null.</summary>
    public static Shadow? FindDropShadow(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Shadow shadow && shadow.GetType() == typeof(Shadow) && !shadow.IsDestroyed)
            {
                return shadow;
            }
        }

        return null;
    }

    /// <summary>Red, green and blue moved toward <paramref name="to"/> by the amount (clamped 0..1); the given alpha, clamped.</summary>
    public static Vector4 BlendRgb(Vector4 from, Vector4 to, float amount, float alpha)
    {
        float k = Math.Clamp(amount, 0f, 1f);
        return new Vector4(Lerp(from.X, to.X, k), Lerp(from.Y, to.Y, k), Lerp(from.Z, to.Z, k), Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>Red, green and blue multiplied and clamped; the given alpha, clamped.</summary>
    public static Vector4 ScaleRgb(Vector4 color, float multiplier, float alpha) =>
        Clamp(new Vector4(color.X * multiplier, color.Y * multiplier, color.Z * multiplier, alpha));

    public static Vector4 Clamp(Vector4 color) => Vector4.Clamp(color, Vector4.Zero, Vector4.One);

    public static void ValidateShape(UiButtonShape shape)
    {
        if (shape is not UiButtonShape.SoftOctagon and not UiButtonShape.Circle)
        {
            throw new ArgumentOutOfRangeException(nameof(shape), shape, UnsupportedShapeMessage);
        }
    }

    /// <summary>Releases a generated asset; the renderer frees its device copy when it next draws.</summary>
    public static void DestroyRuntimeObject(EngineObject? value) => value?.Destroy();

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
