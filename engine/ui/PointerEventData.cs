using System.Numerics;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// One pointer as the event system sees it. Positions and deltas are screen pixels from the
/// top-left corner, as in <see cref="InputState"/>; the wheel is positive when turned up.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    public float ScrollDelta { get; set; }

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>The topmost object under the pointer this frame (the hit graphic's object), if any.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the current press, if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that receives drag events for the current press, if any.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False once the press moved past the drag threshold: its release is then no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the pointer moved since the previous frame.</summary>
    public bool IsMoving => Delta != Vector2.Zero;
}
