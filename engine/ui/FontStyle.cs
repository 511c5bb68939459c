namespace DidovavoZE.Engine.Ui;

/// <summary>Style of a text; bold styles use the bold face, italic ones draw upright.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
