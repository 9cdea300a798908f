namespace Kestrel.Engine.UI;

/// <summary>Clips the widgets below its object to its rectangle, for drawing and for pointers (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
}
