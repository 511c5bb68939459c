namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The pointer moved onto this object or one below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
