using System.Numerics;
using DidovavoZE.Engine.Hosting;
using DidovavoZE.Engine.Input;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Turns the frame's pointer input into UI events, once per frame in its update: enter and exit
/// along the hovered object's ancestors, down, up, click, drag begin, drag and drag end, and the
/// wheel. The topmost raycast target under the pointer is hit. A press that moves past the drag
/// threshold (5 pixels) is no longer a click. One event system serves a runtime: a second one
/// stays idle and says so in the log.
/// </summary>
public sealed class EventSystem : Component
{
    public const float DefaultDragThreshold = 5f;

    private readonly PointerEventData pointer = new();
    private readonly List<SceneObject> hovered = [];
    private readonly List<SceneObject> nextHovered = [];
    private bool pressing;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The object selected by the last press on a selectable (null after a press elsewhere).</summary>
    public SceneObject? CurrentSelected { get; private set; }

    /// <summary>The pointer as seen in the last processed frame.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>The event system of a runtime, if one is enabled.</summary>
    public static EventSystem? Current(EngineRuntime runtime) => UiSystem.For(runtime).EventSystem;

    public void SetSelected(SceneObject? selected) => CurrentSelected = selected;

    /// <summary>Processes one frame of pointer input; the update hook calls it.</summary>
    public void Process(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        UiSystem ui = UiSystem.For(Runtime);
        Vector2 position = input.PointerPosition;
        pointer.Position = position;
        pointer.Delta = input.PointerDelta;
        pointer.ScrollDelta = 0f;
        SceneObject? over = ui.Raycast(position)?.SceneObject;
        UpdateHover(over);
        pointer.PointerEnter = over;

        if (input.WasPressed(PointerButton.Left))
        {
            Press(over, position);
        }

        if (pressing)
        {
            TrackDrag(position);
        }

        if (pressing && (input.WasReleased(PointerButton.Left) || !input.IsHeld(PointerButton.Left)))
        {
            Release(over);
        }

        if (input.WheelDelta != 0f && over is not null)
        {
            pointer.ScrollDelta = input.WheelDelta;
            UiEvents.ExecuteHierarchy(over, UiEventType.Scroll, pointer);
        }
    }

    protected internal override void OnEnabled()
    {
        UiSystem ui = UiSystem.For(Runtime);
        if (ui.EventSystem is null)
        {
            ui.EventSystem = this;
        }
        else if (ui.EventSystem != this)
        {
            Runtime.Log.Warning(EngineLog.Prefix + "a second event system on \"" + SceneObject.Name + "\" stays idle; one serves the whole runtime.");
        }
    }

    protected internal override void OnDisabled()
    {
        UiSystem ui = UiSystem.For(Runtime);
        if (ui.EventSystem == this)
        {
            ui.EventSystem = null;
        }

        pressing = false;
        hovered.Clear();
    }

    protected internal override void OnUpdate()
    {
        UiSystem ui = UiSystem.For(Runtime);
        if (ui.EventSystem is null)
        {
            ui.EventSystem = this;
        }

        if (ui.EventSystem == this)
        {
            Process(Runtime.Input);
        }
    }

    private void Press(SceneObject? over, Vector2 position)
    {
        pressing = true;
        pointer.PressPosition = position;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        SceneObject? selectable = FindSelectable(over);
        if (selectable != CurrentSelected)
        {
            CurrentSelected = null;
        }

        SceneObject? press = UiEvents.ExecuteHierarchy(over, UiEventType.PointerDown, pointer)
            ?? UiEvents.FindHandler(over, UiEventType.PointerClick);
        pointer.PointerPress = press;
        pointer.PointerDrag = UiEvents.FindHandler(over, UiEventType.Drag);
    }

    private void TrackDrag(Vector2 position)
    {
        if (!pointer.Dragging && pointer.EligibleForClick
            && Vector2.DistanceSquared(position, pointer.PressPosition) >= DragThreshold * DragThreshold)
        {
            // Past the threshold the press is a drag, never a click, whoever handles the drag.
            pointer.EligibleForClick = false;
            if (pointer.PointerDrag is { } drag)
            {
                pointer.Dragging = true;
                UiEvents.Execute(drag, UiEventType.BeginDrag, pointer);
                if (pointer.PointerPress is { } press && press != drag)
                {
                    UiEvents.Execute(press, UiEventType.PointerUp, pointer);
                    pointer.PointerPress = null;
                }
            }
        }

        if (pointer.Dragging && pointer.IsMoving && pointer.PointerDrag is { } target)
        {
            UiEvents.Execute(target, UiEventType.Drag, pointer);
        }
    }

    private void Release(SceneObject? over)
    {
        pressing = false;
        SceneObject? press = pointer.PointerPress;
        if (press is not null)
        {
            UiEvents.Execute(press, UiEventType.PointerUp, pointer);
            if (pointer.EligibleForClick && UiEvents.FindHandler(over, UiEventType.PointerClick) == press)
            {
                UiEvents.Execute(press, UiEventType.PointerClick, pointer);
            }
        }

        if (pointer.Dragging && pointer.PointerDrag is { } drag)
        {
            UiEvents.Execute(drag, UiEventType.EndDrag, pointer);
        }

        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
        pointer.EligibleForClick = false;
    }

    private void UpdateHover(SceneObject? over)
    {
        nextHovered.Clear();
        for (SceneObject? o = over; o is not null; o = o.Parent)
        {
            nextHovered.Add(o);
        }

        for (int i = 0; i < hovered.Count; i++)
        {
            SceneObject old = hovered[i];
            if (!nextHovered.Contains(old))
            {
                UiEvents.Execute(old, UiEventType.PointerExit, pointer);
            }
        }

        for (int i = nextHovered.Count - 1; i >= 0; i--)
        {
            SceneObject now = nextHovered[i];
            if (!hovered.Contains(now))
            {
                UiEvents.Execute(now, UiEventType.PointerEnter, pointer);
            }
        }

        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    private static SceneObject? FindSelectable(SceneObject? start)
    {
        for (SceneObject? o = start; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is not null)
            {
                return o;
            }
        }

        return null;
    }
}
