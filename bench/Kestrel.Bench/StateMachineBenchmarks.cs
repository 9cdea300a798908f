using BenchmarkDotNet.Attributes;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Shared;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The player states of a typical possession, three on three: an automatic handler who dribbles, collides and
/// passes, a receiver who shoots, supporters and defenders (one human on each side, stick held), with animators
/// and the real states.
/// Every invocation starts from the same snapshot, so each runs the same possession. Mean is per player-step;
/// Allocated is per player-step (the aim is none).
/// </summary>
[MemoryDiagnoser]
public class StateMachineBenchmarks
{
    private const int Players = 6;

    // Three seconds of play from the snapshot.
    private const int Steps = 120;

    private static readonly FixedPoint Dt = Consts.TIME_PER_FRAME;

    private IPhysicsManager _physics = null!;
    private Ball _ball = null!;
    private Player[] _players = null!;
    private Team[] _teams = null!;
    private MatchSimulation _sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        _physics = ISingleton.getIPhysics();
        _physics.ReleasePhysics();
        Match match = new GameObject("Match").AddComponent<Match>();
        _sim = match.Simulation;
        // Ten minutes of game and a full shot clock. In the three seconds the handler dribbles, runs into his man
        // (stagger, an ended dribble), passes; the receiver picks the ball up, dribbles and shoots.
        match.SetClocks(40 * 600, 0, 0);
        _ball = new GameObject("Ball").AddComponent<Ball>();
        _teams = [new Team(_ball), new Team(_ball)];
        _teams[0].setOpponentTeam(_teams[1]);
        _teams[1].setOpponentTeam(_teams[0]);
        AnimatorController controller = Controller();
        (int x, int z)[] spots = [(1000, 0), (1180, 40), (1120, 400), (1260, 330), (1120, -400), (1260, -330)];
        _players = new Player[Players];
        for (int id = 0; id < Players; id++)
        {
            var model = new GameObject("Player " + id);
            Animator animator = model.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            animator.Enabled = false;
            Player p = model.AddComponent<Player>();
            FixedPoint a = 500;
            p.Ability = new PlayerInfo
            {
                height = 200, speed = a, jump = a, strength = a, agility = a, defense = a, layup = a, shoot2 = a,
                shoot3 = a, dunk = a, dribble = a, pass = a, rebound = a, steal = 800, block = a,
            };
            p.role = (Player.Role)(id / 2);
            p.Ball = _ball;
            p.Team = _teams[id % 2];
            p.ID = id;
            p.InputHandler = new InputHandler();
            bool human = id is 3 or 4;
            p.StateMachine = human ? new FSMPlayerManual(p, match) : new FSMPlayerAuto(p, match);
            p.setHeight(200);
            p.initPhysics();
            p.physics!.SetPos(new FixedVector3(spots[id].x, 0, spots[id].z));
            p.physics.CurrentDirection = id % 2 == 0 ? FixedPoint.PiOver2 : -FixedPoint.PiOver2;
            p.physics.StopRotate();
            p.Team.Players.Add(p);
            if (human)
                p.InputHandler.Axis = new FixedVector2(0, 1);
            _players[id] = p;
        }
        for (int id = 0; id < Players; id++)
            _players[id].Marker = _players[id ^ 1];
        _sim.Teams = _teams;
        _sim.Entities.AddRange(_players);
        _sim.Entities.Add(_ball);
        _ball.Holder = _players[0];
        foreach (Player p in _players)
            p.StateMachine!.SetNextState(p == _ball.Holder ? FSMPlayer.State.Dribble : FSMPlayer.State.Idle);
        // Into the possession: every state entered and its first decisions made.
        for (int i = 0; i < 10; i++)
            _sim.Step(Dt);
        // The snapshot's copies and every reused buffer are made once; later snapshots reuse them.
        Step();
        UpdateAI();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _physics.ReleasePhysics();
        EngineLoop.Reset();
    }

    /// <summary>
    /// One pass of the state machines over the six players, step after step from the same snapshot on bodies that do
    /// not move (so the cost is the machines' own); the snapshot and restore are spread over the player-steps.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Players * Steps)]
    public void UpdateAI()
    {
        _sim.Backup();
        int frame = _sim.FrameCounter;
        for (int s = 0; s < Steps; s++)
        {
            Kestrel.Engine.Random.InitState(_sim.StepSeed(frame + s));
            for (int i = 0; i < _players.Length; i++)
                _players[i].UpdateAI();
        }
        _sim.Restore();
    }

    /// <summary>
    /// Whole steps of the match's own loop (bodies, machines, physics, animators, input), so the possession
    /// plays out: the handler's decisions, passes, shots, the defenders' moves. Per player-step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Players * Steps)]
    public void Step()
    {
        _sim.Backup();
        for (int s = 0; s < Steps; s++)
            _sim.Step(Dt);
        _sim.Restore();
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

    private static AnimatorController Controller() => PlayerStateParameters.Controller();
}
