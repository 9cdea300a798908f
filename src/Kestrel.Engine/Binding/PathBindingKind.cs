namespace Kestrel.Engine.Binding;

/// <summary>Where a <see cref="PathBinding"/> takes its value from.</summary>
public enum PathBindingKind
{
    /// <summary>A dotted path into the context of the nearest <see cref="BindingRoot"/>.</summary>
    Context,

    /// <summary>The value of a <see cref="ValueProvider"/>.</summary>
    Provider,

    /// <summary>A fixed value.</summary>
    Constant,

    /// <summary>A scene object or component.</summary>
    Reference,
}
