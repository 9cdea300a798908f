using System.Runtime.CompilerServices;
using Kestrel.Engine.Animation;

namespace Kestrel.Court;

/// <summary>
/// Leaving the idle stand picks another idle variant for next time. The draw is presentation: it comes from the
/// player's own generator (backed up with his animator), never from the lock-step one.
/// </summary>
public class PlayerIdleBehaviour : StateMachineBehaviour
{
    private const int IdleVariants = 3;

    public static readonly int idleStateNameHash = Animator.StringToHash("stand_new");
    private static readonly int IdleIndexHash = Animator.StringToHash("IdleIndex");

    // For an animator that was given no generator.
    private static readonly RandomGenerator Fallback = new(0x1d1e);
    private static readonly ConditionalWeakTable<Animator, RandomGenerator> Generators = new();

    /// <summary>Makes the idle draws of <paramref name="animator"/> come from <paramref name="random"/>.</summary>
    public static void SetGenerator(Animator animator, RandomGenerator random) => Generators.AddOrUpdate(animator, random);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.ShortNameHash != idleStateNameHash)
            return;
        RandomGenerator random = Generators.TryGetValue(animator, out RandomGenerator? own) ? own : Fallback;
        int current = animator.GetInteger(IdleIndexHash);
        int next;
        do
            next = random.Range(0, IdleVariants);
        while (next == current);
        animator.SetInteger(IdleIndexHash, next);
    }
}
