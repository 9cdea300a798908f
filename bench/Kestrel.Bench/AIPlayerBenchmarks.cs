using BenchmarkDotNet.Attributes;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// One frame of the AI game in play with six real players on two real teams: the locator's refresh, the game's and
/// the ball's trees, each team's frame (its scores marked stale, each player's state tree, animator targets, stamina,
/// facing and view, pick-up, time on court, offense tactics and fast defense), the player contact and the ball.
/// Separately the locator's refresh alone. Mean and Allocated are per frame (aims: under 30 µs, nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class AIPlayerBenchmarks
{
    private const int Frames = 1000;

    private cGame _game = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        AIBenchScene.ResetModel();
        var teams = new List<AITeam>();
        cGame.TeamFactory = id =>
        {
            var team = new AITeam(id);
            teams.Add(team);
            return team;
        };
        cGame.InitGameAPP();
        _game = cGame.GetGameAPP()!;
        _game.Run(0);
        foreach (AITeam team in teams)
        {
            int first = team.ID() == entity_id.id_team0 ? 0 : 3;
            for (int i = 0; i < 3; i++)
                AddPlayer(team, first + i, i, 900f + 150f * i, (first - 2) * 120f);
        }
        _frame = AIBenchScene.PlayWithBall(_game, 1);
        ((AIPlayer)_game.getPlayerByID(4)!).getDefense().setEnemy(1);
    }

    private void AddPlayer(AITeam team, int id, int place, float x, float z)
    {
        var go = new GameObject("Player");
        new GameObject("ball").Transform.SetParent(go.Transform, false);
        GOPlayer view = go.AddComponent<GOPlayer>();
        FixedPoint a = 600;
        view.Init(new PlayerInfo
        {
            height = 200, speed = a, jump = a, strength = a, agility = a, defense = a, layup = a, shoot2 = a, shoot3 = a,
            dunk = a, dribble = a, pass = a, rebound = a, steal = a, block = a,
        }, 0, false);
        view.SetPosition(new FloatVector3(x, 0f, z));
        var data = new PlayerDataEx { playerID = id, stamina = 70f, m_pResPlayer = view, m_Statistics = new Statistics() };
        var player = new AIPlayer(id, data, _game.getAIBall()!, _game);
        player.setPlace(place);
        team.addPlayer(player);
        _game.act[id] = player;
        Localizer.RegisterEntity(player);
        player.SetAnimatorFloat("MoveSpeed", 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => AIBenchScene.Cleanup();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int GameFrameWithRealPlayers()
    {
        for (int i = 0; i < Frames; i++)
            _game.Run(++_frame);
        return _frame;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public float LocatorUpdate()
    {
        float sum = 0f;
        for (int i = 0; i < Frames; i++)
        {
            Localizer.Update();
            sum += Localizer.GetRDistSQ(0, 4);
        }
        return sum;
    }
}
