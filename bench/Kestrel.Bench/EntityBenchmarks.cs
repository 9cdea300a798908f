using BenchmarkDotNet.Attributes;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;

namespace Kestrel.Bench;

/// <summary>
/// The court entities per simulation step: the ball body through a whole made jump shot (release to goal, rim
/// contact included), reported per step; one player's step (the match's step over a simulation of that player: body
/// to scene, machine, bodies, animator with tweens, input), alone and with the chance and ball-position lookups the
/// states make; and the entities' rollback snapshot. Bytes per step are the Allocated column.
/// </summary>
[MemoryDiagnoser]
public class EntityBenchmarks
{
    // Steps of the scripted shot from release to the goal; checked at set-up.
    private const int ShotSteps = 65;

    private static readonly FixedPoint Step = Consts.TIME_PER_FRAME;
    private static readonly FixedVector3 ShotStart = new(1100, 220, 0);

    private IPhysicsManager _shotPhysics = null!;
    private BallPhysics _shot = null!;
    private FixedVector3 _shotSpeed;

    private Ball _ball = null!;
    private Player _player = null!;
    private Player _opponent = null!;
    private MatchSimulation _playerSim = null!;

    [GlobalSetup]
    public void Setup()
    {
        _shotPhysics = new IPhysicsManager();
        _shot = _shotPhysics.RequestBallPhysics();
        FixedVector3 aim = stadium.getHoopPosition() + new FixedVector3(23, 0, 0);
        _shotSpeed = BallPhysics.GetThrowSpeed(ShotStart, aim, FixedMath.Tan(50 * FixedPoint.Deg2Rad));
        int steps = FlyShot();
        if (steps != ShotSteps || _shot.getGoalResult() != EGoalResult.GR_Goal || _shot.BasketCollideCount == 0)
            throw new InvalidOperationException($"the benchmark shot took {steps} steps to {_shot.getGoalResult()} with {_shot.BasketCollideCount} rim contacts");

        ISingleton.getIPhysics().ReleasePhysics();
        _ball = new GameObject("Ball").AddComponent<Ball>();
        var home = new Team(_ball);
        var away = new Team(_ball);
        home.setOpponentTeam(away);
        away.setOpponentTeam(home);
        _player = MakePlayer(home, 1200, 100);
        _opponent = MakePlayer(away, 1300, 60);
        _player.animatorTween.TweenFloat("move_state", 1f, 0.01f);
        _ball.Holder = _player;
        _player.physics!.SetSpeed(new FixedVector3(100, 0, 30));
        _player.physics.RotateTo(FixedPoint.PiOver2);
        _playerSim = new MatchSimulation(ISingleton.getIPhysics());
        _playerSim.Entities.Add(_player);
        // First calls bind the animator's events and grow every reused buffer.
        PlayerStep();
        EntityBackupRestore();
    }

    private static Player MakePlayer(Team team, int x, int z)
    {
        var model = new GameObject("Player");
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller();
        animator.Enabled = false;
        Player p = model.AddComponent<Player>();
        p.Team = team;
        p.Ability.shoot2 = p.Ability.shoot3 = p.Ability.dunk = p.Ability.jump = 600;
        p.setHeight(205);
        p.initPhysics();
        p.physics!.SetPos(new FixedVector3(x, 0, z));
        team.Players.Add(p);
        return p;
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Player");
        c.AddInt("IdleIndex");
        c.AddFloat("move_state");
        c.AddFloat("dribble_speed", 1f);
        c.AddTrigger("idle");
        AnimatorControllerLayer layer = c.AddLayer();
        AnimatorState stand = layer.AddState("stand_new", 0.5f).AddBehaviour<PlayerIdleBehaviour>();
        AnimatorState run = layer.AddState("dribble_run", 0.667f, loop: true);
        run.SpeedParameter = "dribble_speed";
        run.AddEvent(0.425f, "Rebound");
        AnimatorStateTransition toRun = stand.AddTransition("dribble_run");
        toRun.HasExitTime = true;
        toRun.Duration = 0.1f;
        AnimatorStateTransition back = run.AddTransition("stand_new");
        back.HasExitTime = true;
        back.Duration = 0.1f;
        return c;
    }

    private int FlyShot()
    {
        _shot.SetActive(false);
        _shot.SetActive(true);
        _shot.SetPos(ShotStart);
        _shot.SetSpeed(_shotSpeed);
        _shot.SetAcceleration(new FixedVector3(0, BallPhysics.fArgument[3], 0));
        _shot.setIsScore(true);
        int steps = 0;
        while (_shot.getGoalResult() == EGoalResult.GR_DontKnowYet && steps < 1000)
        {
            _shotPhysics.update(Step);
            steps++;
        }
        return steps;
    }

    [Benchmark(OperationsPerInvoke = ShotSteps)]
    public int BallShotPerStep() => FlyShot();

    /// <summary>The match's own step over a simulation of this one player (the court's other bodies stand still).</summary>
    [Benchmark]
    public void PlayerStep() => _playerSim.Step(Step);

    [Benchmark]
    public int PlayerStepWithLookups()
    {
        PlayerStep();
        int chances = _player.getShootAccurate() + _player.getDunkAccurate();
        FixedVector3 hand = _player.GetBallPosWhenHoldChangled("jump_shoot_all");
        return chances + (int)hand.y + (int)Player.GetLengthAtEvent("jump_shoot_all", "onJump");
    }

    [Benchmark]
    public void EntityBackupRestore()
    {
        _player.Backup();
        _opponent.Backup();
        _ball.Backup();
        _ball.Restore();
        _opponent.Restore();
        _player.Restore();
    }
}
