using StbTrueTypeSharp;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// One TrueType face read with StbTrueTypeSharp: glyph lookup, advances and kerning in em units
/// (so layout is the same with and without a window), and glyph rasterising into atlases per pixel
/// size. Codepoints below U+0530 (Latin, Latin-1, Latin Extended-A and B, Cyrillic) are looked up
/// once when the face loads. Safe to share between threads.
/// </summary>
public sealed unsafe class FontFace
{
    /// <summary>Advance of the box drawn for a codepoint the face lacks, in em.</summary>
    public const float MissingAdvance = 0.6f;

    private const int DirectRange = 0x530;
    private const int MaxAtlasPixels = 200;

    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly float emScale;
    private readonly int[] directGlyphs = new int[DirectRange];
    private readonly float[] directAdvances = new float[DirectRange];
    private readonly Dictionary<int, int> otherGlyphs = [];
    private readonly Dictionary<int, float> otherAdvances = [];
    private readonly Dictionary<int, float> kerning = [];
    private readonly Dictionary<int, GlyphAtlas> atlases = [];
    private readonly object gate = new();

    private FontFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        this.info = info;
        emScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent * emScale;
        Descent = descent * emScale;
        LineGap = lineGap * emScale;
        for (int cp = 0; cp < DirectRange; cp++)
        {
            int glyph = StbTrueType.stbtt_FindGlyphIndex(info, cp);
            directGlyphs[cp] = glyph;
            directAdvances[cp] = glyph == 0 ? MissingAdvance : GlyphAdvance(glyph);
        }
    }

    public string Name { get; }

    /// <summary>Height above the baseline in em.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline in em (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Distance between baselines in em.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>Reads a face from TTF bytes; null when the data is not a font.</summary>
    public static FontFace? FromBytes(string name, byte[] ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12)
        {
            return null;
        }

        StbTrueType.stbtt_fontinfo? info;
        try
        {
            info = StbTrueType.CreateFont(ttf, 0);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException)
        {
            return null;
        }

        return info is null ? null : new FontFace(name, info);
    }

    /// <summary>The face's glyph for a codepoint, or 0 when it has none.</summary>
    public int GlyphFor(int codepoint)
    {
        if ((uint)codepoint < DirectRange)
        {
            return directGlyphs[codepoint];
        }

        lock (gate)
        {
            if (!otherGlyphs.TryGetValue(codepoint, out int glyph))
            {
                glyph = codepoint is < 0 or > 0x10FFFF ? 0 : StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
                otherGlyphs[codepoint] = glyph;
            }

            return glyph;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphFor(codepoint) != 0;

    /// <summary>Advance of a codepoint in em (the missing box's when the face lacks it).</summary>
    public float Advance(int codepoint, int glyph)
    {
        if ((uint)codepoint < DirectRange)
        {
            return directAdvances[codepoint];
        }

        if (glyph == 0)
        {
            return MissingAdvance;
        }

        lock (gate)
        {
            if (!otherAdvances.TryGetValue(glyph, out float advance))
            {
                advance = GlyphAdvance(glyph);
                otherAdvances[glyph] = advance;
            }

            return advance;
        }
    }

    /// <summary>Kerning between two glyphs in em.</summary>
    public float Kern(int left, int right)
    {
        if (left == 0 || right == 0 || left > 0xFFFF || right > 0xFFFF)
        {
            return 0f;
        }

        int key = (left << 16) | right;
        lock (gate)
        {
            if (!kerning.TryGetValue(key, out float kern))
            {
                kern = StbTrueType.stbtt_GetGlyphKernAdvance(info, left, right) * emScale;
                kerning[key] = kern;
            }

            return kern;
        }
    }

    /// <summary>The atlas entry of a glyph at a pixel size (rasterised on first use); glyph 0 is the missing box.</summary>
    internal GlyphEntry GetGlyph(int glyph, int pixelSize, out int atlasPixelSize)
    {
        int atlasSize = Math.Clamp(pixelSize, 1, MaxAtlasPixels);
        atlasPixelSize = atlasSize;
        lock (gate)
        {
            if (!atlases.TryGetValue(atlasSize, out GlyphAtlas? atlas))
            {
                atlas = new GlyphAtlas(atlasSize);
                atlases[atlasSize] = atlas;
            }

            if (atlas.TryGet(glyph, out GlyphEntry entry))
            {
                return entry;
            }

            return glyph == 0 ? AddMissingBox(atlas) : Rasterise(atlas, glyph);
        }
    }

    /// <summary>The atlas of one pixel size, for inspection; null until a glyph of that size was drawn.</summary>
    public GlyphAtlas? FindAtlas(int pixelSize)
    {
        lock (gate)
        {
            return atlases.GetValueOrDefault(Math.Clamp(pixelSize, 1, MaxAtlasPixels));
        }
    }

    private static GlyphEntry AddMissingBox(GlyphAtlas atlas)
    {
        int p = atlas.PixelSize;
        int w = Math.Max(3, (int)MathF.Round(p * 0.45f));
        int h = Math.Max(4, (int)MathF.Round(p * 0.7f));
        int stroke = Math.Max(1, (int)MathF.Round(p / 14f));
        byte[] coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool edge = x < stroke || x >= w - stroke || y < stroke || y >= h - stroke;
                coverage[(y * w) + x] = edge ? (byte)255 : (byte)0;
            }
        }

        return atlas.Add(0, coverage, w, h, (int)MathF.Round(p * 0.07f), h);
    }

    private float GlyphAdvance(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return advance * emScale;
    }

    private GlyphEntry Rasterise(GlyphAtlas atlas, int glyph)
    {
        float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, atlas.PixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0;
        int h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            return atlas.Add(glyph, [], 0, 0, x0, -y0);
        }

        byte[] coverage = new byte[w * h];
        fixed (byte* output = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, output, w, h, w, scale, scale, glyph);
        }

        return atlas.Add(glyph, coverage, w, h, x0, -y0);
    }
}
