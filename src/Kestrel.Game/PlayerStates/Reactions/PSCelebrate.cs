/*
 * Holds the player still, turning to one fixed heading with the "celebrate" flag up, until a timer
 * of the clip's table length sends him to Idle.
 */
using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>The scorer's celebration after a goal.</summary>
public class PSCelebrate : PSBase
{
    private static readonly FixedPoint Three = 3;
    private static readonly FixedPoint Four = 4;

    /// <summary>The celebration clip.</summary>
    protected string _anim = "emotion_a";

    public override void Enter()
    {
        base.Enter();
        SetAnimatorTrigger("idle");
        SetAnimatorBool("celebrate", true);
        PlayerPhysics body = physics;
        body.SetSpeed(FixedVector3.zero);
        body.RotateTo(-FixedPoint.Pi * Three / Four);
        body.CollideWeightType = Physics.WeightType.Stand;
        // Found by name, so the handler must stay public and parameterless; Exit drops it if the
        // state ends sooner.
        InvokeWhenAnimOver(_anim, nameof(onAnimationOver));
    }

    public void onAnimationOver()
    {
        StateMachine.SetNextState(FSMPlayer.State.Idle);
        SetAnimatorBool("celebrate", false);
    }
}
