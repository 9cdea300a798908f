using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>
/// The ball handler under automatic control: three times a second he decides, in this order, whether to dunk, lay
/// up, shoot, pass, drive in or dribble toward the hoop; a ball that must go out first is dribbled away from the hoop.
/// </summary>
public class PSDribbleAuto : PSDribble
{
    private static readonly FixedPoint DecisionPeriod = FixedPoint.One / 3;
    private static readonly FixedPoint MoveOutStretch = 10;
    private static readonly FixedPoint DunkReach = 200;
    private const int DunkRate = 100;
    private static readonly FixedPoint DriveInRadius = 180;
    private const float TweenSpeed = 5f;

    public override void Enter()
    {
        base.Enter();
        MakeDecision();
    }

    public override void Update()
    {
        base.Update();
        if (HoldsBall && Owner.HasDribbled)
            TweenAnimatorFloat("dribble_state", IsBlockedByEnemy() ? 2f : 1f, TweenSpeed);
    }

    /// <summary>Decides what to do with the ball and schedules the next decision.</summary>
    public void MakeDecision()
    {
        if (!HoldsBall)
        {
            // Without the ball there is nothing left to decide here: rejoin the play as the team's state says.
            StateMachine.SetNextState(FSMPlayer.State.Idle);
            return;
        }
        if (Ball.needMoveOut)
        {
            FixedVector3 pos = Owner.Position;
            FixedVector3 d = pos - stadium.getHoopPosition();
            // Away from the hoop, never toward the baseline.
            if (d.x > FixedPoint.Zero)
                d.x = FixedPoint.Zero;
            DribbleToDestination(pos + d * MoveOutStretch, MaxDribbleMoveSpeed);
        }
        else
        {
            _ = TryDunk() || TryLayup() || TryShoot(false) || TryPass(false) || TryDriveIn() || TryMove();
        }
        InvokeWithDelay(DecisionPeriod, "MakeDecision");
    }

    public bool TryDunk()
    {
        if (!TestMode.EnableAIScore || !canDunk(DunkReach, DunkRate, false))
            return false;
        StateMachine.SetNextState(FSMPlayer.State.Dunk);
        return true;
    }

    public bool TryLayup()
    {
        if (!TestMode.EnableAIScore || !CanLayup())
            return false;
        StateMachine.SetNextState(FSMPlayer.State.Layup);
        return true;
    }

    /// <summary>Shoots when forced, or when his accuracy beats a bar that falls as the game or shot clock runs out.</summary>
    public bool TryShoot(bool must)
    {
        if (!TestMode.EnableAIScore)
            return false;
        var match = StateMachine.Match;
        int t = Math.Max(Math.Min(match.getRemainTime(), match.getRemain24s()), 0);
        if (!must && Owner.getShootAccurate() <= 3 * t + 15)
            return false;
        StateMachine.SetNextState(FSMPlayer.State.Shoot);
        return true;
    }

    /// <summary>With exactly one opponent in the way to the hoop, drives in on an even draw.</summary>
    public bool TryDriveIn()
    {
        if (!TestMode.EnableAIDribble)
            return false;
        List<Player>? opponents = Opponents;
        if (opponents == null)
            return false;
        FixedVector3 pos = Owner.Position;
        FixedVector3 toHoop = Horizontal(stadium.getHoopPosition() - pos).normalized;
        int inTheWay = 0;
        for (int i = 0; i < opponents.Count; i++)
        {
            FixedVector3 v = Horizontal(opponents[i].Position - pos);
            FixedPoint d = v.magnitude;
            // An opponent on the very spot has no direction to be in.
            if (d >= DriveInRadius || d == FixedPoint.Zero || FixedVector3.Dot(v, toHoop) / d <= CosQuarterPi)
                continue;
            if (++inTheWay > 1)
                return false;
        }
        if (inTheWay == 0 || Kestrel.Engine.Random.Range(0, 2) != 0)
            return false;
        StateMachine.SetNextState(FSMPlayer.State.DriveIn);
        return true;
    }

    public bool TryMove()
    {
        if (!TestMode.EnableAIDribble)
            return false;
        DribbleToDestination(stadium.getHoopPosition(), MaxDribbleMoveSpeed);
        return true;
    }
}
