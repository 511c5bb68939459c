using System.Xml;
using DidovavoZE.World;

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
    /// kept. Of the elements only those that may yield a feature or a road are kept, with their members and points.
    /// Malformed XML raises <see cref="XmlException"/>.
    /// </summary>
    public static bool TryParse(string xml, OsmAnswer answer)
    {
        // Text decoded from a body that began with a byte-order mark still carries it, and the XML reader would refuse it.
        using var text = new StringReader(xml);
        if (text.Peek() == ByteOrderMark)
        {
            text.Read();
        }

        using var reader = XmlReader.Create(text, Settings);
        var names = new Names(reader.NameTable);
        var tags = new string?[OsmTagKey.Keys.Length];
        var topLevelCount = 0;
        var current = default(OsmElement);
        var open = false;
        var inMember = false;
        int vertexMark = 0, memberMark = 0;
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

                    if (open)
                    {
                        Finish(ref current, tags, answer, vertexMark, memberMark);
                    }

                    open = false;
                    inMember = false;
                    if (++topLevelCount > RegionPackReader.MaxElements)
                    {
                        answer.TooManyElements = true;
                        break;
                    }

                    var kind = (object)name == names.Node ? OsmElementKind.Node
                        : (object)name == names.Way ? OsmElementKind.Way
                        : (object)name == names.Relation ? OsmElementKind.Relation
                        : OsmElementKind.Other;
                    if (kind != OsmElementKind.Other)
                    {
                        open = true;
                        Array.Clear(tags);
                        vertexMark = answer.Vertices.Count;
                        memberMark = answer.Members.Count;
                        current = new OsmElement
                        {
                            Kind = kind,
                            Id = OsmId.Parse(reader.GetAttribute("id")),
                            Position = kind == OsmElementKind.Node ? ReadVertex(reader, names) : new OsmVertex(double.NaN, double.NaN),
                        };
                    }

                    break;

                case 2 when open:
                    inMember = false;
                    if ((object)name == names.Tag)
                    {
                        // Values of keys the reader never asks about are not even taken from the reader.
                        var index = OsmTagKey.IndexOf(reader.GetAttribute("k") ?? "");
                        if (index >= 0)
                        {
                            tags[index] = reader.GetAttribute("v") ?? "";
                        }
                    }
                    else if ((object)name == names.Nd && current.Kind == OsmElementKind.Way)
                    {
                        current.Geometry.Add(answer.Vertices, ReadVertex(reader, names));
                    }
                    else if ((object)name == names.Member && current.Kind == OsmElementKind.Relation)
                    {
                        var role = reader.GetAttribute("role") switch
                        {
                            null or "" or "outer" => OsmMemberRole.Outer,
                            "inner" => OsmMemberRole.Inner,
                            _ => OsmMemberRole.Other,
                        };
                        current.Members.Add(answer.Members,
                            new OsmMember(reader.GetAttribute("type") == "way", OsmId.Parse(reader.GetAttribute("ref")), role));
                        inMember = true;
                    }

                    break;

                case 3 when inMember && (object)name == names.Nd:
                    answer.Members[answer.Members.Count - 1].Geometry.Add(answer.Vertices, ReadVertex(reader, names));
                    break;
            }
        }

        if (open)
        {
            Finish(ref current, tags, answer, vertexMark, memberMark);
        }

        return true;
    }

    /// <summary>
    /// Settles what the element's tags make of it and keeps it only when it may yield something: a flagged node or way,
    /// a road, a flagged multipolygon. The points and members of any other element are dropped again.
    /// </summary>
    internal static void Finish(ref OsmElement element, string?[] tags, OsmAnswer answer, int vertexMark, int memberMark)
    {
        element.Flags = RegionPackReader.ClassifyTags(tags);
        element.IsRoad = element.Kind == OsmElementKind.Way && tags[OsmTagKey.Highway] is not null
            && tags[OsmTagKey.Access] is not ("private" or "no");
        element.IsMultipolygon = element.Kind == OsmElementKind.Relation && tags[OsmTagKey.Type] == "multipolygon";
        var flagged = element.Flags != LootAreaFlags.None;
        var useful = element.Kind == OsmElementKind.Relation ? flagged && element.IsMultipolygon : flagged || element.IsRoad;
        if (!useful)
        {
            answer.Vertices.Truncate(vertexMark);
            answer.Members.Truncate(memberMark);
            return;
        }

        if (flagged && tags[OsmTagKey.Name] is { } name)
        {
            element.Name = answer.Names.AddRange(name);
        }

        answer.Elements.Add(element);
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
