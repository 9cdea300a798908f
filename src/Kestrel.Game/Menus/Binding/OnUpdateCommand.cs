using Kestrel.Engine;
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>Calls its context method once every frame with the frame's elapsed time in seconds (float): the screens' own animations.</summary>
public sealed class OnUpdateCommand : BindingCommand
{
    protected override void Update() => InvokeCommand(Time.deltaTime);
}
