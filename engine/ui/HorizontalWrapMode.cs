namespace DidovavoZE.Engine.Ui;

/// <summary>Whether a text wraps at its rectangle's width or runs past it.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
