using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.PlayerStates;

namespace Kestrel.Matches.PlayerModels;

/// <summary>The pose of a player's figure from his state machine's state, refined by the animator's state name when it plays one.</summary>
public static class PlayerPoses
{
    /// <summary>
    /// The clips of the live animator in which a ball handler's figure bounces the ball: the dribbles the ball event
    /// table has bounces for, and those it has none for (the hold before the first dribble, the fake move, the drive's
    /// preparation, the faked shot). Each sounds its bounces by its "Rebound" events.
    /// </summary>
    public static readonly IReadOnlySet<string> DribbleClips = new HashSet<string>(StringComparer.Ordinal)
    {
        "dribble_stand", "dribble_run", "dribble_speedup_left45", "dribble_speedup_right45",
        "stand_withball_new", "fake_move_b_new", "speedup_prepare", "jump_shoot_fake",
    };

    public static PlayerPose Of(Player player)
    {
        string? clip = player.Animator is { HasController: true } a ? a.GetCurrentAnimatorStateInfo(0).Name : null;
        bool holdsBall = player.Ball is { } ball && ball.Holder == player;
        return Of(player.StateMachine?.CurrentKey ?? FSMPlayer.State.None, clip, holdsBall);
    }

    /// <summary>
    /// The pose in <paramref name="state"/> while the animator plays <paramref name="clip"/> (null without one). A ball
    /// handler whose state dribbles or has no move of its own bounces the ball exactly while his clip dribbles: he
    /// holds it while the catch, pick-up or rebound he got it with plays out, and bounces it while play stands still.
    /// </summary>
    public static PlayerPose Of(FSMPlayer.State state, string? clip, bool holdsBall)
    {
        if (clip != null && FromClip(clip) is { } byClip)
            return byClip;
        PlayerPose byState = FromState(state);
        if (clip == null || !holdsBall)
            return byState;
        bool dribbles = DribbleClips.Contains(clip);
        if (byState == PlayerPose.Dribble && !dribbles)
            return PlayerPose.Stand;
        if (byState == PlayerPose.Stand && dribbles)
            return PlayerPose.Dribble;
        return byState;
    }

    /// <summary>
    /// How high the ball the player dribbles is drawn, 0 on the floor to 1 in the hand (<see cref="DribbleBounces.Height"/>),
    /// by the bounce events of the clip his animator plays and how far it has played: the drawn ball meets the floor in
    /// the step whose bounce event sounds. Null without an animator or when the clip has no bounce events.
    /// </summary>
    public static float? DribbledBallHeight(Player player)
    {
        if (player.Animator is not { HasController: true, RuntimeAnimatorController: { } controller } a)
            return null;
        AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
        AnimatorState? state = info.Name is { } name && controller.Layers.Count > 0 ? controller.Layers[0].FindState(name) : null;
        if (state == null || state.Length <= 0f)
            return null;
        IReadOnlyList<AnimationEvent> events = state.Events;
        Span<float> bounces = stackalloc float[Math.Min(events.Count, 32)];
        int count = 0;
        for (int i = 0; i < events.Count && count < bounces.Length; i++)
        {
            if (string.Equals(events[i].FunctionName, BallEventInfo.Rebound, StringComparison.Ordinal))
                bounces[count++] = events[i].Time / state.Length;
        }
        return count == 0 ? null : DribbleBounces.Height(bounces[..count], info.NormalizedTime, state.Loop);
    }

    /// <summary>Frames the player has spent in his current state; 0 without a machine.</summary>
    public static int FramesInState(Player player) => player.StateMachine?.currState is PSBase s ? s.FrameCounter : 0;

    public static PlayerPose FromState(FSMPlayer.State state) => state switch
    {
        FSMPlayer.State.Defense => PlayerPose.Defend,
        FSMPlayer.State.Dribble or FSMPlayer.State.DoubleDribble or FSMPlayer.State.DriveIn => PlayerPose.Dribble,
        FSMPlayer.State.Shoot => PlayerPose.Shoot,
        FSMPlayer.State.Layup => PlayerPose.Layup,
        FSMPlayer.State.Dunk => PlayerPose.Dunk,
        FSMPlayer.State.Block => PlayerPose.Block,
        FSMPlayer.State.Steal or FSMPlayer.State.Intercept => PlayerPose.Steal,
        FSMPlayer.State.Rebound => PlayerPose.Rebound,
        FSMPlayer.State.Pass => PlayerPose.Pass,
        FSMPlayer.State.Receive => PlayerPose.Catch,
        FSMPlayer.State.PickupBall => PlayerPose.PickUp,
        FSMPlayer.State.Stagger or FSMPlayer.State.Cheated => PlayerPose.Stagger,
        FSMPlayer.State.Stumble => PlayerPose.Fall,
        FSMPlayer.State.Celebrate => PlayerPose.Celebrate,
        FSMPlayer.State.LoseBall => PlayerPose.LoseBall,
        _ => PlayerPose.Stand,
    };

    /// <summary>Clips whose look differs from their state's (a fake shot, getting up); null for the others.</summary>
    public static PlayerPose? FromClip(string clip) => clip switch
    {
        "stumble" or "get_up" or "dribble_Stun" => PlayerPose.Fall,
        "dribble_stagger" => PlayerPose.Stagger,
        "jump_shoot_fake" or "fake_move_b_new" => PlayerPose.Dribble,
        "emotion_a" => PlayerPose.Celebrate,
        _ => null,
    };
}
