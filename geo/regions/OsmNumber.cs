using System.Globalization;

namespace DidovavoZE.Location;

/// <summary>Parses the decimal numbers of OpenStreetMap coordinates, quickly for the plain form they nearly always take.</summary>
internal static class OsmNumber
{
    private const int MaxExactDigits = 15;

    private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    /// <summary>
    /// The value of <paramref name="text"/> as the invariant floating-point parser gives it (white space, sign, decimal
    /// point and exponent allowed), or NaN when it is no number.
    /// </summary>
    public static double Parse(string? text)
    {
        if (text is null)
        {
            return double.NaN;
        }

        // Plain "[-]digits[.digits]" with at most 15 digits: the digits form an integer that a double holds exactly,
        // and one division by an exact power of ten is correctly rounded, so the result equals the general parser's.
        var i = 0;
        var negative = text.Length > 0 && text[0] == '-';
        if (negative)
        {
            i++;
        }

        long digits = 0;
        var count = 0;
        var fraction = -1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c is >= '0' and <= '9')
            {
                if (++count > MaxExactDigits)
                {
                    return ParseGeneral(text);
                }

                digits = digits * 10 + (c - '0');
                if (fraction >= 0)
                {
                    fraction++;
                }
            }
            else if (c == '.' && fraction < 0)
            {
                fraction = 0;
            }
            else
            {
                return ParseGeneral(text);
            }
        }

        if (count == 0)
        {
            return ParseGeneral(text);
        }

        var value = digits / PowersOfTen[Math.Max(fraction, 0)];
        return negative ? -value : value;
    }

    /// <summary>The same for an attribute's UTF-8 text.</summary>
    public static double Parse(ReadOnlySpan<byte> utf8)
    {
        var i = 0;
        var negative = utf8.Length > 0 && utf8[0] == '-';
        if (negative)
        {
            i++;
        }

        long digits = 0;
        var count = 0;
        var fraction = -1;
        for (; i < utf8.Length; i++)
        {
            var c = utf8[i];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                if (++count > MaxExactDigits)
                {
                    return ParseGeneral(utf8);
                }

                digits = digits * 10 + (c - '0');
                if (fraction >= 0)
                {
                    fraction++;
                }
            }
            else if (c == '.' && fraction < 0)
            {
                fraction = 0;
            }
            else
            {
                return ParseGeneral(utf8);
            }
        }

        if (count == 0)
        {
            return ParseGeneral(utf8);
        }

        var value = digits / PowersOfTen[Math.Max(fraction, 0)];
        return negative ? -value : value;
    }

    private static double ParseGeneral(ReadOnlySpan<byte> utf8) =>
        double.TryParse(utf8, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : double.NaN;

    private static double ParseGeneral(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : double.NaN;
}
