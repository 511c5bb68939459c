using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Where a rasterised glyph lies in its atlas page (pixels, y from the bottom row) and how its
/// bitmap sits against the pen: <see cref="OffsetX"/> right of the pen, <see cref="OffsetTop"/> above the baseline.
/// A glyph without ink (a space) has no texture.
/// </summary>
internal readonly struct GlyphEntry
{
    public GlyphEntry(Texture2D? texture, int x, int y, int width, int height, int offsetX, int offsetTop)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        OffsetX = offsetX;
        OffsetTop = offsetTop;
    }

    public Texture2D? Texture { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public int OffsetX { get; }

    public int OffsetTop { get; }
}
