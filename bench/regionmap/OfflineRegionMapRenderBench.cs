using System.IO.Compression;
using System.Xml.Linq;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Engine.Render;
using DidovavoZE.Location;
using DidovavoZE.UI;

namespace DidovavoZE.Bench;

/// <summary>
/// The terminal's region map at its own radius and size (368 m, 512 pixels): a redraw into the texture it already has,
/// and the first draw of a pack, which builds the pack's index and a new texture. The real pack is the Vienna extract
/// of the test fixtures (85 areas, 484 roads) drawn over Westbahnhof, where areas and roads are densest; the synthetic
/// one is the reader's largest answer, a grid of about 10,800 areas and 1,200 roads that fills every area slot.
/// </summary>
[MemoryDiagnoser]
public class OfflineRegionMapRenderBench
{
    private const float Radius = 368;
    private const int Size = 512;

    private RegionPack pack = null!;
    private GeoCoordinate center;
    private Texture2D texture = null!;
    private int next;

    [Params("vienna", "synthetic-dense", "worst-case")]
    public string Pack { get; set; } = "vienna";

    [GlobalSetup]
    public void Setup()
    {
        if (Pack == "worst-case")
        {
            center = new RegionBounds(1067, 388).Center;
            pack = WorstCase(center);
            texture = OfflineRegionMapRenderer.Render(pack, center, Radius, Size);
            return;
        }

        var (xml, region) = Pack == "vienna"
            ? (ViennaAnswer(), new RegionBounds(1205, 272))
            : (RegionPackReaderBench.SyntheticAnswer(RegionPackReader.MaxBytes), new RegionBounds(1067, 388));
        if (!RegionPackReader.TryRead(xml, region, out var read, out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        pack = read;
        center = Pack == "vienna" ? new GeoCoordinate(48.1990, 16.3370) : new GeoCoordinate(region.South + 0.01, region.West + 0.025);
        texture = OfflineRegionMapRenderer.Render(pack, center, Radius, Size);
    }

    /// <summary>A redraw after the player moved on, as the terminal does every 24 m.</summary>
    [Benchmark(Baseline = true)]
    public int Redraw()
    {
        var moved = new GeoCoordinate(center.Latitude + (next++ & 1) * 0.0002, center.Longitude);
        return OfflineRegionMapRenderer.Render(pack, moved, Radius, Size, texture).Version;
    }

    /// <summary>The first draw of a freshly downloaded pack: its index is built, and the texture is new.</summary>
    [Benchmark]
    public int FirstDrawOfAPack()
    {
        var fresh = new RegionPack(pack.Region, pack.Complete, pack.Features, pack.MapPaths);
        return OfflineRegionMapRenderer.Render(fresh, center, Radius, Size).Width;
    }

    /// <summary>
    /// Every limit reached at once: 96 areas that each cover the whole picture, then 512 roads of 32 points whose every
    /// segment crosses it from edge to edge, spending the whole vertex budget of both passes.
    /// </summary>
    private static RegionPack WorstCase(GeoCoordinate center)
    {
        const double Degrees = 0.006;
        GeoCoordinate At(double north, double east) => new(center.Latitude + north * Degrees, center.Longitude + east * Degrees * 1.4);

        var areas = Enumerable.Range(0, 96).Select(i => new RegionFeature(LootAreaFlagsOf(i), "", "",
            [[At(-1, -1 - i * 0.001), At(-1, 1), At(1, 1), At(1, -1)]]));
        var roads = Enumerable.Range(0, 512).Select(i => new RegionMapPath(
            Enumerable.Range(0, 32).Select(k => At(k % 2 == 0 ? -1 : 1, -1 + 2.0 * ((i * 32 + k) % 97) / 97)), isRoad: i % 2 == 0));
        return new RegionPack(RegionBounds.For(center), complete: true, areas, roads);
    }

    private static DidovavoZE.World.LootAreaFlags LootAreaFlagsOf(int i) => (DidovavoZE.World.LootAreaFlags)(1 << (i % 3));

    /// <summary>The Vienna extract with each way's nodes written inline, as an Overpass answer with "out geom" reads.</summary>
    private static string ViennaAnswer()
    {
        using var gzip = new GZipStream(File.OpenRead(RegionPackReaderBench.FixturePath("extracts/vienna-josm.osm.gz")), CompressionMode.Decompress);
        var root = XDocument.Load(gzip).Root!;
        var nodes = root.Elements("node").ToDictionary(n => (string)n.Attribute("id")!);
        var ways = root.Elements("way").ToDictionary(w => (string)w.Attribute("id")!);

        IEnumerable<XElement> Geometry(XElement way) => way.Elements("nd").Select(nd =>
            nodes.TryGetValue((string)nd.Attribute("ref")!, out var node)
                ? new XElement("nd", node.Attribute("lat"), node.Attribute("lon"))
                : new XElement("nd"));

        var answer = new XElement("osm", new XAttribute("version", "0.6"));
        foreach (var element in root.Elements())
        {
            switch (element.Name.LocalName)
            {
                case "node" when element.Elements("tag").Any():
                    answer.Add(new XElement(element));
                    break;
                case "way":
                    answer.Add(new XElement("way", element.Attributes(), Geometry(element), element.Elements("tag")));
                    break;

                // A relation that lost a member way at the edge of the extract is left out, as it would make the pack incomplete.
                case "relation" when element.Elements("member").All(m => (string?)m.Attribute("type") != "way" || ways.ContainsKey((string)m.Attribute("ref")!)):
                    answer.Add(new XElement("relation", element.Attributes(),
                        element.Elements("member").Select(m => (string?)m.Attribute("type") == "way"
                            ? new XElement("member", m.Attributes(), Geometry(ways[(string)m.Attribute("ref")!]))
                            : new XElement(m)),
                        element.Elements("tag")));
                    break;
            }
        }

        return new XDocument(answer).ToString(SaveOptions.DisableFormatting);
    }
}
