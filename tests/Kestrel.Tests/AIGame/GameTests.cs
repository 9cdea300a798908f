using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// The match lives in static state such as the dispatcher, the entity registry and the constants,
/// so these tests must not run in parallel with others of the engine collection.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test begins with a match
    /// the driver has just started. A test that needs other settings disposes this one first and
    /// puts its replacement in the field, which Dispose then cleans up.
    /// </summary>
    private AIGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_match_starts_with_the_home_team_throwing_in_for_nobody_and_play_starts_the_clocks()
    {
        // The driver put the local player (home place 0) under the local input and started the match.
        Assert.Equal([(_f.Driver.GetLocalInputs(), true)], _f.Player(0).Controls);
        Msg_T_KeepBall keep = Assert.Single(_f.SeenOf<Msg_T_KeepBall>());
        Assert.Equal(entity_id.id_team0, keep.offenseTeamID);
        // Nobody has scored yet: no player is named as the last scorer.
        Assert.Equal(entity_id.id_invalid, keep.lastScorer);
        // The offset is only bounded, not fixed, because any of the three home players may be the
        // thrower.
        Assert.InRange(keep.throwerOffset, 0, 2);
        Assert.Equal(14, _f.Clock.get24SRemainSec());

        // The first throw-in of a match announces the marks in its first update.
        _f.Step();
        Assert.Single(_f.SeenOf<Msg_OnYourMark>());
        int frames = _f.StepUntil(_f.Game.IsMatch);
        // A tenth of a second is 4 frames of 25 ms; the fifth allows for the frame in which the
        // state changes.
        Assert.InRange(frames, 4, 5);
        Assert.True(_f.Clock.isStanzaCounting());
        Assert.Equal(entity_id.id_team0, _f.SeenOf<Msg_SetOffenseDefense>().Last().offenseTeamID);
        Assert.True(_f.Home.isOffenseTeam());
        Assert.Equal(_f.Home, _f.Game.getOffenseTeam());
        Assert.Equal(_f.Away, _f.Game.getDefenseTeam());
        Assert.Equal((uint)EBehavior.Behavior_Super_All, _f.Player(1).GlobalBehavior);
        // Player 0, the one under local input, gets the same bits except the alley-oop.
        Assert.Equal((uint)EBehavior.Behavior_Super_All & ~(uint)EBehavior.Behavior_AlleyOop, _f.Player(0).GlobalBehavior);
    }

    [Fact]
    public void Later_throw_ins_wait_for_every_player_and_a_tenth_of_a_second()
    {
        // The first throw-in does not show the waiting, since it announces its marks at once; the
        // match has to be in play before a second one is dispatched.
        _f.StartMatch();
        _f.Player(4).Busy = true;
        Dispatcher.Dispatch(new Msg_T_KeepBall { offenseTeamID = entity_id.id_team1, lastScorer = 3 }, 0f);
        Assert.False(_f.Game.IsMatch());
        _f.Step(20);
        // The single message is the one from the first throw-in: 20 frames, five times the tenth
        // of a second, pass without a new one while player 4 is busy.
        Assert.Single(_f.SeenOf<Msg_OnYourMark>());
        _f.Player(4).Busy = false;
        int toMark = _f.StepUntil(() => _f.SeenOf<Msg_OnYourMark>().Count() == 2);
        Assert.Equal(1, toMark);
        int toPlay = _f.StepUntil(_f.Game.IsMatch);
        Assert.InRange(toPlay, 4, 5);
        Assert.True(_f.Away.isOffenseTeam());
    }

    [Theory]
    // Catch by the passer's teammate at the hoop, 3 m out and beyond 15 m: the assist window in game ms.
    [InlineData(1564f, 0f, 500f)]
    [InlineData(1264f, 0f, 900f)]
    [InlineData(-500f, 0f, 2500f)]
    public void A_catch_after_a_teammates_pass_opens_the_assist_window_by_the_distance_to_the_hoop(float x, float z, float window)
    {
        // The hoop is at x = 1564 in centimetres, so the rows are catches at 0, 300 and 2064 cm.
        // The expected values fit 500 + 2000 * distance / 1500 with a ceiling of 2500: 300 cm
        // gives 500 + 400 = 900.
        _f.StartMatch();
        FixturePlayer passer = _f.Player(0), receiver = _f.Player(1);
        _f.Give(passer);
        // The pass has to be announced before the catch, as it is what tells the game who the
        // passer was.
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = passer.ID(), Receiver = receiver.ID() }, 0f);
        receiver.MoveTo(x, z);
        // Moving the player changes only his view; the distances the window is checked against
        // come from the localizer, which must be refreshed before the catch.
        Localizer.Update();
        _f.Give(receiver);
        Assert.Equal(window, _f.Game.getAssistTime(), 2);
        Assert.Equal(window, AIGS_Match.AssistWindow(Localizer.GetRDist(receiver.ID(), entity_id.id_hoop_right)), 2);
    }

    [Theory]
    // Caught 20 m out: a 2.5 s window, counted down while the carrier holds the ball, not while his shot flies.
    [InlineData(99, 1)]
    [InlineData(100, 0)]
    public void A_goal_credits_the_passer_while_the_assist_window_is_open(int framesHeld, int assists)
    {
        _f.StartMatch();
        FixturePlayer passer = _f.Player(1), shooter = _f.Player(0);
        _f.Give(passer);
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = passer.ID(), Receiver = shooter.ID() }, 0f);
        // From -436 to the hoop at 1564 is 2000 cm, far enough for the longest window.
        shooter.MoveTo(-436f, 0f);
        Localizer.Update();
        _f.Give(shooter);
        Assert.Equal(2500f, _f.Game.getAssistTime(), 2);
        // 99 frames use up 2475 of the 2500 ms and leave 25, so the assist counts; 100 frames use
        // up all of it.
        _f.Step(framesHeld);
        // Brings the shooter within about 264 cm of the hoop only after the catch, so the window
        // already opened is not affected.
        shooter.MoveTo(1300f, 0f);
        _f.Shoot(shooter, isScore: true);
        _f.Settle();
        Assert.Equal(2, AIGameFixture.Score(_f.Home));
        Assert.Equal(assists, passer.getStatistics().getValue(Statistics.StatType.ST_Assist));
    }

    [Fact]
    public void Getting_the_ball_credits_rebounds_steals_and_turnovers_and_changes_possession()
    {
        _f.StartMatch();
        FixturePlayer homeGuard = _f.Player(0), homeWing = _f.Player(1), defender = _f.Player(3);
        _f.Give(homeGuard);
        Assert.Equal(homeGuard, _f.Game.getBallHolder());
        Assert.Equal(EMoveState.Move_HoldBall, homeGuard.MoveState);

        // A pass taken by the defence: a steal, the passer's turnover, the other team attacks on a fresh shot clock.
        _f.Clock.init24STime(5);
        // With this pass pending, a catch by the other team is judged as an interception rather
        // than a plain pick-up.
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = homeGuard.ID(), Receiver = homeWing.ID() }, 0f);
        _f.Give(defender);
        Assert.Equal(1, defender.getStatistics().getValue(Statistics.StatType.ST_Steal));
        Assert.Equal(1, homeGuard.getStatistics().getValue(Statistics.StatType.ST_TurnOver));
        Assert.Equal(1, _f.Home.getStatistics().getValue(Statistics.StatType.ST_TurnOver));
        Assert.True(_f.Away.isOffenseTeam());
        Assert.Equal(14, _f.Clock.get24SRemainSec());
        Assert.Equal(defender.ID(), _f.AIBall.getBelongState_Carrier());

        // A rebound taken by a defender is a rebound, not a steal.
        _f.AIBall.setWaitRebounded(true);
        // The away team has attacked since the steal, so this home player rebounds as a defender.
        // His catch turns possession round, which is what makes the next rebound an offensive one.
        _f.Give(homeWing);
        Assert.Equal(1, homeWing.getStatistics().getValue(Statistics.StatType.ST_Rebound));
        Assert.Equal(0, homeWing.getStatistics().getValue(Statistics.StatType.ST_Steal));
        Assert.Equal(0, homeWing.getStatistics().getValue(Statistics.StatType.ST_OffRebound));
        // The same on offence is also an offensive rebound.
        _f.AIBall.setWaitRebounded(true);
        _f.Give(_f.Player(2));
        Assert.Equal(1, _f.Player(2).getStatistics().getValue(Statistics.StatType.ST_OffRebound));
    }

    [Fact]
    public void A_change_of_possession_in_the_frame_of_a_fault_leaves_the_shot_clock_alone()
    {
        _f.StartMatch();
        _f.Give(_f.Player(0));
        // Six differs from the full 14 seconds, so an unwanted reset would show.
        _f.Clock.init24STime(6);
        // Sets the fault type directly, without running the violation, so that the catch below
        // falls in the same frame as the fault.
        _f.Game.setFaultType(FaultType.fault14S);
        _f.Give(_f.Player(4));
        Assert.Equal(6, _f.Clock.get24SRemainSec());
        Assert.True(_f.Away.isOffenseTeam());
    }

    [Fact]
    public void A_ball_taken_while_dead_only_stops_the_players_run()
    {
        _f.StartMatch();
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        // Counted after the dead ball, because the throw-in has already announced an owner and
        // only a further message would be wrong.
        int belongs = _f.SeenOf<Msg_B_Belong>().Count();
        _f.Give(_f.Player(3));
        Assert.Equal(1, _f.Player(3).StopMovingCalls);
        Assert.Equal(belongs, _f.SeenOf<Msg_B_Belong>().Count());
        Assert.True(_f.Home.isOffenseTeam());
    }

    [Fact]
    public void A_goal_scores_and_the_opponents_of_the_scorer_throw_in_in_the_same_frame()
    {
        _f.StartMatch();
        FixturePlayer passer = _f.Player(1), shooter = _f.Player(0);
        _f.Give(passer);
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = passer.ID(), Receiver = shooter.ID() }, 0f);
        _f.Give(shooter);
        // Set low so that the 14 seconds read after the goal can only come from a reset.
        _f.Clock.init24STime(3);
        _f.Shoot(shooter, isScore: true, points: 3);
        // Settling steps at least one frame and stops once the ball is out of this state, so it
        // would return early and prove nothing if the shot had not entered it.
        Assert.True(_f.AIBall.getFSM().isInState<BS_Score>());
        int keepsBefore = _f.SeenOf<Msg_T_KeepBall>().Count();
        // Returns in the very frame in which the shot ends; no step follows, so all that is
        // asserted below must have happened in that frame.
        _f.Settle();

        Assert.Equal(3, AIGameFixture.Score(_f.Home));
        Assert.Equal(3, shooter.getStatistics().getValue(Statistics.StatType.ST_Score));
        Assert.Equal(1, shooter.getStatistics().getValue(Statistics.StatType.ST_3PointsSuccess));
        Assert.Equal(1, shooter.getStatistics().getValue(Statistics.StatType.ST_ShootSuccess));
        Assert.Equal(1, passer.getStatistics().getValue(Statistics.StatType.ST_Assist));
        // Level before, ahead after: the shot's rating counts the lead.
        Assert.Equal(2, _f.AIBall.getShootScore());
        Msg_T_KeepBall keep = _f.SeenOf<Msg_T_KeepBall>().Last();
        Assert.Equal(keepsBefore + 1, _f.SeenOf<Msg_T_KeepBall>().Count());
        Assert.Equal(entity_id.id_team1, keep.offenseTeamID);
        Assert.Equal(shooter.ID(), keep.lastScorer);
        Assert.False(_f.Clock.isStanzaCounting());
        Assert.Equal(14, _f.Clock.get24SRemainSec());
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
    }

    [Fact]
    public void A_shot_clock_violation_gives_the_ball_to_the_opponents_of_the_charged_players_team()
    {
        _f.StartMatch();
        FixturePlayer holder = _f.Player(0);
        _f.Give(holder);
        // The charged attacker is far from the ball and a defender is next to it: the team comes from the id, not the ball.
        holder.MoveTo(200f, 0f);
        _f.Player(3).MoveTo(1500f, 0f);
        _f.AIBall.setPosition(new FloatVector3(1500f, 100f, 0f));
        // A player still busy in his state holds the restart back.
        _f.Player(2).Busy = true;
        // One second is about 40 frames, well inside the 400-frame limit of the wait.
        _f.Clock.init24STime(1);
        _f.StepUntil(() => _f.SeenOf<Msg_G_Fault>().Any());
        Msg_G_Fault fault = Assert.Single(_f.SeenOf<Msg_G_Fault>());
        Assert.Equal(FaultType.fault14S, fault.faultType);
        Assert.Equal(holder.ID(), fault.Sender);
        Assert.Equal(1, holder.getStatistics().getValue(Statistics.StatType.ST_TurnOver));
        Assert.False(_f.Clock.isStanzaCounting());

        // The restart waits while a player cannot leave his state, then comes one frame after they all can.
        int keeps = _f.SeenOf<Msg_T_KeepBall>().Count();
        _f.Step(10);
        // Ten frames with player 2 busy bring no throw-in, although the fault itself has already
        // been announced and charged.
        Assert.Equal(keeps, _f.SeenOf<Msg_T_KeepBall>().Count());
        _f.Player(2).Busy = false;
        _f.Step();
        Assert.Equal(keeps, _f.SeenOf<Msg_T_KeepBall>().Count());
        _f.Step();
        Msg_T_KeepBall keep = _f.SeenOf<Msg_T_KeepBall>().Last();
        Assert.Equal(entity_id.id_team1, keep.offenseTeamID);
        Assert.Equal(entity_id.id_invalid, keep.lastScorer);
    }

    [Fact]
    public void Time_up_with_a_lead_ends_the_game_once()
    {
        // The old match must be disposed before the new one is built: disposal clears the shared
        // static model and would otherwise wipe the registrations of the new match.
        _f.Dispose();
        _f = new AIGameFixture(gameTime: 1);
        int ended = 0;
        _f.Game.AddTimeOutEvent(() => ended++);
        _f.StartMatch();
        // Gives the away team a 2-0 lead without a shot; level scores would lead to overtime
        // instead of the end.
        _f.Game.UpdateTechStat(4, Statistics.StatType.ST_Score, 2);
        _f.StepUntil(() => ended > 0);
        // Another 50 frames, 1.25 seconds, give a repeated end the chance to show up in the
        // counter.
        _f.Step(50);
        Assert.Equal(1, ended);
        Assert.Single(_f.SeenOf<Msg_TimeOutTimeUp>());
        Assert.False(_f.Clock.isStanzaCounting());
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
        Assert.Equal(0f, _f.Clock.getStanzaRemainTime());
    }

    [Fact]
    public void Time_up_on_a_tie_starts_an_overtime_for_the_opponents_of_the_last_holder()
    {
        _f.Dispose();
        _f = new AIGameFixture(gameTime: 1);
        int ended = 0;
        _f.Game.AddTimeOutEvent(() => ended++);
        _f.StartMatch();
        // Nobody scores, so time runs out at 0-0. Player 4 holds the ball last, which makes the
        // home team the one to throw in.
        _f.Give(_f.Player(4));
        _f.StepUntil(() => _f.SeenOf<Msg_G_Fault>().Any());
        Msg_G_Fault fault = Assert.Single(_f.SeenOf<Msg_G_Fault>());
        Assert.Equal(FaultType.overtime, fault.faultType);
        Assert.Equal(4, fault.Sender);
        // Overtime lasts 30 seconds, and the clock is already set to it in the frame of the fault.
        Assert.Equal(30000f, _f.Clock.getStanzaRemainTime());
        Assert.Equal(0, ended);
        // The opening throw-in also belonged to the home team, so the team alone would match at
        // once; the count of two makes the wait end at the overtime throw-in.
        _f.StepUntil(() => _f.SeenOf<Msg_T_KeepBall>().Last().offenseTeamID == entity_id.id_team0 && _f.SeenOf<Msg_T_KeepBall>().Count() == 2);
        _f.StepUntil(_f.Game.IsMatch);
        Assert.True(_f.Clock.isStanzaCounting());
        Assert.Empty(_f.SeenOf<Msg_TimeOutTimeUp>());
    }

    [Fact]
    public void In_practice_the_clocks_never_move_and_a_made_basket_leaves_the_ball_loose_unrecorded()
    {
        _f.Dispose();
        _f = new AIGameFixture(type: GameType.Practice);
        _f.StartMatch();
        float before = _f.Clock.getStanzaRemainTime();
        _f.Give(_f.Player(0));
        // 800 frames are 20 seconds, longer than the 14-second shot clock, so a running clock
        // would have caused a violation.
        _f.Step(40 * 20);
        Assert.Equal(before, _f.Clock.getStanzaRemainTime());
        Assert.Equal(14, _f.Clock.get24SRemainSec());
        Assert.Empty(_f.SeenOf<Msg_G_Fault>());

        _f.Shoot(_f.Player(0), isScore: true);
        _f.Settle();
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        Assert.Equal(0, AIGameFixture.Score(_f.Home));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_shot_whose_processing_is_off_still_restarts_play(bool made)
    {
        _f.StartMatch();
        FixturePlayer shooter = _f.Player(0);
        _f.Give(shooter);
        // Switches off the handling of just the outcome this case produces, so neither points nor
        // a loose ball come of the shot.
        _f.AIBall.disableBehavior((uint)(made ? EBallBehavior.Behavior_Goal : EBallBehavior.Behavior_Miss));
        int keeps = _f.SeenOf<Msg_T_KeepBall>().Count();
        _f.Shoot(shooter, isScore: made);
        _f.Settle();
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
        Assert.Equal(0, AIGameFixture.Score(_f.Home));
        Msg_T_KeepBall keep = _f.SeenOf<Msg_T_KeepBall>().Last();
        Assert.Equal(keeps + 1, _f.SeenOf<Msg_T_KeepBall>().Count());
        // The throw-in goes to the shooter's opponents for a miss as well as for a goal, and the
        // score stays at zero in both cases.
        Assert.Equal(entity_id.id_team1, keep.offenseTeamID);
    }

    [Fact]
    public void A_missed_shot_is_loose_for_a_rebound()
    {
        _f.StartMatch();
        FixturePlayer shooter = _f.Player(0);
        _f.Give(shooter);
        _f.Shoot(shooter, isScore: false);
        _f.Settle();
        Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>());
        // This mark is what makes the next catch count as a rebound.
        Assert.True(_f.AIBall.isWaitRebounded());
        Assert.Equal(0, AIGameFixture.Score(_f.Home));
    }

    [Fact]
    public void A_miss_while_a_fault_is_pending_leaves_the_ball_dead_for_the_fault_restart()
    {
        _f.StartMatch();
        FixturePlayer shooter = _f.Player(0);
        _f.Give(shooter);
        _f.Shoot(shooter, isScore: false);
        // The fault is raised while the shot is in the air, so it is already pending when the miss
        // is settled.
        _f.Game.setFault(FaultType.fault14S);
        _f.Game.setFaultPlayer(shooter.ID());
        _f.Settle();
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
        // The restart takes two frames once all players can leave their states, as after a shot
        // clock violation.
        _f.Step(2);
        Assert.Equal(entity_id.id_team1, _f.SeenOf<Msg_T_KeepBall>().Last().offenseTeamID);
    }

    [Fact]
    public void Nothing_of_one_match_reaches_the_next()
    {
        _f.StartMatch();
        FixturePlayer scorer = _f.Player(4);
        // Hands the opening possession to the away team, so that its player 4 can shoot and leave
        // a last shooter behind.
        Dispatcher.Dispatch(new Msg_T_KeepBall { offenseTeamID = entity_id.id_team1, lastScorer = 0 }, 0f);
        _f.StepUntil(_f.Game.IsMatch);
        _f.Give(scorer);
        _f.Shoot(scorer, isScore: true);
        // A message still queued when the match ends must not reach the next one.
        Dispatcher.Dispatch(new Msg_B_Score { playerID = 4 }, 10_000f);
        _f.Settle();
        // Confirms that there is something to carry over; without it the check on the new match
        // could pass for nothing.
        Assert.Equal(4, _f.Game.getLastShooterID());

        _f.Dispose();
        _f = new AIGameFixture();
        Assert.Equal(entity_id.id_invalid, _f.Game.getLastShooterID());
        Msg_T_KeepBall keep = Assert.Single(_f.SeenOf<Msg_T_KeepBall>());
        Assert.Equal(entity_id.id_team0, keep.offenseTeamID);
        _f.Step();
        Assert.Single(_f.SeenOf<Msg_OnYourMark>());
        _f.Step(400);
        Assert.Empty(_f.SeenOf<Msg_B_Score>());
    }

    [Fact]
    public void The_same_script_gives_the_same_game()
    {
        string Play()
        {
            // Each run builds its own match, and the first run also disposes the one the field was
            // created with.
            _f.Dispose();
            _f = new AIGameFixture();
            _f.StartMatch();
            for (int shot = 0; shot < 4; shot++)
            {
                // The shooter comes from whichever team is attacking, so the script follows the
                // possession that earlier shots led to. Shots 0 and 2 go in, 1 and 3 miss.
                FixturePlayer p = _f.Game.getOffenseTeam() == _f.Home ? _f.Player(shot % 3) : _f.Player(3 + shot % 3);
                _f.Give(p);
                _f.Shoot(p, isScore: shot % 2 == 0);
                _f.Settle();
                _f.StepUntil(_f.Game.IsMatch);
            }
            // The thrower offsets are part of the result, so the choice of thrower has to repeat
            // too, along with the frame count and the ball's final position.
            return string.Join(",", _f.SeenOf<Msg_T_KeepBall>().Select(k => $"{k.offenseTeamID}/{k.throwerOffset}/{k.lastScorer}"))
                + $" {AIGameFixture.Score(_f.Home)}-{AIGameFixture.Score(_f.Away)} {_f.Frame} {_f.AIBall.getPosition()}";
        }

        Assert.Equal(Play(), Play());
    }
}
