using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// What the ball-action tests add to the state scene: the action clips on the player's animator, each as long as
/// the clip table says, and hands where a test puts them.
/// </summary>
internal static class ActionScene
{
    private static readonly string[] HandBones = ["Bip01 R Hand", "Bip01 L Hand"];

    private static readonly string[] Clips =
    [
        "steal_far_right", "steal_close_right", "lose_ball_dribble", "lose_ball_jump",
        "block_jump_01", "block_jump_02", "block_jump_03",
        "block_jump_front_01", "block_jump_front_02", "block_jump_front_03", "block_jump_front_04", "block_jump_front_05",
        "block_jump_left_01", "block_jump_left_02", "block_jump_left_03", "block_jump_left_04", "block_jump_left_05",
    ];

    /// <summary>The state scene's clips and the action clips, with their mirrored twins.</summary>
    public static void Animate(AIPlayer p)
    {
        StateScene.Animate(p);
        Animator animator = p.getGOPlayer()!.GameObject.GetComponent<Animator>()!;
        AnimatorController c = animator.RuntimeAnimatorController!;
        foreach (string clip in Clips)
        {
            float length = (float)PlayerAnimationInfo.GetLength(clip);
            c.Layers[0].AddState(clip, length);
            c.Layers[0].AddState(clip + GOPlayer.MirroredSuffix, length);
        }
        animator.RuntimeAnimatorController = c;
    }

    /// <summary>
    /// Both hands at <paramref name="offset"/> cm from the player's body, in his view's own frame (a player facing
    /// direction 0 has it in court axes). Call it before anything asks for his hands.
    /// </summary>
    public static void Hands(AIPlayer p, FloatVector3 offset)
    {
        Transform body = p.getGOPlayer()!.Transform;
        foreach (string name in HandBones)
        {
            Transform? hand = body.Find(name);
            if (hand == null)
            {
                hand = new GameObject(name).Transform;
                hand.SetParent(body, false);
            }
            hand.LocalPosition = offset / 100f;
        }
    }
}
