using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using DidovavoZE.Location;

namespace DidovavoZE.Tests.Regions;

/// <summary>OpenStreetMap test data: real answers and extracts copied from public sources, and small hand-made answers.</summary>
internal static class OsmFixtures
{
    private static readonly Lazy<string> ViennaExtract = new(() =>
    {
        using var gzip = new GZipStream(File.OpenRead(PathOf("extracts/vienna-josm.osm.gz")), CompressionMode.Decompress);
        using var text = new StreamReader(gzip, Encoding.UTF8);
        return text.ReadToEnd();
    });

    private static readonly Lazy<string> ViennaAnswer = new(() => AsOverpassAnswer(ViennaExtract.Value, keepBrokenRelations: false));

    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "osm", name);

    public static string Read(string name) => File.ReadAllText(PathOf(name));

    /// <summary>The JOSM extract of Vienna as saved, in node-reference form (3.6 MB, 14,649 elements).</summary>
    public static string ViennaJosmExtract => ViennaExtract.Value;

    /// <summary>The Vienna extract in the form an Overpass interpreter answers with "out geom".</summary>
    public static string ViennaOverpassAnswer => ViennaAnswer.Value;

    /// <summary>
    /// Turns a plain extract into an answer with inline geometry: untagged nodes go (an interpreter prints only the
    /// selected elements), every "nd" and way member gets its coordinates. A relation with a member way missing from
    /// the extract is dropped unless <paramref name="keepBrokenRelations"/>; kept, its member has no geometry.
    /// </summary>
    public static string AsOverpassAnswer(string extract, bool keepBrokenRelations)
    {
        var source = XDocument.Parse(extract);
        var root = source.Root!;
        var nodes = root.Elements("node").ToDictionary(n => (string)n.Attribute("id")!);
        var ways = root.Elements("way").ToDictionary(w => (string)w.Attribute("id")!);

        XElement Vertex(string name, XElement? node) => node is null
            ? new XElement(name)
            : new XElement(name, new XAttribute("lat", (string)node.Attribute("lat")!), new XAttribute("lon", (string)node.Attribute("lon")!));

        IEnumerable<XElement> Geometry(XElement way) => way.Elements("nd").Select(nd => Vertex("nd", nodes.GetValueOrDefault((string)nd.Attribute("ref")!)));

        var answer = new XElement("osm", new XAttribute("version", "0.6"), new XAttribute("generator", "test hydration"));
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
                case "relation":
                    var members = element.Elements("member").ToList();
                    var broken = members.Any(m => (string?)m.Attribute("type") == "way" && !ways.ContainsKey((string)m.Attribute("ref")!));
                    if (broken && !keepBrokenRelations)
                    {
                        break;
                    }

                    answer.Add(new XElement("relation", element.Attributes(),
                        members.Select(m => (string?)m.Attribute("type") == "way"
                            ? new XElement("member", m.Attributes(), ways.TryGetValue((string)m.Attribute("ref")!, out var way) ? Geometry(way) : [])
                            : new XElement(m)),
                        element.Elements("tag")));
                    break;
            }
        }

        return new XDocument(answer).ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>
    /// A synthetic answer of about <paramref name="targetCharacters"/> that stays within the element and coordinate
    /// limits: a grid of small tagged areas (eight points each) with Cyrillic names and descriptions.
    /// </summary>
    public static string SyntheticAnswer(int targetCharacters, RegionBounds region, out int areaCount)
    {
        var text = new StringBuilder(targetCharacters + 4096);
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"synthetic\">\n");
        string[] kinds = ["<tag k=\"leisure\" v=\"park\"/>", "<tag k=\"amenity\" v=\"school\"/>", "<tag k=\"shop\" v=\"bakery\"/>",
            "<tag k=\"landuse\" v=\"residential\"/>", "<tag k=\"amenity\" v=\"hospital\"/>"];
        const string Description = "Тестов участок за проверка на четеца: парк, училище, магазин и болница в една клетка на картата.";
        areaCount = 0;
        var id = 1L;
        while (text.Length < targetCharacters - 2048)
        {
            var south = region.South + 0.0003 + areaCount / 100 * 0.00035;
            var west = region.West + 0.0005 + areaCount % 100 * 0.00055;
            text.Append("  <way id=\"").Append(id++).Append("\">\n");
            foreach (var (lat, lon) in Outline(south, west, 0.0003, 0.0005))
            {
                text.Append("    <nd ref=\"").Append(id++).Append("\" lat=\"").Append(lat.ToString("F7", CultureInfo.InvariantCulture))
                    .Append("\" lon=\"").Append(lon.ToString("F7", CultureInfo.InvariantCulture)).Append("\"/>\n");
            }

            text.Append("    ").Append(kinds[areaCount % kinds.Length])
                .Append("\n    <tag k=\"name\" v=\"Участок ").Append(areaCount).Append("\"/>")
                .Append("\n    <tag k=\"description\" v=\"").Append(Description).Append(Description).Append("\"/>\n  </way>\n");
            areaCount++;
        }

        return text.Append("</osm>\n").ToString();
    }

    /// <summary>A closed rectangle of eight points: corners and the midpoints of the long sides.</summary>
    private static IEnumerable<(double Lat, double Lon)> Outline(double south, double west, double height, double width) =>
        [(south, west), (south, west + width / 2), (south, west + width), (south + height, west + width),
            (south + height, west + width / 2), (south + height, west), (south + height / 2, west), (south, west)];

    public static IEnumerable<(double Lat, double Lon)> Square(double south, double west, double height, double width) =>
        [(south, west), (south, west + width), (south + height, west + width), (south + height, west), (south, west)];

    /// <summary>Reads an answer that must be a complete pack.</summary>
    public static RegionPack ReadPack(string xml, RegionBounds region)
    {
        Assert.True(RegionPackReader.TryRead(xml, region, out var pack, out var reason), reason);
        return pack;
    }

    /// <summary>An answer of the given elements inside an "osm" root.</summary>
    public static string Answer(params string[] elements) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?><osm version=\"0.6\">" + string.Concat(elements) + "</osm>";

    public static string Tags(params (string Key, string Value)[] tags) =>
        string.Concat(tags.Select(t => $"<tag k=\"{Escape(t.Key)}\" v=\"{Escape(t.Value)}\"/>"));

    public static string Nds(IEnumerable<(double Lat, double Lon)> points) =>
        string.Concat(points.Select(p => $"<nd lat=\"{Number(p.Lat)}\" lon=\"{Number(p.Lon)}\"/>"));

    public static string Way(long id, IEnumerable<(double Lat, double Lon)> points, params (string, string)[] tags) =>
        $"<way id=\"{id}\">{Nds(points)}{Tags(tags)}</way>";

    public static string Node(long id, double lat, double lon, params (string, string)[] tags) =>
        $"<node id=\"{id}\" lat=\"{Number(lat)}\" lon=\"{Number(lon)}\">{Tags(tags)}</node>";

    public static string Member(long wayId, string role, IEnumerable<(double Lat, double Lon)> points) =>
        $"<member type=\"way\" ref=\"{wayId}\" role=\"{role}\">{Nds(points)}</member>";

    public static string Multipolygon(long id, IEnumerable<string> members, params (string, string)[] tags) =>
        $"<relation id=\"{id}\">{string.Concat(members)}{Tags([.. tags, ("type", "multipolygon")])}</relation>";

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Escape(string value) => System.Security.SecurityElement.Escape(value);
}
