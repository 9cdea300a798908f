using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Matches.PlayerModels;

/// <summary>The pose of a player's figure from his state machine's state, refined by the animator's state name when it plays one.</summary>
public static class PlayerPoses
{
    public static PlayerPose Of(Player player)
    {
        string? clip = player.Animator is { HasController: true } a ? a.GetCurrentAnimatorStateInfo(0).Name : null;
        if (clip != null && FromClip(clip) is { } byClip)
            return byClip;
        return FromState(player.StateMachine?.CurrentKey ?? FSMPlayer.State.None);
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
