namespace DidovavoZE.Engine.Ui;

/// <summary>A glyph placed by layout: pen position on its baseline in the text's local units; glyph 0 is the missing box.</summary>
internal readonly record struct PositionedGlyph(int Glyph, float X, float Baseline);
