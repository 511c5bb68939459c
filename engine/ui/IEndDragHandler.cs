namespace DidovavoZE.Engine.Ui;

/// <summary>Receives a pointer event: The drag ended with the release.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
