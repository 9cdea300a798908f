using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>The state of an off-ball player: follows his team's state into the matching off-ball state and reaches for a loose ball.</summary>
public class PSIdle : PSBase
{
    private const float TweenSpeed = 5f;
    private static readonly FixedPoint ReachSq = 70 * 70;
    private static readonly FixedPoint NearSq = 30 * 30;
    // The pick-up clip looks this far ahead (205 ms), and so does the reach test, so both see the same ball.
    private static readonly FixedPoint PickupHorizon = PSPickupBall.PickupTime / 1000;

    /// <summary>Running speed of the off-ball states, cm/s; the manual states move at it and change it.</summary>
    protected int _moveSpeed;

    public override void Enter()
    {
        base.Enter();
        TweenAnimatorFloat("move_state", 0f, TweenSpeed);
        _moveSpeed = MaxMoveSpeed;
        physics.CollideWeightType = Physics.WeightType.Stand;
    }

    public override void Update()
    {
        base.Update();
        if (Ball.Holder == null)
            TrytoPickupBall();
    }

    public override void Exit()
    {
        physics.SetSpeed(FixedVector3.zero);
        SetAnimatorFloat("move_state", 0f);
        SetAnimatorFloat("cross_wise", 0f);
        SetAnimatorFloat("length_wise", 0f);
        base.Exit();
    }

    /// <summary>Moves the player into the off-ball state of the team's new state.</summary>
    public override void OnTeamStateChanged(Team.State state)
    {
        switch (state)
        {
            case Team.State.Freedom:
                StateMachine.SetNextState(FSMPlayer.State.Freedom);
                break;
            case Team.State.Offense:
                StateMachine.SetNextState(FSMPlayer.State.Support);
                break;
            case Team.State.Defense:
                StateMachine.SetNextState(FSMPlayer.State.Defense);
                break;
            case Team.State.TimeUp:
                StateMachine.SetNextState(FSMPlayer.State.TimeUp);
                break;
        }
    }

    /// <summary>
    /// Requests PickupBall when the loose ball, where it will be when a pick-up clip would catch it, is within
    /// reach: between the floor and 1.2 × the player's height, within 30 cm on any side or within 70 cm in front.
    /// </summary>
    public void TrytoPickupBall()
    {
        Team? team = Owner.Team;
        if (team != null && team.state == Team.State.TimeUp)
            return;
        FixedVector3 b = Ball.physics.GetFuturePos(PickupHorizon);
        // The one limit computed in single precision; IEEE rounding makes it the same on every client.
        // The cast pins the product to single precision.
        float reach = (float)(Owner.Ability.height * 1.2f);
        FixedPoint h = FixedPoint.FromFloat(reach);
        if (b.y > h || b.y < FixedPoint.Zero)
            return;
        FixedVector3 p = Owner.Position;
        FixedVector3 toBall = FlatOffset(p, b);
        FixedPoint d2 = toBall.sqrMagnitude;
        if (d2 > ReachSq)
            return;
        if (d2 < NearSq || FixedVector3.Dot(toBall, Owner.Direction) >= FixedPoint.Zero)
            StateMachine.SetNextState(FSMPlayer.State.PickupBall);
    }
}
