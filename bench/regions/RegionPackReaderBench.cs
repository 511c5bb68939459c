using System.Globalization;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using DidovavoZE.Location;

namespace DidovavoZE.Bench;

/// <summary>
/// Reading an Overpass answer into a region pack, beside a bare pass of the XML reader over the same text that
/// touches every attribute value: the largest real answer among the test fixtures (one boundary relation, which
/// yields no feature), a real city extract in the interpreter's inline-geometry form (which yields hundreds of areas),
/// and a synthetic answer of the largest size accepted.
/// </summary>
[MemoryDiagnoser]
public class RegionPackReaderBench
{
    private static readonly RegionBounds Sofia = new(1067, 388);

    private static readonly XmlReaderSettings BareSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
    };

    private string xml = "";

    private RegionBounds region = Sofia;

    [Params("tokyo-boundary", "vienna-extract", "synthetic-8MiB")]
    public string Answer { get; set; } = "tokyo-boundary";

    [GlobalSetup]
    public void Setup()
    {
        (xml, region) = Answer switch
        {
            "tokyo-boundary" => (File.ReadAllText(FixturePath("overpass/tokyo-boundary-geom.osm")), Sofia),
            "vienna-extract" => (ViennaAnswer.Read(FixturePath("extracts/vienna-josm.osm.gz")), ViennaAnswer.Region),
            _ => (SyntheticAnswer(RegionPackReader.MaxBytes), Sofia),
        };
        if (!RegionPackReader.TryRead(xml, region, out var pack, out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        Console.WriteLine("// " + Answer + ": " + xml.Length + " characters, " + pack.Features.Count + " features, " + pack.MapPaths.Count + " roads");
    }

    [Benchmark(Baseline = true)]
    public long BareXmlReaderPass()
    {
        using var reader = XmlReader.Create(new StringReader(xml), BareSettings);
        long characters = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.MoveToFirstAttribute())
            {
                do
                {
                    characters += reader.Value.Length;
                }
                while (reader.MoveToNextAttribute());
            }
        }

        return characters;
    }

    [Benchmark]
    public int ReadPack()
    {
        if (!RegionPackReader.TryRead(xml, region, out var pack, out var reason))
        {
            throw new InvalidOperationException(reason);
        }

        return pack.Features.Count + pack.MapPaths.Count;
    }

    /// <summary>A test fixture, found by walking up from the build output to the repository.</summary>
    internal static string FixturePath(string name)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "tests", "Game.Tests", "fixtures", "osm", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("The OpenStreetMap fixture was not found above the build output.", name);
    }

    /// <summary>
    /// An answer of about <paramref name="characters"/> within the element and coordinate limits: per cell of a grid a
    /// tagged area of eight points with a Cyrillic name, and every tenth a main road across it.
    /// </summary>
    internal static string SyntheticAnswer(int characters)
    {
        string[] kinds = ["leisure\" v=\"park", "amenity\" v=\"school", "shop\" v=\"bakery", "landuse\" v=\"residential", "amenity\" v=\"hospital"];
        var text = new StringBuilder(characters + 4096).Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\">\n");
        var id = 1L;
        for (var i = 0; text.Length < characters - 4096; i++)
        {
            var south = Sofia.South + 0.0003 + i / 100 * 0.00035;
            var west = Sofia.West + 0.0005 + i % 100 * 0.00055;
            (double, double)[] outline = [(south, west), (south, west + 0.00025), (south, west + 0.0005), (south + 0.0003, west + 0.0005),
                (south + 0.0003, west + 0.00025), (south + 0.0003, west), (south + 0.00015, west), (south, west)];
            text.Append("  <way id=\"").Append(id++).Append("\">\n");
            foreach (var (lat, lon) in i % 10 == 0 ? outline[..3] : outline)
            {
                text.Append("    <nd ref=\"").Append(id++).Append("\" lat=\"").Append(lat.ToString("F7", CultureInfo.InvariantCulture))
                    .Append("\" lon=\"").Append(lon.ToString("F7", CultureInfo.InvariantCulture)).Append("\"/>\n");
            }

            var tag = i % 10 == 0 ? "highway\" v=\"primary" : kinds[i % kinds.Length];
            text.Append("    <tag k=\"").Append(tag).Append("\"/>\n    <tag k=\"name\" v=\"Участък ").Append(i)
                .Append(" · улица Граф Игнатиев\"/>\n    <tag k=\"name:en\" v=\"Plot ").Append(i)
                .Append(" · Graf Ignatiev Street\"/>\n    <tag k=\"description\" v=\"Тестов участък за измерване на четеца на карти: парк, училище, магазин.\"/>\n  </way>\n");
        }

        return text.Append("</osm>\n").ToString();
    }
}
