using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Scoring;

/// <summary>
/// What the scoring tests add to the AI fixture's real players: the scoring clips with the ball in the hands as real
/// animation data would hold it, hands on the skeleton, a hoop and a stand that remember what they were told, and a
/// match in play with the shooter alone in front of the basket.
/// </summary>
internal static class ScoringScene
{
    /// <summary>Length (s) of the clips the timing table has none for.</summary>
    public const float DefaultClipLength = 0.4f;
    /// <summary>Where a release clip lets the ball go, as a fraction of the clip.</summary>
    public const float ReleaseAt = 0.5f;
    /// <summary>The hands, raised above the feet as in a jump (scene metres).</summary>
    public static readonly FloatVector3 HandOffset = new(0f, 2.4f, 0.3f);

    private const float Held = 2f, NotHeld = 0f;

    /// <summary>Holds the ball in the hands until <see cref="ReleaseAt"/> of the clip has played (never past 1, always before 0).</summary>
    private sealed class BallInHands(float releaseAt) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
            => animator.SetFloat("BallCtrl", releaseAt > 0f ? 1f : 0f);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            if (stateInfo.NormalizedTime >= releaseAt)
                animator.SetFloat("BallCtrl", 0f);
        }
    }

    /// <summary>When each scoring clip lets the ball go.</summary>
    private static float ReleaseOf(EPSAnimation id) => (int)id switch
    {
        3 => Held,                                                        // standing with the ball
        14 or 19 or 25 or 83 or 88 or 93 or 98 or 261 => ReleaseAt,       // jump-shot release clips
        >= 12 and <= 27 or >= 81 and <= 100 or >= 260 and <= 263 => IsShotBeforeRelease(id) ? Held : NotHeld,
        >= 28 and <= 37 or >= 264 and <= 349 => Held,                     // dunks let go by the state, at the rim
        184 or 187 or 190 or 193 or 202 or 205 => ReleaseAt,              // hook release clips
        183 or 186 or 189 or 192 or 201 or 204 => Held,
        >= 161 and <= 178 => ((int)id - 161) % 3 switch { 0 => Held, 1 => ReleaseAt, _ => NotHeld },
        >= 179 and <= 182 => OneClipLayupRelease(id),
        225 or 226 => ReleaseAt,                                          // the alley-oop lob
        _ => NotHeld,
    };

    private static bool IsShotBeforeRelease(EPSAnimation id) => (int)id is 12 or 13 or 17 or 18 or 22 or 23 or 24
        or 81 or 82 or 86 or 87 or 91 or 92 or 96 or 97 or 260;

    /// <summary>The one-clip layups let go where their ball data says.</summary>
    private static float OneClipLayupRelease(EPSAnimation id)
    {
        float length = AIPlayer.getAnimLength(id), change = AIPlayer.getLengthWhenBallChanged(id);
        return length > 0f && change > 0f ? change / length : ReleaseAt;
    }

    /// <summary>The ball in the hands of a shooter, above the feet (scene metres).</summary>
    public static readonly FloatVector3 BallInHandsOffset = new(0f, 2.2f, 0.3f);

    /// <summary>
    /// Every clip the scoring states play, at its table length (or the default), with its mirrored twin; the ball node
    /// held at <paramref name="ballNode"/> whatever the clips' ball data says.
    /// </summary>
    public static void Animate(AIPlayer p, FloatVector3 ballNode)
    {
        var c = new AnimatorController("AIPlayer");
        c.AddFloat("BallCtrl", 0f);
        AnimatorControllerLayer layer = c.AddLayer();
        var added = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i <= (int)EPSAnimation.PSA_Stand_ShakeHand; i++)
        {
            var id = (EPSAnimation)i;
            string? clip = AnimationTable.getAnimationId(id);
            if (clip == null || !added.Add(clip))
                continue;
            float length = (float)PlayerAnimationInfo.GetLength(clip);
            if (length <= 0f)
                length = DefaultClipLength;
            float release = ReleaseOf(id);
            foreach (string state in new[] { clip, clip + GOPlayer.MirroredSuffix })
                layer.AddState(state, length, false).AddBehaviour("BallInHands", () => new BallInHands(release));
        }
        GameObject view = p.getGOPlayer()!.GameObject;
        view.AddComponent<Animator>().RuntimeAnimatorController = c;
        view.Transform.Find("ball")!.LocalPosition = ballNode;
        foreach (string hand in new[] { "Bip01 R Hand", "Bip01 L Hand" })
        {
            var bone = new GameObject(hand);
            bone.Transform.SetParent(view.Transform, false);
            bone.Transform.LocalPosition = HandOffset;
        }
    }

    /// <summary>
    /// Play under way with <paramref name="id"/> holding the ball at (<paramref name="x"/>, <paramref name="z"/>),
    /// facing <paramref name="facing"/>, the ball in his hands at <paramref name="ballNode"/> (scene metres above his
    /// feet; <see cref="BallInHandsOffset"/> unless given); everybody else far off at the other end, out of every shot's way.
    /// </summary>
    public static AIPlayer Shooter(AIGameFixture f, int id, float x, float z, float facing, FloatVector3? ballNode = null)
    {
        f.StartMatch();
        for (int other = 0; other < 6; other++)
        {
            if (other != id)
                StateScene.Standing(f, other, -1200f + 150f * other, -600f);
        }
        AIPlayer p = StateScene.Standing(f, id, x, z);
        Animate(p, ballNode ?? BallInHandsOffset);
        p.setFaceDirection(facing);
        p.setFaceTargetDirection(facing);
        p.setAnimation(EPSAnimation.PSA_IdleHoldBall, true, 1f);
        // The throw-in's catch: the ball is live in his hands (the players here have no passing of their own).
        f.Game.setBallHolder(p);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = id }, 0f);
        f.Step();
        return p;
    }

    /// <summary>The reports that a player's shot or layup motion is over, listed as they arrive from now on.</summary>
    public static List<Msg_P_ScoreCompleted> Completions()
    {
        var completed = new List<Msg_P_ScoreCompleted>();
        Dispatcher.RegisterListener<Msg_P_ScoreCompleted>(m => completed.Add((Msg_P_ScoreCompleted)m));
        return completed;
    }

    /// <summary>The ground point <paramref name="distance"/> cm from the shot target, <paramref name="angle"/> off the court's -x axis.</summary>
    public static Vector2 FromBasket(float distance, float angle = 0f)
    {
        FloatVector3 t = AIPlayer.getShootTarget();
        return new Vector2(t.X - distance * MathF.Cos(angle), t.Z + distance * MathF.Sin(angle));
    }

    /// <summary>The facing from the ground point toward the basket.</summary>
    public static float TowardBasket(Vector2 from)
    {
        FloatVector3 t = AIPlayer.getShootTarget();
        return MathF.Atan2(t.X - from.X, t.Z - from.Y);
    }
}
