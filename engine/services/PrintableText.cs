using System.Globalization;
using System.Text;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Text from outside (a word of a file, a key of a hand-edited database) made safe to print in a message: control
/// and formatting characters are shown escaped, so no escape sequence reaches the terminal and no bidirectional mark
/// reorders the line, and a long text is cut with an ellipsis, so one bad word cannot flood the message.
/// </summary>
public static class PrintableText
{
    public const int DefaultMaxLength = 40;

    public static string Of(string? text, int maxLength = DefaultMaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var shown = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int kept = 0;
        for (int i = 0; i < text.Length; kept++)
        {
            if (kept == maxLength)
            {
                shown.Append('…');
                break;
            }

            if (!Rune.TryGetRuneAt(text, i, out Rune rune))
            {
                // A lone surrogate.
                shown.Append("\\u").Append(((int)text[i]).ToString("X4", CultureInfo.InvariantCulture));
                i++;
                continue;
            }

            i += rune.Utf16SequenceLength;
            switch (rune.Value)
            {
                case '\n':
                    shown.Append("\\n");
                    continue;
                case '\r':
                    shown.Append("\\r");
                    continue;
                case '\t':
                    shown.Append("\\t");
                    continue;
            }

            UnicodeCategory category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
            {
                shown.Append(rune.IsBmp ? "\\u" : "\\U").Append(rune.Value.ToString(rune.IsBmp ? "X4" : "X8", CultureInfo.InvariantCulture));
            }
            else
            {
                shown.Append(rune.ToString());
            }
        }

        return shown.ToString();
    }
}
