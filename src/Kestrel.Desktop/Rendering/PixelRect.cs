using UiRect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The window pixels (y down) that a rectangle of the engine (y up) takes in: those whose centres lie inside it, the
/// pixels the rasterizer fills for a shape with the same edges. A centre exactly on an edge belongs to the rectangle
/// on its right and, y up, above it, as the rasterizer has it. Every edge is rounded by itself, never a size, so a
/// clip takes in exactly the pixels its mask's own picture covers, and two rectangles that share an edge share it in
/// pixels too, with no gap or overlap.
/// </summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect Of(UiRect r, int screenHeight)
    {
        // Rows counted from the bottom of the window, as the engine's y runs; turned to raylib's (y down) at the end.
        int x0 = Edge(r.X), x1 = Edge(r.XMax);
        int bottom = Edge(r.Y), top = Edge(r.YMax);
        return new PixelRect(x0, screenHeight - top, x1 - x0, top - bottom);
    }

    // The first pixel whose centre (i + 0.5) is at or beyond the edge.
    private static int Edge(float at) => (int)MathF.Ceiling(at - 0.5f);
}
