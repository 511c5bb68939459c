namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The pressed pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
