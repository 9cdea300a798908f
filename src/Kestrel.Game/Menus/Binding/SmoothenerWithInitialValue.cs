using Kestrel.Engine;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>
/// Animates a bound number: when <see cref="Data"/> changes, the published value moves towards it frame by frame, at
/// the constant speed <see cref="Velocity"/> (<see cref="MaxUpdateTime"/> below 0), so that the whole change takes
/// <see cref="MaxUpdateTime"/> seconds but never slower than <see cref="Velocity"/> (above 0), or at once (0). A change
/// of <see cref="InitData"/> first resets the value, so a bar or counter can run from an old value to a new one.
/// The arithmetic is the subclass's.
/// </summary>
public abstract class SmoothenerWithInitialValue<TValue> : ValueProvider
    where TValue : struct
{
    private readonly Action<object?> _onData;
    private readonly Action<object?> _onInitData;

    protected SmoothenerWithInitialValue()
    {
        _onData = _ => OnDataChanged();
        _onInitData = _ => OnInitDataChanged();
    }

    /// <summary>The target value.</summary>
    public PathBinding Data { get; } = new();

    /// <summary>A change of <see cref="Data"/> or <see cref="InitData"/> during a transition is taken at once (true) or after it ends (false).</summary>
    public bool InterruptDuringTransition { get; set; } = true;

    /// <summary>Seconds: 0 jumps, below 0 moves at <see cref="Velocity"/>, above 0 takes this long but never moves slower than <see cref="Velocity"/>.</summary>
    public float MaxUpdateTime { get; set; } = -1f;

    /// <summary>Units per second: the constant speed, or the least speed with a positive <see cref="MaxUpdateTime"/>.</summary>
    public TValue Velocity { get; set; }

    /// <summary>False: a target below the previous one is taken at once.</summary>
    public bool TransitionWhenDecrease { get; set; } = true;

    /// <summary>The initial value.</summary>
    public PathBinding InitData { get; } = new();

    /// <summary>The value being published.</summary>
    public TValue actualValue { get; private set; }

    /// <summary>The value being moved to.</summary>
    public TValue targetValue { get; private set; }

    /// <summary>The last initial value taken.</summary>
    public TValue initValue { get; private set; }

    /// <summary>The speed of the current transition, per second.</summary>
    public TValue velocity { get; private set; }

    public bool IsTransitionActive => !EqualityComparer<TValue>.Default.Equals(actualValue, targetValue);

    protected abstract TValue DoStep(TValue value, TValue step, bool reverse);

    protected abstract TValue GetDifference(TValue valueA, TValue valueB);

    protected abstract TValue GetStep(TValue velocity, float deltaTime);

    protected abstract TValue GetVelocity(TValue amount, float duration);

    protected abstract bool IsLess(TValue valueA, TValue valueB);

    /// <summary>Publishes the current value again; the state is not touched.</summary>
    public override void UpdateValue() => Publish(actualValue);

    /// <summary>One frame of the transition; the engine calls it every frame through <see cref="Update"/>.</summary>
    public void Step(float deltaTime)
    {
        if (!IsTransitionActive)
            return;
        var step = GetStep(velocity, deltaTime);
        var remaining = GetDifference(actualValue, targetValue);
        var reverse = !IsLess(actualValue, targetValue);
        if (IsLess(remaining, step))
        {
            // The last, shorter step lands on the target itself (in floats value + remaining may miss it by a
            // rounding); a target that changed during the transition is taken now.
            actualValue = targetValue;
            if (!InterruptDuringTransition)
                TakeTarget();
        }
        else
        {
            // A step equal to the distance left lands on the target too, without looking for a waiting target.
            actualValue = DoStep(actualValue, step, reverse);
        }
        Publish(actualValue);
    }

    protected override void OnInit()
    {
        RegisterBinding(InitData);
        RegisterBinding(Data);
    }

    protected override void OnEnabled()
    {
        Data.ValueChanged += _onData;
        InitData.ValueChanged += _onInitData;
        OnInitDataChanged();
        OnDataChanged();
    }

    protected override void OnDisabled()
    {
        Data.ValueChanged -= _onData;
        InitData.ValueChanged -= _onInitData;
    }

    protected override void Update() => Step(Time.deltaTime);

    private void OnDataChanged()
    {
        if (InterruptDuringTransition || !IsTransitionActive)
            TakeTarget();
    }

    private void OnInitDataChanged()
    {
        if (InterruptDuringTransition || !IsTransitionActive)
            TakeInitialValue();
    }

    private void TakeInitialValue()
    {
        if (!TryRead(InitData, out var v) || EqualityComparer<TValue>.Default.Equals(v, initValue))
            return;
        actualValue = v;
        targetValue = v;
        initValue = v;
    }

    private void TakeTarget()
    {
        if (!TryRead(Data, out var v) || EqualityComparer<TValue>.Default.Equals(v, targetValue))
            return;
        var decreasing = IsLess(v, targetValue);
        targetValue = v;
        if (MaxUpdateTime == 0f || (!TransitionWhenDecrease && decreasing))
        {
            actualValue = v;
            Publish(actualValue);
            return;
        }
        if (MaxUpdateTime < 0f)
        {
            velocity = Velocity;
            return;
        }
        velocity = GetVelocity(GetDifference(v, actualValue), MaxUpdateTime);
        if (IsLess(velocity, Velocity))
            velocity = Velocity;
    }

    private bool TryRead(PathBinding binding, out TValue value)
    {
        value = default;
        if (!binding.IsInitialized)
            return false;
        if (BindingValue.TryConvert(binding.Value, out value))
            return true;
        Log.Warning($"{this}: the bound value '{binding.Value ?? "null"}' does not convert to {typeof(TValue).Name}; ignored.");
        return false;
    }
}
