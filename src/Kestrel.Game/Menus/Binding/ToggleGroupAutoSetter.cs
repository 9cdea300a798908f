using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>Puts the toggle of its object into the toggle group on its object or its nearest parent (none when there is none).</summary>
public sealed class ToggleGroupAutoSetter : Behaviour
{
    protected override void Awake()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle is not null)
            toggle.Group = GetComponentInParent<ToggleGroup>();
    }
}
