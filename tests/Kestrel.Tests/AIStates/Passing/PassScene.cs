using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Engine.Animation;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>
/// What the passing tests add to the AI fixture's real players: clips with the hands on the ball where the
/// animation data says, a match in play with the ball given to a player, and the off-ball side of a pass.
/// </summary>
internal static class PassScene
{
    /// <summary>Every clip the passing states play, each as long as the clip table says (half a second where it says nothing).</summary>
    private static readonly EPSAnimation[] Played = BuildPlayed();

    private static EPSAnimation[] BuildPlayed()
    {
        var ids = new List<EPSAnimation>
        {
            EPSAnimation.PSA_IdleWithoutBall, EPSAnimation.PSA_RunStraightWithoutBall, EPSAnimation.PSA_IdleHoldBall,
            EPSAnimation.PSA_PickupBall,
        };
        ids.AddRange(PS_Pass.cPassAnimationCandidates);
        for (EPSAnimation a = EPSAnimation.PSA_Jump_Pass_Front_01; a <= EPSAnimation.PSA_Jump_Pass_Right_03; a++)
            ids.Add(a);
        for (EPSAnimation a = EPSAnimation.PSA_Catchball_Normal_Front; a <= EPSAnimation.PSA_Rebound_Left_Far; a++)
            ids.Add(a);
        for (EPSAnimation a = EPSAnimation.PSA_CatchBall_High_Front; a <= EPSAnimation.PSA_Catchball_High_Left_Run; a++)
            ids.Add(a);
        for (EPSAnimation a = EPSAnimation.PSA_Catchball_Normal_Front_Run; a <= EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Run; a++)
            ids.Add(a);
        return [.. ids];
    }

    /// <summary>The length the tests give a clip: the table's, or half a second.</summary>
    public static float Length(EPSAnimation id)
    {
        float l = AIPlayer.getAnimLength(id);
        return l > 0f ? l : 0.5f;
    }

    /// <summary>
    /// Gives the player an animator playing every passing clip. A clip holds the ball from the ball change on for a
    /// catch, up to it for a pass (as the clip data says, unless <paramref name="releaseAt"/> moves a pass's release
    /// to that fraction of the clip).
    /// </summary>
    public static void Animate(AIPlayer p, float? releaseAt = null, float? catchAt = null)
    {
        var c = new AnimatorController("AIPlayer");
        c.AddFloat("BallCtrl", 0f);
        AnimatorControllerLayer layer = c.AddLayer();
        var added = new HashSet<string>(StringComparer.Ordinal);
        foreach (EPSAnimation id in Played)
        {
            string? clip = AnimationTable.getAnimationId(id);
            if (clip == null || !added.Add(clip))
                continue;
            float length = Length(id);
            float change = AIPlayer.getLengthWhenBallChanged(id) / length;
            bool loop = id is EPSAnimation.PSA_IdleWithoutBall or EPSAnimation.PSA_RunStraightWithoutBall or EPSAnimation.PSA_IdleHoldBall;
            (float from, float to) hands = id == EPSAnimation.PSA_IdleHoldBall ? (0f, float.MaxValue)
                : IsPass(id) ? (0f, releaseAt ?? change)
                : IsCatch(id) ? (catchAt ?? change, float.MaxValue) : (0f, 0f);
            foreach (string state in new[] { clip, clip + GOPlayer.MirroredSuffix })
                layer.AddState(state, length, loop).AddBehaviour("BallCtrl", () => new HandsOnBall(hands.from, hands.to));
        }
        p.getGOPlayer()!.GameObject.AddComponent<Animator>().RuntimeAnimatorController = c;
    }

    private static bool IsPass(EPSAnimation id) =>
        Array.IndexOf(PS_Pass.cPassAnimationCandidates, id) >= 0 || id is >= EPSAnimation.PSA_Jump_Pass_Front_01 and <= EPSAnimation.PSA_Jump_Pass_Right_03;

    private static bool IsCatch(EPSAnimation id) => id is not (EPSAnimation.PSA_IdleWithoutBall or EPSAnimation.PSA_RunStraightWithoutBall);

    /// <summary>The animator's "BallCtrl" over a clip: on while the played fraction lies in [from, to).</summary>
    private sealed class HandsOnBall(float from, float to) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Set(animator, stateInfo);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Set(animator, stateInfo);

        private void Set(Animator animator, AnimatorStateInfo stateInfo)
        {
            float t = stateInfo.NormalizedTime;
            animator.SetFloat("BallCtrl", t >= from && t < to ? 1f : 0f);
        }
    }

    /// <summary>Play under way; everyone animated and standing at a spot, facing +z.</summary>
    public static void Start(AIGameFixture f, float? releaseAt = null, float? catchAt = null, params (int id, float x, float z)[] spots)
    {
        f.StartMatch();
        for (int i = 0; i < 6; i++)
            Animate(f.AI(i), releaseAt, catchAt);
        // Everyone off the lanes the tests use unless a test puts him there.
        (float x, float z)[] aside = [(100f, -700f), (200f, -700f), (300f, -700f), (1500f, 700f), (1400f, 700f), (1300f, 700f)];
        for (int i = 0; i < 6; i++)
            StateScene.Standing(f, i, aside[i].x, aside[i].z);
        foreach ((int id, float x, float z) in spots)
            StateScene.Standing(f, id, x, z);
        f.Step();
    }

    /// <summary>The player takes the ball, as a catch reports it to the game.</summary>
    public static void Give(AIGameFixture f, AIPlayer p)
    {
        f.Game.setBallHolder(p);
        Dispatcher.Dispatch(new Msg_G_GetBall { playerID = p.ID() }, 0f);
    }

    /// <summary>
    /// The off-ball side of a pass for a receiver outside the off-ball decisions: the player it names starts catching,
    /// and reports his catch to the game the way those decisions do. A receiver running them catches on his own (once);
    /// his catch is listed when his decisions heard the pass first. Returns the receivers' states as they start.
    /// </summary>
    public static List<PS_CatchPassBall> Receive(AIGameFixture f)
    {
        var receivers = new List<PS_CatchPassBall>();
        Dispatcher.Handler h = m =>
        {
            var pass = (PSE_CatchPassBall)m;
            AIPlayer r = f.AI(pass.Receiver);
            if (r.getFSM().getDeepSubstate<PS_OffNoBall>() is { } offNoBall)
            {
                if (offNoBall.getCurSubstate() is PS_CatchPassBall own)
                    receivers.Add(own);
                return;
            }
            r.getFSM().requestSubState<PS_CatchPassBall>(progress =>
            {
                if (progress == PS_CatchPassBall.ball_received && f.AIBall.getBelongState_Carrier() == entity_id.id_invalid)
                    Dispatcher.Dispatch(new Msg_G_GetBall { playerID = r.ID() }, 0f);
            }, pass);
            if (r.getFSM().getCurSubstate() is PS_CatchPassBall s)
                receivers.Add(s);
        };
        Dispatcher.RegisterListener<PSE_CatchPassBall>(h);
        return receivers;
    }

    /// <summary>The passer's pass to <paramref name="receiver"/>, entered at once.</summary>
    /// <summary>
    /// Steps until the passer's hands let go of the ball and returns the frames it took, which must be the pass clip's
    /// ball-change moment (to a frame or two: the clip's time is counted from the frame it started in).
    /// </summary>
    public static int ToRelease(AIGameFixture f, AIPlayer passer)
    {
        EPSAnimation clip = passer.getCurrentAnimationID();
        int frames = f.StepUntil(() => !passer.isHoldingBall(), 60);
        float change = AIPlayer.getLengthWhenBallChanged(clip) * 40f;
        Assert.True(change >= 4f, clip + " lets go at " + change + " frames");
        Assert.InRange(frames, change, change + 2f);
        return frames;
    }

    public static PS_Pass Pass(AIPlayer passer, AIPlayer receiver)
    {
        passer.getFSM().requestSubState<PS_Pass>(null, new EventArgsWithPlayer { playerID = receiver.ID() });
        return (PS_Pass)passer.getFSM().getCurSubstate()!;
    }
}
