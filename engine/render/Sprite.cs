using System.Drawing;
using System.Numerics;

namespace DidovavoZE.Engine.Render;

/// <summary>
/// A rectangle of a texture with a pivot and an optional nine-slice border, all in texture pixels
/// (rectangle origin at the bottom-left, like the pixels).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectangleF rect, Vector2 pivot, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite rectangle must lie inside its texture.");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public string Name { get; set; } = string.Empty;

    public Texture2D Texture { get; }

    /// <summary>Pixels of the texture this sprite shows, from the bottom-left.</summary>
    public RectangleF Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Zero means not sliced.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The whole texture as one sprite with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default) =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), border);
}
