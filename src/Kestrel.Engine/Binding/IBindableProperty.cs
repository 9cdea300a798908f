namespace Kestrel.Engine.Binding;

/// <summary>A <see cref="BindableProperty{T}"/> seen without its value type, as a binding path finds it.</summary>
public interface IBindableProperty
{
    /// <summary>The type of the values it holds.</summary>
    Type ValueType { get; }

    object? Value { get; }

    /// <summary>Converts <paramref name="value"/> to <see cref="ValueType"/> and stores it; false, storing nothing, when it does not convert.</summary>
    bool TrySetValue(object? value);

    /// <summary>Raised after a different value was stored.</summary>
    event Action ValueChanged;
}
