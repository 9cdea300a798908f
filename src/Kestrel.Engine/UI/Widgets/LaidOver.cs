namespace Kestrel.Engine.UI;

/// <summary>
/// Marks a widget that a layout lays over others on purpose (a dialog's panel over the backdrop that closes it): what
/// is below the mark is read on its own, not against what it covers. Use sparingly; it changes nothing on screen.
/// </summary>
public sealed class LaidOver : Behaviour
{
}
