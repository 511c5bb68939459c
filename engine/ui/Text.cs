using System.Drawing;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A plain text label: one font and style, an integer size in canvas units, one of nine
/// alignments, word wrap or horizontal overflow, vertical truncation or overflow, optional best fit
/// between a minimum and a maximum size, and a colour. Nothing in the text is interpreted: markup
/// characters draw as themselves. A codepoint the font lacks draws as a box.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout layout = new();
    private readonly List<PositionedGlyph> glyphs = [];
    private GlyphEntry[] entries = new GlyphEntry[16];
    private string value = string.Empty;
    private char[] written = [];
    private int writtenLength = -1;
    private Font? font;
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment;
    private HorizontalWrapMode horizontalOverflow;
    private VerticalWrapMode verticalOverflow;
    private float lineSpacing = 1f;
    private bool bestFit;
    private int bestFitMinSize = 10;
    private int bestFitMaxSize = 40;
    private bool dirty = true;
    private RectangleF laidOutRect = new(float.NaN, float.NaN, float.NaN, float.NaN);
    private int renderedFontSize;
    private int visibleLines;
    private int entriesPixelSize = -1;
    private int entriesAtlasSize = 1;
    private bool entriesValid;

    /// <summary>The text shown, always plain.</summary>
    public string Value
    {
        get
        {
            if (writtenLength >= 0)
            {
                value = new string(written, 0, writtenLength);
                writtenLength = -1;
            }

            return value;
        }

        set
        {
            string v = value ?? string.Empty;
            if (writtenLength >= 0)
            {
                dirty |= !Characters.SequenceEqual(v);
                writtenLength = -1;
                this.value = v;
                return;
            }

            Set(ref this.value, v);
        }
    }

    /// <summary>
    /// Shows a copy of <paramref name="characters"/> without making a string of them, so a label that changes every
    /// few frames (a distance counting down) allocates nothing; <see cref="Value"/> makes the string when it is read.
    /// </summary>
    public void Write(ReadOnlySpan<char> characters)
    {
        if (Characters.SequenceEqual(characters))
        {
            return;
        }

        if (written.Length < characters.Length)
        {
            written = new char[Math.Max(characters.Length, Math.Max(32, written.Length * 2))];
        }

        characters.CopyTo(written);
        writtenLength = characters.Length;
        dirty = true;
    }

    /// <summary>The characters shown: the last <see cref="Write"/>, or <see cref="Value"/>.</summary>
    public ReadOnlySpan<char> Characters => writtenLength >= 0 ? written.AsSpan(0, writtenLength) : value.AsSpan();

    /// <summary>The font; without one nothing is drawn and every measure is 0.</summary>
    public Font? Font
    {
        get => font;
        set => Set(ref font, value);
    }

    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Clamp(value, 1, 1000));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Set(ref fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Set(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Set(ref verticalOverflow, value);
    }

    /// <summary>Multiplier of the font's distance between baselines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            Set(ref lineSpacing, float.IsFinite(value) ? value : 1f);
        }
    }

    /// <summary>When on, the largest size between the minimum and maximum at which the text fits its rectangle is used.</summary>
    public bool ResizeTextForBestFit
    {
        get => bestFit;
        set => Set(ref bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => bestFitMinSize;
        set => Set(ref bestFitMinSize, Math.Clamp(value, 1, 1000));
    }

    public int ResizeTextMaxSize
    {
        get => bestFitMaxSize;
        set => Set(ref bestFitMaxSize, Math.Clamp(value, 1, 1000));
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best fit's choice.</summary>
    public int RenderedFontSize
    {
        get
        {
            RefreshForRect();
            return renderedFontSize;
        }
    }

    /// <summary>Lines drawn after wrapping and truncation.</summary>
    public int LineCount
    {
        get
        {
            RefreshForRect();
            return visibleLines;
        }
    }

    /// <summary>Height the whole text needs at <see cref="FontSize"/> when wrapped to the rectangle's width (0 when empty).</summary>
    public float PreferredHeight
    {
        get
        {
            FontFace? face = Face;
            if (face is null || Characters.IsEmpty)
            {
                return 0f;
            }

            RectangleF r = RectTransform.Rect;
            Decode(face);
            int n = layout.BreakLines(fontSize, horizontalOverflow == HorizontalWrapMode.Wrap, r.Width);
            dirty = true;
            return BlockHeight(face, fontSize, n);
        }
    }

    /// <summary>Width of the longest line at <see cref="FontSize"/> without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            FontFace? face = Face;
            if (face is null || Characters.IsEmpty)
            {
                return 0f;
            }

            Decode(face);
            layout.BreakLines(fontSize, false, float.PositiveInfinity);
            dirty = true;
            return layout.MaxLineWidth;
        }
    }

    private FontFace? Face => font?.FaceFor(fontStyle);

    /// <summary>A drawn line (after wrapping and truncation) as a range of <see cref="Value"/>.</summary>
    public TextLine GetLine(int index)
    {
        RefreshForRect();
        if ((uint)index >= (uint)visibleLines)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No such line.");
        }

        return layout.GetLine(index);
    }

    /// <summary>The characters of a drawn line.</summary>
    public string GetLineText(int index)
    {
        TextLine line = GetLine(index);
        return Characters.Slice(line.Start, line.Length).ToString();
    }

    protected internal override void Populate(UiDrawList list, in UiDrawContext context)
    {
        FontFace? face = Face;
        if (face is null || Characters.IsEmpty)
        {
            return;
        }

        Refresh(context.Rect);
        int pixelSize = Math.Max(1, (int)MathF.Round(renderedFontSize * context.PixelsPerUnit));
        if (!entriesValid || pixelSize != entriesPixelSize)
        {
            CacheEntries(face, pixelSize);
        }

        for (int i = 0; i < glyphs.Count; i++)
        {
            GlyphEntry e = entries[i];
            if (e.Texture is null)
            {
                continue;
            }

            PositionedGlyph g = glyphs[i];
            float unitsPerPixel = renderedFontSize / (float)entriesAtlasSize;
            float left = g.X + (e.OffsetX * unitsPerPixel);
            float top = g.Baseline + (e.OffsetTop * unitsPerPixel);
            float size = e.Texture.Width;
            list.AddSnappedQuad(
                context,
                left,
                top - (e.Height * unitsPerPixel),
                left + (e.Width * unitsPerPixel),
                top,
                e.X / size,
                e.Y / size,
                (e.X + e.Width) / size,
                (e.Y + e.Height) / size,
                e.Texture);
        }
    }

    private float BlockHeight(FontFace face, float size, int lines) =>
        lines <= 0 ? 0f : ((lines - 1) * face.LineHeight * size * lineSpacing) + ((face.Ascent - face.Descent) * size);

    private void CacheEntries(FontFace face, int pixelSize)
    {
        if (entries.Length < glyphs.Count)
        {
            entries = new GlyphEntry[Math.Max(glyphs.Count, entries.Length * 2)];
        }

        int atlasSize = pixelSize;
        for (int i = 0; i < glyphs.Count; i++)
        {
            entries[i] = face.GetGlyph(glyphs[i].Glyph, pixelSize, out atlasSize);
        }

        entriesAtlasSize = atlasSize;
        entriesPixelSize = pixelSize;
        entriesValid = true;
    }

    private void RefreshForRect() => Refresh(RectTransform.Rect);

    private void Decode(FontFace face)
    {
        if (writtenLength >= 0)
        {
            layout.Decode(written.AsSpan(0, writtenLength), face);
        }
        else
        {
            layout.Decode(value, face);
        }
    }

    private void Refresh(RectangleF rect)
    {
        FontFace? face = Face;
        if (face is null)
        {
            renderedFontSize = fontSize;
            visibleLines = 0;
            glyphs.Clear();
            return;
        }

        if (!dirty && rect == laidOutRect)
        {
            return;
        }

        dirty = false;
        entriesValid = false;
        laidOutRect = rect;
        Decode(face);
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        int size = bestFit ? BestFitSize(face, rect, wrap) : fontSize;
        int lines = layout.BreakLines(size, wrap, rect.Width);
        float lineHeight = face.LineHeight * size * lineSpacing;
        int shown = lines;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            float glyphHeight = (face.Ascent - face.Descent) * size;
            int fit = lineHeight > 0f ? (int)MathF.Floor(((rect.Height - glyphHeight) / lineHeight) + 1.001f) : lines;

            // The first line always shows, so a label a little shorter than its font still reads.
            shown = Math.Clamp(fit, 1, lines);
        }

        renderedFontSize = size;
        visibleLines = Characters.IsEmpty ? 0 : shown;
        float blockHeight = BlockHeight(face, size, shown);
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.Bottom,
            1 => rect.Bottom - ((rect.Height - blockHeight) * 0.5f),
            _ => rect.Top + blockHeight,
        };
        layout.Arrange(glyphs, visibleLines, size, lineHeight, top - (face.Ascent * size), rect.Left, rect.Width, (int)alignment % 3);
    }

    private int BestFitSize(FontFace face, RectangleF rect, bool wrap)
    {
        int low = Math.Min(bestFitMinSize, bestFitMaxSize);
        int high = Math.Max(bestFitMinSize, bestFitMaxSize);
        int best = low;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int lines = layout.BreakLines(mid, wrap, rect.Width);
            bool fits = BlockHeight(face, mid, lines) <= rect.Height + 0.001f && layout.MaxLineWidth <= rect.Width + 0.001f;
            if (fits)
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    // Ordinal for strings, bitwise for floats: any real change marks the text for layout.
    private void Set<T>(ref T field, T v)
    {
        if (!EqualityComparer<T>.Default.Equals(field, v))
        {
            field = v;
            dirty = true;
        }
    }
}
