using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.AIGame;

/// <summary>
/// Drives the animator float "BallCtrl" over one clip: 1 while the played fraction lies in [from, to), else 0, so
/// the player's states see the hands take or let go of the ball at the clip's ball-change moment. During a
/// cross-fade the clip blending in updates last, so its hold is the one that counts. It also carries the player's
/// ball node along the clip's ball keys, where the held ball is and where a throw leaves the hands.
/// </summary>
public sealed class ClipBallControl : StateMachineBehaviour
{
    private static readonly int BallCtrlHash = Animator.StringToHash(AIPlayerAnimator.BallCtrl);

    private readonly float _from, _to;
    private readonly IReadOnlyList<BallCtrlInfo.Key>? _keys;

    /// <param name="from">First played fraction that holds the ball (<see cref="float.PositiveInfinity"/>: never).</param>
    /// <param name="to">First played fraction that no longer holds it (<see cref="float.PositiveInfinity"/>: past the end).</param>
    /// <param name="keys">The clip's ball keys; null for a clip without any (the node stays at rest).</param>
    public ClipBallControl(float from, float to, IReadOnlyList<BallCtrlInfo.Key>? keys = null)
    {
        _from = from;
        _to = to;
        _keys = keys;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Apply(animator, stateInfo);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Apply(animator, stateInfo);

    private void Apply(Animator animator, AnimatorStateInfo stateInfo)
    {
        float t = stateInfo.NormalizedTime;
        animator.SetFloat(BallCtrlHash, t >= _from && t < _to ? 1f : 0f);
        // A looping clip starts its keys over each round; any other stays on its last frame past the end.
        float played = stateInfo.Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        animator.GetComponentInParent<GOPlayer>()?.PlaceBallNode(_keys, played * stateInfo.Length * 1000f);
    }
}
