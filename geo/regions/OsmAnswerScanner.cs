using System.Buffers;
using System.Text;

namespace DidovavoZE.Location;

/// <summary>
/// A fast pass over the UTF-8 text of an answer in the plain form interpreters write, keeping what
/// <see cref="OsmAnswerParser"/> keeps. It accepts only what it can judge as the XML reader would: an XML declaration
/// of version 1.0 in UTF-8, elements and attributes with plain ASCII names and no namespaces, text and attribute values
/// with the five predefined entities and character references, comments, processing instructions and CDATA
/// sections. Anything else (a document type, a prefix, an odd character, any fault at all) gives no answer, and the
/// caller has the XML reader judge the text.
/// </summary>
internal static class OsmAnswerScanner
{
    // An element with more attributes than any interpreter writes is left to the reader (and its bounds).
    private const int MaxAttributes = 16;

    // The root of a piece that starts inside it, which the first piece found to be "osm".
    private const int RootMark = -1;

    private static readonly SearchValues<byte> TextStops = SearchValues.Create("<&]"u8);
    private static readonly SearchValues<byte> DoubleQuotedStops = SearchValues.Create("\"<&\t\n\r"u8);
    private static readonly SearchValues<byte> SingleQuotedStops = SearchValues.Create("'<&\t\n\r"u8);

    // Bytes that never stand in well-formed XML: the control characters but tab, line feed and carriage return.
    private static readonly SearchValues<byte> ForbiddenBytes = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 11, 12, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31]);

    /// <summary>
    /// The parser's answer for <paramref name="xml"/>, which must be valid UTF-8 (true, or false for a root that is not "osm" or a remark), with
    /// <paramref name="answer"/> filled as the parser fills it; null when the text is outside the plain form, and then
    /// <paramref name="answer"/> holds a partial read to be thrown away.
    /// </summary>
    public static bool? TryScan(ReadOnlySpan<byte> xml, OsmAnswer answer) => TryScan(xml, answer, startsInRoot: false, endsInRoot: false, out _);

    /// <summary>
    /// One piece of an answer cut just before the "&lt;" of markup inside the root: the first piece starts the text, the
    /// last ends it, and a piece that starts (ends) inside the root must start (end) at the root's own level, between
    /// two tokens. True when the piece reads as the same stretch of the whole text would, with its kept elements in
    /// <paramref name="answer"/> and the number of its top-level elements; null otherwise, also for a remark or another
    /// root, which the whole text must judge. The pieces of a text read each alone and then joined in order give what
    /// the whole text gives, as long as every piece reads.
    /// </summary>
    public static bool? TryScanPart(ReadOnlySpan<byte> xml, OsmAnswer answer, bool startsInRoot, bool endsInRoot, out int topLevelCount)
    {
        var read = TryScan(xml, answer, startsInRoot, endsInRoot, out topLevelCount);
        return read == true ? true : null;
    }

    private static bool? TryScan(ReadOnlySpan<byte> xml, OsmAnswer answer, bool startsInRoot, bool endsInRoot, out int topLevelCount)
    {
        topLevelCount = 0;
        if (!startsInRoot && xml.StartsWith("\uFEFF"u8))
        {
            xml = xml[3..];
        }

        // U+FFFE and U+FFFF are no XML characters either.
        if (xml.ContainsAny(ForbiddenBytes) || xml.IndexOf("\uFFFE"u8) >= 0 || xml.IndexOf("\uFFFF"u8) >= 0)
        {
            return null;
        }

        var scan = new Scan(xml, answer, startsInRoot, endsInRoot);
        try
        {
            return scan.Run();
        }
        finally
        {
            topLevelCount = scan.TopLevelCount;
            scan.Dispose();
        }
    }

    /// <summary>The state of one pass.</summary>
    private ref struct Scan
    {
        private readonly ReadOnlySpan<byte> xml;
        private readonly OsmAnswer answer;
        private readonly string?[] tags = new string?[OsmTagKey.Keys.Length];
        private readonly OsmBuffer<int> openNames = new();
        private readonly OsmBuffer<byte> scratch = new();
        private readonly (int Start, int Length)[] attributeNames = new (int, int)[MaxAttributes];
        private readonly bool startsInRoot;
        private readonly bool endsInRoot;
        private int position;
        private int topLevelCount;
        private OsmElement current;
        private bool open;
        private bool inMember;
        private int vertexMark;
        private int memberMark;

        // The attributes of the element at hand that the answer uses, as decoded values in the scratch buffer.
        private (int Start, int Length) id, lat, lon, key, value, role, type, reference;
        private bool hasId, hasLat, hasLon, hasKey, hasValue, hasRole, hasType, hasReference;

        public Scan(ReadOnlySpan<byte> xml, OsmAnswer answer, bool startsInRoot, bool endsInRoot)
        {
            this.xml = xml;
            this.answer = answer;
            this.startsInRoot = startsInRoot;
            this.endsInRoot = endsInRoot;
        }

        public readonly int TopLevelCount => topLevelCount;

        public readonly void Dispose()
        {
            openNames.Dispose();
            scratch.Dispose();
        }

        public bool? Run()
        {
            // The root element and everything in it; a piece inside the root starts in the root, named by a mark.
            var depth = 0;
            if (startsInRoot)
            {
                openNames.Add(RootMark);
                openNames.Add(3);
                depth = 1;
            }
            else if (!SkipDeclaration() || !SkipMisc())
            {
                return null;
            }

            while (true)
            {
                if (position >= xml.Length)
                {
                    if (endsInRoot && depth == 1)
                    {
                        if (open)
                        {
                            Finish();
                        }

                        return true;
                    }

                    return null;
                }

                if (xml[position] != '<')
                {
                    if (!SkipText())
                    {
                        return null;
                    }

                    continue;
                }

                var rest = xml[position..];
                if (rest.StartsWith("</"u8))
                {
                    if (!CloseElement())
                    {
                        return null;
                    }

                    depth--;
                    if (depth == 0)
                    {
                        if (endsInRoot)
                        {
                            return null;
                        }

                        break;
                    }
                }
                else if (rest.StartsWith("<!--"u8))
                {
                    if (!SkipComment())
                    {
                        return null;
                    }
                }
                else if (rest.StartsWith("<![CDATA["u8))
                {
                    var end = rest.IndexOf("]]>"u8);
                    if (end < 0)
                    {
                        return null;
                    }

                    position += end + 3;
                }
                else if (rest.StartsWith("<?"u8))
                {
                    if (!SkipProcessingInstruction())
                    {
                        return null;
                    }
                }
                else
                {
                    var element = ReadStartTag(out var empty);
                    if (element.Length == 0)
                    {
                        return null;
                    }

                    if (depth == 0 && !xml.Slice(element.Start, element.Length).SequenceEqual("osm"u8))
                    {
                        return false;
                    }

                    if (!Keep(depth, xml.Slice(element.Start, element.Length)))
                    {
                        return false;
                    }

                    if (!empty)
                    {
                        openNames.Add(element.Start);
                        openNames.Add(element.Length);
                        depth++;
                    }
                    else if (depth == 0)
                    {
                        if (endsInRoot)
                        {
                            return null;
                        }

                        break;
                    }
                }
            }

            if (!SkipMisc() || position != xml.Length)
            {
                return null;
            }

            if (open)
            {
                Finish();
            }

            return true;
        }

        // What the parser keeps of one element at its depth; false when the answer is a remark.
        private bool Keep(int depth, ReadOnlySpan<byte> name)
        {
            switch (depth)
            {
                case 1:
                    if (name.SequenceEqual("remark"u8))
                    {
                        return false;
                    }

                    if (open)
                    {
                        Finish();
                    }

                    open = false;
                    inMember = false;
                    if (++topLevelCount > RegionPackReader.MaxElements)
                    {
                        answer.TooManyElements = true;
                        break;
                    }

                    var kind = name.SequenceEqual("node"u8) ? OsmElementKind.Node
                        : name.SequenceEqual("way"u8) ? OsmElementKind.Way
                        : name.SequenceEqual("relation"u8) ? OsmElementKind.Relation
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
                            Id = hasId ? OsmId.Parse(Value(id)) : OsmId.Parse((string?)null),
                            Position = kind == OsmElementKind.Node ? Vertex() : new OsmVertex(double.NaN, double.NaN),
                        };
                    }

                    break;

                case 2 when open:
                    inMember = false;
                    if (name.SequenceEqual("tag"u8))
                    {
                        var index = hasKey ? OsmTagKey.IndexOf(Value(key)) : OsmTagKey.IndexOf("");
                        if (index >= 0)
                        {
                            tags[index] = hasValue ? Text(value) : "";
                        }
                    }
                    else if (name.SequenceEqual("nd"u8) && current.Kind == OsmElementKind.Way)
                    {
                        current.Geometry.Add(answer.Vertices, Vertex());
                    }
                    else if (name.SequenceEqual("member"u8) && current.Kind == OsmElementKind.Relation)
                    {
                        var roleValue = hasRole ? Value(role) : default;
                        var memberRole = !hasRole || roleValue.IsEmpty || roleValue.SequenceEqual("outer"u8) ? OsmMemberRole.Outer
                            : roleValue.SequenceEqual("inner"u8) ? OsmMemberRole.Inner
                            : OsmMemberRole.Other;
                        var isWay = hasType && Value(type).SequenceEqual("way"u8);
                        current.Members.Add(answer.Members,
                            new OsmMember(isWay, hasReference ? OsmId.Parse(Value(reference)) : OsmId.Parse((string?)null), memberRole));
                        inMember = true;
                    }

                    break;

                case 3 when inMember && name.SequenceEqual("nd"u8):
                    answer.Members[answer.Members.Count - 1].Geometry.Add(answer.Vertices, Vertex());
                    break;
            }

            return true;
        }

        private void Finish()
        {
            OsmAnswerParser.Finish(ref current, tags, answer, vertexMark, memberMark);
        }

        private readonly OsmVertex Vertex() => new(
            hasLat ? OsmNumber.Parse(Value(lat)) : double.NaN,
            hasLon ? OsmNumber.Parse(Value(lon)) : double.NaN);

        // A value lies in the text as written, or (a negative start) decoded in the scratch buffer.
        private readonly ReadOnlySpan<byte> Value((int Start, int Length) range) => range.Start >= 0
            ? xml.Slice(range.Start, range.Length)
            : scratch.Span.Slice(-range.Start - 1, range.Length);

        private readonly string Text((int Start, int Length) range) => Encoding.UTF8.GetString(Value(range));

        // A start tag from "<": its name's place (empty for anything the pass does not take), its attributes decoded.
        // The hot loop works on locals: the text and the position stay in registers.
        private (int Start, int Length) ReadStartTag(out bool empty)
        {
            empty = false;
            hasId = hasLat = hasLon = hasKey = hasValue = hasRole = hasType = hasReference = false;
            scratch.Truncate(0);
            var text = xml;
            var p = position + 1;
            var nameLength = NameLength(text, p);
            if (nameLength == 0)
            {
                return default;
            }

            var name = (p, nameLength);
            p += nameLength;
            var count = 0;
            while (true)
            {
                var spaced = p;
                p = SkipSpace(text, p);
                if (p >= text.Length)
                {
                    return default;
                }

                var next = text[p];
                if (next == '>')
                {
                    position = p + 1;
                    return name;
                }

                if (next == '/')
                {
                    if (p + 1 >= text.Length || text[p + 1] != '>')
                    {
                        return default;
                    }

                    position = p + 2;
                    empty = true;
                    return name;
                }

                var attributeLength = p > spaced && count < MaxAttributes ? NameLength(text, p) : 0;
                if (attributeLength == 0)
                {
                    return default;
                }

                var attribute = text.Slice(p, attributeLength);
                if (attribute.StartsWith("xmlns"u8))
                {
                    return default;
                }

                for (var i = 0; i < count; i++)
                {
                    if (attributeNames[i].Length == attributeLength && text.Slice(attributeNames[i].Start, attributeLength).SequenceEqual(attribute))
                    {
                        return default;
                    }
                }

                attributeNames[count++] = (p, attributeLength);
                p = SkipSpace(text, p + attributeLength);
                if (p >= text.Length || text[p] != '=')
                {
                    return default;
                }

                p = SkipSpace(text, p + 1);
                if (p >= text.Length || text[p] is not ((byte)'"' or (byte)'\''))
                {
                    return default;
                }

                // Nearly every value is taken as written: a short run up to its quote.
                var quote = text[p];
                var valueStart = p + 1;
                var run = text[valueStart..].IndexOfAny(quote == '"' ? DoubleQuotedStops : SingleQuotedStops);
                var q = valueStart + run;
                (int Start, int Length) decoded;
                if (run >= 0 && text[q] == quote)
                {
                    decoded = (valueStart, q - valueStart);
                    p = q + 1;
                }
                else
                {
                    position = p;
                    if (!ReadValue(out decoded))
                    {
                        return default;
                    }

                    p = position;
                }

                Remember(attribute, decoded);
            }
        }

        // The length of a name of ASCII letters, digits and "_.-" from <paramref name="p"/>, not starting with a
        // digit, "." or "-"; 0 for none, and for a name that runs on in a colon or a non-ASCII character, which the
        // reader must judge.
        private static int NameLength(ReadOnlySpan<byte> text, int p)
        {
            if (p >= text.Length || !(char.IsAsciiLetter((char)text[p]) || text[p] == '_'))
            {
                return 0;
            }

            var end = p + 1;
            while (end < text.Length && IsNameByte(text[end]))
            {
                end++;
            }

            return end < text.Length && text[end] != ':' && text[end] < 0x80 ? end - p : 0;
        }

        private static int SkipSpace(ReadOnlySpan<byte> text, int p)
        {
            while (p < text.Length && IsWhiteSpace(text[p]))
            {
                p++;
            }

            return p;
        }

        private static bool IsNameByte(byte b) => char.IsAsciiLetterOrDigit((char)b) || b is (byte)'_' or (byte)'.' or (byte)'-';

        // A name from the position, moved past it.
        private (int Start, int Length) ReadName()
        {
            var length = NameLength(xml, position);
            if (length == 0)
            {
                return default;
            }

            var name = (position, length);
            position += length;
            return name;
        }

        // A quoted value, decoded into the scratch buffer: references replaced, white space normalised to blanks.
        private bool ReadValue(out (int Start, int Length) decoded)
        {
            decoded = default;
            if (position >= xml.Length || xml[position] is not ((byte)'"' or (byte)'\''))
            {
                return false;
            }

            var quote = xml[position++];
            var stops = quote == '"' ? DoubleQuotedStops : SingleQuotedStops;

            // Nearly every value is taken as written.
            var plain = xml[position..].IndexOfAny(stops);
            if (plain >= 0 && xml[position + plain] == quote)
            {
                decoded = (position, plain);
                position += plain + 1;
                return true;
            }

            var start = scratch.Count;
            while (true)
            {
                var run = xml[position..].IndexOfAny(stops);
                if (run < 0)
                {
                    return false;
                }

                scratch.AddRange(xml.Slice(position, run));
                position += run;
                var stop = xml[position];
                if (stop == quote)
                {
                    position++;
                    decoded = (-start - 1, scratch.Count - start);
                    return true;
                }

                switch (stop)
                {
                    case (byte)'<':
                        return false;
                    case (byte)'&':
                        if (!ReadReference(toScratch: true))
                        {
                            return false;
                        }

                        break;
                    case (byte)'\r':
                        // A line end in a value reads as one blank, "\r\n" as well.
                        scratch.Add((byte)' ');
                        position += position + 1 < xml.Length && xml[position + 1] == '\n' ? 2 : 1;
                        break;
                    default:
                        scratch.Add((byte)' ');
                        position++;
                        break;
                }
            }
        }

        // "&" and what follows: one of the five predefined entities or a character reference to an XML character.
        private bool ReadReference(bool toScratch)
        {
            var rest = xml[position..];
            var end = rest.IndexOf((byte)';');
            if (end < 2 || end > 12)
            {
                return false;
            }

            var body = rest[1..end];
            int code;
            if (body[0] == '#')
            {
                if (!TryCharacterCode(body[1..], out code))
                {
                    return false;
                }
            }
            else
            {
                code = body.SequenceEqual("amp"u8) ? '&'
                    : body.SequenceEqual("lt"u8) ? '<'
                    : body.SequenceEqual("gt"u8) ? '>'
                    : body.SequenceEqual("quot"u8) ? '"'
                    : body.SequenceEqual("apos"u8) ? '\''
                    : -1;
                if (code < 0)
                {
                    return false;
                }
            }

            if (toScratch)
            {
                Span<byte> utf8 = stackalloc byte[4];
                var written = new Rune(code).EncodeToUtf8(utf8);
                scratch.AddRange(utf8[..written]);
            }

            position += end + 1;
            return true;
        }

        private static bool TryCharacterCode(ReadOnlySpan<byte> digits, out int code)
        {
            code = 0;
            var hex = !digits.IsEmpty && digits[0] == 'x';
            if (hex)
            {
                digits = digits[1..];
            }

            if (digits.IsEmpty || digits.Length > 8)
            {
                return false;
            }

            foreach (var digit in digits)
            {
                var d = digit is >= (byte)'0' and <= (byte)'9' ? digit - '0'
                    : hex && digit is >= (byte)'a' and <= (byte)'f' ? digit - 'a' + 10
                    : hex && digit is >= (byte)'A' and <= (byte)'F' ? digit - 'A' + 10
                    : -1;
                if (d < 0)
                {
                    return false;
                }

                code = (code * (hex ? 16 : 10)) + d;
            }

            return code is 0x9 or 0xA or 0xD or (>= 0x20 and <= 0xD7FF) or (>= 0xE000 and <= 0xFFFD) or (>= 0x10000 and <= 0x10FFFF);
        }

        // Keeps an attribute the answer uses, by its name.
        private void Remember(ReadOnlySpan<byte> name, (int Start, int Length) decoded)
        {
            switch (name.Length)
            {
                case 1 when name[0] == 'k':
                    (key, hasKey) = (decoded, true);
                    break;
                case 1 when name[0] == 'v':
                    (value, hasValue) = (decoded, true);
                    break;
                case 2 when name.SequenceEqual("id"u8):
                    (id, hasId) = (decoded, true);
                    break;
                case 3 when name.SequenceEqual("lat"u8):
                    (lat, hasLat) = (decoded, true);
                    break;
                case 3 when name.SequenceEqual("lon"u8):
                    (lon, hasLon) = (decoded, true);
                    break;
                case 3 when name.SequenceEqual("ref"u8):
                    (reference, hasReference) = (decoded, true);
                    break;
                case 4 when name.SequenceEqual("role"u8):
                    (role, hasRole) = (decoded, true);
                    break;
                case 4 when name.SequenceEqual("type"u8):
                    (type, hasType) = (decoded, true);
                    break;
            }
        }

        // "</name>" matching the innermost open element.
        private bool CloseElement()
        {
            position += 2;
            var name = ReadName();
            var count = openNames.Count;
            if (name.Length == 0 || count == 0)
            {
                return false;
            }

            var openLength = openNames[count - 1];
            var openStart = openNames[count - 2];
            var openName = openStart == RootMark ? "osm"u8 : xml.Slice(openStart, openLength);
            if (!openName.SequenceEqual(xml.Slice(name.Start, name.Length)))
            {
                return false;
            }

            openNames.Truncate(count - 2);
            SkipWhiteSpace();
            if (position >= xml.Length || xml[position] != '>')
            {
                return false;
            }

            position++;
            return true;
        }

        // Character data up to the next "<": references must be sound and "]]>" may not stand in it.
        private bool SkipText()
        {
            while (position < xml.Length && xml[position] != '<')
            {
                // Text up to the end of the text: the end itself decides (a piece may end in the blanks between elements).
                var run = xml[position..].IndexOfAny(TextStops);
                if (run < 0)
                {
                    position = xml.Length;
                    return true;
                }

                position += run;
                switch (xml[position])
                {
                    case (byte)'&':
                        if (!ReadReference(toScratch: false))
                        {
                            return false;
                        }

                        break;
                    case (byte)']':
                        if (xml[position..].StartsWith("]]>"u8))
                        {
                            return false;
                        }

                        position++;
                        break;
                }
            }

            return true;
        }

        // "<?xml version="1.0" encoding="UTF-8" standalone="…"?>" at the very start, or nothing.
        private bool SkipDeclaration()
        {
            if (!xml.StartsWith("<?xml"u8) || xml.Length < 6 || !IsWhiteSpace(xml[5]))
            {
                return !xml.StartsWith("<?xml"u8);
            }

            position = 5;
            var next = 0;
            while (true)
            {
                var spaced = SkipWhiteSpace();
                if (xml[position..].StartsWith("?>"u8))
                {
                    position += 2;
                    return next > 0;
                }

                var name = spaced ? ReadName() : default;
                if (name.Length == 0)
                {
                    return false;
                }

                // Version first, then encoding, then standalone, each at most once.
                var written = xml.Slice(name.Start, name.Length);
                var which = written.SequenceEqual("version"u8) ? 0
                    : written.SequenceEqual("encoding"u8) ? 1
                    : written.SequenceEqual("standalone"u8) ? 2
                    : -1;
                if (which < next || (next == 0 && which != 0))
                {
                    return false;
                }

                next = which + 1;
                SkipWhiteSpace();
                if (position >= xml.Length || xml[position] != '=')
                {
                    return false;
                }

                position++;
                SkipWhiteSpace();
                scratch.Truncate(0);
                var raw = position + 1;
                if (!ReadValue(out var decoded))
                {
                    return false;
                }

                // Taken only as written: no reference, no line end.
                var text = Value(decoded);
                if (!text.SequenceEqual(xml[raw..(position - 1)]))
                {
                    return false;
                }

                var accepted = which switch
                {
                    0 => text.SequenceEqual("1.0"u8),
                    1 => Ascii.EqualsIgnoreCase(text, "UTF-8"u8),
                    _ => text.SequenceEqual("yes"u8) || text.SequenceEqual("no"u8),
                };
                if (!accepted)
                {
                    return false;
                }
            }
        }

        // White space, comments and processing instructions outside the root.
        private bool SkipMisc()
        {
            while (true)
            {
                SkipWhiteSpace();
                var rest = xml[position..];
                if (rest.StartsWith("<!--"u8))
                {
                    if (!SkipComment())
                    {
                        return false;
                    }
                }
                else if (rest.StartsWith("<?"u8))
                {
                    if (!SkipProcessingInstruction())
                    {
                        return false;
                    }
                }
                else
                {
                    // The root element follows (a name after "<"), or the end; a document type goes to the reader.
                    return rest.IsEmpty || (rest.Length > 1 && rest[0] == '<' && rest[1] != '!' && rest[1] != '/');
                }
            }
        }

        // "<!--…-->" without "--" inside.
        private bool SkipComment()
        {
            var body = xml[(position + 4)..];
            var end = body.IndexOf("--"u8);
            if (end < 0 || end + 2 >= body.Length || body[end + 2] != '>')
            {
                return false;
            }

            position += 4 + end + 3;
            return true;
        }

        // "<?target …?>" with a target other than "xml".
        private bool SkipProcessingInstruction()
        {
            position += 2;
            var target = ReadName();
            if (target.Length == 0 || Ascii.EqualsIgnoreCase(xml.Slice(target.Start, target.Length), "xml"u8))
            {
                return false;
            }

            var rest = xml[position..];
            if (!rest.StartsWith("?>"u8) && (rest.IsEmpty || !IsWhiteSpace(rest[0])))
            {
                return false;
            }

            var end = rest.IndexOf("?>"u8);
            if (end < 0)
            {
                return false;
            }

            position += end + 2;
            return true;
        }

        private bool SkipWhiteSpace()
        {
            var start = position;
            while (position < xml.Length && IsWhiteSpace(xml[position]))
            {
                position++;
            }

            return position > start;
        }

        private static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';
    }
}
