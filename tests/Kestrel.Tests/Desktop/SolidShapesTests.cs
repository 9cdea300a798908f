using System.Numerics;
using Kestrel.Desktop.Rendering;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// The figures' unit tube and ball are drawn with the faces turned away culled, so each must be a closed surface wound
/// counter-clockwise seen from outside, every face lit by a normal that points out of it: a hole, or a face wound the
/// wrong way, shows the background through the figure.
/// </summary>
public sealed class SolidShapesTests
{
    public static TheoryData<string> Shapes => ["tube", "ball"];

    private static InstancedSolid Shape(string name) => name == "tube" ? SolidShapes.TubeShape : SolidShapes.BallShape;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_has_area_and_is_wound_towards_its_outward_normal(string name)
    {
        InstancedSolid shape = Shape(name);
        ReadOnlySpan<float> points = shape.Points, normals = shape.Normals;
        Assert.Equal(0, points.Length % 9);
        Assert.Equal(points.Length, normals.Length);
        Vector3 centre = Centre(points);
        for (int i = 0; i < points.Length; i += 9)
        {
            Vector3 a = At(points, i), b = At(points, i + 3), c = At(points, i + 6);
            Vector3 wound = Vector3.Cross(b - a, c - a);
            Vector3 normal = At(normals, i);
            Assert.True(wound.Length() > 1e-4f, $"face {i / 9} of the {name} has no area");
            Assert.True(Vector3.Dot(wound, normal) > 0, $"face {i / 9} of the {name} is wound against its normal");
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3 - centre) > 0, $"face {i / 9} of the {name} is lit from inside");
            Assert.Equal(normal, At(normals, i + 3));
            Assert.Equal(normal, At(normals, i + 6));
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_surface_is_closed_each_edge_met_once_each_way(string name)
    {
        ReadOnlySpan<float> points = Shape(name).Points;
        var edges = new Dictionary<(Key, Key), int>();
        for (int i = 0; i < points.Length; i += 9)
        {
            Key a = new(At(points, i)), b = new(At(points, i + 3)), c = new(At(points, i + 6));
            foreach ((Key from, Key to) in new[] { (a, b), (b, c), (c, a) })
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
        }
        foreach (((Key from, Key to), int count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"the {name} has an open edge");
        }
    }

    private static Vector3 At(ReadOnlySpan<float> v, int i) => new(v[i], v[i + 1], v[i + 2]);

    private static Vector3 Centre(ReadOnlySpan<float> points)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < points.Length; i += 3)
        {
            min = Vector3.Min(min, At(points, i));
            max = Vector3.Max(max, At(points, i));
        }
        return (min + max) / 2;
    }

    // Points met by several faces agree to far below the shapes' size.
    private readonly record struct Key(int X, int Y, int Z)
    {
        public Key(Vector3 p) : this((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f)) { }
    }
}
