using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.Matches.Display;

/// <summary>The basket net: it swings ("netanim1") whenever the ball goes through.</summary>
public class NetAnimController : Behaviour
{
    public const string Swing = "netanim1";

    private Animator? _animator;
    private Ball? _ball;

    public Ball? FollowedBall => _ball;

    protected override void Start() => _animator = GetComponent<Animator>();

    /// <summary>Follows the goals of <paramref name="ball"/> (once, however often it is called).</summary>
    public void HandleBallEvent(Ball ball)
    {
        if (_ball == ball)
            return;
        if (_ball != null)
            _ball.physics.EventBallOnGoal -= OnGoal;
        _ball = ball;
        ball.physics.EventBallOnGoal += OnGoal;
    }

    private void OnGoal()
    {
        _animator ??= GetComponent<Animator>();
        if (_animator is { HasController: true } a)
            a.Play(Swing, 0, 0f);
    }

    protected override void OnDestroy()
    {
        if (_ball != null)
            _ball.physics.EventBallOnGoal -= OnGoal;
        _ball = null;
    }
}
