namespace Kestrel.Court;

/// <summary>
/// A field that changes on confirmed steps only (statistics): a predicted step leaves it as it was, so the state of
/// a predicted step is written without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfirmedOnlyAttribute : Attribute
{
}
