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
        AIBenchScene.SayMathsVariant();
        AIBenchScene.ResetModel();
        cGame.TeamFactory = static id => new AITeam(id);
        cGame.InitGameAPP();
        _game = cGame.GetGameAPP()!;
        _game.Run(0);
        // The players join as the AI match scene's do, on stand-in models at fixed spots.
        AIMatchPlayers.Supply(_game, Seat);
        for (int id = 0; id < 6; id++)
            ((AIPlayer)_game.getPlayerByID(id)!).SetAnimatorFloat("MoveSpeed", 1f);
        _frame = AIBenchScene.PlayWithBall(_game, 1);
        ((AIPlayer)_game.getPlayerByID(4)!).getDefense().setEnemy(1);
    }

    private static AISeat Seat(int id)
    {
        var go = new GameObject("Player");
        new GameObject("ball").Transform.SetParent(go.Transform, false);
        FixedPoint a = 600;
        var info = new PlayerInfo
        {
            height = 200, speed = a, jump = a, strength = a, agility = a, defense = a, layup = a, shoot2 = a, shoot3 = a,
            dunk = a, dribble = a, pass = a, rebound = a, steal = a, block = a,
        };
        int first = id < 3 ? 0 : 3;
        return new AISeat(go, info, new FloatVector3(900f + 150f * (id - first), 0f, (first - 2) * 120f));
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
