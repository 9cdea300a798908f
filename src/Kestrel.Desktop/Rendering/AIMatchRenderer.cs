using Kestrel.AIGame;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Raylib_cs;
using Camera = Kestrel.Engine.UI.Camera;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// The AI model's match under its camera: the players' figures, coloured by team as the live match colours them
/// (the local player's team in the home colour), the ball, and the live match's ring under the local player. The
/// court is the court scene's.
/// </summary>
public sealed class AIMatchRenderer : SceneRenderer
{
    public const string Help = "arrows: run   A, B, C: the action keys   click a team-mate: pass to him   F3: overlay";

    private readonly AIViewDrawing _drawing = new();
    private MainGame? _driver;

    public override Camera3D? Camera => Kestrel.Engine.UI.Camera.main is Camera camera ? MatchRenderer.ViewOf(camera) : null;

    public override string HelpText => Help;

    public override bool IsDeveloperScene => true;

    public override void Draw3D()
    {
        if (_driver == null || _driver.IsDestroyed)
            _driver = GameObject.FindObjectOfType<MainGame>();
        if (_driver == null)
            return;
        bool localHome = Consts.PlayerActionId < Consts.TeamPlayerCount;
        _drawing.Draw(_driver.Players, Consts.TeamPlayerCount, _driver._ball,
            localHome ? MatchSceneContent.HomeColour : MatchSceneContent.AwayColour,
            localHome ? MatchSceneContent.AwayColour : MatchSceneContent.HomeColour, Time.time, Time.deltaTime);
        if (_driver.GetActivePlayer() is { Visible: true } me && me.GameObject.ActiveInHierarchy)
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            MatchRenderer.LocalRing(me.Transform.Position);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }
}
