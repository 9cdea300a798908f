using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Kestrel.Engine.Binding;

/// <summary>
/// An observable map of a context. Every change is notified once: an entry added, changed to a different value or
/// removed with its key (<see cref="KeyChanged"/>), a <see cref="Clear"/> or <see cref="Reset"/> of the whole content
/// as one <see cref="Replaced"/>. Storing a value equal to the held one does nothing. Enumeration follows the order in
/// which keys were first added, so two clients that fill it alike list it alike. A failing listener is logged and does
/// not stop the others.
/// </summary>
public sealed class BindableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IBindableDictionary, IListenerCounted
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> _index = [];
    private readonly List<KeyValuePair<TKey, TValue>> _entries = [];
    private readonly HandlerList<TKey> _keyChanged = new();
    private readonly HandlerList _replaced = new();
    private readonly HandlerList<IBindableDictionary, object?> _entryChanged = new();

    public BindableDictionary()
    {
    }

    public BindableDictionary(IEnumerable<KeyValuePair<TKey, TValue>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var (key, value) in entries)
            Store(key, value);
    }

    /// <summary>Raised with the key after its entry was added, changed to a different value or removed.</summary>
    public event Action<TKey> KeyChanged
    {
        add => _keyChanged.Add(value);
        remove => _keyChanged.Remove(value);
    }

    /// <summary>Raised after the whole content was replaced (<see cref="Reset"/>) or cleared.</summary>
    public event Action Replaced
    {
        add => _replaced.Add(value);
        remove => _replaced.Remove(value);
    }

    event Action<IBindableDictionary, object?> IBindableDictionary.EntryChanged
    {
        add => _entryChanged.Add(value);
        remove => _entryChanged.Remove(value);
    }

    /// <summary>Listeners of every event; bindings that were released leave none behind.</summary>
    internal int SubscriberCount => _keyChanged.Count + _replaced.Count + _entryChanged.Count;

    int IListenerCounted.ListenerCount => SubscriberCount;

    public int Count => _entries.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => _entries.ConvertAll(e => e.Key);

    public ICollection<TValue> Values => _entries.ConvertAll(e => e.Value);

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    public Type KeyType => typeof(TKey);

    public Type ValueType => typeof(TValue);

    public TValue this[TKey key]
    {
        get => _index.TryGetValue(key, out var i) ? _entries[i].Value : throw new KeyNotFoundException($"No entry for '{key}'.");
        set
        {
            if (Store(key, value))
                RaiseKey(key);
        }
    }

    public void Add(TKey key, TValue value)
    {
        if (_index.ContainsKey(key))
            throw new ArgumentException($"An entry for '{key}' already exists.", nameof(key));
        this[key] = value;
    }

    public bool TryAdd(TKey key, TValue value)
    {
        if (_index.ContainsKey(key))
            return false;
        this[key] = value;
        return true;
    }

    public bool Remove(TKey key)
    {
        if (!_index.Remove(key, out var i))
            return false;
        _entries.RemoveAt(i);
        for (var j = i; j < _entries.Count; j++)
            _index[_entries[j].Key] = j;
        RaiseKey(key);
        return true;
    }

    public bool ContainsKey(TKey key) => _index.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_index.TryGetValue(key, out var i))
        {
            value = _entries[i].Value;
            return true;
        }
        value = default;
        return false;
    }

    public void Clear()
    {
        if (_entries.Count == 0)
            return;
        _entries.Clear();
        _index.Clear();
        RaiseReplaced();
    }

    /// <summary>Replaces the whole content with <paramref name="entries"/> and notifies one replacement.</summary>
    public void Reset(IEnumerable<KeyValuePair<TKey, TValue>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        // Copied first: the entries may come from this very map.
        var copy = new List<KeyValuePair<TKey, TValue>>(entries);
        _entries.Clear();
        _index.Clear();
        foreach (var (key, value) in copy)
            Store(key, value);
        RaiseReplaced();
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => _entries.CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)this).Contains(item) && Remove(item.Key);

    bool IBindableDictionary.TryGetEntry(object key, out object? value)
    {
        if (key is TKey typed && TryGetValue(typed, out var found))
        {
            value = found;
            return true;
        }
        value = null;
        return false;
    }

    bool IBindableDictionary.TrySetEntry(object key, object? value)
    {
        if (key is not TKey typed || !BindingValue.TryConvert(value, out TValue converted))
            return false;
        this[typed] = converted;
        return true;
    }

    /// <summary>Stores the entry; false when an equal value was already held.</summary>
    private bool Store(TKey key, TValue value)
    {
        if (_index.TryGetValue(key, out var i))
        {
            if (EqualityComparer<TValue>.Default.Equals(_entries[i].Value, value))
                return false;
            _entries[i] = new KeyValuePair<TKey, TValue>(key, value);
            return true;
        }
        _index.Add(key, _entries.Count);
        _entries.Add(new KeyValuePair<TKey, TValue>(key, value));
        return true;
    }

    private void RaiseKey(TKey key)
    {
        _keyChanged.Raise(key);
        _entryChanged.Raise(this, key);
    }

    private void RaiseReplaced()
    {
        _replaced.Raise();
        _entryChanged.Raise(this, null);
    }
}
