using Kestrel.Court;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>A player under automatic control while the ball is free: runs to where it will be and jumps for a rebound.</summary>
public class PSFreedomAuto : PSIdle
{
    /// <summary>How far ahead the chase looks, seconds.</summary>
    private static readonly FixedPoint ChaseHorizon = (FixedPoint)2 / 10;

    /// <summary>The ball must come down between these heights above the player's height for a rebound jump, cm.</summary>
    private const int ReboundLow = 50;
    private const int ReboundHigh = 150;

    /// <summary>Squared horizontal reach of a rebound jump (100 cm).</summary>
    private static readonly FixedPoint ReboundReachSq = 100 * 100;

    private static readonly FixedPoint HoopRadiusSq = stadium.HoopRadius * stadium.HoopRadius;

    public override void Update()
    {
        if (!TestMode.EnableAIGetBall)
            return;
        base.Update();

        FixedVector3 fut = Ball.physics.GetFuturePos(ChaseHorizon);
        if (!NeedCatchBall(fut))
            return;

        FixedVector3 pos = Owner.Position;
        FixedVector3 hoop = stadium.getHoopPosition();
        FixedVector3 toBall = FlatOffset(pos, fut);
        FixedVector3 fromHoop = FlatOffset(hoop, fut);
        int height = Owner.Ability.height;
        if (fut.y >= (FixedPoint)(height + ReboundLow) && fut.y <= (FixedPoint)(height + ReboundHigh)
            && toBall.sqrMagnitude < ReboundReachSq
            && Ball.state == Ball.State.Free
            // A ball above the ring is left to the rim.
            && fromHoop.sqrMagnitude > HoopRadiusSq)
        {
            StateMachine.SetNextState(FSMPlayer.State.Rebound);
            return;
        }
        MoveToDestination(fut, (FixedPoint)_moveSpeed, false);
    }

    public override void Exit()
    {
        physics.SetSpeed(FixedVector3.zero);
        base.Exit();
    }

    /// <summary>Whether this player is the team-mate nearest to <paramref name="ballPos"/>; a tie goes to the earlier one in the team list.</summary>
    public bool NeedCatchBall(FixedVector3 ballPos)
    {
        List<Player> mates = Owner.Team!.Players;
        FixedPoint best = FixedPoint.MaxValue;
        Player? nearest = null;
        for (int i = 0; i < mates.Count; i++)
        {
            Player p = mates[i];
            FixedPoint d = FixedVector3.SqrDistance(ballPos, p.Position);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        return nearest == Owner;
    }
}
