namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The pointer moved during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
