namespace DidovavoZE.Engine.Input;

/// <summary>The primitive steps an input script is made of; the script's verbs expand into them.</summary>
public enum InputScriptAction
{
    KeyDown = 0,
    KeyUp = 1,
    Move = 2,
    ButtonDown = 3,
    ButtonUp = 4,

    /// <summary>The pointer glides from <see cref="InputScriptStep.From"/> to <see cref="InputScriptStep.To"/> over the step's duration.</summary>
    Glide = 5,
    Wheel = 6,
    Type = 7,
    Screenshot = 8,
    Quit = 9,
}
