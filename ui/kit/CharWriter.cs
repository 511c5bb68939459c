using System.Globalization;

namespace DidovavoZE.UI;

/// <summary>
/// Composes a line of text into a span the caller owns, in the invariant culture, without allocating: the parts
/// append in order and <see cref="Fits"/> turns false for good once one does not fit.
/// </summary>
public ref struct CharWriter(Span<char> destination)
{
    private readonly Span<char> destination = destination;
    private int length;
    private bool fits = true;

    public readonly bool Fits => fits;

    public void Append(ReadOnlySpan<char> part)
    {
        if (fits && part.TryCopyTo(destination[length..]))
        {
            length += part.Length;
        }
        else
        {
            fits = false;
        }
    }

    /// <summary>Appends the part in upper case, as <see cref="string.ToUpperInvariant"/> would.</summary>
    public void AppendUpper(ReadOnlySpan<char> part)
    {
        int n = fits ? part.ToUpperInvariant(destination[length..]) : -1;
        if (n < 0)
        {
            fits = false;
            return;
        }

        length += n;
    }

    public void Append<T>(T value, ReadOnlySpan<char> format = default)
        where T : ISpanFormattable
    {
        if (fits && value.TryFormat(destination[length..], out int n, format, CultureInfo.InvariantCulture))
        {
            length += n;
        }
        else
        {
            fits = false;
        }
    }

    /// <summary>The characters written; false when the line did not fit.</summary>
    public readonly bool Finish(out int written)
    {
        written = fits ? length : 0;
        return fits;
    }
}
