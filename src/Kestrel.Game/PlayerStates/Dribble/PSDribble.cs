using Kestrel.Court;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>
/// The ball handler who may still move with the ball: what the control variants share — the dribble's animator
/// marks, the fake move of a holder who has not dribbled, the reaction to a head-on collision, the switch to TimeUp,
/// and the scoring and passing tests the variants decide with.
/// </summary>
public class PSDribble : PSBase
{
    internal static readonly FixedPoint CosQuarterPi = FixedMath.Cos(FixedPoint.Pi / 4);
    private static readonly FixedPoint FakeMoveDelay = FixedPoint.One;
    private static readonly FixedPoint DunkAbilityScale = 700;
    private static readonly FixedPoint DunkPointAhead = 40;
    private static readonly FixedPoint DunkGuardSq = 14400;
    private static readonly FixedPoint LayupMin = 150;
    private static readonly FixedPoint LayupMax = 300;
    private static readonly FixedPoint BlockRadius = 250;
    private static readonly FixedPoint PassLaneHalfWidth = 150;
    private const int PassMargin = 10;
    private const int HumanReceiverBonus = 10;
    private const float FakeMoveTweenSpeed = 5f;

    public override void Enter()
    {
        base.Enter();
        bool dribbled = Owner.HasDribbled;
        SetAnimatorFloat("dribble_state", dribbled ? 1f : 0f);
        physics.CollideWeightType = Physics.WeightType.Stand;
        if (!dribbled)
            InvokeWithDelay(FakeMoveDelay, "FakeMove");
    }

    /// <summary>A holder who still has not dribbled shows a fake move.</summary>
    public void FakeMove()
    {
        if (!Owner.HasDribbled)
            TweenAnimatorFloat("dribble_state", -1f, FakeMoveTweenSpeed);
    }

    public override void Exit()
    {
        SetAnimatorFloat("dribble_state", Owner.HasDribbled ? 1f : 0f);
        SetAnimatorFloat("dribble_speed", 0f);
        base.Exit();
    }

    public override void OnTeamStateChanged(Team.State state)
    {
        if (state == Team.State.TimeUp)
            StateMachine.SetNextState(FSMPlayer.State.TimeUp);
    }

    /// <summary>Running head-on into a push while holding the ball: stumble, stagger or an ended dribble, by one draw.</summary>
    public override void Physics_ViolentPlayerCollide(Physics.Force physicsForce)
    {
        if (Ball.Holder != Owner)
            return;
        FixedVector3 dir = physicsForce.force.normalized;
        FixedVector3 v = physics.GetVelocity();
        if (v.sqrMagnitude <= HeadOnCollision.MovingSq)
            return;
        if (FixedVector3.Dot(v, dir) >= FixedPoint.Zero)
            return;
        if (FixedVector3.Dot(Owner.Direction, dir) >= HeadOnCollision.FrontCone)
            return;
        HeadOnCollision.React(this, dir, 10, 66);
    }

    /// <summary>
    /// Whether a dunk is on: within reach of the hoop (scaled by the dunk ability), facing it (and, with
    /// <paramref name="needInput"/>, the stick pointing at it), no opponent guarding the take-off, and a
    /// <paramref name="dunkRate"/> percent draw — drawn only when every other test passed.
    /// </summary>
    public bool canDunk(FixedPoint maxDunkDistance, int dunkRate, bool needInput)
    {
        if (needInput && Input.Axis == FixedVector2.zero)
            return false;
        FixedPoint reach = maxDunkDistance * (FixedPoint.One + Owner.Ability.dunk / DunkAbilityScale);
        FixedVector3 pos = physics.GetPosition();
        FixedVector3 toHoop = Horizontal(stadium.getHoopPosition() - pos);
        if (toHoop.sqrMagnitude > reach * reach)
            return false;
        FixedPoint hoopAngle = AngleUtil.vector2angle(toHoop);
        if (AngleUtil.getAngleDiff(hoopAngle, physics.CurrentDirection) > FixedPoint.PiOver2)
            return false;
        if (needInput && AngleUtil.getAngleDiff(hoopAngle, Input.AxisDirection) > FixedPoint.PiOver2)
            return false;
        FixedVector3 point = pos + AngleUtil.angle2vector(hoopAngle) * DunkPointAhead;
        List<Player>? opponents = Opponents;
        if (opponents != null)
        {
            for (int i = 0; i < opponents.Count; i++)
            {
                if (FixedVector3.SqrDistance(opponents[i].Position, point) < DunkGuardSq)
                    return false;
            }
        }
        return Kestrel.Engine.Random.Range(0, 100) < dunkRate;
    }

    /// <summary>Between 150 and 300 cm from the hoop and facing it within 45°.</summary>
    public bool CanLayup()
    {
        FixedVector3 toHoop = Horizontal(stadium.getHoopPosition() - Owner.Position);
        FixedPoint d = toHoop.magnitude;
        return d >= LayupMin && d <= LayupMax
            && FixedVector3.Dot(toHoop.normalized, Owner.Direction) > CosQuarterPi;
    }

    /// <summary>An opponent closer than 250 cm in front of the handler.</summary>
    public bool IsBlockedByEnemy()
    {
        List<Player>? opponents = Opponents;
        if (opponents == null)
            return false;
        FixedVector3 pos = Owner.Position;
        FixedVector3 facing = Owner.Direction;
        for (int i = 0; i < opponents.Count; i++)
        {
            FixedVector3 v = Horizontal(opponents[i].Position - pos);
            if (v.magnitude < BlockRadius && FixedVector3.Dot(facing, v) > FixedPoint.Zero)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Passes to the teammate with the best shot (humans favoured) who beats the bar by more than the margin and,
    /// unless <paramref name="must"/>, has a free lane; the bar is the passer's own shot unless forced.
    /// </summary>
    public bool TryPass(bool must)
    {
        if (!TestMode.EnableAIPass)
            return false;
        Team? team = Owner.Team;
        if (team == null)
            return false;
        int bar = must ? 0 : Owner.getShootAccurate();
        Player? chosen = null;
        List<Player> mates = team.Players;
        for (int i = 0; i < mates.Count; i++)
        {
            Player t = mates[i];
            if (t == Owner)
                continue;
            int c = t.getShootAccurate();
            if (!t.IsRobot)
                c += HumanReceiverBonus;
            if (c <= bar + PassMargin)
                continue;
            if (!must && IsPassLaneBlocked(t))
                continue;
            chosen = t;
            bar = c;
        }
        if (chosen == null)
            return false;
        StateMachine.SetNextState(FSMPlayer.State.Pass, chosen);
        return true;
    }

    // An opponent ahead of the passer, short of the receiver and within 150 cm of the line to him.
    private bool IsPassLaneBlocked(Player receiver)
    {
        List<Player>? opponents = Opponents;
        if (opponents == null)
            return false;
        FixedVector3 pos = Owner.Position;
        FixedVector3 toReceiver = Horizontal(receiver.Position - pos);
        FixedVector3 lane = toReceiver.normalized;
        FixedPoint length = toReceiver.magnitude;
        for (int i = 0; i < opponents.Count; i++)
        {
            FixedVector3 w = Horizontal(opponents[i].Position - pos);
            FixedPoint dist = w.magnitude;
            FixedVector3 u = w.normalized;
            FixedPoint along = FixedVector3.Dot(u, lane);
            if (along > FixedPoint.Zero && dist * along < length
                && dist * FixedVector3.Cross(u, lane).magnitude < PassLaneHalfWidth)
                return true;
        }
        return false;
    }

    /// <summary>Passes to the teammate in the stick's direction, if there is one.</summary>
    public void ManualPass()
    {
        Team? team = Owner.Team;
        if (team == null)
            return;
        Player? receiver = team.FindBestReceiverWithDirection(Owner, Input.CourtDirection);
        if (receiver != null)
            StateMachine.SetNextState(FSMPlayer.State.Pass, receiver);
    }

    /// <summary>Whether this player holds the ball.</summary>
    protected bool HoldsBall => Ball.Holder == Owner;
}
