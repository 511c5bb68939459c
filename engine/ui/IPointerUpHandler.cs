namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The press that began on this object ended.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
