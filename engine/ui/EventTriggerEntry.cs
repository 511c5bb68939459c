namespace DidovavoZE.Engine.Ui;

/// <summary>One entry of an <see cref="EventTrigger"/>: an event type and the callbacks it runs.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerEntry(UiEventType eventType) => EventType = eventType;

    public UiEventType EventType { get; }

    public UiEvent<PointerEventData> Callback { get; } = new();
}
