/*
 * Compiles, keeps and binds the two GPU programs that draw the gathered tubes and balls, both
 * sharing one vertex stage. SolidShapes.DrawGathered asks Current for a kind, which compiles it on
 * first request, then calls Begin, draws its shapes and calls End. A null from Current makes it
 * drop what was gathered and return false, and SolidPass then stops gathering. The programs live
 * in static fields until Dispose, so all of this needs the window's graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The shader that draws <see cref="InstancedSolid"/> copies: it places each copy's unit points, lights each face with
/// the fixed light of <see cref="SolidShapes"/> and takes the copy's colour as it is (no texture, no blending), in two
/// kinds: plain, and with the quality pass's fog.
/// </summary>
internal readonly record struct SolidShader(Shader Shader, int PointLocation, int NormalLocation, int CopyLocation, int MvpLocation, int LightLocation,
    int EyeLocation, int FogColourLocation, int FogRangeLocation)
{
    /// <summary>
    /// Each copy's matrix carries more than a transform: column 0 is the start point, 1 and 2 the
    /// cross axes, 3 the full start-to-end vector, while the w parts hold the start radius, the end
    /// radius and the packed colour. Colour 13132850 unpacks to 200, 100, 50, since 200 * 65536 +
    /// 100 * 256 + 50 gives it. Column 3 is normalized for the normal only, so length does not skew
    /// the light. The light formula matches SolidShapes.Shade, so gathered and pushed shapes look
    /// alike; change both together.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 placement;
        uniform mat4 mvp;
        uniform vec3 light;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            float radius = mix(placement[0].w, placement[1].w, vertexPosition.z);
            vec3 p = placement[0].xyz + (placement[1].xyz * vertexPosition.x + placement[2].xyz * vertexPosition.y) * radius
                + placement[3].xyz * vertexPosition.z;
            vec3 n = normalize(placement[1].xyz * vertexNormal.x + placement[2].xyz * vertexNormal.y + normalize(placement[3].xyz) * vertexNormal.z);
            float lit = 0.62 + 0.38 * max(0.0, dot(n, light));
            float c = placement[2].w;
            vec3 rgb = vec3(floor(c / 65536.0), mod(floor(c / 256.0), 256.0), mod(c, 256.0));
            fragColor = vec4(floor(rgb * lit) / 255.0, 1.0);
            fragPosition = p;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    private const string PlainCode = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPosition;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Fog grows linearly with distance from the eye: with start 10, end 30 and strength 0.5, a
    /// point 20 away is mixed 0.25 towards the fog colour.
    /// </summary>
    private const string FogCode = """
        #version 330
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec3 fogRange;
        out vec4 finalColor;
        void main()
        {
            float f = clamp((distance(fragPosition, viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) * fogRange.z;
            finalColor = vec4(mix(fragColor.rgb, fogColor.rgb, f), fragColor.a);
        }
        """;

    private static SolidShader? _plain, _fog;
    /// <summary>
    /// These tell "not tried yet" from "tried and failed", both null above, so a failed compile is
    /// neither repeated nor logged on every draw.
    /// </summary>
    private static bool _plainTried, _fogTried;

    /// <summary>The shader for now (with fog while the quality pass has it on), or null when it did not compile.</summary>
    public static SolidShader? Current(bool fog)
    {
        if (fog)
        {
            if (!_fogTried)
            {
                _fogTried = true;
                _fog = Load(FogCode);
            }
            return _fog;
        }
        if (!_plainTried)
        {
            _plainTried = true;
            _plain = Load(PlainCode);
        }
        return _plain;
    }

    /// <summary>Binds the shader with the view's transform, the light and, for the fog kind, the fog's settings.</summary>
    public void Begin(Vector3 light)
    {
        Rlgl.EnableShader(Shader.Id);
        // Reads the matrices in force now, so the camera's 3D mode must still be on when this is
        // called.
        Rlgl.SetUniformMatrix(MvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Raylib.SetShaderValue(Shader, LightLocation, light, ShaderUniformDataType.Vec3);
        // The plain program has no viewPos, so its location is -1 and the fog values are skipped.
        if (EyeLocation >= 0)
        {
            Raylib.SetShaderValue(Shader, EyeLocation, SolidPass.FogEye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColourLocation, SolidPass.FogColour, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, FogRangeLocation, SolidPass.FogRange, ShaderUniformDataType.Vec3);
        }
    }

    public static void End() => Rlgl.DisableShader();

    /// <summary>Lets go of the shaders (the window is closing).</summary>
    public static void Dispose()
    {
        if (_plain is { } plain)
            Raylib.UnloadShader(plain.Shader);
        if (_fog is { } fog)
            Raylib.UnloadShader(fog.Shader);
        // Clearing the flags too lets a later Current compile afresh instead of handing out an
        // unloaded program.
        _plain = _fog = null;
        _plainTried = _fogTried = false;
    }

    private static SolidShader? Load(string fragmentCode)
    {
        Shader shader = Raylib.LoadShaderFromMemory(VertexCode, fragmentCode);
        if (!Raylib.IsShaderValid(shader))
        {
            Log.Warning("The figures' shader did not compile; they are drawn triangle by triangle.");
            return null;
        }
        var loaded = new SolidShader(shader, Raylib.GetShaderLocationAttrib(shader, "vertexPosition"), Raylib.GetShaderLocationAttrib(shader, "vertexNormal"),
            Raylib.GetShaderLocationAttrib(shader, "placement"), Raylib.GetShaderLocation(shader, "mvp"), Raylib.GetShaderLocation(shader, "light"),
            Raylib.GetShaderLocation(shader, "viewPos"), Raylib.GetShaderLocation(shader, "fogColor"), Raylib.GetShaderLocation(shader, "fogRange"));
        // Only the inputs that place the copies are required; OpenGL ignores a uniform set at
        // location -1, so a missing light or fog value does not stop drawing.
        if (loaded.PointLocation < 0 || loaded.NormalLocation < 0 || loaded.CopyLocation < 0 || loaded.MvpLocation < 0)
        {
            Log.Warning("The figures' shader lacks its inputs; they are drawn triangle by triangle.");
            // The program did load here, and returning null loses its handle, so it is released
            // first.
            Raylib.UnloadShader(shader);
            return null;
        }
        return loaded;
    }
}
