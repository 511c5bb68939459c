using System.Text;
using DidovavoZE.Location;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

/// <summary>A pack file read straight from its UTF-8 against the record parsed as a document and its answer read as
/// text: the same pack, or the same refusal, for every odd record.</summary>
public class PackFileReadTests
{
    private static readonly string Xml = Answer(
        Way(1, Square(42.700, 23.300, 0.002, 0.002), ("leisure", "park"), ("name", "Борисова градина 😀 <&> \"q\" \\ / \t")));

    private static readonly string Escaped = System.Text.Json.JsonSerializer.Serialize(Xml);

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
        "{\"a\":[[[[[[[[[1]]]]]]]]]," + Record()[1..],
        Record().Replace("\"osmXml\"", "\"unknown\":{\"x\":[1,{\"y\":null}]},\"osmXml\"", StringComparison.Ordinal),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_as_its_document_and_answer_would(string record)
    {
        var bytes = Encoding.UTF8.GetBytes(record);
        var expected = RegionCacheEnvelope.TryParse(bytes, out var envelope)
            && envelope.Version == RegionCacheEnvelope.CurrentVersion
            && RegionPackReader.TryRead(envelope.OsmXml, envelope.Region, out var slow, out _)
                ? AnswerScannerTests.Describe(slow)
                : "none";
        var actual = RegionCacheEnvelope.TryReadPack(bytes, out var fast) ? AnswerScannerTests.Describe(fast) : "none";
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_unescaped_answer_is_the_text_as_written()
    {
        var escaped = Encoding.UTF8.GetBytes(Escaped[1..^1] + "\\u00e9\\ud83d\\ude00\\/\\b\\f\\r");
        var destination = new byte[escaped.Length];
        Assert.True(RegionCacheEnvelope.TryUnescape(escaped, destination, out var written));
        Assert.Equal(Xml + "é😀/\b\f\r", Encoding.UTF8.GetString(destination, 0, written));
    }

    private static string Record(string region = "{\"latitudeCell\":1067,\"longitudeCell\":388}", string source = "\"s\"", string? xml = null) =>
        "{\"version\":1,\"region\":" + region + ",\"source\":" + source + ",\"attribution\":\"a\",\"osmXml\":" + (xml ?? Escaped) + "}";
}
