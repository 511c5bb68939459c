using System.Drawing;
using System.Numerics;
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>
/// A scroll view: its content rectangle moves inside a viewport (its own rectangle unless one is
/// given) by dragging and by the mouse wheel, scaled by a sensitivity set per view. Clamped views
/// keep the content's edges outside the viewport's, and content shorter than the viewport sticks to
/// its top. Clipping comes from a <see cref="Mask"/> on the viewport. Vertical only by default.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 lastDragPoint;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>1 at the top of the content, 0 at its bottom (1 while the content fits the viewport).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out RectangleF view, out RectangleF content))
            {
                return 1f;
            }

            float hidden = content.Height - view.Height;
            return hidden <= 0.001f ? 1f : Math.Clamp((view.Top - content.Top) / hidden, 0f, 1f);
        }

        set
        {
            if (Content is null || !TryBounds(out RectangleF view, out RectangleF content))
            {
                return;
            }

            float hidden = content.Height - view.Height;
            float target = hidden <= 0f ? view.Bottom - content.Height : view.Top - (Math.Clamp(value, 0f, 1f) * hidden);
            Shift(new Vector2(0f, target - content.Top));
        }
    }

    /// <summary>Shows the top of the content.</summary>
    public void ScrollToTop() => VerticalNormalizedPosition = 1f;

    // From the press, so the content stays under the finger through the drag threshold.
    public void OnBeginDrag(PointerEventData eventData) => lastDragPoint = eventData.PressPosition;

    public void OnDrag(PointerEventData eventData)
    {
        if (ContentParent() is not { } parent
            || !parent.ScreenPointToLocal(lastDragPoint, out Vector2 from)
            || !parent.ScreenPointToLocal(eventData.Position, out Vector2 to))
        {
            return;
        }

        lastDragPoint = eventData.Position;
        Shift(to - from);
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData) => Clamp();

    public void OnScroll(PointerEventData eventData)
    {
        // Turning the wheel up shows what lies above: the content moves down.
        float step = eventData.ScrollDelta * ScrollSensitivity;
        Shift(Vertical ? new Vector2(0f, -step) : new Vector2(step, 0f));
        Clamp();
    }

    /// <summary>Moves the content back inside the limits when it is outside them; returns whether it moved.</summary>
    public bool Clamp()
    {
        if (MovementType != ScrollMovementType.Clamped || !TryBounds(out RectangleF view, out RectangleF content))
        {
            return false;
        }

        var offset = new Vector2(
            Horizontal ? Offset(view.Left, view.Right, content.Left, content.Right, alignToMax: false) : 0f,
            Vertical ? Offset(view.Top, view.Bottom, content.Top, content.Bottom, alignToMax: true) : 0f);
        if (MathF.Abs(offset.X) < 0.001f && MathF.Abs(offset.Y) < 0.001f)
        {
            return false;
        }

        Content!.AnchoredPosition += offset;
        return true;
    }

    protected internal override void OnLateUpdate() => Clamp();

    private static float Offset(float viewMin, float viewMax, float contentMin, float contentMax, bool alignToMax)
    {
        if (contentMax - contentMin <= viewMax - viewMin)
        {
            return alignToMax ? viewMax - contentMax : viewMin - contentMin;
        }

        if (contentMax < viewMax)
        {
            return viewMax - contentMax;
        }

        return contentMin > viewMin ? viewMin - contentMin : 0f;
    }

    private void Shift(Vector2 delta)
    {
        if (Content is null || Content.IsDestroyed)
        {
            return;
        }

        Content.AnchoredPosition += new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
    }

    private RectTransform? ContentParent() =>
        Content is null || Content.IsDestroyed ? null : Content.SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The viewport and the content as rectangles in the content's parent's units (x, y is the lower-left corner).</summary>
    private bool TryBounds(out RectangleF view, out RectangleF content)
    {
        view = content = RectangleF.Empty;
        RectTransform? parent = ContentParent();
        RectTransform? viewport = Viewport ?? SceneObject.GetComponent<RectTransform>();
        if (parent is null || viewport is null || !Content!.IsLaidOut)
        {
            return false;
        }

        RectangleF c = Content.Rect;
        Vector2 pivot = Content.LocalPivotPosition;
        Vector3 scale = Content.LocalScale;
        content = new RectangleF(pivot.X + (c.Left * scale.X), pivot.Y + (c.Top * scale.Y), c.Width * scale.X, c.Height * scale.Y);
        if (viewport == parent)
        {
            view = parent.Rect;
            return true;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        viewport.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++)
        {
            if (!parent.ScreenPointToLocal(corners[i], out corners[i]))
            {
                return false;
            }
        }

        view = RectTransform.Bounds(corners);
        return true;
    }
}
