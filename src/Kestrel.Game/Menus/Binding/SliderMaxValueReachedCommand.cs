using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Calls its context method, without arguments, whenever its slider (by default on its own object) changes to its maximum.</summary>
public sealed class SliderMaxValueReachedCommand : WidgetEventCommand<Slider, float>
{
    public Slider? Slider { get; set; }

    protected override Slider? Named => Slider;

    protected override void Subscribe(Slider widget, Action<float> handler) => widget.onValueChanged += handler;

    protected override void Unsubscribe(Slider widget, Action<float> handler) => widget.onValueChanged -= handler;

    protected override void OnValueChanged(float value)
    {
        if (Listened is not null && MathF.Abs(value - Listened.MaxValue) <= float.Epsilon)
            InvokeCommand();
    }
}
