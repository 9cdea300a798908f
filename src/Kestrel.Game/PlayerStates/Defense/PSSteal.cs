using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>
/// A swipe at a dribbler's ball: one attempt at the clip's "DoSteal" moment, then Idle when the clip is over. The
/// attempt needs a dribbling or driving holder who does not face the stealer's way, a roll of steal against
/// dribble, and the ball within reach in front of the stealer.
/// </summary>
public class PSSteal : PSBase
{
    private static readonly FixedPoint FacingCone = FixedMath.Cos(FixedPoint.Pi / 4);
    private static readonly FixedVector3 BallHeight = new(FixedPoint.Zero, 100, FixedPoint.Zero);
    private static readonly FixedPoint BallAhead = 50;
    private static readonly FixedPoint ChanceDivisor = 33;
    private static readonly FixedPoint ChanceBase = 30;
    private static readonly FixedPoint MinReach = 40;
    private static readonly FixedPoint MaxReachAt500 = 60;
    private static readonly FixedPoint AbilityReference = 500;
    private static readonly FixedPoint ForwardReach = 120;
    private static readonly FixedPoint KnockDistance = 150;
    private const float SceneScale = 100f;

    public readonly string animName = "steal_new";

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("steal");
        InvokeWhenAnimOver(animName, "OnAnimationOver");
        InvokeWhenEventTrigger(animName, "DoSteal", "DoSteal");
    }

    public void DoSteal()
    {
        Ball ball = Ball;
        Player? holder = ball.Holder;
        FSMPlayer? his = holder?.StateMachine;
        if (holder == null || his == null || !his.IsInState<PSDribble, PSDriveIn>())
            return;
        FixedVector3 hd = holder.Direction;
        FixedVector3 d = Owner.Direction;
        // Reaching from behind a dribbler who faces the same way never works, and costs no roll.
        if (FixedVector3.Dot(hd, d) > FacingCone)
            return;
        FixedVector3 spot = holder.Position + BallHeight + hd * BallAhead;
        FixedPoint steal = Owner.Ability.steal;
        FixedPoint chance = (steal - holder.Ability.dribble) / ChanceDivisor + ChanceBase;
        int r = Kestrel.Engine.Random.Range(0, 100);
        if ((FixedPoint)r >= chance)
            return;
        FixedPoint reach = FixedMath.Lerp(MinReach, MaxReachAt500, steal / AbilityReference);
        FixedVector3 p = Owner.Position;
        FixedVector3 v = FlatOffset(p, spot);
        FixedPoint f = FixedVector3.Dot(v, d);
        if (f < FixedPoint.Zero || f > ForwardReach + reach)
            return;
        if (FixedVector3.Cross(v, d).sqrMagnitude > reach * reach)
            return;

        // Knocked toward the floor on the stealer's side of the spot.
        FixedVector3 target = new FixedVector3(spot.x, FixedPoint.Zero, spot.z) + new FixedVector3(-d.z, FixedPoint.Zero, d.x) * KnockDistance;
        ball.KnockAway(spot, target, blocked: false);
        his.SetNextState(FSMPlayer.State.LoseBall);
        ball.Holder = null;
        Owner.addStatistics(Statistics.StatType.ST_Steal, 1);
        SoundEffect.Instance?.PlayerSoundEffect(SoundClips.Steal, 1f);
        Owner.EffectCtrler?.PlayEffect(EffectController.Effect.Dong, ball.Position.ToVector3() / SceneScale);
    }

    public void OnAnimationOver() => StateMachine.SetNextState(FSMPlayer.State.Idle);
}
