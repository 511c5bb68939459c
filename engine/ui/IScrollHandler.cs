namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The mouse wheel turned over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
