using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Engine.Animation;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>
/// What the passing tests add to the AI fixture's real players: the match's own animator, whose clips hold the ball and
/// carry the ball node as the clip data says, a match in play with the ball given to a player, and the off-ball side of
/// a pass.
/// </summary>
internal static class PassScene
{
    /// <summary>The length of a clip, seconds, as the player and his animator have it.</summary>
    public static float Length(EPSAnimation id) => AIPlayer.getAnimLength(id);

    /// <summary>
    /// Animates the player by the match's own controller (or <paramref name="controller"/>, one of those). The player
    /// joined after the driver's start, so the engine, not the driver, steps his animator: one frame's time each frame.
    /// </summary>
    public static void Animate(AIPlayer p, AnimatorController? controller = null)
        => p.getGOPlayer()!.GameObject.AddComponent<Animator>().RuntimeAnimatorController = controller ?? AIPlayerAnimator.Build();

    /// <summary>Where the match's figures keep their ball node at rest, at the hips (scene metres from the feet).</summary>
    public static readonly FloatVector3 FigureBallRest = new(0.22f, 1f, 0.3f);

    /// <summary>
    /// Animates the player by the match's own controller with his ball node where the match's figures have it at rest:
    /// a clip without ball keys leaves it at the hips, as in a match.
    /// </summary>
    public static void AnimateFigure(AIPlayer p, AnimatorController? controller = null)
    {
        p.getGOPlayer()!.Transform.Find("ball")!.LocalPosition = FigureBallRest;
        Animate(p, controller);
    }

    /// <summary>Play under way; everyone animated and standing at a spot, facing +z.</summary>
    public static void Start(AIGameFixture f, params (int id, float x, float z)[] spots)
    {
        f.StartMatch();
        AnimatorController controller = AIPlayerAnimator.Build();
        for (int i = 0; i < 6; i++)
            Animate(f.AI(i), controller);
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

    /// <summary>The passer's pass to <paramref name="receiver"/>, entered at once.</summary>
    public static PS_Pass Pass(AIPlayer passer, AIPlayer receiver)
        => StateScene.Enter<PS_Pass>(passer, info: new EventArgsWithPlayer { playerID = receiver.ID() });
}
