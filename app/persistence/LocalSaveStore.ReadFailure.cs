using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DidovavoZE.Persistence;

// Why a stored text did not read, said without any of the text: the reader's own messages quote the input from the
// fault on, which in a save runs through the search keys and the salt. A reason goes to the log, to the
// observability properties and into a quarantined copy, so it holds a fixed sentence, the JSON path (of the save's
// own field names only) and the position.
public static partial class LocalSaveStore
{
    /// <summary>The longest JSON path a reason names; a longer one is cut at a segment.</summary>
    internal const int MaxReasonPathLength = 160;

    internal static string ReadFailure(Exception exception)
    {
        if (exception is not JsonException json)
        {
            return "save text could not be read.";
        }

        var what = json.InnerException is JsonException
            ? "save text is not well-formed JSON"
            : "a save value has the wrong kind";
        return string.Create(CultureInfo.InvariantCulture,
            $"{what} (at {SafePath(json.Path)}, line {json.LineNumber ?? 0}, byte {json.BytePositionInLine ?? 0}).");
    }

    // The path up to the first segment that is not a plain field name (letters only) or an index: names a damaged
    // text made out of its values (a key, the salt) stay out.
    private static string SafePath(string? path)
    {
        var safe = new StringBuilder("$");
        if (string.IsNullOrEmpty(path) || path[0] != '$')
        {
            return safe.ToString();
        }

        var i = 1;
        while (i < path.Length)
        {
            var end = i + 1;
            if (path[i] == '.')
            {
                while (end < path.Length && char.IsAsciiLetter(path[end]))
                {
                    end++;
                }

                if (end == i + 1 || (end < path.Length && path[end] is not ('.' or '[')))
                {
                    break;
                }
            }
            else if (path[i] == '[')
            {
                while (end < path.Length && char.IsAsciiDigit(path[end]))
                {
                    end++;
                }

                if (end == i + 1 || end >= path.Length || path[end] != ']')
                {
                    break;
                }

                end++;
            }
            else
            {
                break;
            }

            if (safe.Length + (end - i) > MaxReasonPathLength)
            {
                break;
            }

            safe.Append(path, i, end - i);
            i = end;
        }

        return safe.ToString();
    }
}
