using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Low-polygon solids for the figures with a simple light: tubes between two points and balls. Inside a
/// <see cref="SolidPass"/> they are gathered as copies of two shapes uploaded once and drawn at the pass's end with one
/// call each, wound outwards so the faces turned away are culled; outside it (translucent effects) they are pushed
/// into raylib's triangle batch as before, to be drawn with face culling off. Much cheaper than raylib's own capsules
/// and spheres, which the software renderer of a machine without a graphics card feels.
/// </summary>
internal static class SolidShapes
{
    private const int Sides = 7, Rings = 4, Slices = 6;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 0.85f, 0.4f));
    private static readonly float[] Cos = new float[Sides + 1];
    private static readonly float[] Sin = new float[Sides + 1];
    private static readonly Vector3[] Sphere = BuildSphere();
    private static readonly InstancedSolid Tubes = UnitTube(), Balls = UnitBall();

    /// <summary>The unit tube and the unit ball the gathered shapes are copies of.</summary>
    internal static InstancedSolid TubeShape => Tubes;

    internal static InstancedSolid BallShape => Balls;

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
        if (SolidPass.Gathers)
        {
            Tubes.Add(a, u, v, b - a, ra, rb, colour);
            return;
        }
        Rlgl.CheckRenderBatchLimit(Sides * 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Sides; i++)
        {
            Vector3 n0 = u * Cos[i] + v * Sin[i], n1 = u * Cos[i + 1] + v * Sin[i + 1];
            Vector3 a0 = a + n0 * ra, a1 = a + n1 * ra, b0 = b + n0 * rb, b1 = b + n1 * rb;
            Shade(colour, Vector3.Normalize(n0 + n1));
            Triangle(a0, a1, b1);
            Triangle(a0, b1, b0);
            Shade(colour, -axis);
            Triangle(a, a1, a0);
            Shade(colour, axis);
            Triangle(b, b0, b1);
        }
        Rlgl.End();
    }

    public static void Ball(Vector3 centre, float radius, Color colour)
    {
        if (SolidPass.Gathers)
        {
            Balls.Add(centre, Vector3.UnitX, Vector3.UnitY, new Vector3(0, 0, radius), radius, radius, colour);
            return;
        }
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

    /// <summary>
    /// Draws the tubes and balls gathered since the last call, under the current view, with the fog kind of the shader
    /// when <paramref name="fog"/>; false when the shader is not there (nothing is then gathered).
    /// </summary>
    public static bool DrawGathered(bool fog)
    {
        if (SolidShader.Current(fog) is not { } shader)
        {
            Tubes.Clear();
            Balls.Clear();
            return false;
        }
        if (Tubes.Count + Balls.Count == 0)
            return true;
        // Whatever the batch holds was drawn before these.
        Rlgl.DrawRenderBatchActive();
        shader.Begin(Light);
        Tubes.Draw(shader);
        Balls.Draw(shader);
        SolidShader.End();
        return true;
    }

    /// <summary>Lets go of the shapes' buffers and their shader (the window is closing).</summary>
    public static void Dispose()
    {
        Tubes.Dispose();
        Balls.Dispose();
        SolidShader.Dispose();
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

    // The unit tube: around the z axis with radius 1 from z = 0 to z = 1, its sides lit by their middles and its ends flat.
    private static InstancedSolid UnitTube()
    {
        var points = new List<float>();
        var normals = new List<float>();
        void Add(Vector3 p, Vector3 n)
        {
            points.AddRange([p.X, p.Y, p.Z]);
            normals.AddRange([n.X, n.Y, n.Z]);
        }
        for (int i = 0; i < Sides; i++)
        {
            float t0 = MathF.Tau * i / Sides, t1 = MathF.Tau * (i + 1) / Sides;
            Vector3 n0 = new(MathF.Cos(t0), MathF.Sin(t0), 0), n1 = new(MathF.Cos(t1), MathF.Sin(t1), 0);
            Vector3 side = Vector3.Normalize(n0 + n1), top = Vector3.UnitZ;
            Vector3 a0 = n0, a1 = n1, b0 = n0 + top, b1 = n1 + top;
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[a0, a1, b1, a0, b1, b0])
                Add(p, side);
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[Vector3.Zero, a1, a0])
                Add(p, -top);
            foreach (Vector3 p in (ReadOnlySpan<Vector3>)[top, b0, b1])
                Add(p, top);
        }
        return new InstancedSolid([.. points], [.. normals]);
    }

    // The unit ball, its faces lit flat by the direction of their middles.
    private static InstancedSolid UnitBall()
    {
        var points = new float[Sphere.Length * 3];
        var normals = new float[Sphere.Length * 3];
        for (int i = 0; i < Sphere.Length; i += 3)
        {
            Vector3 n = Vector3.Normalize(Sphere[i] + Sphere[i + 1] + Sphere[i + 2]);
            for (int k = 0; k < 3; k++)
            {
                Vector3 p = Sphere[i + k];
                (points[(i + k) * 3], points[(i + k) * 3 + 1], points[(i + k) * 3 + 2]) = (p.X, p.Y, p.Z);
                (normals[(i + k) * 3], normals[(i + k) * 3 + 1], normals[(i + k) * 3 + 2]) = (n.X, n.Y, n.Z);
            }
        }
        return new InstancedSolid(points, normals);
    }

    // Triangles of the unit sphere, counter-clockwise seen from outside.
    private static Vector3[] BuildSphere()
    {
        var points = new List<Vector3>();
        static Vector3 P(int r, int s)
        {
            float lat = MathF.PI * r / Rings - MathF.PI / 2, lon = MathF.Tau * s / Slices;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }
        for (int r = 0; r < Rings; r++)
        {
            for (int s = 0; s < Slices; s++)
            {
                // At the poles one of the two is a sliver of no area: the ring there is a single point.
                Vector3 a = P(r, s), b = P(r + 1, s), c = P(r + 1, s + 1), d = P(r, s + 1);
                if (r < Rings - 1)
                    points.AddRange([a, b, c]);
                if (r > 0)
                    points.AddRange([a, c, d]);
            }
        }
        return [.. points];
    }
}
