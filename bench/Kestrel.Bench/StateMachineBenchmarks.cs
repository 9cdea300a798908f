using BenchmarkDotNet.Attributes;
using Kestrel.Court;
using Kestrel.Matches;
using Kestrel.PlayerStates;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The state machines of six players under automatic control in a possession (one dribbler, two supporters,
/// three defenders). Mean is per player-step; Allocated is per player-step (the aim is none).
/// </summary>
[MemoryDiagnoser]
public class StateMachineBenchmarks
{
    private const int Players = 6;
    private const int Steps = 40;

    private IPhysicsManager _physics = null!;
    private Player[] _players = null!;
    private Team[] _teams = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        _physics = ISingleton.getIPhysics();
        _physics.ReleasePhysics();
        Match match = new GameObject("Match").AddComponent<Match>();
        match.SetClocks(7200, 400, 200);
        Ball ball = new GameObject("Ball").AddComponent<Ball>();
        _teams = [new Team(ball), new Team(ball)];
        _teams[0].setOpponentTeam(_teams[1]);
        _teams[1].setOpponentTeam(_teams[0]);
        (int x, int z)[] spots = [(900, 0), (1050, 30), (700, -400), (850, -380), (800, 450), (950, 420)];
        _players = new Player[Players];
        for (int id = 0; id < Players; id++)
        {
            Player p = new GameObject("Player " + id).AddComponent<Player>();
            FixedPoint a = 500;
            p.Ability = new PlayerInfo { height = 200, speed = a, jump = a, dunk = a, shoot2 = a, shoot3 = a, dribble = a, steal = a, block = a, rebound = a, defense = a };
            p.role = (Player.Role)(id / 2);
            p.Ball = ball;
            p.Team = _teams[id % 2];
            p.ID = id;
            p.InputHandler = new InputHandler();
            p.StateMachine = new FSMPlayerAuto(p, match);
            p.setHeight(200);
            p.initPhysics();
            p.physics!.SetPos(new FixedVector3(spots[id].x, 0, spots[id].z));
            p.Team.Players.Add(p);
            _players[id] = p;
        }
        for (int id = 0; id < Players; id++)
            _players[id].Marker = _players[id ^ 1];
        ball.Holder = _players[0];
        foreach (Player p in _players)
            p.StateMachine!.SetNextState(p == ball.Holder ? FSMPlayer.State.Dribble : FSMPlayer.State.Idle);
        // Into the possession: every state entered and its first decisions made.
        for (int i = 0; i < 3; i++)
            Pass();
        // The copies of the snapshot are made once; later snapshots reuse them.
        Backup();
        Restore();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _physics.ReleasePhysics();
        EngineLoop.Reset();
    }

    private void Pass()
    {
        Kestrel.Engine.Random.InitState(_frame++);
        for (int i = 0; i < _players.Length; i++)
            _players[i].StateMachine!.Update();
    }

    private void Backup()
    {
        _physics.Backup();
        for (int i = 0; i < _players.Length; i++)
            _players[i].StateMachine!.Backup();
        _teams[0].Backup();
        _teams[1].Backup();
    }

    private void Restore()
    {
        _teams[0].Restore();
        _teams[1].Restore();
        for (int i = 0; i < _players.Length; i++)
            _players[i].StateMachine!.Restore();
        _physics.Restore();
    }

    /// <summary>
    /// Forty machine passes over the six players from the same snapshot each time, so every call runs the same
    /// possession; the snapshot and its restore are spread over the 240 player-steps.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Players * Steps)]
    public void UpdateAI()
    {
        int frame = _frame;
        Backup();
        for (int s = 0; s < Steps; s++)
            Pass();
        Restore();
        _frame = frame;
    }

    /// <summary>Snapshot and restore of one player's machine (per player).</summary>
    [Benchmark(OperationsPerInvoke = Players)]
    public void MachineBackupRestore()
    {
        for (int i = 0; i < _players.Length; i++)
            _players[i].StateMachine!.Backup();
        for (int i = 0; i < _players.Length; i++)
            _players[i].StateMachine!.Restore();
    }
}
