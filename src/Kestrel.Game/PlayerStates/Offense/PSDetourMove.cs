using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// A defender's short side-step after a collision. The request's argument is a string-keyed dictionary:
/// "velocity" (<see cref="FixedVector3"/>, cm/s) and "right" (bool).
/// </summary>
public class PSDetourMove : PSBase
{
    public override void Enter()
    {
        base.Enter();
        FixedVector3 velocity = FixedVector3.zero;
        bool right = false;
        if (param is IReadOnlyDictionary<string, object> args)
        {
            if (args.TryGetValue("velocity", out object? v) && v is FixedVector3 vel)
                velocity = vel;
            if (args.TryGetValue("right", out object? r) && r is bool b)
                right = b;
        }
        PlayerPhysics body = physics;
        body.SetSpeed(velocity);
        body.CollideWeightType = Physics.WeightType.Move;
        SetAnimatorBool("detour_right", right);
        SetAnimatorTrigger("detour");
        InvokeWhenAnimOver("detour_move", nameof(OnAnimOver));
    }

    public void OnAnimOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
    }

    /// <summary>The side-step ends with the state: a successor that sets no speed must not keep sliding.</summary>
    public override void Exit()
    {
        physics.SetSpeed(FixedVector3.zero);
        base.Exit();
    }
}
