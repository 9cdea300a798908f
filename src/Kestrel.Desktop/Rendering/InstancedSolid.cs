using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// One unit solid (a tube or a ball) uploaded once, and the copies of it one pass gathers, each placed, sized and
/// coloured by four vectors; <see cref="Draw"/> draws them all with one instanced call. A copy puts the unit point
/// (x, y, z) at origin + (across·x + up·y)·radius(z) + axis·z, the radius running from the start radius at z = 0 to the
/// end radius at z = 1, and lights each face by its normal as <see cref="SolidShapes"/> lights its triangles.
/// </summary>
internal sealed class InstancedSolid : IDisposable
{
    /// <summary>Floats a copy takes: origin and start radius, across and end radius, up and colour, axis and a spare.</summary>
    public const int FloatsPerCopy = 16;

    private const int GlFloat = 0x1406;

    private readonly float[] _points;
    private readonly float[] _normals;
    private float[] _copies = new float[64 * FloatsPerCopy];
    private int _count;
    private uint _vao, _pointBuffer, _normalBuffer, _copyBuffer;
    private int _bufferCopies;
    private bool _loaded;

    /// <param name="points">Triangles of the unit solid, three floats a point, wound counter-clockwise seen from outside.</param>
    /// <param name="normals">Each point's face normal in the unit solid's space.</param>
    public InstancedSolid(float[] points, float[] normals)
    {
        _points = points;
        _normals = normals;
    }

    /// <summary>The unit solid's triangles, three floats a point.</summary>
    public ReadOnlySpan<float> Points => _points;

    /// <summary>Each point's face normal.</summary>
    public ReadOnlySpan<float> Normals => _normals;

    /// <summary>Copies gathered since the last draw.</summary>
    public int Count => _count;

    public void Add(Vector3 origin, Vector3 across, Vector3 up, Vector3 axis, float startRadius, float endRadius, Color colour)
    {
        if ((_count + 1) * FloatsPerCopy > _copies.Length)
            Array.Resize(ref _copies, _copies.Length * 2);
        Span<float> c = _copies.AsSpan(_count * FloatsPerCopy, FloatsPerCopy);
        c[0] = origin.X; c[1] = origin.Y; c[2] = origin.Z; c[3] = startRadius;
        c[4] = across.X; c[5] = across.Y; c[6] = across.Z; c[7] = endRadius;
        // The colour as one whole number below 2^24, which a float holds exactly.
        c[8] = up.X; c[9] = up.Y; c[10] = up.Z; c[11] = colour.R * 65536 + colour.G * 256 + colour.B;
        c[12] = axis.X; c[13] = axis.Y; c[14] = axis.Z; c[15] = 0;
        _count++;
    }

    /// <summary>Draws the gathered copies with <paramref name="shader"/>, which is bound, and forgets them.</summary>
    public unsafe void Draw(in SolidShader shader)
    {
        if (_count == 0)
            return;
        if (!_loaded)
            Load(shader);
        Rlgl.EnableVertexArray(_vao);
        if (_count > _bufferCopies)
            MakeCopyBuffer(shader, Math.Max(_count, _bufferCopies * 2));
        fixed (float* data = _copies)
            Rlgl.UpdateVertexBuffer(_copyBuffer, data, _count * FloatsPerCopy * sizeof(float), 0);
        Rlgl.DrawVertexArrayInstanced(0, _points.Length / 3, _count);
        Rlgl.DisableVertexArray();
        _count = 0;
    }

    /// <summary>Forgets the gathered copies without drawing them.</summary>
    public void Clear() => _count = 0;

    public void Dispose()
    {
        if (!_loaded)
            return;
        _loaded = false;
        Rlgl.UnloadVertexBuffer(_pointBuffer);
        Rlgl.UnloadVertexBuffer(_normalBuffer);
        if (_bufferCopies > 0)
            Rlgl.UnloadVertexBuffer(_copyBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _bufferCopies = 0;
    }

    private unsafe void Load(in SolidShader shader)
    {
        _loaded = true;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (float* p = _points)
            _pointBuffer = Rlgl.LoadVertexBuffer(p, _points.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute((uint)shader.PointLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)shader.PointLocation);
        fixed (float* n = _normals)
            _normalBuffer = Rlgl.LoadVertexBuffer(n, _normals.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute((uint)shader.NormalLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)shader.NormalLocation);
        MakeCopyBuffer(shader, Math.Max(_count, 64));
        Rlgl.DisableVertexArray();
    }

    // With the vertex array bound: a buffer for that many copies, its four vectors a copy apiece.
    private unsafe void MakeCopyBuffer(in SolidShader shader, int copies)
    {
        if (_bufferCopies > 0)
            Rlgl.UnloadVertexBuffer(_copyBuffer);
        _copyBuffer = Rlgl.LoadVertexBuffer(null, copies * FloatsPerCopy * sizeof(float), true);
        _bufferCopies = copies;
        for (int i = 0; i < 4; i++)
        {
            uint location = (uint)(shader.CopyLocation + i);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, FloatsPerCopy * sizeof(float), i * 4 * sizeof(float));
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
    }
}
