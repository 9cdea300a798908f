namespace Kestrel.Court;

/// <summary>
/// A field that holds a buffer or a record of state (a list, a table, a timer, the input): the one field copy would
/// only copy the reference, which the live object and the snapshot then share, so the owning class copies its
/// contents in its snapshot.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SnapshotContentsAttribute : Attribute
{
}
