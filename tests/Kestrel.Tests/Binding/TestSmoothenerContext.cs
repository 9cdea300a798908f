using Kestrel.Engine.Binding;

namespace Kestrel.Tests.Binding;

/// <summary>A context driving a smoothener in tests: a bar that runs from an initial value to a target.</summary>
public sealed class TestSmoothenerContext : BindingContext
{
    public BindableProperty<int> Value { get; } = new(100);

    public BindableProperty<int> InitValue { get; } = new(10);

    public BindableProperty<bool> ActiveAnim { get; } = new(false);

    /// <summary>Restarts the bar from 0 towards 50.</summary>
    public void OnFull()
    {
        InitValue.Value = 0;
        Value.Value = 50;
        ActiveAnim.Value = true;
    }
}
