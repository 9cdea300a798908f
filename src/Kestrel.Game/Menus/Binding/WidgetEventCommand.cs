using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// A command that listens to one widget's value-changed event while it is enabled: the widget named in the layout,
/// or by default the one on the command's own object.
/// </summary>
public abstract class WidgetEventCommand<TWidget, TValue> : BindingCommand where TWidget : class
{
    private readonly Action<TValue> _onValueChanged;
    private TWidget? _listened;

    protected WidgetEventCommand() => _onValueChanged = OnValueChanged;

    /// <summary>The widget the layout names, if any.</summary>
    protected abstract TWidget? Named { get; }

    /// <summary>The widget listened to while enabled.</summary>
    protected TWidget? Listened => _listened;

    protected abstract void Subscribe(TWidget widget, Action<TValue> handler);

    protected abstract void Unsubscribe(TWidget widget, Action<TValue> handler);

    protected abstract void OnValueChanged(TValue value);

    protected override void OnEnabled()
    {
        _listened = Named ?? GetComponent<TWidget>();
        if (_listened is not null)
            Subscribe(_listened, _onValueChanged);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_listened is not null)
            Unsubscribe(_listened, _onValueChanged);
        _listened = null;
    }
}
