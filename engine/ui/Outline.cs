namespace DidovavoZE.Engine.Ui;

/// <summary>An outline: the graphic drawn four times beneath itself, shifted diagonally by the effect distance each way.</summary>
public sealed class Outline : Shadow
{
}
