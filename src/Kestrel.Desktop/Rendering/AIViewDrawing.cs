using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Matches.PlayerModels;
using Raylib_cs;
using Color = Raylib_cs.Color;
using UiColor = Kestrel.Engine.UI.Color;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the AI model's views as the live match draws its players: a figure on every player view, posed from the
/// animation it plays and greyed as it says, the ball in the holder's hand or where its view is, and their shadows.
/// The scene that shows it draws the court first (<see cref="CourtRenderer"/>).
/// </summary>
internal sealed class AIViewDrawing
{
    private static readonly Color Shadow = new(0, 0, 0, 95);

    private readonly Dictionary<GOPlayer, PlayerFigure> _figures = [];

    /// <summary>Draws <paramref name="players"/> (home first, <paramref name="homeCount"/> of them) and the ball.</summary>
    public void Draw(IReadOnlyList<GOPlayer?> players, int homeCount, GOBall? ball, UiColor home, UiColor away, float time, float deltaSeconds)
    {
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < players.Count; i++)
        {
            if (players[i] is { Visible: true } view && view.GameObject.ActiveInHierarchy)
                MatchRenderer.Disc(view.Transform.Position, 0.34f * view.Transform.LossyScale.Y, Shadow);
        }
        if (ball != null && ball.GameObject.ActiveInHierarchy)
            MatchRenderer.Disc(ball.Transform.Position, Math.Clamp(0.16f - ball.Transform.Position.Y * 0.012f, 0.06f, 0.16f), Shadow);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // The figures' solids are closed and wound outwards: the faces turned away are culled.
        SolidPass.Begin();

        Vector3? held = null;
        for (int i = 0; i < players.Count; i++)
        {
            GOPlayer? view = players[i];
            if (view is not { Visible: true } || !view.GameObject.ActiveInHierarchy)
                continue;
            if (!_figures.TryGetValue(view, out PlayerFigure? figure))
                _figures[view] = figure = new PlayerFigure();
            bool holds = ball != null && ball.Holder == view;
            PlayerPose pose = AIViewPose.Of(view.GetCurrentAnim());
            figure.Draw(view.Transform, pose, AIViewPose.SecondsIn(view), view.GetComponent<PlayerModel>(), view.Grayscale,
                i < homeCount ? home : away, holds, time, deltaSeconds, AIViewPose.DribbledBallHeight(view));
            if (holds)
                held = figure.HeldBall;
        }
        if (ball != null && ball.GameObject.ActiveInHierarchy)
            MatchRenderer.DrawBall(ball.Transform.Rotation, held ?? ball.Transform.Position);
        SolidPass.End();
    }
}
