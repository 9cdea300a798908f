namespace Kestrel.Court;

/// <summary>
/// A field that holds the rollback snapshot's copy of another field, or marks whether one is held: not state, since
/// a run that never rolled back has none.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SnapshotCopyAttribute : Attribute
{
}
