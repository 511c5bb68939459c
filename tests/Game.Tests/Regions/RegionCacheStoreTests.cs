/*
 * Checks the file store for area packs: what a written file looks like, which answers and files
 * are refused, and how a pending pack takes the place of the active one. Most tests wrap an answer
 * in an envelope, pass it to TryReplace and read the path back with TryRead, which yields a parsed
 * pack rather than the envelope. The rule behind the failure tests is that a refused write leaves
 * the stored bytes as they were and no temporary file beside them. Each test works in its own
 * temporary folder, so none depends on another.
 */
using System.Text;
using System.Text.Json;
using DidovavoZE.Location;
using DidovavoZE.World;
using static DidovavoZE.Tests.Regions.OsmFixtures;

namespace DidovavoZE.Tests.Regions;

public class RegionCacheStoreTests
{
    private static readonly RegionBounds Sofia = new(1067, 388);

    private static readonly string SofiaAnswer = Answer(
        Way(1, Square(42.700, 23.300, 0.002, 0.002), ("leisure", "park"), ("name", "Борисова градина 😀 <&> \"quoted\"")),
        Node(2, 42.690, 23.320, ("shop", "bakery"), ("name", "Хлебарница\\Bakery")));

    /// <summary>
    /// Version is left at the envelope's default, so these records carry the current one. A test
    /// that needs another version builds the envelope itself.
    /// </summary>
    private static RegionCacheEnvelope EnvelopeOf(string xml, RegionBounds? region = null) => new() { Region = region ?? Sofia, OsmXml = xml };

    [Fact]
    public void A_written_pack_reads_back_with_the_answer_embedded_as_it_came()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.CurrentPackFileName);

        Assert.True(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer)));

        // A sole entry shows that the temporary file was moved into place, not copied and left
        // behind.
        Assert.Equal([RegionCacheStore.CurrentPackFileName], folder.Names);
        Assert.True(RegionCacheStore.TryRead(path, out var pack));
        Assert.Equal(Sofia, pack.Region);
        // The reader drops the "<&>" of the tag and leaves a single space, so the pack's name
        // differs from the stored answer, which keeps it as entities.
        Assert.Equal("Борисова градина 😀 \"quoted\"", pack.Features[0].Name);
        // The point lies in the middle of the park, which spans 42.700 to 42.702 and 23.300 to
        // 23.302.
        Assert.Equal(LootAreaFlags.Park, pack.Classify(new GeoCoordinate(42.701, 23.301)));

        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("<way id=\\\"1\\\">", text);
        Assert.Contains("Борисова градина 😀 &lt;&amp;&gt;", text);
        using var json = JsonDocument.Parse(bytes);
        // EnumerateObject follows the order in the file, so this fixes the order of the members as
        // well as their names. Code that takes the last quote as the end of the answer needs
        // osmXml to come last.
        Assert.Equal(["version", "region", "source", "attribution", "osmXml"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, json.RootElement.GetProperty("version").GetInt32());
        Assert.Equal("{\"latitudeCell\":1067,\"longitudeCell\":388}", json.RootElement.GetProperty("region").GetRawText());
        Assert.Equal("OpenStreetMap / Overpass private beta", json.RootElement.GetProperty("source").GetString());
        Assert.Equal("© OpenStreetMap contributors; ODbL 1.0", json.RootElement.GetProperty("attribution").GetString());
        Assert.Equal(SofiaAnswer, json.RootElement.GetProperty("osmXml").GetString());
    }

    [Fact]
    public void A_legal_answer_of_the_largest_size_with_cyrillic_names_fits_the_file_limit()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.CurrentPackFileName);
        var xml = SyntheticAnswer(RegionPackReader.MaxBytes, Sofia, out var areas);
        Assert.True(xml.Length <= RegionPackReader.MaxBytes);

        Assert.True(RegionCacheStore.TryReplace(path, EnvelopeOf(xml)));

        var size = new FileInfo(path).Length;
        Assert.True(size < Encoding.UTF8.GetByteCount(xml) * 1.25, $"{size} bytes");
        Assert.True(RegionCacheStore.TryRead(path, out var pack));
        // Each synthetic way carries one kind tag and should become one feature, so a count that
        // falls short means areas were lost.
        Assert.Equal(areas, pack.Features.Count);
    }

    [Theory]
    [InlineData('\n')]
    [InlineData('"')]
    [InlineData('\\')]
    [InlineData('Ж')]
    [InlineData('中')]
    public void Every_answer_the_reader_accepts_is_stored_and_read_again(char filler)
    {
        // The largest answer, filled with a character the envelope stores at its dearest: two bytes for an escape,
        // three for a character of the basic plane.
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.PendingPackFileName);
        // The two tags take 5 + 6 = 11 characters, so the text has exactly MaxBytes characters. It
        // is accepted even when the filler takes three bytes in UTF-8, so the reader's limit
        // counts characters here, not encoded bytes.
        var xml = "<osm>" + new string(filler, RegionPackReader.MaxBytes - 11) + "</osm>";
        Assert.Equal(RegionPackReader.MaxBytes, xml.Length);
        Assert.True(RegionPackReader.TryRead(xml, Sofia, out _, out var reason), reason);

        Assert.True(RegionCacheStore.TryReplace(path, EnvelopeOf(xml)));

        // Even the two-byte fillers take the file past 16 MiB, and it must still be read, so
        // MaxFileBytes has to stay above the size of the dearest legal answer.
        Assert.True(new FileInfo(path).Length > 16 * 1024 * 1024);
        Assert.True(RegionCacheStore.TryRead(path, out var pack));
        Assert.Equal(Sofia, pack.Region);
    }

    [Theory]
    [InlineData("overpass/remark-runtime-error.osm")]
    [InlineData("invalid/105-incomplete_xml_file.osm")]
    [InlineData("invalid/110-entity_declaration.osm")]
    [InlineData("invalid/122-no_osm_element.osm")]
    [InlineData("handmade/billion-laughs.osm")]
    [InlineData("handmade/external-entity.osm")]
    [InlineData("handmade/broken-multipolygon.osm")]
    [InlineData("handmade/missing-nodes.osm")]
    [InlineData("handmade/non-numeric-coordinates.osm")]
    [InlineData("extracts/eppan-overpass-noderef.osm")]
    [InlineData("")]
    public void A_bad_answer_never_replaces_the_stored_pack(string fixture)
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.CurrentPackFileName);
        Assert.True(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer)));
        var before = File.ReadAllBytes(path);

        // The empty row stands for an empty answer and names no fixture.
        Assert.False(RegionCacheStore.TryReplace(path, EnvelopeOf(fixture.Length == 0 ? "" : Read(fixture))));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([RegionCacheStore.CurrentPackFileName], folder.Names);
        Assert.True(RegionCacheStore.TryRead(path, out _));
    }

    [Fact]
    public void Oversized_and_truncated_answers_never_replace_the_stored_pack()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.PendingPackFileName);
        Assert.True(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer)));
        var before = File.ReadAllBytes(path);
        // The generator stops once it is within 2048 characters of its target, so asking for 4096
        // more than the limit still ends at least 2048 over it.
        var big = SyntheticAnswer(RegionPackReader.MaxBytes + 4096, Sofia, out _);

        Assert.False(RegionCacheStore.TryReplace(path, EnvelopeOf(big)));
        // The last ten characters are "ode></osm>", so the text breaks off inside the closing tag
        // of the node.
        Assert.False(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer[..^10])));
        // From here on the answer is good and the envelope is at fault: a cell out of range,
        // another version, and no envelope at all. Each must give false, not an exception.
        Assert.False(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer, new RegionBounds(5000, 0))));
        Assert.False(RegionCacheStore.TryReplace(path, new RegionCacheEnvelope { Version = 2, Region = Sofia, OsmXml = SofiaAnswer }));
        Assert.False(RegionCacheStore.TryReplace(path, null!));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([RegionCacheStore.PendingPackFileName], folder.Names);
    }

    [Fact]
    public void Writing_creates_the_folder_and_clears_a_leftover_temporary_file()
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "OfflineArea", RegionCacheStore.CurrentPackFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // This is the temporary name TryReplace uses for the path. A write that insisted on
        // creating that file anew would fail from the first crash on.
        File.WriteAllText(path + ".pending", "half a file from a crash");

        Assert.True(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer)));

        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".pending"));
    }

    [Fact]
    public void Writing_over_a_directory_fails_and_leaves_no_temporary_file()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.CurrentPackFileName);
        // A file cannot be moved over a directory, so the write fails at its target. The folder
        // listing below then shows that the temporary file was removed on the way out.
        Directory.CreateDirectory(path);

        Assert.False(RegionCacheStore.TryReplace(path, EnvelopeOf(SofiaAnswer)));
        Assert.False(RegionCacheStore.TryReplace("", EnvelopeOf(SofiaAnswer)));

        Assert.True(Directory.Exists(path));
        Assert.Equal([RegionCacheStore.CurrentPackFileName], folder.Names);
    }

    /// <summary>
    /// The rows run from text that is no JSON object, through wrong versions, missing members and a
    /// fractional cell, to a sound record whose answer the reader refuses because of its remark.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"version\":1,\"region\":{\"latitudeCell\":1067,\"longitudeCell\":388},\"osmXml\":")]
    [InlineData("{\"version\":2,\"region\":{\"latitudeCell\":1067,\"longitudeCell\":388},\"osmXml\":\"<osm/>\"}")]
    [InlineData("{\"version\":\"1\",\"region\":{\"latitudeCell\":1067,\"longitudeCell\":388},\"osmXml\":\"<osm/>\"}")]
    [InlineData("{\"version\":1,\"osmXml\":\"<osm/>\"}")]
    [InlineData("{\"version\":1,\"region\":{\"latitudeCell\":1067.5,\"longitudeCell\":388},\"osmXml\":\"<osm/>\"}")]
    [InlineData("{\"version\":1,\"region\":{\"latitudeCell\":1067,\"longitudeCell\":388}}")]
    [InlineData("{\"version\":1,\"region\":{\"latitudeCell\":1067,\"longitudeCell\":388},\"osmXml\":\"<osm><remark/></osm>\"}")]
    public void Files_that_are_no_usable_pack_read_as_absent(string content)
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.CurrentPackFileName);
        File.WriteAllText(path, content);

        Assert.False(RegionCacheStore.TryRead(path, out var pack));
        Assert.Null(pack);
    }

    [Fact]
    public void A_minimal_file_reads_and_missing_large_or_directory_paths_read_as_absent()
    {
        using var folder = new TemporaryFolder();
        var path = folder.File(RegionCacheStore.CurrentPackFileName);
        // The smallest record that counts: source and attribution may be missing, and a byte order
        // mark is accepted though none is written. An answer without elements is a pack with no
        // features, which is not the same as an absent pack.
        File.WriteAllText(path, "\uFEFF{\"version\":1,\"region\":{\"latitudeCell\":1067,\"longitudeCell\":388},\"osmXml\":\"<osm/>\"}");
        Assert.True(RegionCacheStore.TryRead(path, out var empty));
        Assert.Empty(empty.Features);

        using (var file = File.OpenWrite(path))
        {
            // Lengthens the file to one byte over the limit without writing that much. The 1L
            // makes the sum a long, so it cannot overflow an int.
            file.SetLength(RegionCacheStore.MaxFileBytes + 1L);
        }

        Assert.False(RegionCacheStore.TryRead(path, out _));
        Assert.False(RegionCacheStore.TryRead(folder.File("missing.json"), out _));
        Assert.False(RegionCacheStore.TryRead(folder.Path, out _));
        Assert.False(RegionCacheStore.TryRead("", out _));
    }

    [Fact]
    public void Promotion_moves_the_pending_pack_over_the_active_one()
    {
        using var folder = new TemporaryFolder();
        var active = folder.File(RegionCacheStore.CurrentPackFileName);
        var pending = folder.File(RegionCacheStore.PendingPackFileName);
        // The active pack starts with no features and the pending one has two, so the count after
        // the promotion tells which of them is in place.
        Assert.True(RegionCacheStore.TryReplace(active, EnvelopeOf(Answer())));
        Assert.True(RegionCacheStore.TryReplace(pending, EnvelopeOf(SofiaAnswer)));

        Assert.True(RegionCacheStore.TryPromote(pending, active));

        Assert.Equal([RegionCacheStore.CurrentPackFileName], folder.Names);
        Assert.True(RegionCacheStore.TryRead(active, out var pack));
        Assert.Equal(2, pack.Features.Count);

        // The pending file has been moved away, so a second promotion has nothing to move. It must
        // fail without removing the active pack.
        Assert.False(RegionCacheStore.TryPromote(pending, active));
        Assert.True(RegionCacheStore.TryRead(active, out _));
    }

    [Fact]
    public void A_stage_counts_as_activated_only_when_complete_and_of_the_saved_active_cell()
    {
        // Built directly, with empty lists, because the check turns on the region and the complete
        // flag alone.
        var complete = new RegionPack(Sofia, complete: true, [], []);

        // The cell is a separate value with the same numbers, so the comparison must go by value.
        // One step in longitude is enough to fail it, and a missing pack or a missing saved cell
        // gives false.
        Assert.True(RegionCacheStore.IsActivatedStage(complete, new RegionBounds(1067, 388)));
        Assert.False(RegionCacheStore.IsActivatedStage(complete, new RegionBounds(1067, 389)));
        Assert.False(RegionCacheStore.IsActivatedStage(new RegionPack(Sofia, complete: false, [], []), Sofia));
        Assert.False(RegionCacheStore.IsActivatedStage(null, Sofia));
        Assert.False(RegionCacheStore.IsActivatedStage(complete, null));
    }
}
