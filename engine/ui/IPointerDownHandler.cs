namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: A press began on this object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
