using Kestrel.Engine.Animation;

namespace Kestrel.Court;

/// <summary>Entering the pick-up state clears the pick-up choice, which the pick-up state sets to pick its animation.</summary>
public class Pickupball : StateMachineBehaviour
{
    private static readonly int PickupAnimHash = Animator.StringToHash("pickup_anim");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetInteger(PickupAnimHash, 0);
}
