/*
 * Checks the result of building a match rather than its play. One test compares the six players
 * with the robot model table and their own ability data; the other steps the engine once, then
 * inspects the loaded court scene. Both read from one fixture, whose callback registers a court
 * scene with an extra camera before the match is built.
 */
using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>What the match's set-up builds for the screen: the players' figures and the court scene beside the match.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchSetUpViewTests : IDisposable
{
    private const string CourtCamera = "Court Camera";

    // The court scene as a level designer leaves it: its own camera beside the net.
    private readonly MatchViewScene _scene = new(configure: () =>
        SceneManager.RegisterScene(CourtSceneContent.SceneName(1), _ =>
        {
            // This registration comes after the fixture's own under the same scene name, so it
            // builds the standard content, net included, before adding the camera.
            CourtSceneContent.Build();
            new GameObject(CourtCamera).AddComponent<Camera>();
        }));

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Every_robot_wears_the_figure_and_skin_of_its_row_scaled_to_its_roster_height()
    {
        for (int i = 0; i < 6; i++)
        {
            // Two consecutive players share a table row: indices 0 and 1 use row 0, 2 and 3 row 1,
            // 4 and 5 row 2.
            Player p = _scene.Harness.PlayerAt(i);
            (string modelPath, _, string skin) = Match.RobotModels[i / 2];
            PlayerModel model = p.GetComponent<PlayerModel>()!;
            Assert.Equal(modelPath, model.ModelPath);
            Assert.Equal(p.Ability.height, model.HeightCm);
            Assert.Equal(skin, Assert.Single(model.Part(CPlayerManager.BodyPart)!.Materials).Name);
            Assert.Equal("Player " + i, p.Name);
            // Height is in centimetres and 200 cm gives scale 1, so 190 cm gives 0.95.
            Assert.Equal(p.Ability.height / 200f, p.Transform.LocalScale.X, 5);
        }
    }

    [Fact]
    public void The_court_loader_turns_the_courts_camera_off_and_hands_the_match_ball_to_its_net()
    {
        _scene.Steps();
        Scene court = SceneManager.GetSceneByName(CourtSceneContent.SceneName(1))!;
        Assert.Same(court, SceneManager.GetActiveScene());
        GameObject camera = court.RootObjects.Single(o => o.Name == CourtCamera);
        Assert.False(camera.ActiveSelf);
        NetAnimController net = court.RootObjects.Single(o => o.Name == CourtSceneContent.NetObject).GetComponent<NetAnimController>()!;
        Assert.Same(_scene.Match.Ball, net.FollowedBall);
    }
}
