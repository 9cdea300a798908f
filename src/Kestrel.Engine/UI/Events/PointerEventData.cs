using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>One pointer event: which pointer (finger or mouse button), where it is and where it went down, in window pixels with y up.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId, Vector2 position)
    {
        this.pointerId = pointerId;
        this.position = position;
        pressPosition = position;
    }

    public int pointerId { get; }

    public Vector2 position { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Wheel notches of a scroll event (y up, x right).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>True once the pointer moved past the drag threshold since it went down.</summary>
    public bool dragging { get; set; }

    /// <summary>The object that received the pointer down (none when nothing took it).</summary>
    public GameObject? pointerPress { get; set; }
}
