using System.Numerics;
using Raylib_cs;
using QualitySettings = Kestrel.Engine.UI.QualitySettings;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Applies the engine's quality settings to the 3D view. Anti-aliasing draws the view into a picture twice the window's
/// size and shrinks it with bilinear filtering (four samples a pixel); without it the view is drawn straight into the
/// window, which is the cheapest way at any size (a smaller picture would cost its own pass and a stretch over the whole
/// window). Fog blends each pixel's colour toward the sky with its distance from the camera, by a small shader. On a
/// renderer that draws on the processor the automatic quality's fog and anti-aliasing are left out, as each costs such
/// a renderer about half its frame rate (scenes without the match's automatic quality keep the default level's
/// anti-aliasing); a level or fog chosen by hand is drawn as chosen.
/// </summary>
internal sealed class QualityPass : IDisposable
{
    // Fog from this distance (m) to full strength at FogEnd; the near court stays untouched.
    private const float FogStart = 17f, FogEnd = 36f, FogStrength = 0.6f;

    private const string FogVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FogFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform vec4 colDiffuse;
        uniform vec4 fogColor;
        uniform vec3 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float f = clamp((distance(fragPosition, viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) * fogRange.z;
            finalColor = vec4(mix(colour.rgb, fogColor.rgb, f), colour.a);
        }
        """;

    private readonly Color _background;
    private Shader _fog;
    private bool _fogLoaded;
    private int _viewPosLocation;
    private RenderTexture2D _target;
    private int _targetWidth, _targetHeight;
    private bool _inTarget, _inFog;

    public QualityPass(Color background) => _background = background;

    private Vector4 FogColour => new(_background.R / 255f, _background.G / 255f, _background.B / 255f, 1f);

    /// <summary>Size of the 3D picture relative to the window at the current settings.</summary>
    public static float RenderScale => QualitySettings.antiAliasing >= 2 && !AutomaticOnSoftware ? 2f : 1f;

    /// <summary>Whether the 3D view is drawn with fog now.</summary>
    public static bool FogDrawn => QualitySettings.fog && !AutomaticOnSoftware;

    // The quality is the automatic one and the renderer draws on the processor: its costly extras stay out.
    private static bool AutomaticOnSoftware =>
        Kestrel.Matches.Simulation.Consts.AutomaticQuality && SystemInfo.graphicsDeviceIsSoftware;

    /// <summary>Starts the 3D view under <paramref name="camera"/> at the current settings.</summary>
    public void Begin(Camera3D camera, int width, int height)
    {
        float scale = RenderScale;
        if (scale != 1f)
        {
            EnsureTarget(Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(_background);
            _inTarget = true;
        }
        Raylib.BeginMode3D(camera);
        if (FogDrawn && EnsureFog())
        {
            Vector3 eye = camera.Position;
            Raylib.SetShaderValue(_fog, _viewPosLocation, eye, ShaderUniformDataType.Vec3);
            Raylib.BeginShaderMode(_fog);
            _inFog = true;
            SolidPass.FogShader = _fog;
            SolidPass.FogEye = eye;
            SolidPass.FogColour = FogColour;
            SolidPass.FogRange = new Vector3(FogStart, FogEnd, FogStrength);
        }
    }

    /// <summary>Ends the 3D view and, when it was drawn into a picture, puts the picture on the window.</summary>
    public void End(int width, int height)
    {
        if (_inFog)
        {
            Raylib.EndShaderMode();
            _inFog = false;
            SolidPass.FogShader = null;
        }
        Raylib.EndMode3D();
        if (!_inTarget)
            return;
        Raylib.EndTextureMode();
        _inTarget = false;
        // Render textures are stored bottom-up.
        var source = new Rectangle(0, 0, _targetWidth, -_targetHeight);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_targetWidth > 0)
            Raylib.UnloadRenderTexture(_target);
        _targetWidth = _targetHeight = 0;
        if (_fogLoaded)
            Raylib.UnloadShader(_fog);
        _fogLoaded = false;
        SolidPass.Dispose();
    }

    private void EnsureTarget(int width, int height)
    {
        if (width == _targetWidth && height == _targetHeight)
            return;
        if (_targetWidth > 0)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        (_targetWidth, _targetHeight) = (width, height);
    }

    private bool EnsureFog()
    {
        if (_fogLoaded)
            return Raylib.IsShaderValid(_fog);
        _fogLoaded = true;
        _fog = Raylib.LoadShaderFromMemory(FogVertexShader, FogFragmentShader);
        if (!Raylib.IsShaderValid(_fog))
        {
            Log.Warning("The fog shader did not compile; drawing without fog.");
            return false;
        }
        _viewPosLocation = Raylib.GetShaderLocation(_fog, "viewPos");
        Raylib.SetShaderValue(_fog, Raylib.GetShaderLocation(_fog, "fogColor"), FogColour, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_fog, Raylib.GetShaderLocation(_fog, "fogRange"), new Vector3(FogStart, FogEnd, FogStrength), ShaderUniformDataType.Vec3);
        return true;
    }
}
