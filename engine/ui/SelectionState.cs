namespace DidovavoZE.Engine.Ui;

/// <summary>The visible state of a button or slider.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}
