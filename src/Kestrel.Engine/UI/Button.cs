namespace Kestrel.Engine.UI;

/// <summary>A clickable widget: a click (down and up on it) raises <see cref="onClick"/> while it is <see cref="Interactable"/>.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button's state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True between a down and the up of a pointer on it.</summary>
    public bool IsPressed { get; private set; }

    public event Action? onClick;

    /// <summary>Raises the click as a pointer would (keyboard shortcuts); nothing when not interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            onClick?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData) => IsPressed = Interactable;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData) => Click();

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable() => IsPressed = false;
}
