namespace Kestrel.Engine.UI;

/// <summary>
/// An on/off widget: a click (or Enter while selected) flips it. <see cref="Graphic"/> (the check mark) is
/// shown while it is on. In a <see cref="Group"/> switching it on switches the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Raised with the new state after every change.</summary>
    public event Action<bool>? onValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark: enabled exactly while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn)
                    value.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData) => Flip();

    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (IsInteractable)
            IsOn = !_isOn;
    }

    internal void SwitchOffForGroup()
    {
        _isOn = false;
        ShowState();
        onValueChanged?.Invoke(false);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (!value && _group != null && IsActiveAndEnabled && !_group.MaySwitchOff(this))
            return;
        _isOn = value;
        ShowState();
        if (value && _group != null && IsActiveAndEnabled)
            _group.NotifyToggleOn(this);
        if (notify)
            onValueChanged?.Invoke(value);
    }

    private void ShowState()
    {
        if (_graphic != null)
            _graphic.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        if (_group != null)
        {
            _group.Register(this);
            if (_isOn)
                _group.NotifyToggleOn(this);
        }
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }
}
