using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Services;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// Sends pointer events to the handler components of objects. An event goes to every live handler
/// on one object; a hierarchy send walks up from an object to the first that handles it. A handler
/// that throws is logged and the others still run. <see cref="Click(SceneObject)"/> is the headless way to press
/// a button by its object.
/// </summary>
public static class UiEvents
{
    /// <summary>Sends the event to every live handler on <paramref name="target"/>; returns whether one took it.</summary>
    public static bool Execute(SceneObject target, UiEventType type, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(eventData);
        if (target.IsDestroyed)
        {
            return false;
        }

        bool handled = false;
        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled || !Handles(c, type))
            {
                continue;
            }

            handled = true;
            try
            {
                Dispatch(c, type, eventData);
            }
            catch (Exception ex)
            {
                target.Scene.Runtime.Log.Error(EngineLog.Prefix + c.GetType().Name + " " + type + " failed: " + ex);
            }
        }

        return handled;
    }

    /// <summary>The first object from <paramref name="start"/> upward with a live handler of the event.</summary>
    public static SceneObject? FindHandler(SceneObject? start, UiEventType type)
    {
        for (SceneObject? o = start; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed)
            {
                return null;
            }

            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i].IsActiveAndEnabled && Handles(components[i], type))
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>The first object from <paramref name="start"/> upward with a live handler of any pointer event.</summary>
    public static SceneObject? FindPointerHandler(SceneObject? start)
    {
        for (SceneObject? o = start; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed)
            {
                return null;
            }

            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerEnterHandler or IPointerExitHandler or IPointerDownHandler or IPointerUpHandler
                        or IPointerClickHandler or IBeginDragHandler or IDragHandler or IEndDragHandler or IScrollHandler
                    && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Sends the event to the first handler from <paramref name="start"/> upward; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? start, UiEventType type, PointerEventData eventData)
    {
        SceneObject? handler = FindHandler(start, type);
        if (handler is not null)
        {
            Execute(handler, type, eventData);
        }

        return handler;
    }

    /// <summary>
    /// Presses and releases the pointer on <paramref name="target"/> as a tap would, without hit
    /// testing: down, up and, when the same object takes both the press and the click, click.
    /// Returns whether a click handler received it (a button that is not interactable ignores it).
    /// </summary>
    public static bool Click(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        Vector2 centre = Vector2.Zero;
        if (target.GetComponent<RectTransform>() is { } rect)
        {
            System.Drawing.RectangleF r = rect.GetScreenRect();
            centre = new Vector2(r.Left + (r.Width * 0.5f), r.Top + (r.Height * 0.5f));
        }

        var data = new PointerEventData { Position = centre, PressPosition = centre, PointerEnter = target, EligibleForClick = true };
        SceneObject? press = ExecuteHierarchy(target, UiEventType.PointerDown, data) ?? FindHandler(target, UiEventType.PointerClick);
        data.PointerPress = press;
        if (press is null)
        {
            return false;
        }

        Execute(press, UiEventType.PointerUp, data);
        SceneObject? click = FindHandler(target, UiEventType.PointerClick);
        return click == press && Execute(press, UiEventType.PointerClick, data);
    }

    /// <summary>Clicks the object of that exact name (see <see cref="Click(SceneObject)"/>); a missing name is an error.</summary>
    public static bool Click(GameScene scene, string objectName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneObject target = scene.FindObject(objectName)
            ?? throw new InvalidOperationException("No object named \"" + objectName + "\" to click.");
        return Click(target);
    }

    private static bool Handles(Component c, UiEventType type) => type switch
    {
        UiEventType.PointerEnter => c is IPointerEnterHandler,
        UiEventType.PointerExit => c is IPointerExitHandler,
        UiEventType.PointerDown => c is IPointerDownHandler,
        UiEventType.PointerUp => c is IPointerUpHandler,
        UiEventType.PointerClick => c is IPointerClickHandler,
        UiEventType.BeginDrag => c is IBeginDragHandler,
        UiEventType.Drag => c is IDragHandler,
        UiEventType.EndDrag => c is IEndDragHandler,
        UiEventType.Scroll => c is IScrollHandler,
        _ => false,
    };

    private static void Dispatch(Component c, UiEventType type, PointerEventData e)
    {
        switch (type)
        {
            case UiEventType.PointerEnter:
                ((IPointerEnterHandler)c).OnPointerEnter(e);
                break;
            case UiEventType.PointerExit:
                ((IPointerExitHandler)c).OnPointerExit(e);
                break;
            case UiEventType.PointerDown:
                ((IPointerDownHandler)c).OnPointerDown(e);
                break;
            case UiEventType.PointerUp:
                ((IPointerUpHandler)c).OnPointerUp(e);
                break;
            case UiEventType.PointerClick:
                ((IPointerClickHandler)c).OnPointerClick(e);
                break;
            case UiEventType.BeginDrag:
                ((IBeginDragHandler)c).OnBeginDrag(e);
                break;
            case UiEventType.Drag:
                ((IDragHandler)c).OnDrag(e);
                break;
            case UiEventType.EndDrag:
                ((IEndDragHandler)c).OnEndDrag(e);
                break;
            case UiEventType.Scroll:
                ((IScrollHandler)c).OnScroll(e);
                break;
        }
    }
}
