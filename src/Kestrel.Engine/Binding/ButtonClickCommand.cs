using Kestrel.Engine.UI;

namespace Kestrel.Engine.Binding;

/// <summary>
/// A command fired, without arguments of its own, by a click of its button (<see cref="Button"/> when set, else the
/// button of its own object). It listens only while enabled.
/// </summary>
public class ButtonClickCommand : BindingCommand
{
    private readonly Action _onClick;
    private Button? _listened;

    public ButtonClickCommand() => _onClick = OnClicked;

    public Button? Button { get; set; }

    /// <summary>Runs on every click; the base calls the bound context method.</summary>
    protected virtual void OnClicked() => InvokeCommand();

    protected override void OnEnabled()
    {
        _listened = Button ?? GetComponent<Button>();
        if (_listened is null)
        {
            Log.Warning($"{this}: no button to listen to.");
            return;
        }
        _listened.onClick += _onClick;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_listened is not null)
            _listened.onClick -= _onClick;
        _listened = null;
    }
}
