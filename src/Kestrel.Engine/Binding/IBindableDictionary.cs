namespace Kestrel.Engine.Binding;

/// <summary>A <see cref="BindableDictionary{TKey, TValue}"/> seen without its types, as a binding path finds it.</summary>
public interface IBindableDictionary
{
    Type KeyType { get; }

    Type ValueType { get; }

    /// <summary>The entry of <paramref name="key"/> (already of <see cref="KeyType"/>); false when there is none.</summary>
    bool TryGetEntry(object key, out object? value);

    /// <summary>Converts <paramref name="value"/> to <see cref="ValueType"/> and stores it under <paramref name="key"/>; false, storing nothing, when it does not convert.</summary>
    bool TrySetEntry(object key, object? value);

    /// <summary>
    /// Raised with the dictionary and the key after that key's entry was added, changed or removed, and with a null key
    /// after the whole content was replaced or cleared.
    /// </summary>
    event Action<IBindableDictionary, object?> EntryChanged;
}
