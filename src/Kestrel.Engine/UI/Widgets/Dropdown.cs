using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A choice of one of <see cref="Options"/>: <see cref="Value"/> is the chosen index, shown in <see cref="CaptionText"/>.
/// A click (or Enter while selected) opens the list of options below it, on a canvas of its own above the
/// others; a click on an option chooses it, a click anywhere else or Escape closes the list. The arrow keys step
/// through the options while it is selected.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, IMoveHandler, IKeyboardHandler
{
    /// <summary>Sorting order of the open list's canvas: above every window.</summary>
    public const int ListSortingOrder = 30000;

    private readonly List<DropdownOption> _options = [];
    private int _value;
    private Text? _caption;
    private GameObject? _list;

    /// <summary>Raised with the new index after every change.</summary>
    public event Action<int>? onValueChanged;

    public List<DropdownOption> Options => _options;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public Text? CaptionText
    {
        get => _caption;
        set
        {
            _caption = value;
            RefreshShownValue();
        }
    }

    /// <summary>Height of one option in the open list, in canvas units (the drop-down's own height when 0).</summary>
    public float ItemHeight { get; set; }

    /// <summary>The list shows at most this many options and scrolls the rest.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public Color ListColor { get; set; } = Color.FromBytes(40, 44, 56);
    public Color ItemColor { get; set; } = Color.FromBytes(52, 58, 72);
    public Color ChosenItemColor { get; set; } = Color.FromBytes(72, 110, 170);
    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>Font size of the options (the caption's when 0).</summary>
    public float ItemFontSize { get; set; }

    public bool IsExpanded => _list != null;

    /// <summary>The open list's root object (its own canvas), or null.</summary>
    public GameObject? List => _list;

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (string t in texts)
            _options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (_caption != null)
            _caption.text = _value >= 0 && _value < _options.Count ? _options[_value].Text : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    public void OnSubmit()
    {
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    public void OnMove(KeyCode arrow)
    {
        if (!IsInteractable || _options.Count == 0)
            return;
        if (arrow == KeyCode.DownArrow)
            Value = Math.Min(_value + 1, _options.Count - 1);
        else if (arrow == KeyCode.UpArrow)
            Value = Math.Max(_value - 1, 0);
    }

    public bool OnKeyDown(KeyCode key)
    {
        if (key == KeyCode.Escape && IsExpanded)
        {
            Hide();
            return true;
        }
        return false;
    }

    public void OnCharacter(char character)
    {
    }

    /// <summary>Opens the list of options (nothing when not interactable or already open).</summary>
    public void Show()
    {
        if (!IsInteractable || IsExpanded)
            return;
        RectTransform own = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Canvas? parentCanvas = own.Canvas;
        float scale = own.ScaleFactor;
        Rect at = own.CanvasRect;
        float itemHeight = ItemHeight > 0 ? ItemHeight : at.Height;
        float fontSize = ItemFontSize > 0 ? ItemFontSize : _caption?.FontSize ?? 24f;

        _list = new GameObject("Dropdown List");
        _list.Transform.SetParent(Transform, worldPositionStays: false);
        Canvas canvas = _list.AddComponent<Canvas>();
        canvas.SortingOrder = ListSortingOrder + (parentCanvas?.SortingOrder ?? 0);
        canvas.ScaleFactor = scale;

        // A click anywhere outside the list closes it.
        RectTransform blocker = Child("Blocker", _list.Transform).Stretch(Vector2.Zero, Vector2.One);
        blocker.GameObject.AddComponent<Image>().Color = Color.Clear;
        blocker.GameObject.AddComponent<Button>().onClick += Hide;

        int visible = Math.Clamp(_options.Count, 1, Math.Max(1, MaxVisibleItems));
        float height = visible * itemHeight;
        // Below the drop-down when there is room, else above it.
        float y = at.Y - height >= 0 ? at.Y - height : at.YMax;
        RectTransform panel = Child("Panel", _list.Transform).Place(Vector2.Zero, new Vector2(at.X, y), new Vector2(at.Width, height), Vector2.Zero);
        panel.GameObject.AddComponent<Image>().Color = ListColor;
        panel.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = panel.GameObject.AddComponent<ScrollRect>();
        RectTransform content = Child("Content", panel.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, _options.Count * itemHeight);
        scroll.Content = content;

        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            RectTransform item = Child("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), content.Transform);
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = Vector2.One;
            item.Pivot = new Vector2(0.5f, 1);
            item.AnchoredPosition = new Vector2(0, -i * itemHeight);
            item.SizeDelta = new Vector2(0, itemHeight);
            Image back = item.GameObject.AddComponent<Image>();
            back.Color = i == _value ? ChosenItemColor : ItemColor;
            Button button = item.GameObject.AddComponent<Button>();
            button.HighlightedColor = new Color(1.25f, 1.25f, 1.25f);
            button.onClick += () =>
            {
                Value = index;
                Hide();
            };
            RectTransform label = Child("Label", item.Transform).Stretch(Vector2.Zero, Vector2.One);
            label.SizeDelta = new Vector2(-16, 0);
            Text text = label.GameObject.AddComponent<Text>();
            text.text = _options[i].Text;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAlignment.Left;
        }
        // Keep the chosen option in view.
        if (_options.Count > visible)
            content.AnchoredPosition = new Vector2(0, Math.Min(_value, _options.Count - visible) * itemHeight);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        GameObject? list = _list;
        _list = null;
        if (list != null)
            GameObject.DestroyImmediate(list);
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    private void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify)
            onValueChanged?.Invoke(v);
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
