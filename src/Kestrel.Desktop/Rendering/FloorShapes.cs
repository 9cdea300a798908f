using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Flat shapes on the floor in game centimetres (x, z) at a small height above it,
/// so markings do not flicker against the floor. Needs backface culling off. Drawn at once, or, given a mesh, added to it.
/// </summary>
internal static class FloorShapes
{
    public static void Rectangle(float x0, float z0, float x1, float z1, float height, Color colour, StaticMesh? into = null)
    {
        Vector3 a = RenderSpace.FromGame(x0, height, z0), b = RenderSpace.FromGame(x1, height, z0);
        Vector3 c = RenderSpace.FromGame(x1, height, z1), d = RenderSpace.FromGame(x0, height, z1);
        Triangle(a, b, c, colour, into);
        Triangle(a, c, d, colour, into);
    }

    /// <summary>A straight line of the given width centred on the segment.</summary>
    public static void Line(float x0, float z0, float x1, float z1, float width, float height, Color colour, StaticMesh? into = null)
    {
        float dx = x1 - x0, dz = z1 - z0;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        if (length <= 0)
            return;
        // Half-width normal, plus half a width of overhang so corners close.
        float nx = -dz / length * width / 2, nz = dx / length * width / 2;
        float ex = dx / length * width / 2, ez = dz / length * width / 2;
        x0 -= ex; z0 -= ez; x1 += ex; z1 += ez;
        Vector3 a = RenderSpace.FromGame(x0 + nx, height, z0 + nz), b = RenderSpace.FromGame(x1 + nx, height, z1 + nz);
        Vector3 c = RenderSpace.FromGame(x1 - nx, height, z1 - nz), d = RenderSpace.FromGame(x0 - nx, height, z0 - nz);
        Triangle(a, b, c, colour, into);
        Triangle(a, c, d, colour, into);
    }

    /// <summary>An arc line about (cx, cz) from angle <paramref name="from"/> to <paramref name="to"/> (radians, measured from +x towards +z).</summary>
    public static void Arc(float cx, float cz, float radius, float from, float to, float width, float height, Color colour, StaticMesh? into = null)
    {
        int segments = Math.Max(8, (int)(MathF.Abs(to - from) * radius / 12));
        float inner = radius - width / 2, outer = radius + width / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = from + (to - from) * i / segments, a1 = from + (to - from) * (i + 1) / segments;
            Vector3 p0 = Point(cx, cz, inner, a0, height), p1 = Point(cx, cz, outer, a0, height);
            Vector3 p2 = Point(cx, cz, outer, a1, height), p3 = Point(cx, cz, inner, a1, height);
            Triangle(p0, p1, p2, colour, into);
            Triangle(p0, p2, p3, colour, into);
        }
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour, StaticMesh? into)
    {
        if (into != null)
            into.Triangle(a, b, c, colour);
        else
            Raylib.DrawTriangle3D(a, b, c, colour);
    }

    private static Vector3 Point(float cx, float cz, float r, float angle, float height) =>
        RenderSpace.FromGame(cx + r * MathF.Cos(angle), height, cz + r * MathF.Sin(angle));
}
