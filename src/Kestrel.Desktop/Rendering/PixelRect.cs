using UiRect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The window pixels (y down) that a rectangle of the engine (y up) takes in: those whose centres lie inside it, the
/// pixels the rasterizer fills for a shape with the same edges (a centre exactly on an edge goes to the rectangle on
/// its right or below). Every edge is rounded by itself, never a size, so a clip takes in exactly the pixels its
/// mask's own picture covers, and two rectangles that share an edge share it in pixels too, with no gap or overlap.
/// </summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect Of(UiRect r, int screenHeight)
    {
        int x0 = Edge(r.X), x1 = Edge(r.XMax);
        int y0 = Edge(screenHeight - r.YMax), y1 = Edge(screenHeight - r.Y);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    // The first pixel whose centre (i + 0.5) is at or beyond the edge.
    private static int Edge(float at) => (int)MathF.Ceiling(at - 0.5f);
}
