namespace Kestrel.Engine.UI;

/// <summary>A clickable widget: a click (down and up on it), or Enter while it is selected, raises <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public event Action? onClick;

    /// <summary>Raises the click as a pointer would (keyboard shortcuts); nothing when not interactable.</summary>
    public void Click()
    {
        if (IsInteractable)
            onClick?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    public void OnSubmit() => Click();
}
