namespace Kestrel.Engine.UI;

/// <summary>
/// An editable line of text. Selected (clicked: the caret goes where the click lands, a drag selects; or reached with Tab: all is selected) it takes the keyboard: typed characters replace
/// the selection or go in at the caret, up to <see cref="CharacterLimit"/>; Backspace and Delete remove, the arrows,
/// Home and End move the caret (with Shift they extend the selection), Ctrl+A selects all, Enter submits. It shows
/// its text in <see cref="TextComponent"/> and <see cref="Placeholder"/> while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler, ISelectHandler, IDeselectHandler, IDragHandler
{
    private string _text = "";
    private Text? _textComponent;
    private Graphic? _placeholder;
    private int _caret;
    private int _anchor;
    private int _characterLimit;
    private bool _editing;
    private TextLayout? _hitTest;

    /// <summary>Raised with the text after every change.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Raised with the text when editing ends: Enter, or the field losing the selection.</summary>
    public event Action<string>? onEndEdit;

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? onSubmit;

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters (16-bit units) the field holds; 0 for no limit. Setting it shortens a longer text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public bool ReadOnly { get; set; }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null && ReferenceEquals(_textComponent.EditedBy, this))
                _textComponent.EditedBy = null;
            _textComponent = value;
            if (value != null)
                value.EditedBy = this;
            Show();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Show();
        }
    }

    /// <summary>True while the field is selected and takes the keyboard.</summary>
    public bool IsFocused => IsSelected && IsInteractable;

    /// <summary>The caret, as an index into the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            CaretMovedAt = Time.unscaledTime;
        }
    }

    /// <summary>Start of the selection (the lower of caret and anchor).</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);

    /// <summary>End of the selection (exclusive).</summary>
    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    /// <summary>When the caret last moved (engine time): the host blinks the caret from it.</summary>
    public float CaretMovedAt { get; private set; }

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects the range [<paramref name="start"/>, <paramref name="end"/>), the caret at its end.</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        CaretMovedAt = Time.unscaledTime;
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>A click puts the caret where it lands (focusing by Tab selects the whole text instead).</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsFocused && IndexAt(eventData.position) is int at)
            CaretPosition = at;
    }

    /// <summary>Dragging selects from where the pointer went down.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused && IndexAt(eventData.position) is int at)
            MoveCaret(at, extend: true);
    }

    private int? IndexAt(System.Numerics.Vector2 screenPosition)
    {
        if (_textComponent == null)
            return null;
        _hitTest ??= new TextLayout();
        return Math.Min(_hitTest.IndexAt(_textComponent, screenPosition, TextLayout.Metrics), _text.Length);
    }

    public void OnSelect()
    {
        // Focusing selects the whole text, so typing replaces it.
        _editing = true;
        SelectAll();
    }

    public void OnDeselect()
    {
        _anchor = _caret;
        EndEdit();
    }

    private void EndEdit()
    {
        if (!_editing)
            return;
        _editing = false;
        onEndEdit?.Invoke(_text);
    }

    public bool OnKeyDown(KeyCode key)
    {
        if (!IsFocused)
            return false;
        bool shift = Input.Shift;
        switch (key)
        {
            case KeyCode.Backspace:
                if (!ReadOnly)
                {
                    if (HasSelection)
                        Replace("");
                    else if (_caret > 0)
                        Remove(_caret - StepBack(_caret), _caret);
                }
                return true;
            case KeyCode.Delete:
                if (!ReadOnly)
                {
                    if (HasSelection)
                        Replace("");
                    else if (_caret < _text.Length)
                        Remove(_caret, _caret + StepForward(_caret));
                }
                return true;
            case KeyCode.LeftArrow:
                MoveCaret(HasSelection && !shift ? SelectionStart : _caret - StepBack(_caret), shift);
                return true;
            case KeyCode.RightArrow:
                MoveCaret(HasSelection && !shift ? SelectionEnd : _caret + StepForward(_caret), shift);
                return true;
            case KeyCode.Home:
                MoveCaret(0, shift);
                return true;
            case KeyCode.End:
                MoveCaret(_text.Length, shift);
                return true;
            case KeyCode.A when Input.Control:
                SelectAll();
                return true;
            case KeyCode.Return:
                onSubmit?.Invoke(_text);
                EndEdit();
                return true;
            case KeyCode.Space:
                // Typed as a character, never a shortcut of the screen.
                return true;
            default:
                return false;
        }
    }

    public void OnCharacter(char character)
    {
        if (!IsFocused || ReadOnly || char.IsControl(character))
            return;
        Replace(character.ToString());
    }

    private void Replace(string insert)
    {
        int start = SelectionStart, end = SelectionEnd;
        int room = _characterLimit == 0 ? int.MaxValue : _characterLimit - (_text.Length - (end - start));
        if (insert.Length > room)
        {
            if (room <= 0 && start == end)
                return;
            insert = insert[..Math.Max(0, room)];
        }
        string next = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(end));
        _editing = true;
        _caret = _anchor = start + insert.Length;
        CaretMovedAt = Time.unscaledTime;
        SetText(next, notify: true);
    }

    private void Remove(int start, int end)
    {
        _caret = _anchor = start;
        _editing = true;
        SetText(string.Concat(_text.AsSpan(0, start), _text.AsSpan(end)), notify: true);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
            _anchor = _caret;
        CaretMovedAt = Time.unscaledTime;
    }

    // A surrogate pair is one character to the caret.
    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;

    private int StepForward(int at) => at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
            value = value[.._characterLimit];
        bool changed = !string.Equals(value, _text, StringComparison.Ordinal);
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Show();
        if (changed && notify)
            onValueChanged?.Invoke(_text);
    }

    private void Show()
    {
        if (_textComponent != null)
            _textComponent.text = _text;
        if (_placeholder != null)
            _placeholder.Enabled = _text.Length == 0;
    }

    protected override void Awake()
    {
        base.Awake();
        Show();
    }
}
