namespace Kestrel.Court;

/// <summary>
/// The rollback snapshot of one simulation object: storage of its class that no constructor ran on and the class's
/// compiled field copy (<see cref="FieldSnapshot"/>), both made at the first save.
/// </summary>
public sealed class SnapshotSlot
{
    private object? _storage;
    private Action<object, object>? _copy;

    /// <summary>Copies the snapshot's fields of <paramref name="source"/> in.</summary>
    public void Save(object source)
    {
        if (_storage == null)
        {
            _storage = FieldSnapshot.NewStorage(source);
            _copy = FieldSnapshot.CopierOf(source.GetType());
        }
        _copy!(source, _storage);
    }

    /// <summary>Copies the last save back into <paramref name="target"/>; false, changing nothing, before the first save.</summary>
    public bool Load(object target)
    {
        if (_storage == null)
            return false;
        _copy!(_storage, target);
        return true;
    }
}
