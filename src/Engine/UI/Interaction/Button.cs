namespace Zumvo.Engine;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked (pressed and released over it without a drag)
/// while it is enabled and interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners called on each click; templates and app code wire them with AddListener.</summary>
    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>A click from the event system: same as <see cref="Press"/>.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code: invokes <see cref="OnClick"/> when enabled and interactable, else nothing.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
