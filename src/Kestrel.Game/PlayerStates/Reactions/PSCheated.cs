/*
 * Stops the player, picks the animation side from the driver's velocity at entry, and returns to
 * Idle after the clip's table length.
 */
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>A defender beaten by a driving player; the request's argument is the driver.</summary>
public class PSCheated : PSBase
{
    public override void Enter()
    {
        base.Enter();
        PlayerPhysics body = physics;
        body.StopRotate();
        body.SetSpeed(FixedVector3.zero);
        body.CollideWeightType = Physics.WeightType.Stand;
        FixedVector3 v = param is Player driver ? driver.physics!.GetVelocity() : FixedVector3.zero;
        // The sign of c.y gives the side: facing +z, a driver moving +x makes it positive; without
        // a driver it is 0, so "left" is false.
        FixedVector3 c = FixedVector3.Cross(Owner.Direction, v);
        SetAnimatorBool("left", c.y > FixedPoint.Zero);
        SetAnimatorTrigger("lose_ball");
        InvokeWhenAnimOver("dribble_Stun", nameof(OnAnimOver));
    }

    public void OnAnimOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }
}
