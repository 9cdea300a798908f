namespace Kestrel.Court;

/// <summary>
/// A field that only the drawing reads (a spin, a tween, an animator speed): outside the simulation state, so the
/// state text and hash leave it out unless asked for presentation.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PresentationAttribute : Attribute
{
}
