namespace DidovavoZE.Location;

/// <summary>
/// A linear pass over the markup that counts the attributes of every start tag before the XML reader sees the text.
/// The reader settles a whole start tag at once and its attribute checks grow faster than the attribute count, so one
/// tag of a few hundred thousand attributes would take seconds inside a single read, out of reach of the reading
/// clock. Comments, character data and processing instructions are skipped; quotes are followed so that "=" and ">"
/// inside attribute values count for nothing. Text that is not well formed is left for the reader to refuse.
/// </summary>
internal static class OsmTagScan
{
    private static readonly System.Buffers.SearchValues<char> InTag = System.Buffers.SearchValues.Create("\"'=><");

    /// <summary>False when some start tag carries more than <paramref name="maxAttributes"/> attributes.</summary>
    public static bool AttributesWithin(ReadOnlySpan<char> xml, int maxAttributes)
    {
        var i = 0;
        while (true)
        {
            var open = xml[i..].IndexOf('<');
            if (open < 0)
            {
                return true;
            }

            i += open + 1;
            var rest = xml[i..];
            if (rest.StartsWith("!--"))
            {
                if (!Skip(xml, ref i, 3, "-->"))
                {
                    return true;
                }
            }
            else if (rest.StartsWith("![CDATA["))
            {
                if (!Skip(xml, ref i, 8, "]]>"))
                {
                    return true;
                }
            }
            else if (rest.StartsWith("?"))
            {
                if (!Skip(xml, ref i, 1, "?>"))
                {
                    return true;
                }
            }
            else if (rest.StartsWith("!"))
            {
                // A document type declaration: the reader refuses it as soon as it gets there.
                return true;
            }
            else if (rest.StartsWith("/"))
            {
                if (!Skip(xml, ref i, 1, ">"))
                {
                    return true;
                }
            }
            else if (!ScanStartTag(xml, ref i, maxAttributes, out var within))
            {
                return within;
            }
        }
    }

    /// <summary>Moves past the tag; false when the scan ends here, with <paramref name="within"/> the answer.</summary>
    private static bool ScanStartTag(ReadOnlySpan<char> xml, ref int i, int maxAttributes, out bool within)
    {
        within = true;
        var attributes = 0;
        while (true)
        {
            var next = xml[i..].IndexOfAny(InTag);
            if (next < 0)
            {
                return false;
            }

            var c = xml[i + next];
            i += next + 1;
            switch (c)
            {
                case '>':
                    return true;
                case '=':
                    if (++attributes > maxAttributes)
                    {
                        within = false;
                        return false;
                    }

                    break;
                case '<':
                    // Not well formed; the reader stops here.
                    return false;
                default:
                    // A quoted value: it ends at the same quote, and "<" may not stand inside it.
                    var end = xml[i..].IndexOfAny(c, '<');
                    if (end < 0 || xml[i + end] == '<')
                    {
                        return false;
                    }

                    i += end + 1;
                    break;
            }
        }
    }

    private static bool Skip(ReadOnlySpan<char> xml, ref int i, int opening, string closing)
    {
        var end = xml[(i + opening)..].IndexOf(closing, StringComparison.Ordinal);
        if (end < 0)
        {
            return false;
        }

        i += opening + end + closing.Length;
        return true;
    }
}
