using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Matches.PlayerModels;

/// <summary>The pose of a player's figure from his state machine's state, refined by the animator's state name when it plays one.</summary>
public static class PlayerPoses
{
    public static PlayerPose Of(Player player)
    {
        string? clip = player.Animator is { HasController: true } a ? a.GetCurrentAnimatorStateInfo(0).Name : null;
        return Of(player.StateMachine?.CurrentKey ?? FSMPlayer.State.None, clip, DribbledBall.Of(player) != null);
    }

    /// <summary>
    /// The pose in <paramref name="state"/> while the animator plays <paramref name="clip"/> (null without one), with
    /// the ball dribbled or not (<see cref="DribbledBall"/>). A player whose state dribbles or has no move of its own
    /// is posed dribbling exactly while his ball bounces, and standing with it in his hands while he holds it.
    /// </summary>
    public static PlayerPose Of(FSMPlayer.State state, string? clip, bool dribbles)
    {
        if (clip != null && FromClip(clip) is { } byClip)
            return byClip;
        PlayerPose byState = FromState(state);
        if (byState is PlayerPose.Dribble or PlayerPose.Stand)
            return dribbles ? PlayerPose.Dribble : PlayerPose.Stand;
        return byState;
    }

    /// <summary>
    /// How high the ball the player dribbles is drawn, 0 on the floor to 1 in the hand, where the bounces it sounds
    /// have it (<see cref="DribbledBall.Of"/>): it meets the floor in the step whose bounce sounds. Null while he
    /// holds the ball, and without it.
    /// </summary>
    public static float? DribbledBallHeight(Player player) => DribbledBall.Of(player)?.Height;

    /// <summary>Frames the player has spent in his current state; 0 without a machine.</summary>
    public static int FramesInState(Player player) => player.StateMachine?.currState is PSBase s ? s.FrameCounter : 0;

    public static PlayerPose FromState(FSMPlayer.State state) => state switch
    {
        FSMPlayer.State.Defense => PlayerPose.Defend,
        FSMPlayer.State.Dribble or FSMPlayer.State.DriveIn => PlayerPose.Dribble,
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

    /// <summary>Clips whose look differs from their state's (a fall, getting up, a stagger); null for the others.</summary>
    public static PlayerPose? FromClip(string clip) => clip switch
    {
        "stumble" or "get_up" or "dribble_Stun" => PlayerPose.Fall,
        "dribble_stagger" => PlayerPose.Stagger,
        "emotion_a" => PlayerPose.Celebrate,
        _ => null,
    };
}
