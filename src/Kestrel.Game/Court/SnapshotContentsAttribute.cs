namespace Kestrel.Court;

/// <summary>
/// A readonly field that holds a buffer of state (a list, a table, a timer): the field is never reassigned, so the
/// one field copy leaves it, and the owning class copies its contents in its snapshot.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SnapshotContentsAttribute : Attribute
{
}
