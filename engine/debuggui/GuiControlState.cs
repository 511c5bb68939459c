namespace DidovavoZE.Engine.DebugGui;

/// <summary>How a button shows this frame.</summary>
public enum GuiControlState
{
    Normal = 0,
    Hover = 1,
    Pressed = 2,
    Disabled = 3,
}
