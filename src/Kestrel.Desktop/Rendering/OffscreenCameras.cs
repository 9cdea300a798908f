using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Menus;
using Raylib_cs;
using Camera = Kestrel.Engine.UI.Camera;
using Color = Raylib_cs.Color;
using Transform = Kestrel.Engine.Transform;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws what the cameras with a render texture see into their textures, before the window's own picture: the
/// player models of the camera's stage (the objects under the same scene root, such as the menus' player preview)
/// with the match's figures, their floor shadows and the stage's ball, where its object is (a player's "ball" node).
/// </summary>
internal sealed class OffscreenCameras
{
    private const string BallName = PlayerModelSetter.BallName;
    private static readonly Color Shadow = new(0, 0, 0, 110);

    private readonly Dictionary<PlayerModel, PlayerFigure> _figures = [];
    private readonly List<PlayerModel> _gone = [];
    private Transform? _ball;

    /// <summary>Draws every enabled camera that has a live render texture; call inside the window's drawing.</summary>
    public void Draw(float time, float deltaSeconds)
    {
        IReadOnlyList<Camera> cameras = Camera.AllEnabled;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.targetTexture is not { IsCreated: true } texture || !RenderTargets.TryGet(texture, out RenderTexture2D target))
                continue;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Colours.PreviewBackdrop);
            Raylib.BeginMode3D(MatchRenderer.ViewOf(camera));
            Rlgl.DisableBackfaceCulling();
            _ball = null;
            DrawStage(camera.Transform.Root, time, deltaSeconds);
            if (_ball != null)
                MatchRenderer.DrawBall(_ball.Rotation, _ball.Position);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        Forget();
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
