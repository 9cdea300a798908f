using Kestrel.Engine.Animation;

namespace Kestrel.AIGame;

/// <summary>
/// Drives the animator float "BallCtrl" over one clip: 1 while the played fraction lies in [from, to), else 0, so
/// the player's states see the hands take or let go of the ball at the clip's ball-change moment. During a
/// cross-fade the clip blending in updates last, so its hold is the one that counts.
/// </summary>
public sealed class ClipBallControl : StateMachineBehaviour
{
    private static readonly int BallCtrlHash = Animator.StringToHash(AIPlayerAnimator.BallCtrl);

    private readonly float _from, _to;

    /// <param name="from">First played fraction that holds the ball (<see cref="float.PositiveInfinity"/>: never).</param>
    /// <param name="to">First played fraction that no longer holds it (<see cref="float.PositiveInfinity"/>: past the end).</param>
    public ClipBallControl(float from, float to)
    {
        _from = from;
        _to = to;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Apply(animator, stateInfo);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Apply(animator, stateInfo);

    private void Apply(Animator animator, AnimatorStateInfo stateInfo)
    {
        float t = stateInfo.NormalizedTime;
        animator.SetFloat(BallCtrlHash, t >= _from && t < _to ? 1f : 0f);
    }
}
