using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Tests.AIGame;

namespace Kestrel.Tests.AIStates;

/// <summary>What the state tests add to the AI fixture's real players: clips that play, and a standing start.</summary>
internal static class StateScene
{
    /// <summary>Clips the states under test play, one second each (turns once, locomotion looped), with their mirrored twins.</summary>
    private static readonly (string clip, bool loop)[] Clips =
    [
        ("turn180_left", false), ("cross_turn180_left", false), ("turn90_left", false),
        ("run", true), ("dribble_run", true), ("NoBallMove", true), ("dribble_stand", true), ("stand_new", true),
        ("stand_withball", false), ("pivot_move_left_01", false), ("pivot_move_right_01", false), ("pivot_move_back_01", false),
        ("pivot_move_left_02", false), ("pivot_move_right_02", false), ("pivot_move_back_02", false),
        ("pivot_move_left_03", false), ("pivot_move_right_03", false), ("pivot_move_back_03", false),
        ("fake_move_b", false), ("fake_move_e", false), ("stand_hand_shake", false), ("get_up", false), ("pick_and_roll", true),
    ];

    /// <summary>Gives the player's view an animator, so that his clips advance with the frame.</summary>
    public static void Animate(AIPlayer p) => Animate(p, []);

    /// <summary>As <see cref="Animate(AIPlayer)"/>, with further clips of their own lengths (seconds).</summary>
    public static void Animate(AIPlayer p, params (string clip, float length, bool loop)[] extra)
    {
        var c = new AnimatorController("AIPlayer");
        c.AddFloat("BallCtrl", 0f);
        AnimatorControllerLayer layer = c.AddLayer();
        foreach ((string clip, bool loop) in Clips)
        {
            if (Array.Exists(extra, e => e.clip == clip))
                continue;
            layer.AddState(clip, 1f, loop);
            layer.AddState(clip + GOPlayer.MirroredSuffix, 1f, loop);
        }
        foreach ((string clip, float length, bool loop) in extra)
        {
            layer.AddState(clip, length, loop);
            layer.AddState(clip + GOPlayer.MirroredSuffix, length, loop);
        }
        p.getGOPlayer()!.GameObject.AddComponent<Animator>().RuntimeAnimatorController = c;
    }

    /// <summary>
    /// The player at rest at (<paramref name="x"/>, <paramref name="z"/>) facing +z, his move target under his feet, with
    /// play under way (so that the start of play, which hands everyone his attacking or defending state, lies behind)
    /// and his root without a child, so that no attacking or defending decision moves him or takes his ball.
    /// </summary>
    public static AIPlayer Standing(AIGameFixture f, int id, float x, float z, bool withBall = false)
    {
        f.StartMatch();
        AIPlayer p = f.AI(id);
        p.getFSM().removeSubState();
        p.setPosition(new FloatVector3(x, 0f, z));
        p.setSpeed(FloatVector3.Zero);
        p.setFaceDirection(0f);
        p.setFaceTargetDirection(0f);
        p.setMoveDirection(0f);
        p.setMoveTargetPosition(new System.Numerics.Vector2(x, z));
        p.setAnimation(EPSAnimation.PSA_IdleHoldBall, true, 1f);
        if (withBall)
            f.Game.setBallHolder(p);
        return p;
    }

    /// <summary>
    /// The shooter's two-point shot at the right hoop leaves from <paramref name="from"/> (the ball out of everyone's
    /// hands) and will miss: the ball flies on its own until it comes off the rim.
    /// </summary>
    public static void MissedShot(AIGameFixture f, AIPlayer shooter, FloatVector3 from)
    {
        f.Game.setBallHolder(null);
        f.AIBall.setPosition(from);
        f.AIBall.setControllerType(EBCType.BCT_Physics);
        f.AIBall.setScorePointGet(2);
        f.AIBall.shoot(AIGameFixture.Hoop, false, shooter, PlayerConsts.ScoreType.st_Shoot);
    }

    /// <summary>
    /// Seeds the game's generator with the first seed below 50 whose draws make <paramref name="draws"/> hold, from the
    /// start of that seed's sequence again.
    /// </summary>
    public static void SeedWhere(Func<bool> draws)
    {
        int seed = Enumerable.Range(0, 50).First(s =>
        {
            Kestrel.Engine.Random.InitState(s);
            return draws();
        });
        Kestrel.Engine.Random.InitState(seed);
    }

    /// <summary>Requests <typeparamref name="S"/> as the child of the player's root and returns it.</summary>
    public static S Enter<S>(AIPlayer p, State<IPSPlayer>.ProgressCallback? onProgress = null, object? info = null)
        where S : State<IPSPlayer>, new()
    {
        p.getFSM().requestSubState<S>(onProgress, info);
        return Assert.IsType<S>(p.getFSM().getCurSubstate());
    }

    /// <summary>
    /// Every player's root without a child: no attacking or defending decision moves anyone off the spot a test gave
    /// him, and the test requests the state under test itself.
    /// </summary>
    public static void Quiet(AIGameFixture f)
    {
        for (int id = 0; id < 6; id++)
            f.AI(id).getFSM().removeSubState();
    }
}
