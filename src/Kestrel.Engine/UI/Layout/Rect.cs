using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>An axis-aligned rectangle: (x, y) is the lower left corner in a space with y up.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges included, so a point on a shared edge belongs to both neighbours.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>
    /// The part of this rectangle inside <paramref name="bounds"/>: their intersection. Where they do not meet it is
    /// empty and lies on the edge of the bounds nearest to this rectangle, so it still says where in the bounds this
    /// one would be seen.
    /// </summary>
    public Rect Intersect(Rect bounds)
    {
        float x = Math.Clamp(X, bounds.X, bounds.XMax), xMax = Math.Clamp(XMax, bounds.X, bounds.XMax);
        float y = Math.Clamp(Y, bounds.Y, bounds.YMax), yMax = Math.Clamp(YMax, bounds.Y, bounds.YMax);
        return new Rect(x, y, xMax - x, yMax - y);
    }

    /// <summary>Whether the two overlap; rectangles that only touch along an edge or at a corner do not meet.</summary>
    public bool Meets(Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    /// <summary>
    /// Whether all of this rectangle lies inside <paramref name="outer"/>, edges included; each edge may stand out by
    /// up to <paramref name="slack"/> (what the layout's float sums leave over).
    /// </summary>
    public bool Inside(Rect outer, float slack = 0) =>
        X >= outer.X - slack && Y >= outer.Y - slack && XMax <= outer.XMax + slack && YMax <= outer.YMax + slack;

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    public bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
