using Kestrel.Engine.Animation;

namespace Kestrel.Court;

/// <summary>Entering the jump-shot state clears a fake-shot request left from before.</summary>
public class JumpShootBehaviour : StateMachineBehaviour
{
    private static readonly int FakeShootHash = Animator.StringToHash("fake_shoot");

    // The shot state fires it as a trigger; triggers read and clear as bools.
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetBool(FakeShootHash, false);
}
