/*
 * Holds the fast scanner to the behaviour of the slower XML reader, which serves as the reference.
 * Texts from fixtures, hand-written forms, seeded damage and a generated large answer go through
 * AssertSameRead, which reads each of them by several routes and compares success, reason and the
 * pack as text. Equal results alone would not show that the scanner did the work, so other tests
 * call it directly and require it to accept real answers. A change to what a pack holds needs a
 * matching change in Describe, or differences there go unnoticed.
 */
using System.Globalization;
using System.Text;
using DidovavoZE.Location;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

/// <summary>The fast pass over an answer against the XML reader: the same pack and reason for every text, real or
/// damaged, and the fast pass itself taking the real answers.</summary>
public class AnswerScannerTests
{
    /// <summary>
    /// The routes are given the same cell, so a difference between their packs can only come from
    /// the way the text was read.
    /// </summary>
    private static readonly RegionBounds Vienna = new(1205, 272);

    /// <summary>
    /// Broken files belong here as much as good ones: when a read fails, the routes must agree on
    /// the failure and its reason.
    /// </summary>
    public static TheoryData<string> Fixtures => new()
    {
        "overpass/vienna-south-geom.osm", "overpass/motorway-route-geom.osm", "overpass/route-geom.osm",
        "overpass/hydrated-way-geom.osm", "overpass/tokyo-boundary-geom.osm", "overpass/zhucheng-boundary-geom-bom.osm",
        "overpass/remark-runtime-error.osm", "overpass/remark-runtime-remark.osm", "extracts/eppan-overpass-noderef.osm",
        "handmade/billion-laughs.osm", "handmade/broken-multipolygon.osm", "handmade/external-entity.osm",
        "handmade/missing-nodes.osm", "handmade/non-numeric-coordinates.osm", "invalid/104-empty_file.osm",
        "invalid/105-incomplete_xml_file.osm", "invalid/106-invalid_xml_file.osm", "invalid/107-wrongly_nested_xml_file.osm",
        "invalid/110-entity_declaration.osm", "invalid/122-no_osm_element.osm", "invalid/140-unicode.osm",
        "invalid/141-entities.osm",
    };

    // Odd but well-formed (or subtly broken) forms around one area.
    public static TheoryData<string> Forms => new()
    {
        Wrap("<way id='7'>{0}<tag k='leisure' v='park'/><tag k='name' v='A &amp; B &#x263A; &#9731; &lt;&gt;&quot;&apos;'/></way>"),
        Wrap("<way id=\"7\" >{0}<tag k=\"leisure\"\tv=\"park\" /><tag k=\"name\" v=\"tab\there&#10;and\r\nline\"/></way>"),
        Wrap("<!-- a comment --><way id=\"7\"><?pi data?>{0}<![CDATA[ <way> & ]]><tag k=\"leisure\" v=\"park\"/>text &amp; more</way>"),
        Wrap("<way id=\"7\">{0}<tag k=\"leisure\" v=\"park\"/></way ><meta osm_base=\"2024-01-01T00:00:00Z\"/>"),
        "<?xml version='1.0' encoding='utf-8' standalone='yes'?>\n<osm>" + Body() + "</osm>\n<!-- after -->\n",
        "<?xml version=\"1.0\"?><osm version=\"0.6\">" + Body() + "</osm>",
        "\uFEFF<osm>" + Body() + "</osm>",
        "<osm xmlns=\"http://example.org\">" + Body() + "</osm>",
        "<osm xmlns:x=\"http://example.org\"><x:way id=\"7\"/>" + Body() + "</osm>",
        "<osm>" + Body() + "<way id=\"8\" id=\"9\"/></osm>",
        "<osm>" + Body() + "<way id=\"8\"a=\"1\"/></osm>",
        "<osm>" + Body() + "<way id=\"8\">&unknown;</way></osm>",
        "<osm>" + Body() + "<way id=\"8\">]]></way></osm>",
        "<osm>" + Body() + "<way id=\"8\" k=\"&#0;\"/></osm>",
        "<osm>" + Body() + "<way id=\"8\" k=\"a<b\"/></osm>",
        "<osm>" + Body() + "<wäy id=\"8\"/></osm>",
        "<osm>" + Body() + "</osm><osm/>",
        "<osm>" + Body() + "</osm>trailing",
        "<osm>" + Body() + "</way></osm>",
        "<osm>" + Body(),
        "<!DOCTYPE osm><osm>" + Body() + "</osm>",
        "<?xml version=\"1.1\"?><osm>" + Body() + "</osm>",
        "<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?><osm>" + Body() + "</osm>",
        "<osm><!-- a -- b -->" + Body() + "</osm>",
        "<node id=\"1\" lat=\"1\" lon=\"1\"/>",
        "<osm><remark>cut</remark>" + Body() + "</osm>",
        "<osm>" + Body() + "<remark>late</remark><broken></osm>",
        "<osm>" + Body() + "<way id=\"8\" v=\"\u0001\"/></osm>",
        "<osm>" + Body() + "<way id=\"8\" v=\"\uFFFE\"/></osm>",
        "<osm>" + Body() + "<way id=\"8\" v=\"\uD800\"/></osm>",
        "<osm>" + Body() + "<relation id=\"9\"><member type=\"way\" ref=\"007\" role=\"\">" + Nds(Square(48.13, 16.30, 0.001, 0.001))
            + "</member><member type=\"way\" ref=\"x\" role=\"inner\"><nd lat=\" 48.1302 \" lon=\"1.63e1\"/></member>"
            + "<tag k=\"type\" v=\"multipolygon\"/><tag k=\"landuse\" v=\"forest\"/></relation></osm>",
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Every_fixture_reads_as_the_xml_reader_reads_it(string fixture) => AssertSameRead(Read(fixture));

    [Theory]
    [MemberData(nameof(Forms))]
    public void Odd_forms_read_as_the_xml_reader_reads_them(string xml) => AssertSameRead(xml);

    [Fact]
    public void Damaged_answers_read_as_the_xml_reader_reads_them()
    {
        // Deterministic damage at many places of a real answer: a byte removed, doubled or replaced by markup.
        var source = Read("overpass/vienna-south-geom.osm");
        // The fixed seed repeats the same positions and inserts on each run, so a failure can be
        // reproduced from the step and position in its label.
        var random = new Random(31);
        string[] inserts = ["<", ">", "&", "\"", "'", "/", "=", " ", "]]>", "<!--", "&amp;", "x:", "\u00e9", "\n"];
        for (var i = 0; i < 400; i++)
        {
            // The position is always below the length, so removing or doubling the character there
            // cannot go out of range.
            var at = random.Next(source.Length);
            // The three kinds take turns: step 0 removes a character, step 1 doubles one, step 2
            // inserts one of the 14 snippets, step 3 removes again. Each step starts from the
            // intact source, so damage does not add up.
            var damaged = (i % 3) switch
            {
                0 => source.Remove(at, 1),
                1 => source.Insert(at, source[at].ToString()),
                _ => source.Insert(at, inserts[random.Next(inserts.Length)]),
            };
            AssertSameRead(damaged, "damage " + i + " at " + at);
        }
    }

    [Theory]
    [InlineData("overpass/vienna-south-geom.osm")]
    [InlineData("overpass/tokyo-boundary-geom.osm")]
    [InlineData("overpass/zhucheng-boundary-geom-bom.osm")]
    [InlineData("overpass/motorway-route-geom.osm")]
    public void Real_answers_are_taken_by_the_fast_pass(string fixture)
    {
        using var answer = new OsmAnswer();
        // The scanner is called directly because a read through the pack reader does not tell
        // which route produced the result.
        Assert.True(OsmAnswerScanner.TryScan(Encoding.UTF8.GetBytes(Read(fixture)), answer));
    }

    [Fact]
    public void The_vienna_extract_and_the_largest_answer_are_taken_by_the_fast_pass()
    {
        // The second text is generated for the reader's size limit, so the scanner is tried at the
        // upper end of what is accepted as well as on an everyday extract.
        foreach (var xml in new[] { ViennaOverpassAnswer, SyntheticAnswer(RegionPackReader.MaxBytes, Vienna, out _) })
        {
            using var answer = new OsmAnswer();
            Assert.True(OsmAnswerScanner.TryScan(Encoding.UTF8.GetBytes(xml), answer));
            AssertSameRead(xml);
        }
    }

    /// <summary>
    /// A valid named park, placed beside the odd markup in most forms, so that a reader which
    /// wrongly skips or drops content yields a different pack and not two empty ones.
    /// </summary>
    private static string Body() => Way(7, Square(48.12, 16.30, 0.002, 0.002), ("leisure", "park"), ("name", "Park"));

    /// <summary>
    /// Only the way passes through the formatter, where {0} becomes the points of a square. A
    /// literal brace in a form would have to be doubled.
    /// </summary>
    private static string Wrap(string way) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\">\n  " + string.Format(CultureInfo.InvariantCulture, way, Nds(Square(48.12, 16.30, 0.002, 0.002))) + "\n</osm>";

    private static void AssertSameRead(string xml, string label = "")
    {
        // With scanning switched off this read gives the reference; the next one leaves the option
        // at its default.
        var expected = RegionPackReader.TryRead(xml, Vienna, RegionPackReader.MaxReadMilliseconds, out var slow, out var slowReason, scan: false);
        var actual = RegionPackReader.TryRead(xml, Vienna, RegionPackReader.MaxReadMilliseconds, out var fast, out var fastReason);
        // The three values are compared together, so two failures with different reasons count as
        // a mismatch, as do two successes with different packs.
        Assert.Equal((expected, slowReason, Describe(slow)), (actual, fastReason, Describe(fast)));
        var fromBytes = RegionPackReader.TryReadUtf8(Encoding.UTF8.GetBytes(xml), Vienna, out var utf8, out var utf8Reason);
        // Encoding turns a lone surrogate into U+FFFD, so the bytes would hold valid text where
        // the string does not, and the results could rightly differ. The test is coarse: texts
        // with proper surrogate pairs skip the byte comparison too.
        if (!xml.Any(char.IsSurrogate))
        {
            Assert.True((expected, slowReason, Describe(slow)) == (fromBytes, utf8Reason, Describe(utf8)), label);
        }
    }

    /// <summary>Everything a pack holds, as text.</summary>
    internal static string Describe(RegionPack? pack)
    {
        // A failed read has no pack; the fixed word lets it be compared like any other result.
        if (pack is null)
        {
            return "none";
        }

        // Cell 1205,272 with a complete pack gives the line "1205,272True".
        var text = new StringBuilder().Append(pack.Region.LatitudeCell).Append(',').Append(pack.Region.LongitudeCell).Append(pack.Complete).Append('\n');
        foreach (var feature in pack.Features)
        {
            text.Append(feature.Area).Append('|').Append(feature.SourceKey).Append('|').Append(feature.Name).Append('|').Append(feature.Point);
            // The null between the two lists marks where the holes begin. An area with one outer
            // ring and one hole reads " ring:… holes: ring:…", so a ring sorted into the wrong
            // list changes the text even if its points are equal.
            foreach (var ring in feature.Outers.Concat([null]).Concat(feature.Holes))
            {
                // The "R" format writes a double so that it reads back to the same value, which
                // makes even a last-digit difference visible; the invariant culture keeps the
                // decimal point apart from the separating comma.
                text.Append(ring is null ? " holes:" : " ring:" + string.Join(";", ring.Select(p => p.Latitude.ToString("R", CultureInfo.InvariantCulture) + "," + p.Longitude.ToString("R", CultureInfo.InvariantCulture))));
            }

            text.Append('\n');
        }

        // Paths are written in the order the pack holds them, so the routes must agree on order as
        // well as content.
        foreach (var path in pack.MapPaths)
        {
            text.Append("road:").Append(path.IsRoad).Append(string.Join(";", path.Points)).Append('\n');
        }

        return text.ToString();
    }
}
