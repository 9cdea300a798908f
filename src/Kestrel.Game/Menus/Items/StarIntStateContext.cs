/*
 * Holds the state of one star image in a bindable property that the plain accessor reads and
 * writes.
 */
using Kestrel.Engine.Binding;

namespace Kestrel.Menus;

/// <summary>One star image of a star rating.</summary>
public sealed class StarIntStateContext : BindingContext
{
    public StarIntStateContext()
    {
    }

    /// <summary>
    /// StarValueContext creates a new instance through here for each image whenever it rebuilds its
    /// row.
    /// </summary>
    public StarIntStateContext(StarState state) => StarIntState = state;

    public BindableProperty<StarState> StarIntStateProperty { get; } = new();

    public StarState StarIntState
    {
        get => StarIntStateProperty.Value;
        set => StarIntStateProperty.Value = value;
    }
}
