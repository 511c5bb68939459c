namespace DidovavoZE.Engine.Ui;

/// <summary>A font family as texts use it: a regular face and, when there is one, a bold face.</summary>
public sealed class Font
{
    public Font(string name, FontFace regular, FontFace? bold = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(regular);
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    public string Name { get; }

    public FontFace Regular { get; }

    public FontFace? Bold { get; }

    /// <summary>The face a style draws with: bold styles use the bold face when there is one.</summary>
    public FontFace FaceFor(FontStyle style) =>
        style is FontStyle.Bold or FontStyle.BoldAndItalic && Bold is not null ? Bold : Regular;

    public override string ToString() => Name;
}
