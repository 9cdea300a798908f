using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Low-polygon solids for the figures, pushed straight into raylib's triangle batch with a simple light: tubes
/// between two points and balls. Much cheaper than raylib's own capsules and spheres, which the software renderer
/// of a machine without a graphics card feels. Draw them with face culling off.
/// </summary>
internal static class SolidShapes
{
    private const int Sides = 7;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 0.85f, 0.4f));
    private static readonly float[] Cos = new float[Sides + 1];
    private static readonly float[] Sin = new float[Sides + 1];
    private static readonly Vector3[] Sphere = BuildSphere(4, 6);

    static SolidShapes()
    {
        for (int i = 0; i <= Sides; i++)
        {
            Cos[i] = MathF.Cos(MathF.Tau * i / Sides);
            Sin[i] = MathF.Sin(MathF.Tau * i / Sides);
        }
    }

    /// <summary>A closed tube from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/> (radius <paramref name="rb"/>).</summary>
    public static void Tube(Vector3 a, Vector3 b, float ra, float rb, Color colour)
    {
        Vector3 axis = b - a;
        float length = axis.Length();
        if (length < 1e-5f)
            return;
        axis /= length;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 v = Vector3.Cross(axis, u);
        Rlgl.CheckRenderBatchLimit(Sides * 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Sides; i++)
        {
            Vector3 n0 = u * Cos[i] + v * Sin[i], n1 = u * Cos[i + 1] + v * Sin[i + 1];
            Vector3 a0 = a + n0 * ra, a1 = a + n1 * ra, b0 = b + n0 * rb, b1 = b + n1 * rb;
            Shade(colour, Vector3.Normalize(n0 + n1));
            Triangle(a0, b0, b1);
            Triangle(a0, b1, a1);
            Shade(colour, -axis);
            Triangle(a, a0, a1);
            Shade(colour, axis);
            Triangle(b, b1, b0);
        }
        Rlgl.End();
    }

    public static void Ball(Vector3 centre, float radius, Color colour)
    {
        Rlgl.CheckRenderBatchLimit(Sphere.Length);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Sphere.Length; i += 3)
        {
            Vector3 p0 = Sphere[i], p1 = Sphere[i + 1], p2 = Sphere[i + 2];
            Shade(colour, Vector3.Normalize(p0 + p1 + p2));
            Triangle(centre + p0 * radius, centre + p1 * radius, centre + p2 * radius);
        }
        Rlgl.End();
    }

    private static void Shade(Color c, Vector3 normal)
    {
        float light = 0.62f + 0.38f * MathF.Max(0, Vector3.Dot(normal, Light));
        Rlgl.Color4ub((byte)(c.R * light), (byte)(c.G * light), (byte)(c.B * light), c.A);
    }

    private static void Triangle(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
    }

    private static Vector3[] BuildSphere(int rings, int slices)
    {
        var points = new List<Vector3>();
        Vector3 P(int r, int s)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2, lon = MathF.Tau * s / slices;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                Vector3 a = P(r, s), b = P(r + 1, s), c = P(r + 1, s + 1), d = P(r, s + 1);
                if (r > 0)
                    points.AddRange([a, c, b]);
                if (r < rings - 1)
                    points.AddRange([a, d, c]);
            }
        }
        return [.. points];
    }
}
