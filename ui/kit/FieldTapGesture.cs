using System.Numerics;
using DidovavoZE.Engine.Scene;
using DidovavoZE.Engine.Ui;

namespace DidovavoZE.UI;

/// <summary>
/// Keeps a drag over the field view's tap surface (a screen-sized button whose click fires) from counting as a
/// tap: a press counts as a click only when no drag began and the pointer comes up within the drag threshold of
/// where it went down.
/// </summary>
public sealed class FieldTapGesture : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 pressPosition;
    private bool dragged;

    /// <summary>Where the current press went down, in screen pixels.</summary>
    public Vector2 PressPosition => pressPosition;

    public bool Dragged => dragged;

    /// <summary>No drag began and the end lies within <paramref name="thresholdPixels"/> of the start (compared squared).</summary>
    public static bool IsTap(Vector2 start, Vector2 end, bool beganDrag, float thresholdPixels) =>
        !beganDrag && Vector2.DistanceSquared(start, end) <= thresholdPixels * thresholdPixels;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        dragged = false;
        pressPosition = eventData.Position;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        dragged = true;
        eventData.EligibleForClick = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.EligibleForClick = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        float threshold = EventSystem.Current(Runtime)?.DragThreshold ?? EventSystem.DefaultDragThreshold;
        if (!IsTap(pressPosition, eventData.Position, dragged, threshold))
        {
            eventData.EligibleForClick = false;
        }
    }
}
