using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Coloured triangles that never change, gathered once, uploaded to the graphics memory once and drawn each frame with
/// one call instead of being pushed vertex by vertex again. Solid shapes only: they draw with <see cref="SolidPass"/>'s
/// shader. Add triangles, then <see cref="Draw"/> (the first draw uploads); <see cref="Dispose"/> before the window closes.
/// </summary>
internal sealed class StaticMesh : IDisposable
{
    private readonly List<Vector3> _points = [];
    private readonly List<Color> _colours = [];
    private Mesh _mesh;
    private Material _material;
    private bool _uploaded;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        if (_uploaded)
            throw new InvalidOperationException("the mesh is already uploaded");
        _points.Add(a);
        _points.Add(b);
        _points.Add(c);
        _colours.Add(colour);
    }

    /// <summary>A box centred at <paramref name="centre"/>, its faces wound outwards as raylib's own cubes are.</summary>
    public void Cube(Vector3 centre, float width, float height, float length, Color colour)
    {
        Vector3 h = new(width / 2, height / 2, length / 2);
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour);     // front (+z)
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), colour); // back
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), colour);     // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour); // bottom
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), colour);     // right
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), colour); // left
    }

    /// <summary>A closed tube from <paramref name="a"/> to <paramref name="b"/> with <paramref name="sides"/> flat sides, wound outwards.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float ra, float rb, int sides, Color colour)
    {
        Vector3 axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f || sides < 3)
            return;
        axis /= length;
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 v = Vector3.Cross(axis, u);
        for (int i = 0; i < sides; i++)
        {
            float t0 = MathF.Tau * i / sides, t1 = MathF.Tau * (i + 1) / sides;
            Vector3 n0 = u * MathF.Cos(t0) + v * MathF.Sin(t0), n1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
            Vector3 a0 = a + n0 * ra, a1 = a + n1 * ra, b0 = b + n0 * rb, b1 = b + n1 * rb;
            Triangle(a0, b1, b0, colour);
            Triangle(a0, a1, b1, colour);
            Triangle(a, a1, a0, colour);
            Triangle(b, b0, b1, colour);
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        Triangle(a, b, c, colour);
        Triangle(a, c, d, colour);
    }

    /// <summary>Draws the triangles where they were given (no transform), uploading them on the first call.</summary>
    public void Draw()
    {
        if (!_uploaded)
        {
            if (_points.Count == 0)
                return;
            Upload();
        }
        _material.Shader = SolidPass.Shader;
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
    }

    private unsafe void Upload()
    {
        _uploaded = true;
        var mesh = new Mesh(_points.Count, _points.Count / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        for (int i = 0; i < _points.Count; i++)
        {
            Vector3 p = _points[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3 + 1] = 1;
            mesh.TexCoords[i * 2] = 0;
            mesh.TexCoords[i * 2 + 1] = 0;
            Color c = _colours[i / 3];
            mesh.Colors[i * 4] = c.R;
            mesh.Colors[i * 4 + 1] = c.G;
            mesh.Colors[i * 4 + 2] = c.B;
            mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        _mesh = mesh;
        _material = Raylib.LoadMaterialDefault();
        _points.Clear();
        _colours.Clear();
    }

    public void Dispose()
    {
        if (!_uploaded)
            return;
        _uploaded = false;
        Raylib.UnloadMesh(_mesh);
        // The default material's texture and shader are raylib's own; only the material's map array is ours.
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
        _mesh = default;
        _material = default;
    }
}
