/*
 * Forwards pointer events on an object to callbacks registered by event type. Each handler method
 * passes its own type to Run, which scans Entries in list order and invokes the callback of each
 * entry that matches; with no match the event has no effect here.
 */
using DidovavoZE.Engine.Scene;

namespace DidovavoZE.Engine.Ui;

/// <summary>Runs callbacks for chosen pointer events on its object (press-and-hold controls, for one).</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<EventTriggerEntry> Entries { get; } = [];

    /// <summary>Appends an entry for <paramref name="eventType"/> that runs <paramref name="action"/>.</summary>
    public void Add(UiEventType eventType, Action<PointerEventData> action)
    {
        // A type already present gets another entry, not a merged one: adding PointerDown twice
        // leaves two entries, and one press runs both actions in the order added.
        var entry = new EventTriggerEntry(eventType);
        entry.Callback.AddListener(action);
        Entries.Add(entry);
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(UiEventType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(UiEventType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Run(UiEventType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Run(UiEventType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Run(UiEventType.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Run(UiEventType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Run(UiEventType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Run(UiEventType.EndDrag, eventData);

    public void OnScroll(PointerEventData eventData) => Run(UiEventType.Scroll, eventData);

    private void Run(UiEventType type, PointerEventData eventData)
    {
        // Count is read again on each pass, so a callback may add entries without the exception a
        // foreach would throw; one appended for this same type runs before the loop ends.
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].EventType == type)
            {
                Entries[i].Callback.Invoke(eventData);
            }
        }
    }
}
