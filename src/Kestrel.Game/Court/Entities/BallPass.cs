
namespace Kestrel.Court;

/// <summary>
/// Steers a pass in the air: once per simulation step the ball's horizontal speed keeps its size and turns
/// toward the receiver's current position. Any write of the ball's state switches it off.
/// </summary>
public class BallPass : CustomBehaviour
{
    private Ball? _ball;

    public Player? receiver { get; set; }

    // It hears the ball from its first pass on, switched on or off: subscribing at every pass would allocate.
    protected override void OnEnable()
    {
        if (_ball != null)
            return;
        _ball = GetComponent<Ball>();
        if (_ball != null)
            _ball.StateChanged += OnBallStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_ball != null)
            _ball.StateChanged -= OnBallStateChanged;
        _ball = null;
    }

    private void OnBallStateChanged(Ball.State state)
    {
        if (Enabled)
            Enabled = false;
    }

    public override void UpdateFrame()
    {
        Player? target = receiver;
        if (_ball == null || target == null)
            return;
        BallPhysics body = _ball.physics;
        FixedVector3 v = body.GetVelocity();
        FixedVector3 to = target.Position - _ball.Position;
        to.y = FixedPoint.Zero;
        FixedVector3 dir = to.normalized;
        FixedPoint s = new FixedVector3(v.x, FixedPoint.Zero, v.z).magnitude;
        body.SetSpeed(new FixedVector3(dir.x * s, v.y, dir.z * s));
    }
}
