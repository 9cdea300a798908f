using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (rounded with <see cref="WholeNumbers"/>), set by
/// a pointer going down or dragging on it, or by the arrow keys while selected. It stretches <see cref="FillRect"/>
/// from the start to the value and places <see cref="HandleRect"/> at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    /// <summary>Raised with the new value after every change.</summary>
    public event Action<float>? onValueChanged;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public SliderDirection Direction { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < float.Epsilon ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            ShowValue();
        }
    }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            ShowValue();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable)
            ValueFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable)
            ValueFromPointer(eventData.position);
    }

    public void OnMove(KeyCode arrow)
    {
        if (!IsInteractable)
            return;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int sign = (horizontal, arrow) switch
        {
            (true, KeyCode.RightArrow) or (false, KeyCode.UpArrow) => 1,
            (true, KeyCode.LeftArrow) or (false, KeyCode.DownArrow) => -1,
            _ => 0,
        };
        if (sign == 0)
            return;
        if (reversed)
            sign = -sign;
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        Value = _value + sign * step;
    }

    private void ValueFromPointer(Vector2 screenPosition)
    {
        RectTransform area = (_fillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()) ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        Rect r = area.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screenPosition.X - r.X) / MathF.Max(r.Width, 1e-6f),
            SliderDirection.RightToLeft => (r.XMax - screenPosition.X) / MathF.Max(r.Width, 1e-6f),
            SliderDirection.BottomToTop => (screenPosition.Y - r.Y) / MathF.Max(r.Height, 1e-6f),
            _ => (r.YMax - screenPosition.Y) / MathF.Max(r.Height, 1e-6f),
        };
        NormalizedValue = t;
    }

    private float Clamp(float value)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value))
            value = lo;
        value = Math.Clamp(value, lo, hi);
        return _wholeNumbers ? MathF.Round(value, MidpointRounding.AwayFromZero) : value;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == _value)
        {
            ShowValue();
            return;
        }
        _value = v;
        ShowValue();
        if (notify)
            onValueChanged?.Invoke(v);
    }

    private void ShowValue()
    {
        float n = NormalizedValue;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float at = reversed ? 1 - n : n;
        if (_fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal)
            {
                if (reversed)
                    min.X = at;
                else
                    max.X = at;
            }
            else if (reversed)
            {
                min.Y = at;
            }
            else
            {
                max.Y = at;
            }
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            _handleRect.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            _handleRect.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }
}
