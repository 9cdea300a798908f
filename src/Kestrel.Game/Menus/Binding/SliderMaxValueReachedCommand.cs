using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Calls its context method, without arguments, whenever its slider (by default on its own object) changes to its maximum.</summary>
public sealed class SliderMaxValueReachedCommand : BindingCommand
{
    private readonly Action<float> _onValueChanged;
    private Slider? _listened;

    public SliderMaxValueReachedCommand() => _onValueChanged = OnSliderValueChanged;

    public Slider? Slider { get; set; }

    protected override void OnEnabled()
    {
        _listened = Slider ?? GetComponent<Slider>();
        if (_listened is not null)
            _listened.onValueChanged += _onValueChanged;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_listened is not null)
            _listened.onValueChanged -= _onValueChanged;
        _listened = null;
    }

    private void OnSliderValueChanged(float newValue)
    {
        if (_listened is not null && MathF.Abs(newValue - _listened.MaxValue) <= float.Epsilon)
            InvokeCommand();
    }
}
