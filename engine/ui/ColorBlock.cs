using System.Numerics;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// The tint of a button or slider in each state, as RGBA in 0..1, with a multiplier and the length
/// of the fade between states.
/// </summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public ColorBlock()
    {
    }

    public Vector4 NormalColor { get; set; } = Vector4.One;

    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Vector4 SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float ColorMultiplier { get; set; } = 1f;

    /// <summary>Seconds of unscaled time a change of state takes to fade in.</summary>
    public float FadeDuration { get; set; } = 0.075f;

    public static ColorBlock Default => new();

    public readonly Vector4 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    public static bool operator ==(ColorBlock left, ColorBlock right) => left.Equals(right);

    public static bool operator !=(ColorBlock left, ColorBlock right) => !left.Equals(right);

    public readonly bool Equals(ColorBlock other) =>
        NormalColor == other.NormalColor && HighlightedColor == other.HighlightedColor && PressedColor == other.PressedColor
        && SelectedColor == other.SelectedColor && DisabledColor == other.DisabledColor
        && ColorMultiplier.Equals(other.ColorMultiplier) && FadeDuration.Equals(other.FadeDuration);

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);
}
