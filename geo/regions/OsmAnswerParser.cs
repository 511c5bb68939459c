using System.Xml;

namespace DidovavoZE.Location;

/// <summary>
/// One forward pass over OpenStreetMap XML that keeps, of every top-level node, way and relation, just what the region
/// reader needs. Document type definitions are refused, nothing outside is resolved, and the size is capped.
/// </summary>
internal static class OsmAnswerParser
{
    private const char ByteOrderMark = '\uFEFF';

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = RegionPackReader.MaxBytes,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>
    /// False when the root is not "osm" or holds a "remark" (the interpreter's sign of an error or a cut-off answer).
    /// Past <see cref="RegionPackReader.MaxElements"/> elements the rest is still checked for well-formedness but not
    /// kept. The "nd" points of all elements go to <paramref name="vertices"/>.
    /// Malformed XML raises <see cref="XmlException"/>.
    /// </summary>
    public static bool TryParse(string xml, OsmVertexBuffer vertices, out List<OsmElement> elements, out bool tooManyElements)
    {
        elements = [];
        tooManyElements = false;

        // Text decoded from a body that began with a byte-order mark still carries it, and the XML reader would refuse it.
        using var text = new StringReader(xml);
        if (text.Peek() == ByteOrderMark)
        {
            text.Read();
        }

        using var reader = XmlReader.Create(text, Settings);
        var names = new Names(reader.NameTable);
        var topLevelCount = 0;
        OsmElement? current = null;
        OsmMember? member = null;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                continue;
            }

            var name = reader.NamespaceURI.Length == 0 ? reader.LocalName : "";
            switch (reader.Depth)
            {
                case 0:
                    if (reader.LocalName != "osm")
                    {
                        return false;
                    }

                    break;

                case 1:
                    if ((object)name == names.Remark)
                    {
                        return false;
                    }

                    current = null;
                    member = null;
                    if (++topLevelCount > RegionPackReader.MaxElements)
                    {
                        tooManyElements = true;
                        break;
                    }

                    var kind = (object)name == names.Node ? OsmElementKind.Node
                        : (object)name == names.Way ? OsmElementKind.Way
                        : (object)name == names.Relation ? OsmElementKind.Relation
                        : OsmElementKind.Other;
                    if (kind != OsmElementKind.Other)
                    {
                        current = new OsmElement(kind, reader.GetAttribute("id") ?? "",
                            kind == OsmElementKind.Node ? ReadVertex(reader, names) : new OsmVertex(double.NaN, double.NaN));
                        elements.Add(current);
                    }

                    break;

                case 2 when current is not null:
                    member = null;
                    if ((object)name == names.Tag)
                    {
                        // Values of keys the reader never asks about are not even taken from the reader.
                        var index = OsmElement.KnownKeyIndex(reader.GetAttribute("k") ?? "");
                        if (index >= 0)
                        {
                            current.SetTag(index, reader.GetAttribute("v") ?? "");
                        }
                    }
                    else if ((object)name == names.Nd && current.Kind == OsmElementKind.Way)
                    {
                        current.Geometry.Add(vertices, ReadVertex(reader, names));
                    }
                    else if ((object)name == names.Member && current.Kind == OsmElementKind.Relation)
                    {
                        member = new OsmMember(reader.GetAttribute("type") ?? "", reader.GetAttribute("ref") ?? "",
                            reader.GetAttribute("role") ?? "");
                        current.AddMember(member);
                    }

                    break;

                case 3 when member is not null && (object)name == names.Nd:
                    member.Geometry.Add(vertices, ReadVertex(reader, names));
                    break;
            }
        }

        return true;
    }

    /// <summary>Reads "lat" and "lon" of the current element in one walk over its attributes.</summary>
    private static OsmVertex ReadVertex(XmlReader reader, Names names)
    {
        double latitude = double.NaN, longitude = double.NaN;
        if (reader.MoveToFirstAttribute())
        {
            do
            {
                var name = reader.LocalName;
                if ((object)name == names.Lat)
                {
                    latitude = OsmNumber.Parse(reader.Value);
                }
                else if ((object)name == names.Lon)
                {
                    longitude = OsmNumber.Parse(reader.Value);
                }
            }
            while (reader.MoveToNextAttribute());

            reader.MoveToElement();
        }

        return new OsmVertex(latitude, longitude);
    }

    /// <summary>Element and attribute names atomised in the reader's name table, so they compare by reference.</summary>
    private sealed class Names(XmlNameTable table)
    {
        public readonly string Node = table.Add("node");
        public readonly string Way = table.Add("way");
        public readonly string Relation = table.Add("relation");
        public readonly string Remark = table.Add("remark");
        public readonly string Tag = table.Add("tag");
        public readonly string Nd = table.Add("nd");
        public readonly string Member = table.Add("member");
        public readonly string Lat = table.Add("lat");
        public readonly string Lon = table.Add("lon");
    }
}
