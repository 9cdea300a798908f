
namespace Kestrel.Court;

/// <summary>
/// Fixed lengths of the player animations, in seconds. The simulation plans its timers from this
/// table, never from the animator, so every client counts the same frames.
/// </summary>
public static class PlayerAnimationInfo
{
    /// <summary>Animation id (exact, case-sensitive) to length; each stored as milliseconds × one thousandth.</summary>
    public static readonly IReadOnlyDictionary<string, FixedPoint> Length;

    private static readonly Dictionary<string, FixedPoint> _length = new(StringComparer.Ordinal);

    static PlayerAnimationInfo()
    {
        Add("fake_move_b_new", 5000);
        Add("stand_withball_new", 733);
        Add("dribble_stand", 600);
        Add("dribble_run", 667);
        Add("dribble_side_stand_right", 600);
        Add("dribble_side_walk", 533);
        Add("dribble_stagger", 833);
        Add("stand_hand_shake", 1000);
        Add("run_hand_shake", 667);
        Add("stand_new", 3233);
        Add("run", 667);
        Add("run_fast", 600);
        Add("step_forward_right", 600);
        Add("step_backward_left", 400);
        Add("step_side_left", 533);
        Add("defend_pose_new", 667);
        Add("emotion_a", 2833);
        Add("dribble_Stun", 1067);
        Add("detour_move", 733);
        Add("dribble_intercept_right", 533);
        Add("pick_and_roll_new", 1367);
        Add("jump_shoot_all", 1967);
        Add("jump_shoot_fake", 267);
        Add("dunk_h_all", 2000);
        Add("stumble", 833);
        Add("get_up", 1333);
        Add("layup_normal_b", 1333);
        Add("layup_normal_b_lefthand", 1333);
        Add("steal_new", 533);
        Add("lose_ball_dribble", 600);
        Add("block_jump_front_all", 1000);
        Add("rebound_jump_high_all", 1333);
        Add("rebound_jump_high_all_noball", 867);
        Add("speedup_prepare", 233);
        Add("dribble_speedup_left45", 633);
        Add("dribble_speedup_right45", 633);
        Add("catchball_normal_front", 400);
        Add("catchball_high_front", 533);
        Add("pick_up_ball", 733);
        Add("pass_normal_front", 533);
        Add("pass_overhead_front", 700);
        AIClipChains.AddLengths(Add, Known);
        AddDefenseClips();
        Length = _length;
    }

    /// <summary>
    /// The AI model's steals, losses and blocks. The near reach and the losses last as the live match's steal
    /// ("steal_new", 533) and lost dribble (600); the far reach runs as long as its ball keys (800). The blocks are cut
    /// from the whole block "block_jump_front_all" (1000 ms): the straight and the side jumps into take-off (250), two
    /// phases of rising to the top (150 each), the wait to land (250) and the landing (200); the jump to the front
    /// into take-off (250), the flight (500) and the landing (250).
    /// </summary>
    private static void AddDefenseClips()
    {
        Add("steal_far_right", 800);
        Add("steal_close_right", 533);
        Add("lose_ball_jump", 600);
        foreach (string jump in FivePhaseBlocks)
        {
            Add(jump + "_01", 250);
            Add(jump + "_02", 150);
            Add(jump + "_03", 150);
            Add(jump + "_04", 250);
            Add(jump + "_05", 200);
        }
        Add("block_jump_01", 250);
        Add("block_jump_02", 500);
        Add("block_jump_03", 250);
    }

    private static readonly string[] FivePhaseBlocks = ["block_jump_front", "block_jump_left"];

    private static void Add(string id, int milliseconds) => _length.Add(id, (FixedPoint)milliseconds * FixedPoint.EN3);

    /// <summary>The whole milliseconds of a clip already in the table.</summary>
    private static int? Known(string id) => _length.TryGetValue(id, out FixedPoint length) ? FixedMath.RoundToInt(length * 1000) : null;

    /// <summary>Length of an animation in seconds, or 0 for an id that is not in the table.</summary>
    public static FixedPoint GetLength(string? animId)
        => animId != null && _length.TryGetValue(animId, out FixedPoint length) ? length : FixedPoint.Zero;
}
