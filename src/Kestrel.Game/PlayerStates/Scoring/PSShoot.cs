using System.Globalization;
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// The jump shot. The player turns to the hoop; at the clip's take-off event the variant decides between a real
/// shot and a fake. A real shot jumps to the player's jump height, rolls its success at once and releases at the
/// clip's ball event mapped onto the real flight; the clip is slowed or sped up to last the flight. A practice
/// dummy always shoots.
/// </summary>
public class PSShoot : PSBase
{
    // Downward acceleration of the shooter's jump, cm/s².
    private const int _gravity = 950;

    private const string FakeAnim = "jump_shoot_fake";
    private static readonly FixedPoint Gravity = _gravity;
    private static readonly FixedPoint TwiceGravity = 2 * _gravity;
    private static readonly FixedPoint Two = 2;
    private static readonly FixedPoint Ten = 10;

    private string _shootAnim = "jump_shoot_all";
    private bool _isScore;

    public override void Enter()
    {
        base.Enter();
        registerTimer(SecondsToFrames(Player.GetLengthAtEvent(_shootAnim, "onJump")), nameof(onJump));
        PlayerPhysics body = physics;
        body.RotateTo(AngleUtil.vector2angle(stadium.getHoopPosition() - body.GetPosition()));
        body.CollideWeightType = Physics.WeightType.Rush;
        body.SetSpeed(FixedVector3.zero);
        SetAnimatorTrigger("jump_shoot");
    }

    public override void Exit()
    {
        SetAnimatorSpeed(1f);
        StopShotMotion();
        base.Exit();
    }

    /// <summary>Take-off: a human shoots only while A is held (the step of the press does not count); a robot always shoots.</summary>
    public virtual void onJump()
    {
        if (Owner.InputHandler?.IsKeyHold(InputHandler.Key.A) == true || IsRobot)
            jumpShoot();
        else
            fakeShoot();
    }

    /// <summary>A real shot: the jump, the release and landing frames, and the success roll.</summary>
    public void jumpShoot()
    {
        PlayerPhysics body = physics;
        FixedPoint h = TakeOffHeight;
        FixedPoint vy = FixedMath.Sqrt(TwiceGravity * h);
        body.SetSpeed(new FixedVector3(FixedPoint.Zero, vy, FixedPoint.Zero));
        body.SetAcceleration(new FixedVector3(FixedPoint.Zero, -Gravity, FixedPoint.Zero));

        FixedPoint tJump = Player.GetLengthAtEvent(_shootAnim, "onJump");
        FixedPoint tAir = vy / Gravity * Two;
        registerTimer(SecondsToFrames(tJump + tAir), nameof(onLand));

        FixedPoint span = ShotGap(Player.GetLengthAtEvent(_shootAnim, "onLand") - tJump);
        SetAnimatorSpeed((float)(span / ShotGap(tAir)));

        FixedPoint tRelease = tJump + (Player.GetLengthAtEvent(_shootAnim, "SetBallCtrl") - tJump) * (tAir / span);
        registerTimer(SecondsToFrames(tRelease), nameof(onShoot));

        int chance = ShotChance(Player.getShootAccurate());
        int r = Kestrel.Engine.Random.Range(0, 100);
        _isScore = r < chance;
        if (Player.HasAIDebugListener)
            Player.OutPutAIDebug(string.Create(CultureInfo.InvariantCulture, $"shoot rate:{chance} score {_isScore} rate {r}"));
    }

    /// <summary>A fake: the fake clip, then back to dribbling; the body stays and nothing is drawn.</summary>
    public void fakeShoot()
    {
        SetAnimatorTrigger("fake_shoot");
        InvokeWhenAnimOver(FakeAnim, nameof(FakeShootOver));
    }

    /// <summary>Release toward 1.2 cm above the hoop centre, with the outcome rolled at take-off; nothing without the ball.</summary>
    public void onShoot()
    {
        if (!ReleaseBallFromHand(_shootAnim))
            return;
        FixedVector3 target = stadium.getHoopPosition();
        target.y += BallConsts.RADIUS / Ten;
        Ball.shoot(target, _isScore, false);
    }

    public void onLand()
    {
        LandStanding();
        SetAnimatorSpeed(1f);
        InvokeWhenLandingPartOver(_shootAnim, nameof(onAnimationOver));
    }

    public void onAnimationOver() => StateMachine.SetNextState(FSMPlayer.State.Idle);

    /// <summary>A player who had already dribbled may not dribble again.</summary>
    public void FakeShootOver()
        => StateMachine.SetNextState(Owner.HasDribbled ? FSMPlayer.State.DoubleDribble : FSMPlayer.State.Dribble);
}
