using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>One target of a one-of-many selector and the selector value that shows it.</summary>
public sealed class BindingPair
{
    /// <summary>The target (a scene object or a toggle, most often a reference).</summary>
    public PathBinding ObjectBinding { get; set; } = new();

    /// <summary>The selector value that selects this target.</summary>
    public PathBinding ValueBinding { get; set; } = new();
}
