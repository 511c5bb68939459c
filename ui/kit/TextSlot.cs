using System.Buffers;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// Remembers the key a text last showed and formats and writes the text only when the key changes, so a screen's
/// refresh of an unchanged value allocates nothing. Pass a static format method and format in the invariant culture.
/// </summary>
public struct TextSlot<TKey>
    where TKey : IEquatable<TKey>
{
    private const int MaximumLength = 1 << 24;

    private TKey last;
    private bool shown;

    /// <summary>Whether a key has been shown since the last <see cref="Forget"/>.</summary>
    public readonly bool IsShown => shown;

    /// <summary>Writes format(key) to the target unless that key is already shown; returns whether it wrote.</summary>
    public bool Show(Text target, TKey key, Func<TKey, string> format)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(format);
        if (!Take(key))
        {
            return false;
        }

        target.Value = format(key);
        return true;
    }

    /// <summary>
    /// Writes the characters format(key) composes to the target, in place, unless that key is already shown; returns
    /// whether it wrote. A value that changes every few frames (a distance counting down) then makes no string at all.
    /// </summary>
    public bool Show(Text target, TKey key, TextFormat<TKey> format)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(format);
        if (!Take(key))
        {
            return false;
        }

        Span<char> line = stackalloc char[256];
        if (format(key, line, out int written))
        {
            target.Write(line[..written]);
            return true;
        }

        // Longer than a display line (a long place name): a pooled buffer, doubled until it fits.
        for (int size = 1024; size <= MaximumLength; size *= 2)
        {
            char[] buffer = ArrayPool<char>.Shared.Rent(size);
            try
            {
                if (format(key, buffer, out written))
                {
                    target.Write(buffer.AsSpan(0, written));
                    return true;
                }
            }
            finally
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }

        throw new InvalidOperationException("A text of more than " + MaximumLength + " characters cannot be shown.");
    }

    /// <summary>The next <c>Show</c> writes whatever the key (the text was changed elsewhere, or the state replaced).</summary>
    public void Forget() => shown = false;

    /// <summary>Remembers the key as shown; false when it is the one shown already.</summary>
    private bool Take(TKey key)
    {
        if (shown && EqualityComparer<TKey>.Default.Equals(last, key))
        {
            return false;
        }

        last = key;
        shown = true;
        return true;
    }
}
