using Kestrel.Engine.Animation;

namespace Kestrel.Court;

/// <summary>Entering the pass state clears the pass choice, which the pass state sets to pick its animation.</summary>
public class PassBehaviour : StateMachineBehaviour
{
    private static readonly int PassTypeHash = Animator.StringToHash("pass_type");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetInteger(PassTypeHash, 0);
}
