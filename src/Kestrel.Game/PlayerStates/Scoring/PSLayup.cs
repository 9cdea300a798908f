using System.Globalization;
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// The running lay-up: the player runs toward a point 50 cm beside the hoop on his side of the court so that he
/// reaches it at the clip's landing event, jumps at the take-off event, and releases at the ball event.
/// </summary>
public class PSLayup : PSBase
{
    private static readonly string[] LayupAnims = ["layup_normal_b", "layup_normal_b_lefthand"];
    private static readonly FixedPoint SideDistance = 50;
    private static readonly FixedPoint Hundred = 100;
    private static readonly FixedPoint Two = 2;

    /// <summary>Downward acceleration of the lay-up jump, cm/s².</summary>
    public const int Gravity = 980;

    private string _animName = LayupAnims[0];
    private FixedVector3 _velocity;

    public override void Enter()
    {
        base.Enter();
        StartRun();
    }

    public override void Exit()
    {
        StopShotMotion();
        base.Exit();
    }

    /// <summary>Plans the run, the turn and the clip's moments.</summary>
    public void StartRun()
    {
        FixedVector3 pos = Player.Position;
        bool isLeft = pos.z < FixedPoint.Zero;
        FixedVector3 target = CalculateLayupTarget(pos, stadium.getHoopPosition(), isLeft);
        FixedVector3 v = target - pos;
        v.y = FixedPoint.Zero;
        _animName = LayupAnims[isLeft ? 1 : 0];
        _velocity = v / ShotGap(Player.GetLengthAtEvent(_animName, "onLand"));

        PlayerPhysics body = physics;
        body.RotateToInTime(AngleUtil.vector2angle(v), Player.GetLengthAtEvent(_animName, "onJump") / Hundred);
        body.SetSpeed(_velocity);
        body.CollideWeightType = Physics.WeightType.Rush;

        InvokeWhenEventTrigger(_animName, "onJump", nameof(OnJump));
        InvokeWhenEventTrigger(_animName, "SetBallCtrl", nameof(OnLayup));
        InvokeWhenEventTrigger(_animName, "onLand", nameof(OnLand));
        InvokeWhenAnimOver(_animName, nameof(OnAnimOver));

        SetAnimatorTrigger("layup");
        SetAnimatorBool("layup_left", isLeft);
    }

    /// <summary>The end of the run: 50 cm beside the hoop, square to the line from the player, on his side.</summary>
    public FixedVector3 CalculateLayupTarget(FixedVector3 playerPos, FixedVector3 hoopPos, bool isLeft)
    {
        FixedVector3 d = hoopPos - playerPos;
        FixedVector3 side = isLeft
            ? new FixedVector3(-d.z, FixedPoint.Zero, d.x)
            : new FixedVector3(d.z, FixedPoint.Zero, -d.x);
        return hoopPos + side.normalized * SideDistance;
    }

    /// <summary>Take-off: a vertical speed that lands the jump exactly at the landing event; the run goes on.</summary>
    public void OnJump()
    {
        FixedPoint tJump = Player.GetLengthAtEvent(_animName, "onJump");
        FixedPoint tLand = Player.GetLengthAtEvent(_animName, "onLand");
        _velocity.y = Gravity * (tLand - tJump) / Two;
        physics.SetSpeed(_velocity);
        physics.SetAcceleration(new FixedVector3(FixedPoint.Zero, -Gravity, FixedPoint.Zero));
    }

    /// <summary>Release with the success roll, only while the player still holds the ball; aims 12 cm above the hoop centre.</summary>
    public void OnLayup()
    {
        if (!ReleaseBallFromHand(_animName))
            return;
        int chance = ShotChance(Player.getShootAccurate());
        int r = Kestrel.Engine.Random.Range(0, 100);
        bool score = r < chance;
        if (Player.HasAIDebugListener)
            Player.OutPutAIDebug(string.Create(CultureInfo.InvariantCulture, $"layup rate:{chance} score {score} rate {r}"));
        FixedVector3 target = stadium.getHoopPosition();
        target.y += BallConsts.RADIUS;
        Ball.shoot(target, score, true);
    }

    public void OnLand() => LandStanding();

    public void OnAnimOver() => StateMachine.SetNextState(FSMPlayer.State.Idle);
}
