/*
 * Turns text into positioned glyphs in three steps that depend on each other's results. Decode
 * fills parallel arrays of codepoints, glyph indices and source offsets; BreakLines cuts them into
 * index ranges for one size; Arrange walks those ranges and emits glyphs. One decode can serve
 * many BreakLines calls, which is how Text searches for a best-fit size. Decode leaves the
 * previous lines in place, so BreakLines must run again before lines are read or arranged.
 */
namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Breaks a plain text into lines and places its glyphs, measured from the font's own metrics.
/// Breaks come at explicit newlines, and when wrapping, after the last space that fits, or inside
/// a word longer than the line. Nothing in the text is interpreted as markup. Buffers are reused.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<LineSpan> lines = [];
    /// <summary>
    /// These three arrays share one index and only the first count entries are current; sources
    /// holds one more, the end of the text.
    /// </summary>
    private int[] codepoints = new int[32];
    private int[] glyphs = new int[32];
    private int[] sources = new int[32];
    private int count;
    private string? decodedText;
    private FontFace? decodedFace;

    public int LineCount => lines.Count;

    public TextLine GetLine(int index)
    {
        // Indices become offsets in the source text, which differ once a pair is merged or a
        // character dropped: "a", a surrogate pair and "b" give sources 0, 1, 3 and end 4, so the
        // full line has length 4.
        LineSpan s = lines[index];
        return new TextLine(sources[s.Start], sources[s.End] - sources[s.Start], s.Width);
    }

    public float MaxLineWidth
    {
        get
        {
            float max = 0f;
            foreach (LineSpan s in lines)
            {
                max = MathF.Max(max, s.Width);
            }

            return max;
        }
    }

    public void Decode(string text, FontFace face)
    {
        if (ReferenceEquals(text, decodedText) && face == decodedFace)
        {
            return;
        }

        Decode(text.AsSpan(), face);
        // Set after the call, because the span overload clears this key.
        decodedText = text;
    }

    /// <summary>Decodes characters that are no string (a text written in place); decodes them every time.</summary>
    public void Decode(ReadOnlySpan<char> text, FontFace face)
    {
        // Forgets the cached string, or a later decode of it would return early with these
        // characters still in the arrays.
        decodedText = null;
        decodedFace = face;
        count = 0;
        if (codepoints.Length < text.Length + 1)
        {
            int size = Math.Max(text.Length + 1, codepoints.Length * 2);
            codepoints = new int[size];
            glyphs = new int[size];
            sources = new int[size];
        }

        for (int i = 0; i < text.Length; i++)
        {
            int source = i;
            char c = text[i];
            int cp;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                cp = 0xFFFD;
            }
            else if (c == '\t')
            {
                cp = ' ';
            }
            else if (c < ' ' && c != '\n')
            {
                // Dropping '\r' makes "\r\n" break once.
                continue;
            }
            else
            {
                cp = c;
            }

            codepoints[count] = cp;
            glyphs[count] = cp == '\n' ? 0 : face.GlyphFor(cp);
            sources[count] = source;
            count++;
        }

        sources[count] = text.Length;
    }

    /// <summary>Breaks the decoded text at <paramref name="size"/> units; returns the line count.</summary>
    public int BreakLines(float size, bool wrap, float maxWidth)
    {
        lines.Clear();
        FontFace face = decodedFace!;
        int start = 0;
        while (true)
        {
            float width = 0f;
            int previous = -1;
            int lastBreak = -1;
            bool hasInk = false;
            int j = start;
            while (j < count && codepoints[j] != '\n')
            {
                float w = Advance(face, j, size) + (previous >= 0 ? face.Kern(glyphs[previous], glyphs[j]) * size : 0f);
                bool space = codepoints[j] == ' ';
                // Spaces never trigger a wrap, and j > start keeps at least one character per
                // line, so the loop advances even when maxWidth is 0.
                if (wrap && !space && j > start && width + w > maxWidth + 0.001f)
                {
                    break;
                }

                // Leading spaces are no break point, as breaking there would leave an empty line.
                if (space && hasInk)
                {
                    lastBreak = j;
                }

                hasInk |= !space;
                width += w;
                previous = j;
                j++;
            }

            bool wrapped = j < count && codepoints[j] != '\n';
            int end;
            int next;
            if (wrapped)
            {
                // With advances of 1, no kerning and maxWidth 4, "ab cd" overflows at 'd' and
                // breaks at the space, giving "ab" and "cd"; "abcdef" has no space and splits into
                // "abcd" and "ef".
                end = lastBreak > start ? lastBreak : j;
                next = lastBreak > start ? lastBreak + 1 : j;
            }
            else
            {
                end = j;
                next = j + 1;
            }

            // Trailing spaces are left out of the range, so they don't shift centred or
            // right-aligned lines.
            int visibleEnd = end;
            while (visibleEnd > start && codepoints[visibleEnd - 1] == ' ')
            {
                visibleEnd--;
            }

            lines.Add(new LineSpan(start, visibleEnd, Measure(face, start, visibleEnd, size)));
            // A final newline leaves start equal to count and takes one more pass, so "a\n" yields
            // two lines and empty text yields one.
            if (!wrapped && j >= count)
            {
                return lines.Count;
            }

            start = next;
        }
    }

    /// <summary>Places the glyphs of the first <paramref name="lineCount"/> lines; x and the first baseline come from the caller.</summary>
    public void Arrange(List<PositionedGlyph> output, int lineCount, float size, float lineHeight, float firstBaseline, float left, float width, int horizontal)
    {
        // The size must match the last BreakLines call, since alignment uses the widths stored
        // there.
        output.Clear();
        FontFace face = decodedFace!;
        for (int l = 0; l < lineCount && l < lines.Count; l++)
        {
            LineSpan s = lines[l];
            float pen = horizontal switch
            {
                1 => left + ((width - s.Width) * 0.5f),
                2 => left + width - s.Width,
                _ => left,
            };
            float baseline = firstBaseline - (l * lineHeight);
            for (int k = s.Start; k < s.End; k++)
            {
                if (k > s.Start)
                {
                    pen += face.Kern(glyphs[k - 1], glyphs[k]) * size;
                }

                if (codepoints[k] != ' ')
                {
                    output.Add(new PositionedGlyph(glyphs[k], pen, baseline));
                }

                pen += Advance(face, k, size);
            }
        }
    }

    private float Advance(FontFace face, int index, float size) => face.Advance(codepoints[index], glyphs[index]) * size;

    private float Measure(FontFace face, int start, int end, float size)
    {
        float width = 0f;
        for (int k = start; k < end; k++)
        {
            width += Advance(face, k, size);
            if (k > start)
            {
                width += face.Kern(glyphs[k - 1], glyphs[k]) * size;
            }
        }

        return width;
    }

    private readonly record struct LineSpan(int Start, int End, float Width);
}
