using System.Globalization;

namespace DidovavoZE.Engine.Services;

/// <summary>One stored value with its kind, as the stores keep it.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, string Text)
{
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, value);

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public string AsString(string fallback) => Kind == PreferenceKind.String ? Text : fallback;

    public int AsInt(int fallback) =>
        Kind == PreferenceKind.Int && int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public float AsFloat(float fallback) =>
        Kind == PreferenceKind.Float && float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : fallback;
}
