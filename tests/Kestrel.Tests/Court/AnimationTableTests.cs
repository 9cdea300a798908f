/*
 * Pins the animation data that simulation and display look up by clip name: clip lengths, blend
 * times between clips, timed events and ball positions keyed over a clip. The tests combine exact
 * counts with sampled rows, so an added, lost or reordered entry shows up even where its values
 * are not checked. Lookups with unknown or null names must return an empty result instead of
 * failing. Row and event order is part of the contract, since lookups take the first match.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.Tests.Court;

public class AnimationTableTests
{
    /// <summary>
    /// The terms add up to 215 clips, one term for each group named in the comment inside. Adding
    /// or removing a clip means changing the term of its group, which keeps the total explainable.
    /// </summary>
    [Fact]
    public void Lengths_are_milliseconds_times_one_thousandth()
    {
        // The live match's 41 clips; the AI model's steals and lost shot, its blocks (two jumps of five clips, one of
        // three); its cut clips: jump shots (four chains of five, the set shot's take-off and four, the fade-away's
        // four, the turn-back), hooks (four of three), layups (three of three), dunks (seven of five, three of six);
        // jump passes (two of three), rebound jumps (five of five); the stand, the fast dribble and the pick-up on the
        // run as long as their ball keys; the second one-clip layup; the passes (nine) and catches (ten) the live match
        // has no clip of.
        Assert.Equal(41 + 3 + 2 * 5 + 3 + (4 * 5 + 1 + 4 + 4 + 1) + 4 * 3 + 3 * 3 + (7 * 5 + 3 * 6) + 2 * 3 + 5 * 5 + 3 + 1 + 9 + 10,
            PlayerAnimationInfo.Length.Count);
        Assert.Equal((FixedPoint)733 * FixedPoint.EN3, PlayerAnimationInfo.Length["pick_up_ball_run"]);
        // One thousandth is stored as 4294967 raw units, cut down from 4294967.296, so a length
        // must be the product with that rounded value and not the nearest fixed-point number to
        // 0.667.
        Assert.Equal(667L * 4294967L, PlayerAnimationInfo.GetLength("run").RawValue);
        Assert.Equal((FixedPoint)5000 * FixedPoint.EN3, PlayerAnimationInfo.Length["fake_move_b_new"]);
        Assert.Equal((FixedPoint)700 * FixedPoint.EN3, PlayerAnimationInfo.Length["pass_overhead_front"]);
        Assert.Equal((FixedPoint)233 * FixedPoint.EN3, PlayerAnimationInfo.Length["speedup_prepare"]);
    }

    /// <summary>
    /// Works through the double rounding: 450 ms is 450 × 4294967 = 1932735150 raw, and a frame is
    /// 107374182 raw. Eighteen frames need 1932735276, which is 126 more, so the quotient stays
    /// just under 18 and the cast drops it to 17. Rounding to nearest would shift every timing that
    /// falls on a whole frame.
    /// </summary>
    [Theory]
    [InlineData(450, 17)]   // one thousandth and 1/40 are both stored low: one frame short of 18
    [InlineData(533, 21)]
    [InlineData(1000, 39)]  // likewise a whole second: 39 frames
    [InlineData(5000, 199)]
    [InlineData(600, 23)]
    public void Seconds_become_whole_frames_of_the_step_time(int milliseconds, int frames)
    {
        Assert.Equal(FixedPoint.One / 40, Consts.TIME_PER_FRAME);
        Assert.Equal(frames, (int)((FixedPoint)milliseconds * FixedPoint.EN3 / Consts.TIME_PER_FRAME));
    }

    /// <summary>
    /// Names are matched with their case, so "Run" is unknown although "run" exists. Unknown, empty
    /// and null names give a zero length, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Run")]
    [InlineData("walk")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_animation_has_no_length(string? id)
    {
        Assert.Equal(FixedPoint.Zero, PlayerAnimationInfo.GetLength(id));
    }

    /// <summary>
    /// Equal names give 0 before any row is consulted: the row for entering "stand" would otherwise
    /// give 150. A null name fits the "all" rows only, so null to "stand" is 150 and "stand" to
    /// null falls through to 130. From "dunk_a_06" to "stand" is 0 because the rows for leaving a
    /// clip come ahead of the 150 rows.
    /// </summary>
    [Theory]
    [InlineData("stand", "stand", 0u)]
    [InlineData("run", "stand", 150u)]
    [InlineData("run", "run_fast", 130u)]
    [InlineData("run", "dunk_a_02", 0u)]
    [InlineData("dunk_a_06", "stand", 0u)]
    [InlineData("stand", "turn90_left", 130u)]
    [InlineData("turn90_left", "dribble_stand", 0u)]
    [InlineData("run", "pick_up_ball_run", 150u)]
    [InlineData("run", "jump_shoot_runner_03", 0u)]
    [InlineData(null, "stand", 150u)]
    [InlineData("stand", null, 130u)]
    [InlineData(null, null, 0u)]
    public void Blend_lookup_takes_the_first_matching_row(string? from, string? to, uint expected)
    {
        Assert.Equal(expected, PlayerAnimBlendSetting.GetAnimBlend(from, to));
    }

    /// <summary>
    /// The order carries the meaning, as the first match wins: 135 rows for entering a clip, 68 for
    /// leaving one, 6 slow entries and the catch-all. A catch-all placed any earlier would hide the
    /// rows after it.
    /// </summary>
    [Fact]
    public void Blend_table_has_its_four_groups_in_order()
    {
        BlendConfig[] rows = PlayerAnimBlendSetting.bconfig;
        Assert.Equal(210, rows.Length);
        for (int i = 0; i < 135; i++)
            Assert.True(rows[i].Anim1ID == "all" && rows[i].Anim2ID != "all" && rows[i].Frames == 0, $"row {i}");
        for (int i = 135; i < 203; i++)
            Assert.True(rows[i].Anim1ID != "all" && rows[i].Anim2ID == "all" && rows[i].Frames == 0, $"row {i}");
        string[] slow = ["dribble_stand", "stand_withball", "stand", "dribble_side_stand_right", "pick_and_roll", "pick_up_ball_run"];
        for (int i = 0; i < slow.Length; i++)
            Assert.Equal(new BlendConfig("all", slow[i], 150), rows[203 + i]);
        Assert.Equal(new BlendConfig("all", "all", 130), rows[209]);
        // The first and last names of the two zero groups pin their borders, so a row that slips
        // from one group into the other is noticed.
        Assert.Equal("block_jump_02", rows[0].Anim2ID);
        Assert.Equal("rebound_jump_top_05", rows[134].Anim2ID);
        Assert.Equal("block_jump_left_05", rows[135].Anim1ID);
        Assert.Equal("jump_shoot_turn180_06", rows[202].Anim1ID);
    }

    [Fact]
    public void First_event_by_name_and_all_events_in_list_order()
    {
        // The constant and the literal name used below must lead to the same first event, at 349.
        Assert.True(BallEventInfo.TryGetFirstEvent("block_jump_front_all", PlayerAnimationEvent.BALL_EVENT_NAME, out PlayerAnimationEvent first));
        Assert.Equal(349, first.time);
        Assert.Equal(new FixedVector3(3, 250, -14), first.ballPosition);

        var all = new List<PlayerAnimationEvent>();
        // The return value is the number of events found, and the caller's list receives them in
        // table order, here starting from an empty list.
        Assert.Equal(3, BallEventInfo.GetEvents("block_jump_front_all", "SetBallCtrl", all));
        Assert.Equal([349, 404, 474], all.Select(e => e.time));
        Assert.Equal(new FixedVector3(-1, 214, 100), all[2].ballPosition);

        Assert.True(BallEventInfo.TryGetFirstEvent("jump_shoot_all", BallEventInfo.OnLand, out PlayerAnimationEvent land));
        Assert.Equal(1314, land.time);
        Assert.Equal(new FixedVector3(0, 292, 32), land.ballPosition);
    }

    [Fact]
    public void Lookups_that_find_nothing()
    {
        Assert.False(BallEventInfo.TryGetFirstEvent("steal_new", "SetBallCtrl", out _));
        // The clip itself is known here and only the other event name is absent, so this tells a
        // missing event apart from a missing clip.
        Assert.True(BallEventInfo.TryGetFirstEvent("steal_new", BallEventInfo.DoSteal, out PlayerAnimationEvent steal));
        Assert.Equal(176, steal.time);
        Assert.False(BallEventInfo.TryGetFirstEvent("dribble_run_fast", "Rebound", out _));
        Assert.False(BallEventInfo.TryGetFirstEvent(null, "Rebound", out _));
        Assert.Equal(0, BallEventInfo.GetEvents("nothing", "onJump", new List<PlayerAnimationEvent>()));
        // The two tables cover different clips: "dribble_run" has events but no ball keys. Code
        // that finds a clip in one table can't assume it is in the other.
        Assert.True(BallEventInfo.Data.ContainsKey("dribble_run"));
        Assert.False(BallCtrlInfo.Data.ContainsKey("dribble_run"));
        Assert.True(BallCtrlInfo.Data.ContainsKey("dribble_run_fast"));
        // Without keys the position is the default vector and the change time 0, so a caller can't
        // tell this from real values without checking the table first.
        Assert.Equal(default, BallCtrlInfo.GetStartPosition("dribble_run"));
        Assert.Equal(0, BallCtrlInfo.GetChangeTime("dribble_run"));
    }

    [Fact]
    public void Event_and_key_tables_are_complete_and_ordered()
    {
        Assert.Equal(17, BallEventInfo.Data.Count);
        Assert.Equal(33, BallEventInfo.Data.Values.Sum(l => l.Count));
        // The live rows; the AI model's cut clips add theirs (checked with them).
        string[] live =
        [
            "run", "pick_up_ball_run", "jump_shoot_all", "dunk_h_all", "stumble", "get_up", "dribble_run_fast", "dribble_stand",
            "layup_normal_b", "steal_far_right", "lose_ball_dribble", "stand_new", "stand_withball", "block_jump_front_all",
            "rebound_jump_high_all",
        ];
        Assert.Equal(33, live.Sum(clip => BallCtrlInfo.Data[clip].Count));
        // Times rise strictly within a clip, which makes the first event by list order also the
        // earliest one, with no ties.
        foreach (IReadOnlyList<PlayerAnimationEvent> events in BallEventInfo.Data.Values)
            for (int i = 1; i < events.Count; i++)
                Assert.True(events[i - 1].time < events[i].time);
        foreach (IReadOnlyList<BallCtrlInfo.Key> keys in BallCtrlInfo.Data.Values)
        {
            // Two keys at least, the first at time 0, so a start and an end position exist for
            // each clip in the table.
            Assert.True(keys.Count >= 2);
            Assert.Equal(0, keys[0].time);
        }
    }

    [Fact]
    public void Ball_keys_give_start_change_and_end()
    {
        // Start and change position are equal, so the ball stays in one spot until 266 and only
        // then moves to its end position.
        Assert.Equal(new FixedVector3(10, 12, 37), BallCtrlInfo.GetStartPosition("pick_up_ball_run"));
        Assert.Equal(266, BallCtrlInfo.GetChangeTime("pick_up_ball_run"));
        Assert.Equal(new FixedVector3(10, 12, 37), BallCtrlInfo.GetChangePosition("pick_up_ball_run"));
        Assert.Equal(new FixedVector3(1, 101, 48), BallCtrlInfo.GetEndPosition("pick_up_ball_run"));
        Assert.Equal(new FixedVector3(0, 104, 56), BallCtrlInfo.GetEndPosition("rebound_jump_high_all"));
    }
}
