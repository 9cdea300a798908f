/*
 * Checks the set-up of a match and the rules that move it from jump ball to live play, through
 * round switches and overtime, to its end. A test usually builds a solo match, hooks its events in
 * beforeStart so that those of the first engine frame are heard too, and runs to an exact frame
 * counter. Goals, ball holders and clock steps are often set by direct calls, with the automatic
 * players held still so that their play can't change the result. At 40 steps a second the match
 * clock starts at counter 160, and the boundaries in the tests are counted from there.
 */
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Shared;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Matches;

/// <summary>Set-up and rules: players, jump ball, possessions, attack clock, goals, overtime, match over, practice.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchRulesTests : IDisposable
{
    /// <summary>
    /// Holds the harness of the running test for Dispose; null until one is built.
    /// </summary>
    private MatchHarness? _h;

    public void Dispose() => _h?.Dispose();

    /// <summary>
    /// configure runs before the scene is built and is the place for settings; beforeStart gets the
    /// built match ahead of its first engine frame and is the place for event handlers.
    /// </summary>
    private MatchHarness Solo(int humans = 0, Action? configure = null, Action<Match>? beforeStart = null)
        => _h = new MatchHarness(Consts.MatchPlayType.SOLO, humans, configure, beforeStart);

    /// <summary>
    /// A spot on the floor, at height 0, to compare with player positions.
    /// </summary>
    private static FixedVector3 At(int x, int z) => new(x, 0, z);

    /// <summary>
    /// Has to run inside configure: the harness resets these switches when it is built, so values
    /// set earlier would be lost. They are reset again on dispose.
    /// </summary>
    private static void Still()
    {
        // The players under automatic control neither score nor take the ball, so the rules alone decide.
        TestMode.Scorable = false;
        TestMode.EnableAIScore = false;
        TestMode.EnableAIPass = false;
        TestMode.EnableAIDribble = false;
        TestMode.EnableAIGetBall = false;
    }

    [Fact]
    public void Set_up_builds_six_players_in_lock_step_order_with_marks_roles_and_shading()
    {
        var focused = new List<Player>();
        Animator? ring = null;
        MatchHarness h = Solo(humans: 1, beforeStart: m =>
        {
            // Hooked before the start because the focus player is announced during set-up or the
            // first frame; a handler added afterwards would miss it.
            m.OnInitFocusPlayer += focused.Add;
            m._defenseAreaAnimator = ring = new GameObject("ring").AddComponent<Animator>();
        });
        Match m = h.Match;

        // Six players at their lock-step indexes 0 to 5, then the ball at 6.
        Assert.Equal(7, m.Entities.Count);
        Assert.Same(h.Ball, m.Entities[6]);
        Player[] players = h.Players.ToArray();
        for (int i = 0; i < 6; i++)
        {
            // Even indexes belong to team 0 and odd ones to team 1, while i / 2 is both slot and
            // role. Index 3, for example, is slot 1 of team 1 and is marked by slot 1 of team 0,
            // which is index 2.
            Player p = players[i];
            Assert.Equal((i, "Player " + i, (Player.Role)(i / 2)), (p.ID, p.GameObject.Name, p.role));
            Assert.Same(m.Teams[i % 2], p.Team);
            Assert.Same(m.Teams[i % 2].Players[i / 2], p);
            Assert.Same(m.Teams[1 - i % 2].Players[i / 2], p.Marker);
            Assert.Same(m.Inputs[i], p.InputHandler);
            Assert.Same(h.Ball, p.Ball);
            Assert.Equal(i % 2 == 1 ? 1f : 0f, p.Grayscale);
            Assert.IsType(i == 0 ? typeof(FSMPlayerManual) : typeof(FSMPlayerAuto), p.StateMachine);
            Assert.Equal(CPlayerResManager.Instance.GetPlayerInfo(i).height, p.Ability.height);
        }
        Assert.Same(players[0], m.ActivePlayer);
        Assert.Equal([players[0]], focused);
        // The ring goes to the marker of the active player: index 0 is active, so index 1 gets it
        // and the others have none.
        Assert.Same(ring, players[1].DefenseAreaAnimator);
        Assert.All(players.Where(p => p != players[1]), p => Assert.Null(p.DefenseAreaAnimator));
        Assert.Equal(CPlayerResManager.Instance.GetPlayerInfo(4).name, m.PlayerNames[4]);
        // Each robot its own record: six names, the two sides alike only in their abilities.
        Assert.Equal(6, m.PlayerNames.Distinct().Count());
        // 180 seconds of default game time at 40 steps a second.
        Assert.Equal(7200, m.TotalFrameCount);
        Assert.Same(m.Teams[1], m.Teams[0].OpponentTeam);
    }

    [Fact]
    public void An_online_human_plays_his_profile_under_his_nickname()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            MatchHarness.OneOnlineHuman();
            // Replaces the default height of 200, so that the 190 read back can only have come
            // from the profile. This has to happen in configure, before the players are built.
            Consts.Profiles[MatchHarness.HumanUserId].Player!.Abilities![PlayerAbilityType.Height] = new PlayerProfileAbilityMessage { Value = 190 };
            // Puts the local player on index 1 while the human with the profile sits on index 0,
            // which separates the active player from the only manually controlled one.
            Consts.PlayerActionId = 1;
        });
        Player human = _h.PlayerAt(0);
        Assert.IsType<FSMPlayerManual>(human.StateMachine);
        Assert.IsType<FSMPlayerAuto>(_h.PlayerAt(1).StateMachine);
        Assert.Equal((190, "Tester"), (human.Ability.height, _h.Match.PlayerNames[0]));
        Assert.Same(_h.PlayerAt(1), _h.Match.ActivePlayer);
        // The local player is on team 1: team 0 is the grey side.
        Assert.Equal((1f, 0f), (human.Grayscale, _h.PlayerAt(1).Grayscale));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    public void The_team_size_is_kept_within_the_court_tables(int asked, int played)
    {
        // A size of 5 is cut to 3 with a warning; 1 is within the range and is kept without one.
        MatchHarness h = Solo(configure: () => Consts.TeamPlayerCount = asked);
        h.Engine.AllowLog(LogLevel.Warning, "team size " + asked);
        Assert.Equal(played, h.Match.TeamPlayerCount);
        Assert.Equal(2 * played, h.Players.Count());
        Assert.Equal(asked != played, h.Engine.Log.Contains("team size " + asked));
        // Passes the tip-off at 160, so the line-up and the start of live play are run with the
        // reduced team as well.
        h.RunTo(200);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
    }

    [Fact]
    public void The_jump_ball_lines_the_teams_up_and_tips_off_at_counter_160()
    {
        var states = new List<Match.MatchState>();
        MatchHarness h = Solo(beforeStart: m => m.MatchStateChangeEvent += states.Add);
        Assert.Equal([Match.MatchState.MS_321GO], states);
        for (int k = 0; k < 3; k++)
        {
            // The table holds the spots of team 0; team 1 stands on the same ones with z negated,
            // turned by half a circle to face them.
            FixedVector2 spot = Match.JumpBallPosition[k];
            Assert.Equal(new FixedVector3(spot.x, 0, spot.y), h.Teams[0].Players[k].Position);
            Assert.Equal(new FixedVector3(spot.x, 0, -spot.y), h.Teams[1].Players[k].Position);
            Assert.Equal(FixedPoint.Pi, h.Teams[0].Players[k].physics!.CurrentDirection);
            Assert.Equal(FixedPoint.Zero, h.Teams[1].Players[k].physics!.CurrentDirection);
        }
        Assert.Equal(new FixedVector3(678, 200, 0), h.Ball.Position);
        Assert.False(h.Ball.GameObject.ActiveSelf);
        Assert.All(h.Teams, t => Assert.Equal(Team.State.Freedom, t.state));

        // Stops one step short of the tip-off and then on it, so a start that came a step early or
        // late would fail.
        h.RunTo(159);
        Assert.Equal(Match.MatchState.MS_321GO, h.Match.State);
        h.RunTo(160);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        Assert.True(h.Ball.GameObject.ActiveSelf);
        Assert.Equal(new FixedVector3(0, 600, 0), h.Ball.Speed);
        Assert.All(h.Players, p => Assert.Equal(FSMPlayer.State.Freedom, p.StateMachine!.NextKey));
        // The match clock doesn't count the countdown: it is 0 at counter 160 and 1 at 161.
        // End-of-match frames in the other tests are therefore 160 plus the game time in steps.
        Assert.Equal(0, h.Match.Rules._matchFrameCounter);
        h.RunTo(161);
        Assert.Equal(1, h.Match.Rules._matchFrameCounter);
    }

    /// <summary>A solo match in live play at frame 200 with the players idle.</summary>
    private MatchHarness LiveAt200(Action? configure = null, Action<Match>? beforeStart = null)
    {
        MatchHarness h = Solo(configure: () =>
        {
            // Comes before the caller's configure, so a test can switch single behaviours back on.
            Still();
            configure?.Invoke();
        }, beforeStart: beforeStart);
        h.RunTo(200);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        return h;
    }

    [Fact]
    public void A_three_point_goal_counts_points_statistics_and_switches_the_round_3_s_later()
    {
        var scores = new List<(int, int)>();
        var states = new List<Match.MatchState>();
        MatchHarness h = LiveAt200(beforeStart: m =>
        {
            m.OnScoreChanged += (a, b) => scores.Add((a, b));
            m.MatchStateChangeEvent += states.Add;
        });
        Player scorer = h.Teams[0].Players[1];
        Player passer = h.Teams[0].Players[2];
        // Forgets the changes to the countdown and to live play, so that only what the goal causes
        // is compared.
        states.Clear();

        h.Match.Ball_ShootOnGoal(scorer, passer, 3);

        Assert.Equal((3, 0), (h.Teams[0].Score, h.Teams[1].Score));
        Assert.Equal([(3, 0)], scores);
        Assert.Equal(3, scorer.getStatistics().getValue(Statistics.StatType.ST_Score));
        Assert.Equal(1, scorer.getStatistics().getValue(Statistics.StatType.ST_3PointsSuccess));
        Assert.Equal(1, passer.getStatistics().getValue(Statistics.StatType.ST_Assist));
        // The state names the side that attacks next: a goal of team 0 gives the ball to team 1,
        // the away side.
        Assert.Equal([Match.MatchState.MS_SwitchingRoundAway], states);
        Assert.All(h.Teams, t => Assert.Equal(Team.State.TimeUp, t.state));
        Assert.Null(h.Ball.Holder);

        int goalFrame = h.Match.FrameCounter;
        // Three seconds are 120 steps. At 119 the switch is still on; at 120 the players are
        // placed and live play resumes, so the positions below are read before anyone has moved.
        h.RunTo(goalFrame + 119);
        Assert.Equal(Match.MatchState.MS_SwitchingRoundAway, h.Match.State);
        h.RunTo(goalFrame + 120);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        // Team 1 attacks: its slot 0 on the ball spot, team 0 on the defence spots facing the other way.
        Assert.Equal(At(380, 0), h.Teams[1].Players[0].Position);
        Assert.Equal(At(700, 500), h.Teams[1].Players[1].Position);
        Assert.Equal(FixedPoint.PiOver2, h.Teams[1].Players[0].physics!.CurrentDirection);
        Assert.Equal(At(650, 0), h.Teams[0].Players[0].Position);
        Assert.Equal(-FixedPoint.PiOver2, h.Teams[0].Players[0].physics!.CurrentDirection);
        Assert.Equal(new FixedVector3(430, 150, 0), h.Ball.Position);
        // No side owns the attack clock after the switch, since it starts only when a player holds
        // the ball.
        Assert.Equal((Match.AttackTimeCounting.None, (Team?)null), (h.Match.Counting24sType, h.Match.Rules._offenseTeam));
    }

    [Fact]
    public void Successive_possessions_of_a_team_rotate_who_stands_on_the_ball_spot()
    {
        MatchHarness h = LiveAt200();
        int[] onSpot = new int[3];
        for (int round = 0; round < 3; round++)
        {
            // Team 0 scores each time, so team 1 is the side to attack in all three rounds and
            // only its rotation moves.
            h.Match.Ball_ShootOnGoal(h.Teams[0].Players[0], null, 2);
            h.RunTo(h.Match.FrameCounter + 120);
            // Read on the very step that places the players; FindIndex gives the slot, or -1 if
            // none stands exactly on the spot.
            onSpot[round] = h.Teams[1].Players.FindIndex(p => p.Position == At(380, 0));
        }
        // The rotation runs backwards: slot 0 first, then 2, then 1.
        Assert.Equal([0, 2, 1], onSpot);
        Assert.Equal(6, h.Teams[0].Score);
        // One entry for each team. Team 1 has started three rounds and its number goes on to 3
        // instead of wrapping to 0; team 0 has started none.
        Assert.Equal([0, 3], h.Match.NewRoundPlayerIdx);
    }

    [Fact]
    public void A_goal_while_a_snapshot_is_held_or_outside_live_play_is_not_counted()
    {
        MatchHarness h = LiveAt200();
        Player scorer = h.Teams[1].Players[0];
        // While a snapshot is held the steps are only predicted and may be undone, so a goal must
        // wait for the confirmed step. The same call counts once the snapshot is restored.
        h.Match.Backup();
        h.Match.Ball_ShootOnGoal(scorer, null, 2);
        h.Match.Restore();
        Assert.Equal((0, Match.MatchState.MS_RUNNING), (h.Teams[1].Score, h.Match.State));

        h.Match.Ball_ShootOnGoal(scorer, null, 2);
        Assert.Equal((2, Match.MatchState.MS_SwitchingRoundHome), (h.Teams[1].Score, h.Match.State));
        // The round switch is already under way, so a second goal changes neither the score nor
        // the scorer's statistics.
        h.Match.Ball_ShootOnGoal(scorer, null, 2);
        Assert.Equal(2, h.Teams[1].Score);
        Assert.Equal(2, scorer.getStatistics().getValue(Statistics.StatType.ST_Score));
    }

    [Fact]
    public void A_holder_starts_the_attack_clock_for_his_side_and_a_steal_restarts_it_with_a_move_out()
    {
        var owners = new List<Match.AttackTimeCounting>();
        var hints = new List<string>();
        MatchHarness h = LiveAt200(beforeStart: m =>
        {
            m.OnAttackTimeChanged += owners.Add;
            m.HintShown += hints.Add;
        });
        owners.Clear();
        Match m = h.Match;

        h.Ball.Position = new FixedVector3(1300, 100, 0);
        // Setting the holder is what starts the clock: the first one after a round start claims it
        // for his side without a hint.
        h.Ball.Holder = h.Teams[1].Players[0];
        Assert.Equal([Match.AttackTimeCounting.Away], owners);
        Assert.Same(h.Teams[1], m.Rules._offenseTeam);
        Assert.Empty(hints);

        // check24s moves the attack clock one step without running the match, so nobody moves. The
        // count of 10 surviving the next holder shows that a teammate's possession doesn't restart
        // it.
        for (int i = 0; i < 10; i++)
            m.check24s();
        h.Ball.Holder = h.Teams[1].Players[2];
        Assert.Equal(10, m.Rules._24sFrameCounter);

        h.Ball.Holder = h.Teams[0].Players[1];
        Assert.Equal([Match.AttackTimeCounting.Away, Match.AttackTimeCounting.Home], owners);
        // The other side's holder sets the count back from 10 to 0, shows the change of possession
        // and obliges the team to move the ball out.
        Assert.Equal((0, Match.ChangeOfPossessionText), (m.Rules._24sFrameCounter, hints.Single()));
        Assert.True(h.Ball.needMoveOut);
        Assert.Contains(h.Engine.Log.Entries, e => e.Text == "Need Move out");

        // Hitting the board leaves the clock with its owner, whereas the basket event ends the
        // count; whoever takes the ball next then starts from 0, even on the same side.
        m.Physics_BallPhysicsEvent(BallPhysicsEvent.BPE_Board);
        Assert.Equal(Match.AttackTimeCounting.Home, m.Counting24sType);
        m.Physics_BallPhysicsEvent(BallPhysicsEvent.BPE_Basket);
        Assert.Equal(Match.AttackTimeCounting.None, m.Counting24sType);
        // After the rim the shooting side's rebound gets a fresh clock too.
        for (int i = 0; i < 5; i++)
            m.check24s();
        h.Ball.Holder = h.Teams[0].Players[2];
        Assert.Equal((Match.AttackTimeCounting.Home, 0), (m.Counting24sType, m.Rules._24sFrameCounter));
    }

    [Fact]
    public void The_attack_clock_runs_out_on_a_confirmed_step_only()
    {
        var hints = new List<string>();
        // An attack time of 2 seconds is 80 steps, so 79 calls stop just short of the limit.
        MatchHarness h = LiveAt200(configure: () => Consts.matchSetting.AttackTime = 2, beforeStart: m => m.HintShown += hints.Add);
        Match m = h.Match;
        h.Ball.Holder = h.Teams[0].Players[0];
        for (int i = 0; i < 79; i++)
            m.check24s();

        // The two predicted calls carry the count to 81, past the limit, without a violation,
        // because a whistle can't be taken back. Restore returns it to 79, and the next call
        // reaches 80 on a confirmed step.
        m.Backup();
        m.check24s();
        m.check24s();
        Assert.Equal((81, Match.MatchState.MS_RUNNING), (m.Rules._24sFrameCounter, m.State));
        m.Restore();
        Assert.Equal(79, m.Rules._24sFrameCounter);

        m.check24s();
        Assert.Equal(Match.MatchState.MS_SwitchingRoundAway, m.State);
        Assert.Equal((Match.AttackTimeCounting.None, Match.ViolationText), (m.Counting24sType, hints.Single()));
        Assert.Null(h.Ball.Holder);
        // The violation is followed by the same 120-step switch as a goal, after which team 1 has
        // its first slot on the ball spot.
        h.RunTo(m.FrameCounter + 120);
        Assert.Equal(At(380, 0), h.Teams[1].Players[0].Position);
    }

    [Fact]
    public void A_tie_at_the_end_adds_overtime_and_a_new_jump_ball()
    {
        var hints = new List<string>();
        bool over = false;
        MatchHarness h = Solo(configure: () =>
        {
            Still();
            Consts.matchSetting.GameTime = 2;
        }, beforeStart: m =>
        {
            m.HintShown += hints.Add;
            m.MatchOverEvent += () => over = true;
        });
        // Two seconds of game time are 80 steps, counted from the tip-off at 160, so regular time
        // ends at counter 240.
        Assert.Equal(80, h.Match.TotalFrameCount);
        h.RunTo(160 + 79);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        h.RunTo(160 + 80);
        Assert.Equal(Match.MatchState.MS_OVERTIME, h.Match.State);
        // Overtime extends the total by 1200 steps, which is 30 seconds; the steps already played
        // stay counted, hence 30 seconds remaining.
        Assert.Equal(80 + 1200, h.Match.TotalFrameCount);
        Assert.Equal([Match.OvertimeText], hints);
        Assert.All(h.Teams, t => Assert.Equal(Team.State.TimeUp, t.state));
        Assert.Equal(30, h.Match.getRemainTime());
        Assert.False(over);

        // The break lasts 120 steps, then the jump ball takes its usual 160: countdown at 360,
        // live play at 520.
        h.RunTo(240 + 119);
        Assert.Equal(Match.MatchState.MS_OVERTIME, h.Match.State);
        h.RunTo(240 + 120);
        Assert.Equal(Match.MatchState.MS_321GO, h.Match.State);
        h.RunTo(240 + 120 + 160);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        // Still 80: neither the break nor the second countdown used up match time.
        Assert.Equal(80, h.Match.Rules._matchFrameCounter);
    }

    [Fact]
    public void Different_scores_at_the_end_raise_match_over_then_stop_the_match()
    {
        var seen = new List<string>();
        MatchHarness h = Solo(configure: () =>
        {
            Still();
            Consts.matchSetting.GameTime = 1;
        }, beforeStart: m =>
        {
            m.MatchOverEvent += () => seen.Add("over in " + m.State);
            m.MatchStateChangeEvent += s => seen.Add(s.ToString());
        });
        h.RunTo(170);
        // Sets the score directly, since a goal would also start a round switch. With one second
        // of game time, 40 steps, the match ends at counter 200.
        h.Teams[1].Score = 2;
        h.RunTo(200);
        Assert.Equal(Match.MatchState.MS_GAMEOVER, h.Match.State);
        // The event is raised while the state is still MS_RUNNING, so its handlers run before
        // listeners hear of MS_GAMEOVER.
        Assert.Equal(["MS_321GO", "MS_RUNNING", "over in MS_RUNNING", "MS_GAMEOVER"], seen);
        int end = h.Match.FrameCounter;
        Assert.Equal(200, end);
        // Forty more steps are due, but a finished match takes none of them.
        h.Tick(1f);
        Assert.Equal(end, h.Match.FrameCounter);
    }

    [Fact]
    public void Practice_never_ends_and_its_robots_stand_as_dummies()
    {
        MatchHarness h = Solo(humans: 1, configure: () =>
        {
            TestMode.GameType = GameType.Practice;
            Consts.matchSetting.GameTime = 1;
        });
        Assert.IsType<FSMPlayerManual>(h.PlayerAt(0).StateMachine);
        Assert.All(h.Players.Skip(1), p => Assert.IsType<FSMPlayerDummy>(p.StateMachine));
        // One second of game time would end an ordinary match at 200, so 400 is well past it.
        h.RunTo(400);
        h.Ball.Holder = h.PlayerAt(0);
        // Neither scores nor starts a round switch in practice, and both clocks are still at 0 at
        // counter 600.
        h.Match.Ball_ShootOnGoal(h.PlayerAt(0), null, 2);
        h.RunTo(600);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        Assert.Equal((0, 0, 0), (h.Match.Rules._matchFrameCounter, h.Match.Rules._24sFrameCounter, h.Teams[0].Score));
    }

    /// <summary>
    /// Seconds are rounded up, so a single step left still shows 1, and a match played past its
    /// total shows 0 instead of a negative number. At 40 steps a second a shot clock of 18 still
    /// shows 1 after 720 steps.
    /// </summary>
    [Theory]
    // fps, total, played, attack time, attack frames → seconds left, shot clock left
    [InlineData(40, 8400, 7200, 18, 0, 30, 18)]
    [InlineData(40, 8400, 8399, 18, 719, 1, 1)]
    [InlineData(40, 8400, 8401, 18, 720, 0, 1)]
    // 1/20 is stored a hair above 0.05: 20 steps use up a whole shot-clock second but not yet a game second.
    [InlineData(20, 3600, 19, 14, 19, 180, 14)]
    [InlineData(20, 3600, 20, 14, 20, 180, 13)]
    [InlineData(20, 3600, 21, 14, 21, 179, 13)]
    [InlineData(20, 3600, 3600, 14, 280, 0, 0)]
    public void Clocks_left_at_their_boundaries(int fps, int total, int played, int attackTime, int attackFrames, int remain, int remain24)
    {
        MatchHarness h = Solo(configure: () =>
        {
            Consts.FRAME_PER_SECOND = fps;
            Consts.matchSetting.AttackTime = attackTime;
        });
        // Sets the clocks directly, so the boundaries need no thousands of steps; the frame rate
        // had to be in place before the match was built.
        h.Match.SetClocks(total, played, attackFrames);
        Assert.Equal((remain, remain24), (h.Match.getRemainTime(), h.Match.getRemain24s()));
    }

    [Fact]
    public void The_move_out_hint_shows_only_in_live_play()
    {
        // Filled in beforeStart, which the harness calls while it is being built, so both are set
        // before they are read below.
        GameObject effect = null!, hint = null!;
        MatchHarness h = LiveAt200(beforeStart: m =>
        {
            m._3pointEffect = effect = new GameObject("3pt");
            m._3pointHint = hint = new GameObject("3pt hint");
        });
        h.Ball.needMoveOut = true;
        Assert.True(effect.ActiveSelf && hint.ActiveSelf);
        // Also puts the flag back, so that setting it again below is a real change.
        h.Ball.needMoveOut = false;
        Assert.False(effect.ActiveSelf || hint.ActiveSelf);
        // Leaves live play for a round switch; the same flag must now leave both objects hidden.
        h.Match.StartSwitchRound(h.Teams[0]);
        h.Ball.needMoveOut = true;
        Assert.False(effect.ActiveSelf || hint.ActiveSelf);
    }

    [Fact]
    public void Destroying_the_match_releases_every_body()
    {
        MatchHarness h = Solo();
        // Six players and the ball. The physics singleton outlives a match, but the harness
        // empties it before building, so these bodies belong to this match alone.
        Assert.Equal(7, ISingleton.getIPhysics().Bodies.Count);
        // Immediate destruction releases the bodies within the call, so they can be checked
        // without another engine frame.
        GameObject.DestroyImmediate(h.Match.GameObject);
        Assert.Empty(ISingleton.getIPhysics().Bodies);
        Assert.True(h.Engine.Log.Contains("OnDestroy"));
    }
}
