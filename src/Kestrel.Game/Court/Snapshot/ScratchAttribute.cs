namespace Kestrel.Court;

/// <summary>
/// A buffer reused within one call and empty between steps (it saves an allocation per call), or a cache of what
/// can be worked out again: not state, so neither the snapshot nor the state text covers it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScratchAttribute : Attribute
{
}
