namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Places rectangles on an area in shelves: rows as tall as their first rectangle, filled left to right; a rectangle
/// goes on the first shelf with room, else on a new shelf below the last. Rows above <c>top</c> are kept free.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int top)
{
    private readonly List<(int Y, int Height, int X)> _shelves = [];
    private int _used;

    private int Bottom => top + _used;

    public bool TryPlace(int w, int h, out (int X, int Y) at)
    {
        at = default;
        if (w <= 0 || h <= 0 || w > width)
            return false;
        for (int i = 0; i < _shelves.Count; i++)
        {
            (int y, int shelf, int x) = _shelves[i];
            if (h <= shelf && x + w <= width)
            {
                _shelves[i] = (y, shelf, x + w);
                at = (x, y);
                return true;
            }
        }
        if (Bottom + h > height)
            return false;
        _shelves.Add((Bottom, h, w));
        at = (0, Bottom);
        _used += h;
        return true;
    }

    /// <summary>Forgets every rectangle placed.</summary>
    public void Clear()
    {
        _shelves.Clear();
        _used = 0;
    }
}
