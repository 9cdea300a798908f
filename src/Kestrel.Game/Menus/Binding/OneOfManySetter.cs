using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// Switches a set of targets by one selector value: each pair's target is active exactly when the pair's value equals
/// the selector value (binding value equality, selector first). Several targets may be active at once, or none. Only a
/// change of the selector evaluates again; a change of a pair's own value does not. A new context at the nearest root
/// (a list row rebound to another item, as when the list re-sorts) counts as showing anew: it evaluates again, so the
/// marks follow the items and not the rows' places.
/// </summary>
public abstract class OneOfManySetter<TTarget> : BindingOperator
    where TTarget : class
{
    private readonly Action<object?> _onValueChanged;
    private readonly Action<BindingRoot> _onRootContextChanged;
    private BindingPair[] _targetBindings = [];
    private BindingRoot? _root;

    protected OneOfManySetter()
    {
        _onValueChanged = OnObjectValueChanged;
        _onRootContextChanged = _ => OnObjectValueChanged(null);
    }

    /// <summary>The selector value.</summary>
    public PathBinding ValueBinding { get; } = new();

    public BindingPair[] TargetBindings
    {
        get => _targetBindings;
        set
        {
            value ??= [];
            if (IsInitialised)
            {
                UnregisterPairs();
                _targetBindings = value;
                RegisterPairs();
            }
            else
            {
                _targetBindings = value;
            }
        }
    }

    /// <summary>The evaluation: the selector's current value is read again; the passed value is not consulted.</summary>
    public virtual void OnObjectValueChanged(object? newValue)
    {
        if (!ValueBinding.IsInitialized)
            return;
        var selector = ValueBinding.Value;
        foreach (var pair in _targetBindings)
        {
            var active = BindingValue.AreEqual(selector, pair.ValueBinding.Value);
            if (pair.ObjectBinding.Value is TTarget target)
                OnObjectValueChanged(target, active);
        }
    }

    public abstract void OnObjectValueChanged(TTarget target, bool active);

    protected override void OnInit()
    {
        RegisterBinding(ValueBinding);
        RegisterPairs();
    }

    protected override void OnDeinit()
    {
        UnregisterBinding(ValueBinding);
        UnregisterPairs();
    }

    protected override void OnEnabled()
    {
        ValueBinding.ValueChanged += _onValueChanged;
        // After the bindings' own handlers, which were added as they resolved: the pairs read the new item.
        _root = BindingRoot.Find(this);
        if (_root is not null)
            _root.ContextChanged += _onRootContextChanged;
        if (ValueBinding.IsInitialized)
            OnObjectValueChanged(ValueBinding.Value);
    }

    protected override void OnDisabled()
    {
        ValueBinding.ValueChanged -= _onValueChanged;
        if (_root is not null)
            _root.ContextChanged -= _onRootContextChanged;
        _root = null;
    }

    private void RegisterPairs()
    {
        foreach (var pair in _targetBindings)
        {
            RegisterBinding(pair.ObjectBinding);
            RegisterBinding(pair.ValueBinding);
        }
    }

    private void UnregisterPairs()
    {
        foreach (var pair in _targetBindings)
        {
            UnregisterBinding(pair.ObjectBinding);
            UnregisterBinding(pair.ValueBinding);
        }
    }
}
