/*
 * Checks how a Text label lays out, measures and draws its characters, including wrapping,
 * truncation, best fit, alignment, bold, and handling of missing glyphs or a missing font. A
 * typical test builds its own UiFixture, adds labels under its root, changes a property and reads
 * the layout back through LineCount, GetLineText and the preferred sizes. Expected numbers come
 * either from a second probe label or from the metrics of the font face, so the tests do not
 * depend on hard-coded glyph widths. Tests about what is drawn go through Glyphs, which renders
 * the UI, and Bounds, which turns quads into a rectangle.
 */
using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.Tests.Ui;

public sealed class UiTextTests
{
    /// <summary>
    /// Words are separated by exactly one space, so joining the wrapped lines with single spaces
    /// can rebuild the text. Keep each word narrower than the smallest wrapping width, or it would
    /// be split in the middle and that join would fail.
    /// </summary>
    private const string Pangram = "The quick brown fox jumps over the lazy dog while five boxing wizards jump quickly";

    /// <summary>
    /// The last name belongs to no particular file, which shows that the lookup answers an
    /// arbitrary name and hands the requested name back in Font.Name.
    /// </summary>
    [Theory]
    [InlineData("LegacyRuntime.ttf")]
    [InlineData("Arial.ttf")]
    [InlineData("AnyOtherFont")]
    public void Every_font_name_is_served_with_a_bold_face(string name)
    {
        Font? font = BuiltinFonts.Get(name);

        Assert.NotNull(font);
        Assert.Equal(name, font.Name);
        Assert.NotNull(font.Bold);
        Assert.NotSame(font.Regular, font.FaceFor(FontStyle.Bold));
        // There is no separate italic face: asking for italic gives the very same object as
        // regular.
        Assert.Same(font.Regular, font.FaceFor(FontStyle.Italic));
    }

    [Fact]
    public void Bold_text_measures_wider_than_regular()
    {
        var ui = new UiFixture();
        Text regular = UiFixture.Label(ui.Root, "Regular", "SETTINGS & HELP", new Vector2(900f, 60f), 34);
        Text bold = UiFixture.Label(ui.Root, "Bold", "SETTINGS & HELP", new Vector2(900f, 60f), 34);
        bold.FontStyle = FontStyle.Bold;

        // The margin of 5 makes sure the bold face is really measured, as rounding noise alone
        // could satisfy a plain comparison.
        Assert.True(bold.PreferredWidth > regular.PreferredWidth + 5f);
    }

    [Theory]
    [InlineData(300f, 30)]
    [InlineData(520f, 26)]
    [InlineData(940f, 25)]
    [InlineData(120f, 19)]
    public void Wrapping_is_greedy_at_spaces_and_never_exceeds_the_width(float width, int size)
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Copy", Pangram, new Vector2(width, 2000f), size);
        Text probe = UiFixture.Label(ui.Root, "Probe", "", new Vector2(width, 2000f), size);
        // The probe measures candidate lines, so it must not be subject to the same width rule as
        // the label under test.
        probe.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var lines = Enumerable.Range(0, text.LineCount).Select(text.GetLineText).ToList();
        Assert.True(lines.Count > 1);
        // The space at which a line breaks belongs to neither line, so it has to be put back here
        // to recover the input.
        Assert.Equal(Pangram, string.Join(" ", lines));
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.True(text.GetLine(i).Width <= width + 0.01f, "line " + i + " is too wide");
            probe.Value = lines[i];
            // The stored width must equal that of the line's text measured alone, so a dropped
            // space may not be counted in it.
            Assert.Equal(probe.PreferredWidth, text.GetLine(i).Width, 3);
            if (i + 1 < lines.Count)
            {
                // The next word would not have fitted: greedy breaking.
                probe.Value = lines[i] + " " + lines[i + 1].Split(' ')[0];
                Assert.True(probe.PreferredWidth > width);
            }
        }
    }

    [Fact]
    public void Characters_written_in_place_lay_out_read_back_and_give_way_to_a_value_as_a_string_would()
    {
        var ui = new UiFixture();
        Text written = UiFixture.Label(ui.Root, "Written", "", new Vector2(300f, 2000f), 26);
        // Both labels share width and size, so any difference between them can only come from the
        // way the characters arrived: Write for one, Value for the other.
        Text set = UiFixture.Label(ui.Root, "Set", "", new Vector2(300f, 2000f), 26);
        char[] buffer = Pangram.ToCharArray();

        written.Write(buffer);
        buffer[0] = 'X';
        set.Value = Pangram;

        // A copy is kept: the caller's buffer is free again at once.
        Assert.Equal(set.LineCount, written.LineCount);
        Assert.Equal(set.PreferredWidth, written.PreferredWidth, 3);
        Assert.Equal(set.PreferredHeight, written.PreferredHeight, 3);
        // Equal counts and sizes could still hide different break positions, so the text is
        // compared line by line.
        Assert.Equal(Enumerable.Range(0, set.LineCount).Select(set.GetLineText), Enumerable.Range(0, written.LineCount).Select(written.GetLineText));
        Assert.Equal(Pangram, written.Value);

        // Shorter characters, then a value again, each replace what was shown.
        written.Write("SHORT");
        Assert.Equal(1, written.LineCount);
        Assert.Equal("SHORT", written.Value);
        written.Write("LONGER AGAIN");
        written.Value = "after";
        Assert.Equal("after", written.Value);
        Assert.Equal("after", written.Characters.ToString());
        // Writing no characters clears the label down to zero lines, not one empty line.
        written.Write("");
        Assert.Equal(0, written.LineCount);
        Assert.Equal(string.Empty, written.Value);
    }

    [Fact]
    public void Newlines_long_words_and_spaces_break_as_expected()
    {
        var ui = new UiFixture();
        // The trailing newline opens a third, empty line, so two breaks give three entries.
        Text text = UiFixture.Label(ui.Root, "Copy", "First\nSecond line\n", new Vector2(1000f, 500f), 30);
        Assert.Equal(["First", "Second line", ""], Lines(text));

        text.Value = "Supercalifragilistic";
        // Only the rectangle changes here, after the value was set, so the lines read next must
        // come from a layout that noticed the new size.
        text.RectTransform.SizeDelta = new Vector2(120f, 500f);
        List<string> broken = Lines(text);
        Assert.True(broken.Count > 1);
        // A single word has no space to drop, so the pieces must join with nothing between them
        // and no inserted hyphen.
        Assert.Equal("Supercalifragilistic", string.Concat(broken));

        text.Value = "A    B";
        // The width goes back to 1000 so that wrapping plays no part: a run of four spaces inside
        // a fitting line must survive uncollapsed.
        text.RectTransform.SizeDelta = new Vector2(1000f, 500f);
        Assert.Equal(["A    B"], Lines(text));
    }

    [Fact]
    public void Markup_is_drawn_as_plain_characters()
    {
        var ui = new UiFixture();
        Text marked = UiFixture.Label(ui.Root, "Marked", "<b>Map</b> <color=red>x</color>", new Vector2(2000f, 60f), 30);
        Text plain = UiFixture.Label(ui.Root, "Plain", "Map x", new Vector2(2000f, 60f), 30);

        Assert.Equal("<b>Map</b> <color=red>x</color>", marked.GetLineText(0));
        // The marked label has 31 characters against 5, so it is far wider only if the tags are
        // laid out as ordinary text.
        Assert.True(marked.PreferredWidth > plain.PreferredWidth * 3f);
        // Glyphs collects from the whole UI, so the second label has to be hidden or its four
        // letters would be added to the count.
        plain.SceneObject.SetActive(false);
        // Spaces produce no quad, which leaves 30 of the 31 characters to be drawn.
        Assert.Equal(marked.Value.Count(c => c != ' '), Glyphs(ui, marked).Count);
    }

    [Fact]
    public void Truncation_keeps_whole_lines_and_overflow_keeps_them_all()
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Copy", "one\ntwo\nthree\nfour\nfive", new Vector2(600f, 80f), 30);
        float lineHeight = UiFixture.Font.Regular.LineHeight * 30f;

        // The first line needs its height without the line gap, and each further line needs a full
        // line height. The quotient therefore counts the lines after the first, and the 1 adds the
        // first back. For a height of 80 at size 30 this must come to 2.
        Assert.Equal((int)((80f - (lineHeight - (UiFixture.Font.Regular.LineGap * 30f))) / lineHeight) + 1, text.LineCount);
        Assert.Equal(2, text.LineCount);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(5, text.LineCount);

        // A label a little shorter than its font still shows its first line.
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RectTransform.SizeDelta = new Vector2(600f, 20f);
        Assert.Equal(1, text.LineCount);
        // The line is also drawn, not just counted: the three quads are the letters of "one".
        Assert.Equal(3, Glyphs(ui, text).Count);
    }

    [Fact]
    public void Preferred_height_grows_by_one_line_height_per_line()
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Copy", "one", new Vector2(600f, 10f), 25);
        float one = text.PreferredHeight;
        text.Value = "one\ntwo\nthree";
        // The rectangle is only 10 high, yet all three lines count: the preferred height is what
        // the text needs, not what it is given.
        float three = text.PreferredHeight;
        FontFace face = UiFixture.Font.Regular;

        Assert.Equal((face.Ascent - face.Descent) * 25f, one, 3);
        // Going from one line to three adds two line heights, gap included, while a single line
        // has only ascent and descent.
        Assert.Equal(2f * face.LineHeight * 25f, three - one, 3);
        text.Value = string.Empty;
        Assert.Equal(0f, text.PreferredHeight);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Caption", "HEAL SUPPLIES", new Vector2(140f, 35f), 19);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 13;
        text.ResizeTextMaxSize = 19;
        // With overflow the caption cannot wrap to make itself fit, so the width of 140 has to be
        // met by shrinking the font.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        int chosen = text.RenderedFontSize;
        // The upper bound is 18, not the allowed 19, so this also proves that the caption did not
        // fit at its normal size.
        Assert.InRange(chosen, 13, 18);
        Assert.True(Width("HEAL SUPPLIES", chosen) <= 140f);
        // One size larger must be too wide, otherwise a smaller size than necessary was chosen.
        Assert.True(Width("HEAL SUPPLIES", chosen + 1) > 140f);

        text.Value = "OK";
        Assert.Equal(19, text.RenderedFontSize);
        text.Value = "A caption far too long to fit at any of the allowed sizes";
        // When even the minimum does not fit, the size stops at 13 and the text is left too wide.
        Assert.Equal(13, text.RenderedFontSize);

        // Measures with a fresh label that has best fit off, so the given size is used as it
        // stands.
        float Width(string s, int size)
        {
            Text probe = UiFixture.Label(ui.Root, "Probe" + size, s, new Vector2(140f, 35f), size);
            return probe.PreferredWidth;
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Nine_alignments_place_the_ink_in_the_matching_part_of_the_rectangle(TextAnchor anchor)
    {
        var ui = new UiFixture(1080, 1920);
        Text text = UiFixture.Label(ui.Root, "Label", "Align", new Vector2(900f, 600f), 40, anchor);
        RectangleF box = text.RectTransform.GetScreenRect();
        RectangleF ink = Bounds(Glyphs(ui, text));

        float cx = (ink.Left + ink.Right) / 2f;
        float cy = (ink.Top + ink.Bottom) / 2f;
        // The anchors are numbered row by row, so the remainder by 3 is the column and the
        // quotient is the row. MiddleRight, for example, is 5: column 2, row 1. The centre of the
        // ink, divided by a third of the box, must fall in the same cell.
        Assert.Equal((int)anchor % 3, (int)((cx - box.Left) / (box.Width / 3f)));
        Assert.Equal((int)anchor / 3, (int)((cy - box.Top) / (box.Height / 3f)));

        // A new pivot moves the rectangle and the ink with it.
        text.RectTransform.Pivot = new Vector2(0f, 0.5f);
        RectangleF moved = Bounds(Glyphs(ui, text));
        // Moving the pivot from the centre to the left edge shifts the rectangle right by half of
        // its 900 width, which is 450.
        Assert.Equal(ink.Left + 450f, moved.Left, 1);
    }

    [Fact]
    public void A_cyrillic_label_measures_and_draws_every_letter()
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Label", "Привет, Сафия! Ёлка № 5", new Vector2(900f, 60f), 30);

        Assert.True(text.PreferredWidth > 200f);
        // Checked apart from the quad count, because a missing glyph also draws a quad and would
        // go unnoticed there.
        Assert.All("Привет, Сафия! Ёлка № 5".Where(c => c != ' '), c => Assert.True(UiFixture.Font.Regular.HasGlyph(c), c.ToString()));
        // The text has 23 characters, and its four spaces draw nothing.
        Assert.Equal(19, Glyphs(ui, text).Count);
        Assert.All(Glyphs(ui, text), q => Assert.NotNull(q.Texture));
    }

    [Fact]
    public void The_bundled_faces_cover_the_scripts_and_marks_the_game_shows()
    {
        var ranges = new List<int>();
        // The second argument of Range is a count, not an end: this covers 0x20 to 0x7E and leaves
        // out the control code 0x7F. The next three cover 0xA0 to 0xFF, 0x100 to 0x17F and 0x400
        // to 0x4FF.
        ranges.AddRange(Enumerable.Range(0x20, 0x7F - 0x20));
        ranges.AddRange(Enumerable.Range(0xA0, 0x60));
        ranges.AddRange(Enumerable.Range(0x100, 0x80));
        ranges.AddRange(Enumerable.Range(0x400, 0x100));
        ranges.AddRange("·…‹›•–−×✓○©".Select(c => (int)c));
        Font font = UiFixture.Font;

        // Missing code points are turned into hex text so that a failure lists exactly which ones
        // the face lacks.
        Assert.Empty(ranges.Where(cp => !font.Regular.HasGlyph(cp)).Select(cp => cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(ranges.Where(cp => !font.Bold!.HasGlyph(cp)).Select(cp => cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_missing_glyph_draws_a_box_instead_of_failing()
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Label", "A中\uD83D\uDE00\uD800B", new Vector2(900f, 60f), 30);

        List<UiQuad> quads = Glyphs(ui, text);
        // The string holds six UTF-16 units but five characters: the surrogate pair counts as one,
        // and the lone surrogate still gets a quad of its own.
        Assert.Equal(5, quads.Count);
        Assert.True(text.PreferredWidth > 0f);
        // Index 1 is the Chinese character, and its replacement box must have a visible size.
        RectangleF box = Bounds([quads[1]]);
        Assert.True(box.Width > 3f && box.Height > 5f);
    }

    [Fact]
    public void Text_without_a_font_draws_nothing_and_measures_zero()
    {
        var ui = new UiFixture();
        Text text = UiFixture.Label(ui.Root, "Label", "Hello", new Vector2(900f, 60f), 30);
        text.Font = null;

        Assert.Equal(0f, text.PreferredWidth);
        Assert.Empty(Glyphs(ui, text));
    }

    private static List<string> Lines(Text text) => [.. Enumerable.Range(0, text.LineCount).Select(text.GetLineText)];

    /// <summary>
    /// Draws the whole UI and keeps the quads whose texture name starts with "Glyphs". The result
    /// covers all visible labels, so a test that counts quads must show only the label it is about.
    /// </summary>
    private static List<UiQuad> Glyphs(UiFixture ui, Text text)
    {
        UiDrawList list = ui.Draw();
        return [.. list.Quads.ToArray().Where(q => q.Texture is not null && q.Texture.Name.StartsWith("Glyphs", StringComparison.Ordinal))];
    }

    private static RectangleF Bounds(IEnumerable<UiQuad> quads)
    {
        // The extremes start inverted so that the first corner replaces them all. At least one
        // quad is needed for a meaningful rectangle.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (UiQuad q in quads)
        {
            foreach (Vector2 p in new[] { q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight })
            {
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }
}
