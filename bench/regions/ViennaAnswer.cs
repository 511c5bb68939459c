using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using DidovavoZE.Location;

namespace DidovavoZE.Bench;

/// <summary>
/// The Vienna extract of the test fixtures (saved by an OpenStreetMap editor, ways referring to nodes by id) in the
/// form an Overpass interpreter answers with inline geometry: tagged nodes kept, every way point and way member given
/// its coordinates, relations with a member missing from the extract dropped.
/// </summary>
internal static class ViennaAnswer
{
    /// <summary>The region cell of the extract's centre.</summary>
    public static readonly RegionBounds Region = new(1205, 272);

    public static string Read(string gzipPath)
    {
        string extract;
        using (var gzip = new GZipStream(File.OpenRead(gzipPath), CompressionMode.Decompress))
        using (var text = new StreamReader(gzip, Encoding.UTF8))
        {
            extract = text.ReadToEnd();
        }

        var root = XDocument.Parse(extract).Root!;
        var nodes = root.Elements("node").ToDictionary(n => (string)n.Attribute("id")!);
        var ways = root.Elements("way").ToDictionary(w => (string)w.Attribute("id")!);
        IEnumerable<XElement> Geometry(XElement way) => way.Elements("nd").Select(nd =>
            nodes.TryGetValue((string)nd.Attribute("ref")!, out var node)
                ? new XElement("nd", new XAttribute("lat", (string)node.Attribute("lat")!), new XAttribute("lon", (string)node.Attribute("lon")!))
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
                case "relation":
                    var members = element.Elements("member").ToList();
                    if (members.Any(m => (string?)m.Attribute("type") == "way" && !ways.ContainsKey((string)m.Attribute("ref")!)))
                    {
                        break;
                    }

                    answer.Add(new XElement("relation", element.Attributes(),
                        members.Select(m => (string?)m.Attribute("type") == "way"
                            ? new XElement("member", m.Attributes(), Geometry(ways[(string)m.Attribute("ref")!]))
                            : new XElement(m)),
                        element.Elements("tag")));
                    break;
            }
        }

        return new XDocument(answer).ToString(SaveOptions.DisableFormatting);
    }
}
