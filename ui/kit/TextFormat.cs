namespace DidovavoZE.UI;

/// <summary>Writes the text of <paramref name="key"/> into <paramref name="destination"/>; false when it does not fit.</summary>
public delegate bool TextFormat<TKey>(in TKey key, Span<char> destination, out int written);
