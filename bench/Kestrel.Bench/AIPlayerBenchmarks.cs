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
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        Consts.ResetToDefaults();
        Dispatcher.Clear();
        EntityMgr.Reset();
        Localizer.Reset();
        new GameObject(AISceneNames.Ball).AddComponent<GOBall>();
        new GameObject(AISceneNames.NetRight).Transform.Position = stadium.getHoopPosition().ToVector3() / 100f;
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
        Dispatcher.Dispatch(new Msg_G_StartMatch(), 0f);
        for (_frame = 1; !_game.IsMatch(); _frame++)
            _game.Run(_frame);
        IPSPlayer holder = _game.getPlayerByID(1)!;
        _game.setBallHolder(holder);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 1 }, 0f);
        ((AIPlayer)_game.getPlayerByID(4)!).getDefense().setEnemy(1);
        // Clocks that outlast the run: the frame measured is play, not a restart.
        _game.getTimeCounter().initStanzaTime(1e9f);
        _game.getTimeCounter().init24STime(1_000_000);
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
    public void Cleanup()
    {
        cGame.DestroyGameAPP();
        cGame.TeamFactory = null;
        EngineLoop.Reset();
        Consts.ResetToDefaults();
    }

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
