/*
 * Runs AIPlayer inside a real game from AIGameFixture and checks its angles, fast defense,
 * abilities, stamina, behaviour switches, court areas and focus. Tests either call the player
 * directly or advance the game with Step and StepUntil, where one frame is 25 ms of game time.
 * Expected figures in the theory tables are worked out from the rules noted beside them. The
 * difficulty option is shared by the whole process and changes how abilities are read, so Dispose
 * sets it back to veteran after each test.
 */
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>Real players in a real game, driven frame by frame by the game's own loop.</summary>
[Collection(EngineCollection.Name)]
public sealed class AIPlayerTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose()
    {
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    /// <summary>
    /// Spacing of the direction grid in radians. Since π is grid point 320, a full turn has 640
    /// steps of about 0.0098 each.
    /// </summary>
    private static readonly float Step = AIPlayer.DirectionStep;

    /// <summary>
    /// Half a step is about 0.00491, so 0.0049 rounds down to 0 and 0.0050 up to one step. The last
    /// row is more than a turn away: −7 rounds to grid point −713, about −7.0, and wraps to about
    /// −0.717.
    /// </summary>
    public static TheoryData<float, float> Facings => new()
    {
        // 3.2 lands on grid point 326, beyond π: one turn off, negative.
        { 3.2f, 326 * Step - 6.2831855f },
        // −π lands on grid point −320, which wraps to +π: −π never comes out.
        { -MathF.PI, 320 * Step },
        { 0.0049f, 0f },
        { 0.0050f, Step },
        { -7f, AngleUtil.trimAngle(MathF.Round(-7f / Step) * Step) },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Facing_is_quantised_to_the_grid_then_wrapped_into_minus_pi_pi(float angle, float expected)
    {
        AIPlayer p = _f.AI(0);
        p.setFaceDirection(angle);
        Assert.Equal(expected, p.getFaceDirection(), 5);
        // The lower bound sits just above −π and the upper one just above π, so −π itself fails
        // while π passes with some float rounding.
        Assert.InRange(p.getFaceDirection(), -MathF.PI + 1e-6f, MathF.PI + 1e-6f);
    }

    /// <summary>
    /// Here 3.2 first wraps to about −3.0832 and then rounds to grid point −314, about −3.0827.
    /// Facing takes the other order but meets the same point, since 326 − 640 = −314. The second
    /// comparison is looser because adding and removing a whole turn costs float digits.
    /// </summary>
    [Fact]
    public void Move_and_face_target_directions_wrap_first_then_land_on_the_grid()
    {
        AIPlayer p = _f.AI(0);
        p.setMoveDirection(3.2f);
        p.setFaceTargetDirection(3.2f + 2f * MathF.PI);
        float wrapped = 3.2f - 6.2831855f;
        Assert.Equal(MathF.Round(wrapped / Step) * Step, p.getMoveDirection(), 5);
        Assert.Equal(p.getMoveDirection(), p.getFaceTargetDirection(), 4);
    }

    /// <summary>
    /// At 25 ms a frame, three seconds are 120 frames and ten seconds 400. Both periods count from
    /// the start, so the player is ready again at frame 400 and not at 520. While it runs, the
    /// speed is one and a half times 250, that is 375.
    /// </summary>
    [Fact]
    public void Fast_defense_runs_three_seconds_cools_ten_and_reports_its_end_once()
    {
        // The easiest difficulty reads abilities unscaled: the tiring of those seconds leaves the speed alone.
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._rookie);
        AIPlayer p = _f.AI(3);
        var seen = new List<int>();
        Dispatcher.RegisterListener<Msg_FastDefense>(m => seen.Add(((Msg_FastDefense)m).playerID));
        Assert.Equal(250f, p.getMoveSpeed(EMoveMode.MM_Normal), 3);

        p.startFastDefense();
        Assert.False(p.canFastDefense());
        Assert.Equal(375f, p.getMoveSpeed(EMoveMode.MM_Walk), 3);
        // Frames 119 and 121 lie on either side of the end at 120, which leaves a frame of slack
        // for when the change is noticed.
        _f.Step(119);
        Assert.Equal(375f, p.getMoveSpeed(EMoveMode.MM_Normal), 3);
        _f.Step(2);
        Assert.Equal(250f, p.getMoveSpeed(EMoveMode.MM_Normal), 3);

        // Starting again while cooling changes nothing.
        p.startFastDefense();
        Assert.Equal(250f, p.getMoveSpeed(EMoveMode.MM_Normal), 3);
        // Brings the total to 398 frames, just short of the cooldown's end; three more pass it.
        // The refused second start must not have moved that end.
        _f.Step(400 - 121 - 2);
        Assert.Empty(seen);
        _f.Step(3);
        Assert.Equal([3], seen);
        Assert.True(p.canFastDefense());
        _f.Step(40);
        Assert.Equal([3], seen);
    }

    /// <summary>
    /// Stopping an idle player must send no message. Stopping a running one reports at once and
    /// also drops the cooldown, so the player may start again straight away. The 500 frames are
    /// 12.5 seconds, long enough for a leftover timer to send a second report.
    /// </summary>
    [Fact]
    public void Stopping_fast_defense_tells_the_controls_at_once_but_only_when_it_ran()
    {
        AIPlayer p = _f.AI(0);
        var seen = new List<int>();
        Dispatcher.RegisterListener<Msg_FastDefense>(m => seen.Add(((Msg_FastDefense)m).playerID));
        p.stopFastDefense();
        Assert.Empty(seen);
        p.startFastDefense();
        p.stopFastDefense();
        Assert.Equal([0], seen);
        Assert.True(p.canFastDefense());
        _f.Step(500);
        Assert.Equal([0], seen);
    }

    /// <summary>
    /// The scaled rows fit a factor of 1 + (stamina − 70) / 300. At stamina 0 it turns 900 into
    /// 690, at 70 it changes nothing, and at 100 it turns 500 into 550. The block row would reach
    /// 1045 and is held at 1000.
    /// </summary>
    public static TheoryData<Option.OP_DIFFICULTY, float, int, EABILITY, float> Abilities => new()
    {
        { Option.OP_DIFFICULTY._rookie, 0f, 900, EABILITY.EA_Jump, 900f },
        { Option.OP_DIFFICULTY._veteran, 70f, 900, EABILITY.EA_Jump, 900f },
        { Option.OP_DIFFICULTY._veteran, 0f, 900, EABILITY.EA_Jump, 690f },
        { Option.OP_DIFFICULTY._super_star, 100f, 950, EABILITY.EA_Block, 1000f },
        { Option.OP_DIFFICULTY._veteran, 100f, 500, EABILITY.EA_Dribble, 550f },
        // Stamina reads the defense attribute, never scaled by stamina.
        { Option.OP_DIFFICULTY._veteran, 0f, 900, EABILITY.EA_Stamina, 900f },
        { Option.OP_DIFFICULTY._veteran, 70f, 1200, EABILITY.EA_Stamina, 1000f },
    };

    [Theory]
    [MemberData(nameof(Abilities))]
    public void Abilities_are_scaled_by_stamina_above_the_easiest_difficulty_and_clamped(
        Option.OP_DIFFICULTY difficulty, float stamina, int attribute, EABILITY ability, float expected)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        AIPlayer p = _f.AI(1);
        p.getGOPlayer()!.Init(AIGameFixture.PlayerInfoOf(attribute), 0, false);
        p.setCurrStamina(stamina);
        Assert.Equal(expected, p.getAbility(ability), 0);
    }

    public static TheoryData<int, float> Tiring => new()
    {
        // k = 70 − 0.4 × (stamina ability on the scale to 100): a full stanza takes k points.
        { 0, 70f },
        { 500, 50f },
        // Above 175 on the scale to 1000 the rate stays positive: tiring never refreshes.
        { 900, 34f },
        { 1000, 30f },
    };

    /// <summary>
    /// Starting from 80 keeps the largest loss, 70, clear of the clamp at 0. Time on court is set
    /// relative to lastTimeOnCourt because UpdateStamina charges the time since its last run and
    /// then moves that mark forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tiring))]
    public void Playing_a_whole_stanza_tires_by_the_stamina_rate(int staminaAttribute, float expectedLoss)
    {
        AIPlayer p = _f.AI(2);
        PlayerInfo info = AIGameFixture.PlayerInfoOf();
        info.defense = staminaAttribute;
        p.getGOPlayer()!.Init(info, 0, false);
        p.setCurrStamina(80f);
        float stanza = _f.Clock.getStanzaTime();
        p.setTimeOnCourt(p.getDataEx().lastTimeOnCourt + (int)stanza);
        p.UpdateStamina(false);
        Assert.Equal(80f - expectedLoss, p.getCurrStamina(), 2);
        Assert.Equal(p.getTimeOnCourt(), p.getDataEx().lastTimeOnCourt);

        // Resting recovers two thirds of that rate; the clamp keeps the figure within 0..100.
        p.setTimeOnCourt(p.getTimeOnCourt() + (int)stanza * 10);
        p.UpdateStamina(true);
        Assert.Equal(100f, p.getCurrStamina(), 2);
    }

    /// <summary>
    /// Tiring is a share of the stanza, so a length of 0 gives no share to work with. The update
    /// then leaves both the stamina and the lastTimeOnCourt mark as they were.
    /// </summary>
    [Fact]
    public void Without_a_stanza_length_stamina_never_changes()
    {
        AIPlayer p = _f.AI(2);
        _f.Clock.initStanzaTime(0f);
        p.setCurrStamina(55f);
        p.setTimeOnCourt(100000);
        p.UpdateStamina(false);
        Assert.Equal(55f, p.getCurrStamina());
        Assert.Equal(0, p.getDataEx().lastTimeOnCourt);
    }

    /// <summary>
    /// The check reads time on court before the frame adds its 25 ms. Reaching 2000 therefore tires
    /// nobody until the following frame, and the mark then stays at 2000 while the time already
    /// shows 2025, hence the difference of 25.
    /// </summary>
    [Fact]
    public void The_frame_tires_a_player_every_two_seconds_on_court()
    {
        _f.StartMatch();
        AIPlayer p = _f.AI(0);
        float start = p.getCurrStamina();
        _f.StepUntil(() => p.getTimeOnCourt() >= 1975);
        Assert.Equal(start, p.getCurrStamina());
        _f.StepUntil(() => p.getTimeOnCourt() >= 2000);
        _f.Step();
        Assert.True(p.getCurrStamina() < start);
        Assert.Equal(p.getDataEx().lastTimeOnCourt, p.getTimeOnCourt() - 25);
    }

    /// <summary>
    /// One frame adds 25 ms, and a unit counts when that crosses a whole second: 980 becomes 1005
    /// and 1990 becomes 2015, but 1000 becomes 1025 and crosses nothing.
    /// </summary>
    [Theory]
    [InlineData(980, 1)]
    [InlineData(1000, 0)]
    [InlineData(1990, 1)]
    public void A_whole_second_passed_on_court_counts_one_unit_of_play_time(int onCourt, int expected)
    {
        _f.StartMatch();
        AIPlayer p = _f.AI(4);
        p.setTimeOnCourt(onCourt);
        // Moves the stamina mark along with the time, so that the two-second stamina update is not
        // due in the tested frame.
        p.getDataEx().lastTimeOnCourt = onCourt;
        int before = p.getStatistics().getValue(Statistics.StatType.ST_PlayTime);
        _f.Step();
        Assert.Equal(expected, p.getStatistics().getValue(Statistics.StatType.ST_PlayTime) - before);
        Assert.Equal(onCourt + 25, p.getTimeOnCourt());
    }

    /// <summary>
    /// The second argument picks the switch: true for the global word, false for the local one. A
    /// behaviour is enabled only while both allow it, so the local enable has no effect until the
    /// global bit is back, and a local disable is enough to turn it off again.
    /// </summary>
    [Fact]
    public void A_local_switch_cannot_turn_on_what_the_global_word_forbids()
    {
        AIPlayer p = _f.AI(0);
        const uint pass = (uint)EBehavior.Behavior_Pass;
        p.disableBehavior(pass, true);
        p.enableBehavior(pass, false);
        Assert.False(p.isBehaviorEnabled(pass));
        p.enableBehavior(pass, true);
        Assert.True(p.isBehaviorEnabled(pass));
        p.disableBehavior(pass, false);
        Assert.False(p.isBehaviorEnabled(pass));
    }

    /// <summary>
    /// Player 5 has the global bit cleared and must stay off even though the ball is loose, while
    /// player 1 is switched on by the frame itself. Once player 1 holds the ball the same update
    /// turns it off.
    /// </summary>
    [Fact]
    public void Automatic_pick_up_follows_the_global_bit_while_the_ball_is_loose_and_stops_once_held()
    {
        const uint pick = (uint)EBehavior.Behavior_AutoPickBall;
        _f.StartMatch();
        _f.AIBall.getFSM().requestSubState<BS_NoHost>(null, null);
        _f.AI(5).disableBehavior(pick, true);
        _f.Step();
        Assert.True(_f.AI(1).isBehaviorEnabled(pick));
        Assert.False(_f.AI(5).isBehaviorEnabled(pick));
        _f.Game.setBallHolder(_f.AI(1));
        Dispatcher.Dispatch(new Msg_G_GetBall { playerID = 1 }, 0f);
        _f.Step(2);
        Assert.False(_f.AI(1).isBehaviorEnabled(pick));
    }

    /// <summary>
    /// The limits are strict: at exactly 684 on either side the player is in neither area. For
    /// player 0, positive x is the side to protect the ball and negative x the side to defend.
    /// </summary>
    public static TheoryData<float, bool, bool> Sides => new()
    {
        { 700f, true, false },
        { -700f, false, true },
        { 684f, false, false },
        { -684f, false, false },
        { 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_protect_ball_and_defend_areas_lie_beyond_684_cm(float x, bool protect, bool defend)
    {
        AIPlayer p = _f.AI(0);
        p.setPosition(new FloatVector3(x, 0f, 100f));
        Assert.Equal(protect, p.isInProtectBallArea());
        Assert.Equal(defend, p.isInDefendArea());
    }

    /// <summary>
    /// Weight drops the fraction, so 87.9 gives 87. With attributes of 500 the dunk distance is 200
    /// + 200 + 100 = 500, and the shooting target lies 12 above the hoop.
    /// </summary>
    [Fact]
    public void Body_measures_come_from_the_attributes()
    {
        AIPlayer p = _f.AI(0);
        PlayerInfo info = AIGameFixture.PlayerInfoOf();
        info.strength = FixedPoint.FromFloat(87.9f);
        p.getGOPlayer()!.Init(info, 0, false);
        Assert.Equal(200f, p.getHeight());
        Assert.Equal(140f, p.getChestHeight());
        Assert.Equal(87f, p.getWeight());
        Assert.Equal(200f + 0.4f * 500f + 0.2f * 500f, p.getMaxDunkDistance(), 2);
        Assert.Equal(AIGameFixture.Hoop.Y + 12f, AIPlayer.getShootTarget().Y, 3);
    }

    /// <summary>
    /// Forty frames are one second of movement. The view's angle has to go through
    /// trimPlayerDirection before it can be compared with the player's own facing.
    /// </summary>
    [Fact]
    public void The_body_leads_and_the_view_follows_it_each_frame_in_the_players_facing()
    {
        AIPlayer p = _f.AI(0);
        p.setSpeed(new FloatVector3(100f, 0f, 0f));
        p.setFaceDirection(1f);
        _f.Step(40);
        Assert.Equal(p.getPosition().X, p.getGOPlayer()!.GetPosition().X, 1);
        Assert.Equal(p.getFaceDirection(), AIPlayer.trimPlayerDirection(p.getGOPlayer()!.getFaceDirection()), 3);
    }

    /// <summary>
    /// Constructing the player is the whole action under test: its set-up must not clear or take
    /// over the ball holder of the running game.
    /// </summary>
    [Fact]
    public void A_player_joining_mid_match_leaves_the_ball_with_its_holder()
    {
        _f.StartMatch();
        _f.Game.setBallHolder(_f.AI(1));
        var data = new PlayerDataEx { stamina = 70f, m_Statistics = new Statistics() };
        _ = new AIPlayer(7, data, _f.AIBall, _f.Game);
        Assert.Same(_f.AI(1), _f.Game.getBallHolder());
    }

    /// <summary>
    /// Focus depends on two things, user control and possession, so it changes with holdBall and
    /// falls to ST_NONE when control is lost. Losing control also lifts the local ban on the
    /// alley-oop, so a switch set during control does not outlast it.
    /// </summary>
    [Fact]
    public void Focus_follows_the_ball_while_a_user_controls_the_player()
    {
        AIPlayer p = _f.AI(2);
        p.onBeControlled(_f.Driver.GetLocalInputs(), true);
        Assert.Equal(FOCUS_STATE.ST_MAJOR_NOBALL, p.getFocusState());
        p.holdBall(true);
        Assert.Equal(FOCUS_STATE.ST_MAJOR_WITHBALL, p.getFocusState());
        p.holdBall(false);
        Assert.Equal(FOCUS_STATE.ST_MAJOR_NOBALL, p.getFocusState());
        p.disableBehavior((uint)EBehavior.Behavior_AlleyOop, false);
        p.onLostControl();
        Assert.False(p.isControllingByInput());
        Assert.Equal(FOCUS_STATE.ST_NONE, p.getFocusState());
        Assert.True(p.isBehaviorEnabled((uint)EBehavior.Behavior_AlleyOop));
    }
}
