using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Menus;
using Raylib_cs;
using Camera = Kestrel.Engine.UI.Camera;
using Color = Raylib_cs.Color;
using EngineTexture = Kestrel.Engine.UI.RenderTexture;
using Transform = Kestrel.Engine.Transform;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws what the cameras with a render texture see: the player models of the camera's stage (the objects under the
/// same scene root, such as the menus' player preview) with the match's figures, their floor shadows and the stage's
/// ball, where its object is (a player's "ball" node). A picture shown as it is goes straight into its part of the
/// window (<see cref="DrawInWindow"/>): on a renderer that draws on the processor, drawing into a texture first and
/// then waiting for it before the window can use it costs more than the rest of a menu. Other pictures are drawn into
/// their textures (<see cref="DrawTextures"/>).
/// </summary>
internal sealed class OffscreenCameras
{
    private const string BallName = PlayerModelSetter.BallName;
    private static readonly Color Shadow = new(0, 0, 0, 110);

    private readonly Dictionary<PlayerModel, PlayerFigure> _figures = [];
    private readonly List<PlayerModel> _gone = [];
    // The cameras drawn this frame: a camera drawn twice moves its figures' clocks once.
    private readonly List<Camera> _drawn = [];
    private Transform? _ball;

    /// <summary>The enabled camera that draws <paramref name="texture"/>, or null.</summary>
    public static Camera? CameraOf(EngineTexture texture)
    {
        IReadOnlyList<Camera> cameras = Camera.AllEnabled;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (ReferenceEquals(cameras[i].targetTexture, texture))
                return cameras[i];
        }
        return null;
    }

    /// <summary>
    /// Starts a frame: draws into its texture the picture of every enabled camera that <paramref name="needed"/> says
    /// is shown from its texture (not drawn into the window), and lets go of the figures of destroyed models.
    /// </summary>
    public void DrawTextures(Func<EngineTexture, bool> needed)
    {
        _drawn.Clear();
        IReadOnlyList<Camera> cameras = Camera.AllEnabled;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.targetTexture is not { IsCreated: true } texture || !needed(texture) || !RenderTargets.TryGet(texture, out RenderTexture2D target))
                continue;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Colours.PreviewBackdrop);
            Raylib.BeginMode3D(MatchRenderer.ViewOf(camera));
            DrawView(camera);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        Forget();
    }

    /// <summary>
    /// Draws the camera's picture into a part of the window (pixels, y down) as its texture would show there: cleared
    /// to the backdrop and seen with the texture's proportions; only what is inside the clip (window pixels, y down)
    /// is drawn. Ends with no scissor in force.
    /// </summary>
    public void DrawInWindow(Camera camera, int x, int y, int width, int height, int clipX, int clipY, int clipWidth, int clipHeight)
    {
        if (camera.targetTexture is not { } texture || width <= 0 || height <= 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(clipX, clipY, clipWidth, clipHeight);
        Raylib.ClearBackground(Colours.PreviewBackdrop);
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        Rlgl.Viewport(x, windowHeight - y - height, width, height);
        Raylib.BeginMode3D(MatchRenderer.ViewOf(camera));
        // Raylib's projection is the window's shape; the picture has its texture's.
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        double top = near * Math.Tan(camera.fieldOfView * Math.PI / 360), right = top * texture.width / Math.Max(1, texture.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        DrawView(camera);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Raylib.EndScissorMode();
    }

    // The stage under the camera, its ball and the figures' shadows, in the 3D view already set up.
    private void DrawView(Camera camera)
    {
        bool first = !_drawn.Contains(camera);
        if (first)
            _drawn.Add(camera);
        float deltaSeconds = first ? Time.deltaTime : 0f;
        Rlgl.DisableBackfaceCulling();
        _ball = null;
        DrawStage(camera.Transform.Root, Time.time, deltaSeconds);
        if (_ball != null)
            MatchRenderer.DrawBall(_ball.Rotation, _ball.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Index loops over the children: an enumerator would allocate for every object every frame.
    private void DrawStage(Transform node, float time, float deltaSeconds)
    {
        if (!node.GameObject.ActiveInHierarchy)
            return;
        if (node.GameObject.GetComponent<PlayerModel>() is { } model)
        {
            DrawFigure(model, time, deltaSeconds);
            // A model's own children are its parts, which the figure drew; the ball in its "ball" node rests under
            // the standing figure's right hand.
            if (_ball == null && FindBall(node) is { } held)
                _ball = held;
            return;
        }
        if (_ball == null && node.Parent != null && string.Equals(node.GameObject.Name, BallName, StringComparison.Ordinal))
            _ball = node;
        for (int i = 0; i < node.ChildCount; i++)
            DrawStage(node.GetChild(i), time, deltaSeconds);
    }

    private void DrawFigure(PlayerModel model, float time, float deltaSeconds)
    {
        if (!_figures.TryGetValue(model, out PlayerFigure? figure))
            _figures[model] = figure = new PlayerFigure();
        Transform t = model.Transform;
        MatchRenderer.Disc(t.Position, 0.36f * t.LossyScale.Y, Shadow, floor: t.Position.Y);
        SolidPass.Begin();
        figure.Draw(t, PlayerPose.Stand, 0f, model, 0f, MatchSceneContent.HomeColour, holdsBall: false, time, deltaSeconds);
        SolidPass.End();
    }

    private static Transform? FindBall(Transform model)
    {
        Transform? node = model.Find(PlayerModelSetter.BallNode);
        if (node == null)
            return null;
        for (int i = 0; i < node.ChildCount; i++)
        {
            Transform child = node.GetChild(i);
            if (child.GameObject.ActiveInHierarchy && string.Equals(child.GameObject.Name, BallName, StringComparison.Ordinal))
                return child;
        }
        return null;
    }

    // Figures of destroyed models go with them.
    private void Forget()
    {
        foreach (PlayerModel model in _figures.Keys)
        {
            if (model.IsDestroyed)
                _gone.Add(model);
        }
        for (int i = 0; i < _gone.Count; i++)
            _figures.Remove(_gone[i]);
        _gone.Clear();
    }
}
