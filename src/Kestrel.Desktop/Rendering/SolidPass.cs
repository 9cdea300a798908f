using System.Numerics;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Opaque 3D drawing at the lowest cost a pixel can have: without blending (no read of the picture under it) and, unless
/// the fog shader is on, with a shader that takes the vertex colour as it is instead of sampling raylib's blank texture.
/// A renderer that draws on the processor spends most of a frame on such per-pixel work. Wrap only shapes of full
/// opacity in <see cref="Begin"/> and <see cref="End"/>; translucent ones (shadows, fading effects) stay outside. The
/// tubes and balls of <see cref="SolidShapes"/> drawn in between are gathered and drawn at <see cref="End"/>.
/// </summary>
internal static class SolidPass
{
    private const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    private static Shader _flat;
    private static bool _loaded, _usable, _inShader, _open;

    /// <summary>Set while the quality pass has its fog shader on, which then stays in charge of the colour.</summary>
    public static Shader? FogShader { get; set; }

    /// <summary>The fog's eye (the camera), colour and range (start, end, strength) while <see cref="FogShader"/> is on.</summary>
    public static Vector3 FogEye { get; set; }

    public static Vector4 FogColour { get; set; }

    public static Vector3 FogRange { get; set; }

    /// <summary>Whether the figures' tubes and balls are gathered now, to be drawn at <see cref="End"/>.</summary>
    public static bool Gathers => _open && _gathering;

    private static bool _gathering = true;

    /// <summary>The shader solid shapes draw with now: the fog's while it is on, else the flat one (raylib's own if that failed).</summary>
    public static unsafe Shader Shader =>
        FogShader ?? (EnsureShader() ? _flat : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() });

    public static void Begin()
    {
        if (_open)
            return;
        _open = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (FogShader is null && EnsureShader())
        {
            Raylib.BeginShaderMode(_flat);
            _inShader = true;
        }
    }

    public static void End()
    {
        if (!_open)
            return;
        _open = false;
        Rlgl.DrawRenderBatchActive();
        // Once the shapes' shader has failed they are pushed triangle by triangle from then on.
        _gathering = SolidShapes.DrawGathered(fog: FogShader is not null);
        if (_inShader)
        {
            Raylib.EndShaderMode();
            _inShader = false;
        }
        Rlgl.EnableColorBlend();
    }

    /// <summary>Lets go of the shader (the window is closing).</summary>
    public static void Dispose()
    {
        if (_loaded && _usable)
            Raylib.UnloadShader(_flat);
        _loaded = _usable = false;
        SolidShapes.Dispose();
    }

    private static bool EnsureShader()
    {
        if (_loaded)
            return _usable;
        _loaded = true;
        _flat = Raylib.LoadShaderFromMemory(null, FlatFragmentShader);
        _usable = Raylib.IsShaderValid(_flat);
        if (!_usable)
            Log.Warning("The flat shader did not compile; solid shapes draw with the default one.");
        return _usable;
    }
}
