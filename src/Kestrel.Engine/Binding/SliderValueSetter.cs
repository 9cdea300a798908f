using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>Two-way: the slider shows the bound number, and the user's moves are written back into the context, converted to its type.</summary>
public sealed class SliderValueSetter : TwoWaySetter<Slider, float>
{
    protected override void Show(Slider target, float value) => target.SetValueWithoutNotify(value);

    protected override void Listen(Slider target, Action<float> onChanged) => target.onValueChanged += onChanged;

    protected override void Unlisten(Slider target, Action<float> onChanged) => target.onValueChanged -= onChanged;
}
