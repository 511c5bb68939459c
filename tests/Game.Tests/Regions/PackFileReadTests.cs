/*
 * Compares two ways to get a pack out of a stored record: the fast one, which cuts the escaped
 * answer into pieces and reads its UTF-8 directly, and the slow one, which parses the JSON and
 * then reads the answer as text. AssertSameRead runs both on the same bytes and wants the same
 * description or the same refusal, so the rows carry no expected result. Records supplies odd
 * records, a seeded loop supplies damaged ones, and further tests check the cuts, large answers
 * and the unescaping itself. Record builds the JSON text that the rows then alter.
 */
using System.Text;
using DidovavoZE.Location;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

/// <summary>A pack file read straight from its UTF-8 against the record parsed as a document and its answer read as
/// text: the same pack, or the same refusal, for every odd record.</summary>
public class PackFileReadTests
{
    /// <summary>
    /// Mixes Cyrillic, a surrogate pair, XML entities, quotes, a backslash and a tab, so that both
    /// the JSON and the XML escaping have work to do.
    /// </summary>
    private static readonly string Xml = Answer(
        Way(1, Square(42.700, 23.300, 0.002, 0.002), ("leisure", "park"), ("name", "Борисова градина 😀 <&> \"q\" \\ / \t")));

    private static readonly string Escaped = System.Text.Json.JsonSerializer.Serialize(Xml);

    // Several top-level elements of each kind, with blanks, a comment and CDATA between them.
    private static readonly string Mixed = Answer(
        Way(1, Square(42.700, 23.300, 0.002, 0.002), ("leisure", "park"), ("name", "Парк \"1\" \\ 😀")),
        "\n\t <node id=\"2\" lat=\"42.701\" lon=\"23.301\"/>",
        Node(3, 42.702, 23.302, ("shop", "bakery"), ("name", "Хляб")),
        "<!-- a comment -->",
        Way(4, Square(42.703, 23.303, 0.001, 0.001), ("amenity", "school")),
        "\r\n<![CDATA[ & ]]>",
        Multipolygon(5, [Member(6, "outer", Square(42.704, 23.304, 0.001, 0.001)), Member(7, "inner", Square(42.7042, 23.3042, 0.0002, 0.0002))],
            ("landuse", "forest")),
        "  ",
        Way(8, [(42.705, 23.300), (42.705, 23.310)], ("highway", "primary")),
        Way(9, Square(42.706, 23.306, 0.001, 0.001), ("landuse", "retail"), ("name", "Mall")));

    /// <summary>
    /// Unlike Escaped, this keeps tags literal, so there are places to cut. Quote must double the
    /// backslashes first; done later, it would also double those it adds before quotes and line
    /// breaks.
    /// </summary>
    private static readonly string MixedEscaped = Quote(Mixed);

    // Markup that looks like a place to cut where none is, over most of the text.
    private static readonly string TrappedEscaped = Quote(Mixed.Replace("<!-- a comment -->",
            "<!--" + string.Concat(Enumerable.Repeat(" </way> <way id=\"0\">", 200)) + " -->", StringComparison.Ordinal)
        .Replace("<![CDATA[ & ]]>", "<![CDATA[ </node><relation> ]]>", StringComparison.Ordinal));

    // The smallest pieces there are: a cut after nearly every top-level element.
    private const int TinyPieces = 16;

    /// <summary>
    /// Each row is a Record or a changed one: repeated, missing, mistyped or escaped members, text
    /// after the end, broken escapes, or changed markup. Replace changes every match, so the row
    /// that replaces "}" adds the "after" member to the region object as well as to the record.
    /// Rows depend on the exact, blank-free text that Record writes; if its spacing changes, the
    /// replacements match nothing and the rows silently become plain records.
    /// </summary>
    public static TheoryData<string> Records => new()
    {
        Record(),
        "\uFEFF" + Record(),
        Record().Replace("\"version\":1", "\"version\":1,\"version\":2", StringComparison.Ordinal),
        Record().Replace("\"version\":1", "\"version\":2,\"version\":1", StringComparison.Ordinal),
        Record().Replace("\"version\":1", "\"version\":\"1\"", StringComparison.Ordinal),
        Record().Replace("\"version\":1", "\"version\":1.0", StringComparison.Ordinal),
        Record().Replace("\"version\":1", "\"v\\u0065rsion\":1", StringComparison.Ordinal),
        Record().Replace("\"version\":1,", "", StringComparison.Ordinal),
        Record(region: "null"),
        Record(region: "[1067,388]"),
        Record(region: "{\"latitudeCell\":1067}"),
        Record(region: "{\"latitudeCell\":\"1067\",\"longitudeCell\":388}"),
        Record(region: "{\"latitudeCell\":1067,\"longitudeCell\":\"388\"}"),
        Record(region: "{\"latitudeCell\":1e10,\"longitudeCell\":\"388\"}"),
        Record(region: "{\"latitudeCell\":1067,\"longitudeCell\":388,\"latitudeCell\":1068}"),
        Record(region: "{\"latitudeCell\":1067,\"longitudeCell\":388}") .Replace("\"source\"", "\"region\":5,\"source\"", StringComparison.Ordinal),
        Record(source: "5"),
        Record(source: "\"\\ud800\""),
        Record(xml: "5"),
        Record(xml: "\"\""),
        Record(xml: "\"\\ud83d\\ude00" + Escaped[1..]),
        Record(xml: "\"\\ud800" + Escaped[1..]),
        Record(xml: Escaped.Replace("\\u003C", "<", StringComparison.Ordinal)),
        Record() + Record(),
        Record() + " \n",
        Record()[..^1],
        "[" + Record() + "]",
        Record(xml: MixedEscaped),
        Record(xml: TrappedEscaped),
        Record(xml: MixedEscaped) + Record(),
        Record(xml: MixedEscaped).Replace("\"osmXml\":", "\"osmXml\":\"\",\"osmXml\":", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("\"osmXml\":", "\"osmXml\" :\n", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("}", ",\"after\":\"\\\"\"}", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("</way>", "<\\/way>", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("<way id=\\\"9", "<remark/><way id=\\\"9", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("Mall", "\\ud800", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("Mall", "\"", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("Mall", "\u0001", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("Mall", "\\x", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("</osm>", "</osm><osm/>", StringComparison.Ordinal),
        Record(xml: MixedEscaped).Replace("<osm version", "<osm><osm version", StringComparison.Ordinal),
        "{\"a\":[[[[[[[[[1]]]]]]]]]," + Record()[1..],
        Record().Replace("\"osmXml\"", "\"unknown\":{\"x\":[1,{\"y\":null}]},\"osmXml\"", StringComparison.Ordinal),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_as_its_document_and_answer_would(string record) => AssertSameRead(record);

    [Fact]
    public void Damaged_records_read_as_their_document_and_answer_would()
    {
        // Deterministic damage anywhere in a record of several elements, read in the smallest pieces: a byte removed,
        // doubled or replaced by something that breaks a string, an escape, the markup or a place to cut.
        var source = Record(xml: MixedEscaped);
        // The fixed seed makes a failure repeatable, and the label with round and position finds
        // it again.
        var random = new Random(16);
        string[] inserts = ["\"", "\\", "\\u00", "\\ud800", "\n", "\u0001", "<", "</way>", "</way>\\n<", "<!--", "]]>", "&", "}", ",", "é"];
        for (var i = 0; i < 300; i++)
        {
            // The position may fall inside the surrogate pair of the emoji. Encoding then turns
            // the lone half into U+FFFD, so the bytes handed to the readers are still valid UTF-8.
            var at = random.Next(source.Length);
            // The rounds rotate through three kinds, 100 of each: round 3 removes a character,
            // round 4 doubles one, round 5 inserts a fragment before the position and removes
            // nothing.
            var damaged = (i % 3) switch
            {
                0 => source.Remove(at, 1),
                1 => source.Insert(at, source[at].ToString()),
                _ => source.Insert(at, inserts[random.Next(inserts.Length)]),
            };
            AssertSameRead(damaged, "damage " + i + " at " + at);
        }
    }

    [Fact]
    public void A_large_record_as_written_is_read_in_pieces_as_it_reads_whole()
    {
        var region = new RegionBounds(1205, 272);
        var envelope = new RegionCacheEnvelope { Region = region, OsmXml = SyntheticAnswer(RegionPackReader.MaxBytes, region, out _) };
        var bytes = envelope.ToUtf8Json();
        // The searched text is 10 bytes long, so start is the first byte of the answer. The last
        // quote in the file closes it, because osmXml is the last member written.
        var start = bytes.AsSpan().IndexOf("\"osmXml\":\""u8) + 10;
        var content = bytes[start..Array.LastIndexOf(bytes, (byte)'"')];

        // As many pieces as there may be, each after the one before, each but the first starting at a way.
        var pieces = RegionPackFileParts.Cut(content, RegionPackFileParts.DefaultPieceBytes);
        Assert.Equal(RegionPackFileParts.MaxPieces, pieces.Count);
        // From is inclusive and To exclusive. With the first piece at 0, the last ending at the
        // content's length and the loop below finding no gap, the pieces cover every byte exactly
        // once.
        Assert.Equal((0, content.Length), (pieces[0].From, pieces[^1].To));
        for (var i = 1; i < pieces.Count; i++)
        {
            Assert.Equal(pieces[i - 1].To, pieces[i].From);
            Assert.True(content.AsSpan(pieces[i].From).StartsWith("<way"u8));
        }

        Assert.True(RegionPackFileParts.TryRead(bytes, RegionPackFileParts.DefaultPieceBytes, out var pack));
        // The reading of the whole answer is the reference. A feature lost, doubled or reordered
        // where two pieces meet should show in the descriptions.
        Assert.True(RegionPackReader.TryRead(envelope.OsmXml, region, out var whole, out _));
        Assert.Equal(AnswerScannerTests.Describe(whole), AnswerScannerTests.Describe(pack));
    }

    [Fact]
    public void The_vienna_extract_as_written_is_read_in_pieces()
    {
        var region = new RegionBounds(1205, 272);
        var bytes = new RegionCacheEnvelope { Region = region, OsmXml = ViennaOverpassAnswer }.ToUtf8Json();
        // The piece size is given here so that an answer of megabytes is cut many times. It was
        // saved without formatting, so its elements follow each other with no blanks between them.
        Assert.True(RegionPackFileParts.TryRead(bytes, 4096, out var pack));
        Assert.Equal(AnswerScannerTests.Describe(ReadPack(ViennaOverpassAnswer, region)), AnswerScannerTests.Describe(pack));
    }

    [Fact]
    public void Small_pieces_read_where_they_are_cut_between_elements_and_not_where_a_cut_lands_in_markup()
    {
        // Mixed has seven top-level elements, and the ways inside the relation are members, not
        // places to cut. Five pieces is a lower bound, so the exact cuts may change.
        Assert.True(RegionPackFileParts.Cut(Encoding.UTF8.GetBytes(MixedEscaped), TinyPieces).Count >= 5);
        Assert.True(RegionPackFileParts.TryRead(Encoding.UTF8.GetBytes(Record(xml: MixedEscaped)), TinyPieces, out _));
        // Null is a third result beside true and false: the pieces gave no verdict on the record.
        // The same record is a row of Records, where TryReadPack must still agree with the slow
        // reading.
        Assert.Null(RegionPackFileParts.TryRead(Encoding.UTF8.GetBytes(Record(xml: TrappedEscaped)), TinyPieces, out _));
    }

    /// <summary>
    /// The expected value is worked out first by the slow route: parse the envelope, check its
    /// version, then read the answer. The &amp;&amp; chain as a whole is the condition, so a
    /// failure at any step gives "none". Reasons for a refusal are not compared.
    /// </summary>
    private static void AssertSameRead(string record, string label = "")
    {
        var bytes = Encoding.UTF8.GetBytes(record);
        var expected = RegionCacheEnvelope.TryParse(bytes, out var envelope)
            && envelope.Version == RegionCacheEnvelope.CurrentVersion
            && RegionPackReader.TryRead(envelope.OsmXml, envelope.Region, out var slow, out _)
                ? AnswerScannerTests.Describe(slow)
                : "none";
        // Both sizes are needed: a small record may stay whole at the default size, while 16 bytes
        // forces cuts wherever the markup allows them.
        foreach (var pieceBytes in (int[])[RegionPackFileParts.DefaultPieceBytes, TinyPieces])
        {
            var actual = RegionCacheEnvelope.TryReadPack(bytes, out var fast, pieceBytes) ? AnswerScannerTests.Describe(fast) : "none";
            Assert.True(expected == actual, label + " in pieces of " + pieceBytes + ": " + expected + " against " + actual);
        }
    }

    [Fact]
    public void The_unescaped_answer_is_the_text_as_written()
    {
        // The quotes are stripped because TryUnescape takes the content alone. The additions cover
        // lower-case hex digits, a surrogate pair and short escapes that the serialized text may
        // not contain.
        var escaped = Encoding.UTF8.GetBytes(Escaped[1..^1] + "\\u00e9\\ud83d\\ude00\\/\\b\\f\\r");
        var destination = new byte[escaped.Length];
        Assert.True(RegionCacheEnvelope.TryUnescape(escaped, destination, out var written));
        Assert.Equal(Xml + "é😀/\b\f\r", Encoding.UTF8.GetString(destination, 0, written));
    }

    // As the store writes it: only the escapes the grammar needs, so the markup stands as it is.
    private static string Quote(string xml) => "\"" + xml.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// The arguments are raw JSON, so callers can pass a wrong type or broken text. A null xml
    /// means Escaped, which cannot be a default value because it is not a constant.
    /// </summary>
    private static string Record(string region = "{\"latitudeCell\":1067,\"longitudeCell\":388}", string source = "\"s\"", string? xml = null) =>
        "{\"version\":1,\"region\":" + region + ",\"source\":" + source + ",\"attribution\":\"a\",\"osmXml\":" + (xml ?? Escaped) + "}";
}
