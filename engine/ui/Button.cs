namespace DidovavoZE.Engine.Ui;

/// <summary>A selectable that runs its click event when pressed and released on it, while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Runs the click event when the button is interactable; returns whether it ran.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }
}
