using BenchmarkDotNet.Attributes;
using Kestrel.Court;

namespace Kestrel.Bench;

/// <summary>One simulation step of the bodies of a match (six players in a crowd, one ball in flight), and a rollback snapshot of them.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private static readonly FixedPoint Step = FixedPoint.One / 40;

    private IPhysicsManager _manager = null!;
    private PlayerPhysics[] _players = null!;
    private BallPhysics _ball = null!;

    [GlobalSetup]
    public void Setup()
    {
        _manager = new IPhysicsManager();
        _players = new PlayerPhysics[6];
        for (int i = 0; i < _players.Length; i++)
        {
            PlayerPhysics body = _manager.RequestPlayerPhysics();
            body.SetCourtSize(stadium.getPlayerReachableRect());
            body.CollisionRadius = 40;
            body.CollideWeightType = (Physics.WeightType)(i % 4);
            body.ViolentPlayerCollide += _ => { };
            _players[i] = body;
        }
        _ball = _manager.RequestBallPhysics();
        Crowd();
        _manager.Backup();
        _manager.Restore();
    }

    // Players close enough to collide every step; the ball in the air.
    private void Crowd()
    {
        for (int i = 0; i < _players.Length; i++)
        {
            _players[i].SetPos(new FixedVector3(1000 + 30 * i, 0, 25 * (i % 3)));
            _players[i].SetSpeed(new FixedVector3(120 - 40 * i, 0, 30 * i - 75));
        }
        _ball.SetPos(new FixedVector3(1200, 250, 0));
        _ball.SetSpeed(new FixedVector3(200, 300, 10));
        _ball.SetAcceleration(new FixedVector3(0, -700, 0));
        _ball.SetActive(true);
    }

    // Re-placing the bodies (a few stores) keeps every call a crowded step; otherwise they drift apart.
    [Benchmark]
    public void Update()
    {
        Crowd();
        _manager.update(Step);
    }

    [Benchmark]
    public void BackupAndRestore()
    {
        _manager.Backup();
        _manager.Restore();
    }
}
