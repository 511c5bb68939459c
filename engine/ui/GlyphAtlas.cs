using DidovavoZE.Engine.Render;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The glyphs of one font face at one pixel size, packed in rows into square pages of white
/// pixels whose alpha is the glyph's coverage (256 pixels a side for small sizes, else 512). Glyphs are added on first use; each addition bumps
/// the page's version so the renderer uploads it again. Guarded by the face's lock.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;

    private readonly List<Texture2D> pages = [];
    private readonly Dictionary<int, GlyphEntry> entries = [];
    private int penX = Padding;
    private int penY = Padding;
    private int shelfHeight;

    internal GlyphAtlas(int pixelSize)
    {
        PixelSize = pixelSize;
        PageSize = pixelSize <= 48 ? 256 : 512;
    }

    public int PixelSize { get; }

    /// <summary>Side of every page in pixels.</summary>
    public int PageSize { get; }

    public IReadOnlyList<Texture2D> Pages => pages;

    internal bool TryGet(int glyph, out GlyphEntry entry) => entries.TryGetValue(glyph, out entry);

    /// <summary>Stores a bitmap (coverage bytes, top row first) and returns its entry.</summary>
    internal GlyphEntry Add(int glyph, ReadOnlySpan<byte> coverage, int width, int height, int offsetX, int offsetTop)
    {
        if (width <= 0 || height <= 0)
        {
            var empty = new GlyphEntry(null, 0, 0, 0, 0, offsetX, offsetTop);
            entries[glyph] = empty;
            return empty;
        }

        int stride = width;
        width = Math.Min(width, PageSize - (2 * Padding));
        height = Math.Min(height, PageSize - (2 * Padding));
        if (pages.Count == 0 || penX + width + Padding > PageSize)
        {
            penX = Padding;
            penY += shelfHeight + Padding;
            shelfHeight = 0;
        }

        if (pages.Count == 0 || penY + height + Padding > PageSize)
        {
            pages.Add(NewPage());
            penX = Padding;
            penY = Padding;
            shelfHeight = 0;
        }

        Texture2D page = pages[^1];
        byte[] pixels = page.Pixels;
        for (int row = 0; row < height; row++)
        {
            // Bitmaps come top row first; pages are stored bottom row first.
            int y = penY + (height - 1 - row);
            int o = ((y * PageSize) + penX) * 4;
            for (int col = 0; col < width; col++)
            {
                pixels[o + (col * 4) + 3] = coverage[(row * stride) + col];
            }
        }

        page.Apply();
        var entry = new GlyphEntry(page, penX, penY, width, height, offsetX, offsetTop);
        entries[glyph] = entry;
        penX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height);
        return entry;
    }

    private Texture2D NewPage()
    {
        byte[] rgba = new byte[PageSize * PageSize * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
            rgba[i + 1] = 255;
            rgba[i + 2] = 255;
        }

        return new Texture2D(PageSize, PageSize, rgba) { Name = "Glyphs " + PixelSize + " px page " + pages.Count, Filter = FilterMode.Bilinear };
    }
}
