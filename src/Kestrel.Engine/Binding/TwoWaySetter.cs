namespace Kestrel.Engine.Binding;

/// <summary>
/// A setter whose widget also edits the value: the bound value is shown on the widget, and what the user sets there is
/// written back into the context, converted to the context value's type. The context's notification of that very
/// write is not shown again (no echo), so a converting write ("007" stored as 7) leaves what the user typed in place.
/// </summary>
public abstract class TwoWaySetter<TTarget, TValue> : SingleValueSetter<TTarget, TValue>
    where TTarget : class
{
    private readonly Action<TValue> _onWidgetChanged;
    private TTarget? _listened;
    private bool _writingBack;

    protected TwoWaySetter() => _onWidgetChanged = WriteBack;

    /// <summary>Shows <paramref name="value"/> on the widget.</summary>
    protected abstract void Show(TTarget target, TValue value);

    protected abstract void Listen(TTarget target, Action<TValue> onChanged);

    protected abstract void Unlisten(TTarget target, Action<TValue> onChanged);

    protected sealed override void OnValueChanged(TTarget target, TValue value)
    {
        if (!_writingBack)
            Show(target, value);
    }

    protected override void OnEnabled()
    {
        _listened = Target ?? GetComponent<TTarget>();
        if (_listened is not null)
            Listen(_listened, _onWidgetChanged);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_listened is not null)
            Unlisten(_listened, _onWidgetChanged);
        _listened = null;
    }

    private void WriteBack(TValue value)
    {
        // A widget that changes while its binding holds nothing (its window closing, its context not there yet) has
        // nowhere to write to: the toggles of a group switching off as their window goes are no edit of the user's.
        if (_writingBack || !Value.IsInitialized)
            return;
        _writingBack = true;
        try
        {
            Value.TrySetValue(value);
        }
        finally
        {
            _writingBack = false;
        }
    }
}
