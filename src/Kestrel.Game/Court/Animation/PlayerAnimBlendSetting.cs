
/*
 * Answers how long the cross-fade from one player animation to the next should last. Three lists
 * of animation ids are expanded once, at type initialization, into a flat table of from/to/time
 * rows, and each lookup walks that table from the top. A list's effect therefore depends both on
 * which side of the row its ids fill and on when its rows are added. Lookups change nothing, so
 * the same pair gives the same time for as long as the table's rows are left as built.
 */
namespace Kestrel.Court;

/// <summary>
/// Cross-fade times between player animations. Rows are scanned in order and the first match wins,
/// so the zero rows take precedence over the 150 rows and the last row is the catch-all default.
/// </summary>
public static class PlayerAnimBlendSetting
{
    /// <summary>
    /// Wildcard for either side of a table row. It has this meaning only inside a row: passed to a
    /// lookup as an animation id, it is compared like any other text.
    /// </summary>
    public const string All = "all";

    // Later phases of multi-clip actions: entering them never cross-fades.
    private static readonly string[] NoBlendInto =
    [
        "block_jump_02", "block_jump_03", "block_jump_front_02",
        "block_jump_front_03", "block_jump_front_04", "block_jump_front_05",
        "block_jump_left_02", "block_jump_left_03", "block_jump_left_04",
        "block_jump_left_05", "celebrate_a", "celebrate_b",
        "celebrate_c", "celebrate_d", "celebrate_e_01",
        "celebrate_e_02", "crossover_stand_close_02", "crossover_stand_close_03",
        "crossover_stand_far_02", "crossover_stand_far_03", "dribble_turn_left_stand_02",
        "dunk_a_02", "dunk_a_03", "dunk_a_04",
        "dunk_a_05", "dunk_a_06", "dunk_d_02",
        "dunk_d_03", "dunk_d_04", "dunk_d_05",
        "dunk_e_02", "dunk_e_03", "dunk_e_04",
        "dunk_e_05", "dunk_f_02", "dunk_f_03",
        "dunk_f_04", "dunk_f_05", "dunk_f_06",
        "dunk_g_02", "dunk_g_03", "dunk_g_04",
        "dunk_g_05", "dunk_h_02", "dunk_h_03",
        "dunk_h_04", "dunk_h_05", "dunk_h_06",
        "dunk_i_02", "dunk_i_03", "dunk_i_04",
        "dunk_i_05", "dunk_m_02", "dunk_m_03",
        "dunk_m_04", "dunk_m_05", "dunk_one_hand_02",
        "dunk_one_hand_03", "dunk_one_hand_04", "dunk_one_hand_05",
        "dunk_two_hand_02", "dunk_two_hand_03", "dunk_two_hand_04",
        "dunk_two_hand_05", "hook_shoot_back180_left_02", "hook_shoot_back180_left_03",
        "hook_shoot_front_02", "hook_shoot_front_03", "hook_shoot_left90_02",
        "hook_shoot_left90_03", "hook_shoot_turn180_left_02", "hook_shoot_turn180_left_03",
        "jump_pass_front_01", "jump_pass_front_02", "jump_pass_front_03",
        "jump_pass_left_01", "jump_pass_left_02", "jump_pass_left_03",
        "jump_shoot_02", "jump_shoot_03", "jump_shoot_04",
        "jump_shoot_05", "jump_shoot_runner_02", "jump_shoot_runner_03",
        "jump_shoot_runner_04", "jump_shoot_runner_05", "jump_shoot_set_02",
        "jump_shoot_set_03", "jump_shoot_set_04", "jump_shoot_set_05",
        "jump_shoot_turn180_02", "jump_shoot_turn180_03", "jump_shoot_turn180_04",
        "jump_shoot_turn180_05", "jump_shoot_turn180_06", "jump_shoot_set_turn180_02",
        "jump_shoot_set_turn180_03", "jump_shoot_set_turn180_04", "jump_shoot_set_turn180_05",
        "jump_shoot_fade_away_02", "jump_shoot_fade_away_03", "jump_shoot_fade_away_04",
        "jump_shoot_fade_away_05", "layup_freestyle_a_02", "layup_freestyle_a_03",
        "layup_normal_a_02", "layup_normal_a_03", "layup_trouble_a_02",
        "layup_trouble_a_03", "pivot_move_back_02", "pivot_move_back_03",
        "pivot_move_left_02", "pivot_move_left_03", "pivot_move_right_02",
        "pivot_move_right_03", "rebound_jump_ball_right_02", "rebound_jump_ball_right_03",
        "rebound_jump_ball_right_04", "rebound_jump_ball_right_05", "rebound_jump_high_02",
        "rebound_jump_high_03", "rebound_jump_high_04", "rebound_jump_high_05",
        "rebound_jump_high_far_02", "rebound_jump_high_far_03", "rebound_jump_high_far_04",
        "rebound_jump_high_far_05", "rebound_jump_high_right_02", "rebound_jump_high_right_03",
        "rebound_jump_high_right_04", "rebound_jump_high_right_05", "rebound_jump_top_02",
        "rebound_jump_top_03", "rebound_jump_top_04", "rebound_jump_top_05",
    ];

    // Leaving these never cross-fades.
    private static readonly string[] NoBlendOutOf =
    [
        "block_jump_left_05", "catchball_high_right_far", "catchball_normal_turn180_back",
        "catchball_normal_turn180_right_run", "celebrate_d", "celebrate_e_02",
        "cross_turn180_left", "cross_turn90_left", "crossover_move_b",
        "crossover_move_d", "crossover_move_e", "dribble_back_turn180_right",
        "dribble_turn_left_stand_01", "dribble_turn_left_stand_02", "dribble_turn90_left",
        "dribble_turn90_right", "dribble_back_down_right", "dribble_side_walk",
        "dribble_speedup_left45", "dribble_speedup_right45", "dunk_a_06",
        "dunk_d_05", "dunk_e_05", "dunk_f_06",
        "dunk_one_hand_05", "dunk_two_hand_05", "dunk_g_05",
        "dunk_h_06", "dunk_i_05", "dunk_m_05",
        "hook_shoot_back180_left_03", "hook_shoot_left90_03", "hook_shoot_turn180_left_03",
        "jump_pass_left_03", "layup_normal_b", "layup_trouble_b",
        "layup_freestyle_a_03", "layup_normal_a_03", "layup_trouble_a_03",
        "lose_ball_dribble", "pass_normal_back", "pass_normal_back_right_run",
        "pass_normal_left", "pass_normal_left_run", "pass_overhead_left",
        "pass_overhead_left_run", "pivot_move_back_01", "pivot_move_left_01",
        "pivot_move_right_01", "pivot_move_back_02", "pivot_move_left_02",
        "pivot_move_right_02", "pivot_move_back_03", "pivot_move_left_03",
        "pivot_move_right_03", "rebound_jump_ball_right_05", "rebound_jump_high_far_05",
        "rebound_jump_high_right_05", "rebound_right_far", "rebound_jump_top_05",
        "stand_jump_ball", "stand_withball_turn_left", "turn180_back_right",
        "turn180_left", "turn90_left", "jump_shoot_turn180_05",
        "jump_shoot_set_turn180_05", "jump_shoot_turn180_06",
    ];

    /// <summary>
    /// Applies on entry only: run to stand gives 150, while stand to run falls through to 130. An
    /// id listed here must stay out of NoBlendInto, whose earlier row would turn its time into 0.
    /// </summary>
    private static readonly string[] SlowBlendInto =
    [
        "dribble_stand", "stand_withball", "stand",
        "dribble_side_stand_right", "pick_and_roll", "pick_up_ball_run",
    ];

    private const uint SlowBlend = 150;
    /// <summary>
    /// Used for the catch-all row and for the lookup's final return, so both give the same time.
    /// </summary>
    private const uint DefaultBlend = 130;

    /// <summary>
    /// Must stay below the three id lists: static field initializers run in textual order, and
    /// Build would find a list still null if this field came before it.
    /// </summary>
    public static readonly BlendConfig[] bconfig = Build();

    private static BlendConfig[] Build()
    {
        // One row for each listed id, plus one for the catch-all.
        var rows = new BlendConfig[NoBlendInto.Length + NoBlendOutOf.Length + SlowBlendInto.Length + 1];
        int n = 0;
        // An id may also be in NoBlendOutOf, as block_jump_left_05 is; it then gets two rows, one
        // for entering and one for leaving.
        foreach (string id in NoBlendInto)
            rows[n++] = new BlendConfig(All, id, 0);
        // These rows have to precede the slow ones. For dunk_a_06 to stand, both groups match, and
        // this order gives 0 instead of 150.
        foreach (string id in NoBlendOutOf)
            rows[n++] = new BlendConfig(id, All, 0);
        foreach (string id in SlowBlendInto)
            rows[n++] = new BlendConfig(All, id, SlowBlend);
        // After the three loops n is the last index. A row placed behind this one would never be
        // reached.
        rows[n] = new BlendConfig(All, All, DefaultBlend);
        return rows;
    }

    /// <summary>Cross-fade time in milliseconds from <paramref name="animID1"/> to <paramref name="animID2"/>.</summary>
    public static uint GetAnimBlend(string? animID1, string? animID2)
    {
        // Without this check a clip followed by itself would take a table time, for example 150
        // for stand to stand. Two null ids also count as equal and give 0.
        if (string.Equals(animID1, animID2, StringComparison.Ordinal))
            return 0;
        foreach (BlendConfig row in bconfig)
        {
            // Both sides must match, by wildcard or by the whole id with exact case. No prefix
            // matching takes place: run to jump_shoot_01 gets 130, although jump_shoot_02 gets 0.
            // A null id is accepted and matches only wildcard sides, so null to stand gives 150.
            if ((row.Anim1ID == All || string.Equals(row.Anim1ID, animID1, StringComparison.Ordinal))
                && (row.Anim2ID == All || string.Equals(row.Anim2ID, animID2, StringComparison.Ordinal)))
                return row.Frames;
        }
        return DefaultBlend; // unreachable: the last row matches every pair
    }
}
