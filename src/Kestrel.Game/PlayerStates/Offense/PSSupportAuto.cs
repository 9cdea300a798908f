using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>An attacking teammate under automatic control: spreads out on the line from the hoop by his role and faces the ball holder.</summary>
public class PSSupportAuto : PSIdle
{
    /// <summary>Distance of the support spot from the hoop's floor point, cm, by <see cref="Player.Role"/>.</summary>
    private static readonly FixedPoint[] SupportDistance = [0, 367, 735];
    private static readonly FixedPoint ArrivedSq = 10 * 10;
    private static readonly FixedPoint DecisionInterval = FixedPoint.Half;

    /// <summary>The spot chosen at the last decision (y = 0).</summary>
    private FixedVector3 _destination;

    public override void Enter()
    {
        base.Enter();
        MakeDecision();
    }

    /// <summary>Heads for the support spot while a teammate holds the ball, faces the holder when standing; runs every half second.</summary>
    public void MakeDecision()
    {
        Player? holder = Ball.Holder;
        if (holder != null && !TryMove())
        {
            FixedVector3 d = holder.Position - Owner.Position;
            d.y = FixedPoint.Zero;
            physics.RotateTo(AngleUtil.vector2angle(d));
        }
        InvokeWithDelay(DecisionInterval, nameof(MakeDecision));
    }

    /// <summary>Runs toward the spot on the line from the hoop through the player at his role's distance; false when he stands.</summary>
    public bool TryMove()
    {
        FixedVector3 hoop = stadium.getHoopPosition();
        hoop.y = FixedPoint.Zero;
        FixedVector3 p = Owner.Position;
        var own = new FixedVector3(p.x, FixedPoint.Zero, p.z);
        // On the hoop's floor point itself the direction is zero and the spot is that point.
        FixedVector3 n = (own - hoop).normalized;
        _destination = hoop + n * SupportDistance[(int)Owner.role];
        return MoveToDestination(_destination, MaxMoveSpeed, false);
    }

    public override void Update()
    {
        base.Update();
        // Between decisions the body keeps its speed; close to the spot it stops.
        if (FixedVector3.SqrDistance(_destination, Owner.Position) < ArrivedSq)
            MoveToDestination(Owner.Position, MaxMoveSpeed, false);
    }

    public override void Exit()
    {
        physics.SetAcceleration(FixedVector3.zero);
        base.Exit();
    }
}
