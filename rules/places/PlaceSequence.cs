using System.Globalization;

namespace DidovavoZE.Places;

/// <summary>Reads and writes the numbered ids of camps and pieces ("camp-3", "main:piece-7").</summary>
internal static class PlaceSequence
{
    public const int Maximum = 999_999;

    public static string Format(string prefix, int number) => prefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// True when the id is the prefix followed by a number from 1 to 999,999 in canonical decimal
    /// (no sign, spaces or leading zeros).
    /// </summary>
    public static bool TryRead(string? id, string prefix, out int number)
    {
        number = 0;
        if (id is null || !id.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        string digits = id[prefix.Length..];
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int parsed)
            || parsed < 1 || parsed > Maximum
            || !string.Equals(id, Format(prefix, parsed), StringComparison.Ordinal))
        {
            return false;
        }

        number = parsed;
        return true;
    }
}
