namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The pointer left this object and everything below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
