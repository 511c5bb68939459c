namespace DidovavoZE.Engine.Ui;

/// <summary>One laid-out line of a text: its characters (UTF-16 range, trailing spaces left out) and width in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
