/*
 * Gathers the texts the interface may draw and looks up each character in the regular and the bold
 * face. Texts supplies them lazily from three sources: string literals scraped out of the kit's
 * source files, names and formatted texts produced by the code, and fixed character ranges. The
 * test collects the gaps before failing, so one run lists them together. It needs the source tree,
 * which RepositoryRoot finds from the test binaries.
 */
using System.Text;
using System.Text.RegularExpressions;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Templates;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>Every text the kit can show must draw with the bundled faces, regular and bold, never as a missing-glyph box.</summary>
public sealed partial class GlyphCoverageTests
{
    // The marks the game's screens use beside Latin and Cyrillic letters.
    private const string Marks = "·…‹›•–−×✓○©▲";

    public static TheoryData<string> Faces() => new() { "regular", "bold" };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Every_literal_of_the_kit_and_every_text_it_formats_has_a_glyph(string face)
    {
        Font font = UiFactory.GetFont() ?? throw new InvalidOperationException("The bundled fonts are missing.");
        FontFace faceToCheck = face == "bold" ? font.Bold! : font.Regular;

        // The check itself must see a gap: the faces carry no CJK ideographs.
        Assert.False(faceToCheck.HasGlyph(0x4E00));
        // The set drops repeats of the same character from the same origin and keeps the report in
        // a stable order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((string origin, string text) in Texts())
        {
            foreach (Rune rune in text.EnumerateRunes())
            {
                // Control characters below U+0020, such as a newline unescaped from a literal,
                // have no picture to look for and are skipped.
                if (rune.Value >= 0x20 && !faceToCheck.HasGlyph(rune.Value))
                {
                    missing.Add($"U+{rune.Value:X4} '{rune}' in {origin}");
                }
            }
        }

        Assert.True(missing.Count == 0, "missing glyphs:\n" + string.Join("\n", missing));
    }

    private static IEnumerable<(string Origin, string Text)> Texts()
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "ui", "kit"), "*.cs"))
        {
            foreach (Match m in StringLiteral().Matches(File.ReadAllText(file)))
            {
                yield return (Path.GetFileName(file), Regex.Unescape(m.Groups[1].Value));
            }
        }

        foreach (ResourceKind kind in ResourceInventoryCatalog.All)
        {
            yield return ("resource names", ResourceInventoryCatalog.Name(kind) + ResourceInventoryCatalog.Category(kind));
        }

        // The sample is 84 characters long against a limit of 70, so the shortening path is
        // exercised too.
        yield return ("search texts", ResourceSearchPresentation.Plain("<a> " + new string('x', 80), "", 70) + ResourceSearchPresentation.Restock(3660));
        yield return ("Latin", Range(0x20, 0x7E));
        // U+0410 to U+044F holds the basic letters А to я; the letters appended here lie outside
        // that run.
        yield return ("Cyrillic", Range(0x0410, 0x044F) + "ЁёЇїІіЄєЎўҐґ");
        yield return ("marks", Marks);
    }

    /// <summary>
    /// Both ends are included. The cast to char limits it to code points up to U+FFFF.
    /// </summary>
    private static string Range(int first, int last)
    {
        var text = new StringBuilder();
        for (int c = first; c <= last; c++)
        {
            text.Append((char)c);
        }

        return text.ToString();
    }

    /// <summary>
    /// Climbs from the folder of the running tests until a folder holds the solution file; Parent
    /// is null above the drive's root, which ends the loop.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "DidovavoZE.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Group 1 is the text between the quotes. A backslash is consumed together with the character
    /// after it, so an escaped quote does not end the literal, and a bare newline cannot be part of
    /// one.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();
}
