using System.Globalization;
using Kestrel.Court;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>
/// The dunk. The whole move is planned at entry from the clip's event times: the body glides so that the ball in
/// the hand reaches the aim point above the hoop at the release, rises under a gravity that puts the top of the
/// jump at the release, and falls under another that lands it at the landing event.
/// </summary>
public class PSDunk : PSBase
{
    private static readonly string[] keyFrameName = ["onJump", "SetBallCtrl", "onLand"];
    private static readonly FixedPoint Two = 2;

    private string _shootAnim = "dunk_h_all";
    private FixedVector3 _jumpUpGravity;
    private FixedVector3 _jumpUpSpeed;
    private FixedVector3 _jumpDownGravity;

    public override void Enter()
    {
        base.Enter();
        PlayerPhysics body = physics;
        FixedVector3 v = stadium.getHoopPosition() - body.GetPosition();
        v.y += BallConsts.RADIUS;
        FixedPoint angle = AngleUtil.vector2angle(v);
        body.RotateTo(angle);

        SetAnimatorTrigger("dunk");
        InvokeWhenAnimOver(_shootAnim, nameof(onAnimationOver));

        FixedPoint t0 = Player.GetLengthAtEvent(_shootAnim, keyFrameName[0]);
        FixedPoint t1 = Player.GetLengthAtEvent(_shootAnim, keyFrameName[1]);
        FixedPoint t2 = Player.GetLengthAtEvent(_shootAnim, keyFrameName[2]);
        registerTimer(SecondsToFrames(t0), nameof(onJump));
        registerTimer(SecondsToFrames(t1), nameof(onShoot));
        registerTimer(SecondsToFrames(t2), nameof(onLand));

        FixedVector3 off = Player.GetBallPosWhenHoldChangledWithoutRotate(_shootAnim);
        off.rotateXZBy(angle);
        FixedVector3 d = v - off;

        body.SetSpeed(new FixedVector3(d.x, FixedPoint.Zero, d.z) / ShotGap(t1));
        body.CollideWeightType = Physics.WeightType.Rush;

        FixedPoint up = ShotGap(t1 - t0);
        FixedPoint gUp = Two * d.y / (up * up);
        _jumpUpGravity = new FixedVector3(FixedPoint.Zero, -gUp, FixedPoint.Zero);
        _jumpUpSpeed = body.GetVelocity();
        _jumpUpSpeed.y = gUp * up;

        FixedPoint down = ShotGap(t2 - t1);
        FixedPoint gDown = Two * d.y / (down * down);
        _jumpDownGravity = new FixedVector3(FixedPoint.Zero, -gDown, FixedPoint.Zero);
    }

    public override void Exit()
    {
        StopShotMotion();
        base.Exit();
    }

    /// <summary>Take-off.</summary>
    public void onJump()
    {
        physics.SetSpeed(_jumpUpSpeed);
        physics.SetAcceleration(_jumpUpGravity);
    }

    /// <summary>Release at the top of the jump: the success roll, only while the player still holds the ball.</summary>
    public void onShoot()
    {
        if (ReleaseBallFromHand(_shootAnim))
        {
            int chance = ShotChance(Player.getDunkAccurate());
            bool score = Kestrel.Engine.Random.Range(0, 100) < chance;
            if (Player.HasAIDebugListener)
                Player.OutPutAIDebug(string.Create(CultureInfo.InvariantCulture, $"dunk rate:{chance:F0} score {score}"));
            Ball.dunk(score);
            if (score)
                SoundEffect.Instance?.PlayerSoundEffect(SoundClips.Dunk, 1f);
        }
        physics.SetSpeed(FixedVector3.zero);
        physics.SetAcceleration(_jumpDownGravity);
    }

    public void onLand() => LandStanding();

    public void onAnimationOver() => StateMachine.SetNextState(FSMPlayer.State.Idle);
}
