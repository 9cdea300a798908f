namespace Kestrel.Engine.UI;

/// <summary>What a selectable widget shows, in order of precedence from the bottom: disabled over pressed over selected over highlighted over normal.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Selected = 2,
    Pressed = 3,
    Disabled = 4,
}
