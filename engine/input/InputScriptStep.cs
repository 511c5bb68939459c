using System.Numerics;

namespace DidovavoZE.Engine.Input;

/// <summary>One primitive step of an input script, due at <see cref="Time"/> seconds, from line <see cref="Line"/> of the file.</summary>
public readonly record struct InputScriptStep(
    double Time,
    InputScriptAction Action,
    int Line,
    Key Key = Key.None,
    PointerButton Button = PointerButton.Left,
    Vector2 From = default,
    Vector2 To = default,
    double Duration = 0,
    float Amount = 0,
    string Text = "");
