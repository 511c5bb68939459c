using System.Globalization;
using System.Text;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// One stored value with its kind, as the stores keep it. Immutable. A text is held as a string, as UTF-8 bytes, or
/// both once either form has been asked for, so a large value (a whole save) is converted at most once each way.
/// </summary>
public sealed class PreferenceValue : IEquatable<PreferenceValue>
{
    private string? text;
    private byte[]? utf8;

    public PreferenceValue(PreferenceKind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Kind = kind;
        this.text = text;
    }

    private PreferenceValue(byte[] utf8)
    {
        Kind = PreferenceKind.String;
        this.utf8 = utf8;
    }

    public PreferenceKind Kind { get; }

    /// <summary>The value's text (decoded from UTF-8 on first use when it was given as bytes).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(utf8!);

    /// <summary>The value's text as UTF-8 (encoded on first use when it was given as a string).</summary>
    public ReadOnlyMemory<byte> Utf8 => Utf8Bytes;

    /// <summary>For the stores: the UTF-8 array itself, never to be changed.</summary>
    internal byte[] Utf8Bytes => utf8 ??= Encoding.UTF8.GetBytes(text!);

    /// <summary>Whether the UTF-8 form is at hand, so a store can write it without encoding.</summary>
    public bool HasUtf8 => utf8 is not null;

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, value);

    /// <summary>A string value given as UTF-8; the bytes are copied. Invalid UTF-8 is refused.</summary>
    public static PreferenceValue OfUtf8String(ReadOnlySpan<byte> value)
    {
        if (!System.Text.Unicode.Utf8.IsValid(value))
        {
            throw new ArgumentException("The value is not valid UTF-8.", nameof(value));
        }

        // Every byte is overwritten at once, so the (large) array need not be cleared first.
        var copy = GC.AllocateUninitializedArray<byte>(value.Length);
        value.CopyTo(copy);
        return new PreferenceValue(copy);
    }

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public string AsString(string fallback) => Kind == PreferenceKind.String ? Text : fallback;

    public int AsInt(int fallback) =>
        Kind == PreferenceKind.Int && int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public float AsFloat(float fallback) =>
        Kind == PreferenceKind.Float && float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;

    public bool Equals(PreferenceValue? other) =>
        other is not null && Kind == other.Kind && (HasUtf8 && other.HasUtf8
            ? Utf8.Span.SequenceEqual(other.Utf8.Span)
            : string.Equals(Text, other.Text, StringComparison.Ordinal));

    public override bool Equals(object? obj) => Equals(obj as PreferenceValue);

    public override int GetHashCode() => HashCode.Combine(Kind, Text.Length);

    public override string ToString() => Kind + ": " + Text;
}
