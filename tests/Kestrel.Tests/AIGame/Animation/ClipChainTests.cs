using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.Tests.AIGame.Animation;

/// <summary>The AI model's clips cut from the live match's whole clips: lengths, ball keys and holds.</summary>
public sealed class ClipChainTests
{
    public static TheoryData<EPSAnimation, int, int, (int, int, int), (int, int, int), (int, int, int)> Cuts => new()
    {
        // Clip; length and ball change (ms; a clip without a change moment reports its end); ball at start, change, end.
        // The jump shot from "jump_shoot_all" (keys 0, 569, 1933; jump 496, release 855, landing 1314).
        { EPSAnimation.PSA_Shoot_01, 496, 496, (0, 103, 50), (-5, 199, 22), (-5, 199, 22) },
        // Between two samples the ball moves in a straight line (705 lies 136 of the 286 ms from 569 to 855).
        { EPSAnimation.PSA_Shoot_03, 509, 150, (0, 260, 21), (-1, 254, 27), (0, 284, 31) },
        // Past the last key the ball stays where that key has it.
        { EPSAnimation.PSA_Shoot_05, 653, 653, (0, 292, 32), (0, 298, 17), (0, 298, 17) },
        { EPSAnimation.PSA_Jump_Shoot_Fade_Away_03, 509, 150, (0, 260, 21), (-1, 254, 27), (0, 284, 31) },
        // The hook: the whole flight, released 359 ms after the jump.
        { EPSAnimation.PSA_Hook_Shoot_Left90_02, 818, 359, (-5, 199, 22), (-1, 254, 27), (0, 292, 32) },
        // The layup from "layup_normal_b" (keys 0, 666, 1333; jump 345, release 605, landing 905).
        { EPSAnimation.PSA_Layup_Normal_A_Right_01, 345, 345, (35, 112, 50), (-23, 141, 62), (-23, 141, 62) },
        { EPSAnimation.PSA_Layup_Freestyle_A_Left_02, 560, 260, (-23, 141, 62), (17, 277, 32), (12, 295, 24) },
        // The second one-clip layup plays as the first, its own keys and all.
        { EPSAnimation.PSA_Layup_Trouble_Right_B, 1333, 666, (35, 112, 50), (9, 309, 19), (23, 228, 46) },
        // The pick-up on the run as its own keys have it: the ball taken off the floor at 266 ms, in the hands at 733.
        { EPSAnimation.PSA_PickupBall, 733, 266, (10, 12, 37), (10, 12, 37), (1, 101, 48) },
        // Every catch as the live catch of its height, its hands where that clip takes the ball at its change.
        { EPSAnimation.PSA_Catchball_Normal_Front, 400, 200, (0, 137, 64), (0, 137, 64), (0, 137, 64) },
        { EPSAnimation.PSA_Catchball_Normal_Turn180_Left_Run, 400, 200, (0, 137, 64), (0, 137, 64), (0, 137, 64) },
        { EPSAnimation.PSA_Rebound_Left_Far, 400, 200, (0, 137, 64), (0, 137, 64), (0, 137, 64) },
        { EPSAnimation.PSA_CatchBall_High_Left_Far, 533, 214, (0, 234, 4), (0, 234, 4), (0, 234, 4) },
        // A rebound jump from "rebound_jump_high_all" (keys 0, 1200; jump 148, hands 256, 352 and 455, landing 854):
        // the crouch, the rise to the hands' first sample, the top where they take the ball at once, the fall, the landing,
        // played so that the flight takes off and lands with the whole clip's: the rise a third of it (235 ms), the top
        // half a rise (118), the fall the rest (353).
        { EPSAnimation.PSA_Rebound_Jump_High_01, 148, 148, (0, 73, 110), (0, 103, 98), (0, 103, 98) },
        { EPSAnimation.PSA_Rebound_Jump_High_Right_02, 235, 235, (0, 103, 98), (-1, 231, 33), (-1, 231, 33) },
        { EPSAnimation.PSA_Rebound_Jump_Top_03, 118, 0, (-1, 231, 33), (-1, 231, 33), (0, 242, -30) },
        { EPSAnimation.PSA_Rebound_Jump_High_Far_04, 353, 353, (0, 242, -30), (12, 186, -48), (12, 186, -48) },
        { EPSAnimation.PSA_Rebound_Jump_High_Left_05, 479, 479, (12, 186, -48), (0, 104, 56), (0, 104, 56) },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_clip_has_its_span_and_the_whole_clips_ball_at_its_start_change_and_end(
        EPSAnimation id, int length, int change, (int, int, int) start, (int, int, int) atChange, (int, int, int) end)
    {
        string clip = AnimationTable.getAnimationId(id)!;
        Assert.Equal((FixedPoint)length * FixedPoint.EN3, PlayerAnimationInfo.GetLength(clip));
        Assert.Equal(change / 1000f, AIPlayer.getLengthWhenBallChanged(id), 3);
        Assert.Equal(V(start), BallCtrlInfo.GetStartPosition(clip));
        Assert.Equal(V(atChange), BallCtrlInfo.GetChangePosition(clip));
        Assert.Equal(V(end), BallCtrlInfo.GetEndPosition(clip));
    }

    private static FixedVector3 V((int x, int y, int z) p) => new(p.x, p.y, p.z);

    public static TheoryData<EPSAnimation, int, int> Chains => new()
    {
        // First clip, clips in the chain, the whole clip's length (ms): a chain plays its move as long as the live match does.
        { EPSAnimation.PSA_Shoot_01, 5, 1967 },
        { EPSAnimation.PSA_Shoot_After_Turn180_Right_01, 5, 1967 },
        { EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_01, 5, 1967 },
        { EPSAnimation.PSA_Jump_Shoot_Style0_01, 5, 1967 },
        { EPSAnimation.PSA_Jump_Shoot_Set_01, 5, 1967 },
        { EPSAnimation.PSA_Hook_Shoot_Front_Right_01, 3, 1967 },
        { EPSAnimation.PSA_Hook_Shoot_Turn180_Right_01, 3, 1967 },
        { EPSAnimation.PSA_Layup_Trouble_A_Left_01, 3, 1333 },
        { EPSAnimation.PSA_Dunk_Two_Hand_01, 5, 2000 },
        { EPSAnimation.PSA_Dunk_H_Left_01, 6, 2000 },
        { EPSAnimation.PSA_Jump_Pass_Right_01, 3, 1967 },
        { EPSAnimation.PSA_Rebound_Jump_Ball_Right_01, 5, 1333 },
        // A pass in any direction plays as the live match's one clip of its kind.
        { EPSAnimation.PSA_Pass_Back_Right_Run, 1, 533 },
        { EPSAnimation.PSA_Pass_Overhead_Left_Run, 1, 700 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_chain_lasts_as_long_as_its_whole_clip(EPSAnimation first, int clips, int length)
    {
        FixedPoint sum = FixedPoint.Zero;
        for (int i = 0; i < clips; i++)
            sum += PlayerAnimationInfo.GetLength(AnimationTable.getAnimationId(first + i));
        Assert.Equal((FixedPoint)length * FixedPoint.EN3, sum);
    }

    public static TheoryData<EPSAnimation, ClipBallHold> Holds => new()
    {
        // A throw holds before its release and not after; the clip with the release holds up to it.
        { EPSAnimation.PSA_Shoot_01, ClipBallHold.Carry },
        { EPSAnimation.PSA_Shoot_02, ClipBallHold.Carry },
        { EPSAnimation.PSA_Shoot_03, ClipBallHold.UntilChange },
        { EPSAnimation.PSA_Shoot_04, ClipBallHold.None },
        { EPSAnimation.PSA_Shoot_05, ClipBallHold.None },
        // A faked turn shot turns back with the ball.
        { EPSAnimation.PSA_Shoot_After_Turn180_Left_06, ClipBallHold.Carry },
        { EPSAnimation.PSA_Hook_Shoot_Front_Left_02, ClipBallHold.UntilChange },
        { EPSAnimation.PSA_Hook_Shoot_Front_Left_03, ClipBallHold.None },
        { EPSAnimation.PSA_Layup_Normal_Left_B, ClipBallHold.UntilChange },
        // A dunk holds the ball up to the rim, where the dunk state lets it go.
        { EPSAnimation.PSA_Dunk_One_Hand_03, ClipBallHold.Carry },
        { EPSAnimation.PSA_Dunk_One_Hand_04, ClipBallHold.UntilChange },
        // The pick-up takes the ball at its change; standing with the ball and dribbling keep it.
        { EPSAnimation.PSA_PickupBall, ClipBallHold.FromChange },
        { EPSAnimation.PSA_IdleHoldBall, ClipBallHold.Carry },
        { EPSAnimation.PSA_Dribble_Run_Fast, ClipBallHold.Carry },
        // Catches take the ball at their change, a rebound jump from its catching part on; passes let go at theirs, a
        // jump pass in the air.
        { EPSAnimation.PSA_Catchball_Normal_Left_Run, ClipBallHold.FromChange },
        { EPSAnimation.PSA_Rebound_Jump_High_Left_02, ClipBallHold.None },
        { EPSAnimation.PSA_Rebound_Jump_High_Left_03, ClipBallHold.FromChange },
        { EPSAnimation.PSA_Rebound_Jump_Top_04, ClipBallHold.Carry },
        { EPSAnimation.PSA_Pass_Left, ClipBallHold.UntilChange },
        { EPSAnimation.PSA_Pass_Overhead_Front_Run, ClipBallHold.UntilChange },
        { EPSAnimation.PSA_Jump_Pass_Front_01, ClipBallHold.Carry },
        { EPSAnimation.PSA_Jump_Pass_Front_02, ClipBallHold.UntilChange },
        { EPSAnimation.PSA_Jump_Pass_Front_03, ClipBallHold.None },
        { EPSAnimation.PSA_RunStraightWithoutBall, ClipBallHold.None },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void The_ball_is_held_as_the_whole_clip_holds_it_over_the_cut(EPSAnimation id, ClipBallHold hold)
        => Assert.Equal(hold, AIClipChains.GetBallHold(AnimationTable.getAnimationId(id)));

    [Fact]
    public void The_live_rows_keep_their_own_figures_while_the_cuts_follow_the_events()
    {
        // "jump_shoot_all" changes at its key (569) for whoever reads it whole; its cuts let go at the event (855).
        Assert.Equal(569, BallCtrlInfo.GetChangeTime("jump_shoot_all"));
        Assert.Equal(855, 496 + 209 + BallCtrlInfo.GetChangeTime("jump_shoot_03"));
        Assert.Equal(666, BallCtrlInfo.GetChangeTime("layup_normal_b"));
        Assert.Equal(3, BallCtrlInfo.Data["layup_normal_b"].Count);
        Assert.Equal((FixedPoint)1967 * FixedPoint.EN3, PlayerAnimationInfo.GetLength("jump_shoot_all"));
        Assert.Equal((FixedPoint)533 * FixedPoint.EN3, PlayerAnimationInfo.GetLength("pass_normal_front"));
        // A clip both tables have keeps the live length.
        Assert.Equal((FixedPoint)1333 * FixedPoint.EN3, PlayerAnimationInfo.GetLength("layup_normal_b"));
        // The dunk cuts have the ball where the whole clip's events have the hands (its key row has it at one spot all
        // along): the release cut runs from between the take-off (334) and the release (835) to the release.
        Assert.Equal(new FixedVector3(7, 212, 23), BallCtrlInfo.GetStartPosition("dunk_one_hand_01"));
        Assert.Equal(new FixedVector3(4, 215, 36), BallCtrlInfo.GetStartPosition("dunk_one_hand_03"));
        Assert.Equal(new FixedVector3(1, 218, 50), BallCtrlInfo.GetEndPosition("dunk_one_hand_03"));
        Assert.Equal(new FixedVector3(21, 157, 37), BallCtrlInfo.GetEndPosition("dunk_h_05"));
        Assert.Equal(new FixedVector3(0, 298, 17), BallCtrlInfo.GetEndPosition("dunk_h_all"));
        // A pass lets go at the whole clip's event, with the ball where the event has it.
        Assert.Equal(200, BallCtrlInfo.GetChangeTime("pass_normal_back"));
        Assert.Equal(266, BallCtrlInfo.GetChangeTime("pass_overhead_left"));
        Assert.Equal(855 - 496, BallCtrlInfo.GetChangeTime("jump_pass_left_02"));
        Assert.Equal(new FixedVector3(-1, 127, 90), BallCtrlInfo.GetChangePosition("pass_normal_left_run"));
    }
}
