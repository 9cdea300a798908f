namespace Kestrel.Engine.UI;

/// <summary>
/// A widget the user works with: it can be switched off (<see cref="Interactable"/>), becomes the event system's
/// selected object when a pointer goes down on it (or Tab reaches it), and tints its <see cref="TargetGraphic"/> with
/// the colour of its state: normal, highlighted (pointer over it), selected, pressed or disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
                if (EventSystem.currentSelectedGameObject == GameObject)
                    EventSystem.SetSelectedGameObject(null);
            }
        }
    }

    /// <summary>The graphic that shows the state; the object's own graphic when not set before it wakes.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
                return;
            if (_targetGraphic != null && ReferenceEquals(_targetGraphic.TintedBy, this))
                _targetGraphic.TintedBy = null;
            _targetGraphic = value;
            if (value != null)
                value.TintedBy = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True between a down and the up of a pointer on it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True while the mouse is over it (or over a widget below it in the tree).</summary>
    public bool IsHighlighted => EventSystem.IsHovering(GameObject);

    public bool IsSelected => EventSystem.currentSelectedGameObject == GameObject;

    /// <summary>Takes part in selection, pointers and Tab: active, enabled and interactable.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    public SelectionState CurrentState =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : IsHighlighted ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of <see cref="CurrentState"/>.</summary>
    public Color StateColor => CurrentState switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>Makes it the selected object (when interactable).</summary>
    public void Select()
    {
        if (IsInteractable)
            EventSystem.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = IsInteractable;
        if (IsInteractable)
            EventSystem.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable()
    {
        IsPressed = false;
        if (EventSystem.currentSelectedGameObject == GameObject)
            EventSystem.SetSelectedGameObject(null);
    }
}
