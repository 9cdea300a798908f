/*
 * Checks how an animation id becomes a clip on a player's view, which ids the choosers pick for a
 * given style record, and the times and speeds the dunk calculator derives from where the player
 * stands. Chooser tests write a record through Style before asking, and gather random picks
 * through Sample; the geometry tests place the player first, since the calculator measures from
 * his position. The expected dunk figures are ballistics in centimetres and seconds with gravity
 * at 981. The last test sends fault messages through the dispatcher and reads the players' state
 * machines afterwards.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>Clips, mirroring, the personal choosers and the dunk geometry of real players.</summary>
[Collection(EngineCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a style, position or state
    /// set in one case never reaches the next.
    /// </summary>
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The comparison is case-sensitive, so the upper-case row pins the exact spelling. A null clip
    /// goes with no mirroring, both for PSA_None and for the bare number 370.
    /// </summary>
    public static TheoryData<EPSAnimation, string?, bool> Clips => new()
    {
        { EPSAnimation.PSA_None, null, false },
        { EPSAnimation.PSA_Pass_Right, "pass_normal_left", true },
        { EPSAnimation.PSA_Pass_Left, "pass_normal_left", false },
        // The swapped names are what the clips are called.
        { EPSAnimation.PSA_Block_Jump_Front_01, "block_jump_01", false },
        { EPSAnimation.PSA_Block_Jump_01, "block_jump_front_01", false },
        { EPSAnimation.PSA_Jump_Shoot_Set_01, "JUMP_SHOOT_STYLE0_01", false },
        { EPSAnimation.PSA_Jump_Shoot_Style0_01, "jump_shoot_style0_01", false },
        { EPSAnimation.PSA_Dunk_G_Right_03, "dunk_g_03", true },
        { EPSAnimation.PSA_Dunk_G_Left_03, "dunk_g_03", false },
        { EPSAnimation.PSA_Pass_Back_Left_Run, "pass_normal_back_right_run", true },
        { EPSAnimation.PSA_Stand_ShakeHand, "stand_hand_shake", false },
        { (EPSAnimation)370, null, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_id_plays_its_clip_mirrored_or_not(EPSAnimation id, string? clip, bool mirrored)
    {
        Assert.Equal(clip, AnimationTable.getAnimationId(id));
        Assert.Equal(mirrored, AnimationTable.isAnimNeedFlipX(id));
    }

    [Fact]
    public void Setting_an_animation_starts_its_clip_on_the_view_in_the_players_facing()
    {
        AIPlayer p = _f.AI(0);
        p.setFaceDirection(1f);
        p.setAnimation(EPSAnimation.PSA_Pass_Right, false, 1.5f);
        GOPlayer view = p.getGOPlayer()!;
        Assert.Equal(EPSAnimation.PSA_Pass_Right, p.getCurrentAnimationID());
        Assert.Equal("pass_normal_left", view.GetCurrentAnim());
        Assert.True(view.IsCurrentAnimXFlip());
        // The view's direction is trimmed before the comparison because the two angles need not be
        // written in the same range.
        Assert.Equal(p.getFaceDirection(), AIPlayer.trimPlayerDirection(view.getFaceDirection()), 3);
    }

    /// <summary>
    /// Reseeding on entry makes each call repeat the same draws whatever ran before it. Callers
    /// rely only on the keys, the distinct animations that came up; 300 rounds leave practically no
    /// chance of missing one out of a handful of equally likely choices.
    /// </summary>
    private Dictionary<EPSAnimation, int> Sample(Func<EPSAnimation> choose, int n = 300)
    {
        Kestrel.Engine.Random.InitState(3);
        var seen = new Dictionary<EPSAnimation, int>();
        for (int i = 0; i < n; i++)
            seen[choose()] = seen.GetValueOrDefault(choose()) + 1;
        return seen;
    }

    /// <summary>
    /// Gives player 0 a changed record by initialising his view with it again, so it has to run
    /// before the chooser under test is asked.
    /// </summary>
    private void Style(Action<PlayerInfo> set)
    {
        PlayerInfo info = AIGameFixture.PlayerInfoOf();
        set(info);
        _f.AI(0).getGOPlayer()!.Init(info, 0, false);
    }

    [Fact]
    public void A_plain_dunker_always_dunks_the_plain_dunks()
    {
        Style(i => i.dunkAnim = 0);
        // Comparing the whole key list with a single id also proves that no other dunk turned up
        // in the sample.
        Assert.Equal([EPSAnimation.PSA_Dunk_One_Hand_01], Sample(() => _f.AI(0).getDunkAnimation(true)).Keys);
        Assert.Equal([EPSAnimation.PSA_Dunk_Two_Hand_01], Sample(() => _f.AI(0).getDunkAnimation(false)).Keys);
    }

    [Fact]
    public void The_richest_two_handed_style_draws_one_dunk_fewer_straight_at_the_hoop()
    {
        Style(i => i.dunkAnim = 4);
        AIPlayer p = _f.AI(0);
        // With the rim at x = 1564, z = 0, the way to it is 264 along x and -50 along z, about 11
        // degrees off straight.
        p.setPosition(new FloatVector3(1300f, 0f, 50f));
        Dictionary<EPSAnimation, int> ahead = Sample(() => p.getDunkAnimation(false));
        Assert.Equal(5, ahead.Count);
        Assert.DoesNotContain(EPSAnimation.PSA_Dunk_I_Right_01, ahead.Keys);
        // From here the way is 64 along x and +200 along z, about 72 degrees off, so the sided
        // dunks come into the draw.
        p.setPosition(new FloatVector3(1500f, 0f, -200f));
        Dictionary<EPSAnimation, int> side = Sample(() => p.getDunkAnimation(false));
        Assert.Equal(6, side.Count);
        // The hoop lies towards +z from there: the right versions.
        Assert.Contains(EPSAnimation.PSA_Dunk_I_Right_01, side.Keys);
    }

    /// <summary>
    /// Type is one bit and allowed a mask of such bits: 7 = 1 + 2 + 4 contains type 1, while 3
    /// lacks 4 and 15 lacks 16, which gives PSA_None.
    /// </summary>
    public static TheoryData<int, int, bool, EPSAnimation> Celebrations => new()
    {
        { 4, 4, true, EPSAnimation.PSA_Celebrate_C_Right },
        { 4, 3, true, EPSAnimation.PSA_None },
        { 1, 7, false, EPSAnimation.PSA_Celebrate_A_Left },
        { 8, 8, true, EPSAnimation.PSA_Celebrate_D },
        { 16, 31, false, EPSAnimation.PSA_Celebrate_E_Left_01 },
        { 16, 15, true, EPSAnimation.PSA_None },
    };

    [Theory]
    [MemberData(nameof(Celebrations))]
    public void Celebrations_are_those_the_record_allows(int type, int allowed, bool isRight, EPSAnimation expected)
    {
        Style(i => i.celebrate = allowed);
        Assert.Equal(expected, _f.AI(0).getCelebrateAnimation(type, isRight));
    }

    [Fact]
    public void The_layup_shoot_fake_and_crossover_choosers_follow_the_style_tables()
    {
        Style(i => { i.layupAnim = 2; i.fakeMove = 0; i.crossOver = 1; i.shootAnim = 0; });
        AIPlayer p = _f.AI(0);
        Assert.Equal([EPSAnimation.PSA_Layup_Freestyle_A_Left_01], Sample(() => p.getLayupAnimation(2, true)).Keys);
        Assert.Equal([EPSAnimation.PSA_Layup_Trouble_Right_B], Sample(() => p.getLayupAnimation(1, false)).Keys);
        // Keys come in the order they were drawn, so they are sorted before the comparison.
        Assert.Equal(new[] { EPSAnimation.PSA_Fake_Move_A, EPSAnimation.PSA_Fake_Move_B }, Sample(() => p.getFakeMoveAnimation()).Keys.Order());
        Assert.Equal(EPSAnimation.PSA_Crossover_Move_D, p.getCrossOverAnimation(true));
        Assert.Equal(EPSAnimation.PSA_Jump_Shoot_Style0_01, p.getShootAnimation(false, true));
        Assert.Equal(EPSAnimation.PSA_Shoot_After_Turn180_Left_01, p.getShootAnimation(true, false));
    }

    /// <summary>
    /// The two rows only bracket the switch: it lies somewhere between 150 and 250 cm.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(250f, true)]
    public void Far_from_the_rim_the_dunk_is_one_handed(float distance, bool oneHand)
    {
        AIPlayer p = _f.AI(0);
        p.setPosition(new FloatVector3(1564f - distance, 0f, 0f));
        Assert.Equal(oneHand, p.getDunkCalculator().isOneHandDunk());
        // The calculator picks the hands from the distance itself: its argument is true in both
        // rows, unlike the player's own chooser, where true asks for one hand.
        Assert.Equal(oneHand ? EPSAnimation.PSA_Dunk_One_Hand_01 : EPSAnimation.PSA_Dunk_Two_Hand_01, p.getDunkCalculator().getDunkAnimation(true));
    }

    [Fact]
    public void A_climb_of_327_cm_takes_a_second_and_the_take_off_lands_on_the_target()
    {
        // The time follows t = sqrt(3 · climb / 981), so a climb of 327 gives sqrt(981 / 981) = 1
        // s.
        Assert.Equal(1f, DunkCalculator.getDunkTime(new FloatVector3(0f, 327f, 0f)), 4);
        AIPlayer p = _f.AI(0);
        DunkCalculator dunk = p.getDunkCalculator();
        const EPSAnimation d = EPSAnimation.PSA_Dunk_Two_Hand_01;
        FloatVector3 target = dunk.getTargetPosition(d, 0f);
        FloatVector3 jump = target - new FloatVector3(100f, 327f, 0f);
        FloatVector3 v = dunk.getStartJumpSpeed(d, 0f, jump);
        // Upward speed is climb / t + ½ · 981 · t = 817.5. The top comes after 817.5 / 981 = 0.83
        // s, so the player is already falling when he meets the target.
        Assert.Equal(327f + 490.5f, v.Y, 2);
        Assert.Equal(100f, v.X, 2);
        // jump + v t + ½ g t² = target, with t = 1 s.
        Assert.Equal(target.Y, jump.Y + v.Y - 490.5f, 2);
    }

    [Fact]
    public void The_airborne_clips_are_scaled_to_the_flight_and_the_key_time_follows()
    {
        AIPlayer p = _f.AI(0);
        p.setPosition(new FloatVector3(1400f, 0f, 0f));
        DunkCalculator dunk = p.getDunkCalculator();
        // Any three consecutive ids make a dunk; these have clips of known length (the last two 0.667 s).
        const EPSAnimation d = EPSAnimation.PSA_Turn_WithoutBall_180_Right;
        float t = dunk.getDunkTime(d, 0f);
        float climb = dunk.getTargetPosition(d, 0f).Y - p.getPosition().Y;
        Assert.Equal(MathF.Sqrt(3f * climb / 981f), t, 4);
        float flight = AIPlayer.getAnimLength(d + 1), finish = AIPlayer.getAnimLength(d + 2);
        float scale = dunk.getDunkAnimScale(d, 0f);
        Assert.Equal(0.667f, flight, 2);
        // Both airborne clips together are squeezed or stretched to last exactly the flight time
        // t.
        Assert.Equal((flight + finish) / t, scale, 4);
        // The run-up clip plays unscaled and only the flight part is divided by the scale. As the
        // last two clips are equally long, the key moment falls half of t after the take-off.
        Assert.Equal(AIPlayer.getAnimLength(d) + flight / scale, dunk.getKeyTime(d, 0f), 4);
        // The run-up covers the horizontal way over the run-up clip and the flight.
        FloatVector3 run = dunk.getStartDunkSpeed(d, 0f);
        FloatVector3 way = dunk.getTargetPosition(d, 0f) - p.getPosition();
        Assert.Equal(way.X / (AIPlayer.getAnimLength(d) + t), run.X, 3);
        Assert.True(float.IsFinite(dunk.getKeyPosition(d, 0f).Y));

        // Clips the animation data does not know have no length: no scale, and the key time is still a number.
        Assert.Equal(0f, dunk.getKeyTime(EPSAnimation.PSA_Celebrate_A_Left, 0f));
        Assert.True(float.IsFinite(dunk.getKeyPosition(EPSAnimation.PSA_Celebrate_A_Left, 0f).Y));
    }

    [Fact]
    public void A_target_at_or_below_the_take_off_gives_finite_figures()
    {
        // A negative climb would put a negative number under the root and give NaN; a climb of
        // zero would give a time of zero, by which the speeds are then divided.
        Assert.True(float.IsFinite(DunkCalculator.getDunkTime(new FloatVector3(0f, -50f, 0f))));
        Assert.True(DunkCalculator.getDunkTime(FloatVector3.Zero) > 0f);
        AIPlayer p = _f.AI(0);
        DunkCalculator dunk = p.getDunkCalculator();
        // Starts 80 cm above the target, so the climb handed on is -80.
        FloatVector3 above = dunk.getTargetPosition(EPSAnimation.PSA_Dunk_One_Hand_01, 0f) + new FloatVector3(0f, 80f, 0f);
        FloatVector3 v = dunk.getStartJumpSpeed(EPSAnimation.PSA_Dunk_One_Hand_01, 0f, above);
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
        Assert.True(float.IsFinite(dunk.getDunkAnimScale(EPSAnimation.PSA_Dunk_One_Hand_01, 0f)));
    }

    [Fact]
    public void The_player_charged_with_a_fault_shows_emotion_and_stands()
    {
        _f.StartMatch();
        AIPlayer p = _f.AI(1);
        p.setSpeed(new FloatVector3(200f, 0f, 0f));
        // The sender is the player who reacts. With no delay the message arrives within the call,
        // so the state can be read straight after it.
        Dispatcher.Dispatch(new Msg_G_Fault { Sender = 1, Receiver = 4 }, 0f);
        Assert.True(p.getFSM().isCurSubstate<PS_Emotion>());
        Assert.False(_f.AI(2).getFSM().isCurSubstate<PS_Emotion>());
        Assert.Contains(p.getCurrentAnimationID(), new[] { EPSAnimation.PSA_Emotion_A, EPSAnimation.PSA_Emotion_B });
        // Entering the emotion is not what this checks for the speed of 200: it must be gone after
        // one update of the state machine.
        p.getFSM().update();
        Assert.Equal(FloatVector3.Zero, p.getSpeed());

        // Without the emotion switch, or for a receiver who is nobody, nothing.
        _f.AI(2).disableBehavior((uint)EBehavior.Behavior_Emotion, true);
        Dispatcher.Dispatch(new Msg_G_Fault { Sender = 2, Receiver = 4 }, 0f);
        Dispatcher.Dispatch(new Msg_G_Fault { Sender = 0, Receiver = 42 }, 0f);
        // Read after both messages; player 2 was already seen outside the emotion above, so a
        // change here could only come from them.
        Assert.False(_f.AI(2).getFSM().isCurSubstate<PS_Emotion>());
        Assert.False(_f.AI(0).getFSM().isCurSubstate<PS_Emotion>());
    }
}
