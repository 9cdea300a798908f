/*
 * Tests the match driver, which runs game frames only as far as the lock-step frames it has
 * received. Online tests build an AIGameFixture with user ids, hand frames to
 * f.Driver.AddLockStep, advance the engine with f.Step and then read the frame number, the inputs
 * or the log. Offline tests build the fixture without ids and check reseeding, missing views,
 * button sets, banners and the waiting label. Two tests call static MainGame methods for the
 * speed-up factor and the end-of-match report. Players are addressed by lock-step index: 0 to 2
 * are the home side, 3 to 5 the away side.
 */
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class DriverTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that need no fixture or make their own, hence the null check in Dispose.
    /// </summary>
    private AIGameFixture? _f;

    public void Dispose() => _f?.Dispose();

    // Late, repeated and foreign lock-step frames are dropped with a warning.
    private AIGameFixture Online(params int[] ids)
    {
        // Kept in the field, so Dispose takes the match down even when an assertion fails.
        _f = new AIGameFixture(onlineIds: ids);
        _f.Engine.AllowLog(LogLevel.Warning, "lock-step frame").AllowLog(LogLevel.Error, "no profile for user");
        return _f;
    }

    /// <summary>
    /// A frame without input, which only moves on the limit up to which the game may run. It is not
    /// f.Step, which advances the engine.
    /// </summary>
    private static MatchLockStep Step(int frame) => new() { frame = frame };

    /// <summary>
    /// The rows sit on both sides of each change of speed. 21 frames are 0.525 s and give 5, while
    /// 20 frames are exactly 0.5 s and give 2, so half a second itself is not enough. The other
    /// changes lie between 5 and 3 frames (125 and 75 ms) and between 2 and 1 (50 and 25 ms).
    /// </summary>
    [Theory]
    // Lead in frames at 40 per second: 30 frames is 0.75 s, 3 frames 75 ms.
    [InlineData(30, 5f)]
    [InlineData(21, 5f)]
    [InlineData(20, 2f)]
    [InlineData(5, 2f)]
    [InlineData(3, 1.4f)]
    [InlineData(2, 1.4f)]
    [InlineData(1, 1f)]
    [InlineData(0, 1f)]
    public void An_online_client_speeds_up_by_its_lead_over_the_received_frames(int lead, float factor)
        => Assert.Equal(factor, MainGame.SpeedUpFactor(100 + lead, 100, 1f / 40));

    [Fact]
    public void Online_frames_run_only_as_far_as_the_received_frames_and_catch_up_five_times_faster()
    {
        AIGameFixture f = Online(101);
        Assert.Equal(0, f.Frame);
        // Two seconds without lock-step frames: nothing runs, and the time is not made up later.
        f.Step(80);
        Assert.Equal(0, f.Frame);
        // One frame numbered 30 opens all frames up to 30; the numbers in between need not arrive.
        f.Driver.AddLockStep(Step(30));
        // 30 frames ahead: five frames of game time per engine frame of one frame's length.
        var frames = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.Step();
            frames.Add(f.Frame);
        }
        // 0.75 s and 0.625 s ahead: five times; 0.5 s (not above it) and below: twice.
        Assert.Equal([5, 10, 12, 14], frames);
        f.StepUntil(() => f.Frame == 30, 40);
        // The game has used up what it received, so ten more engine frames must not move it past
        // 30.
        Assert.Equal(0, f.Driver.BufferedLockSteps);
        f.Step(10);
        Assert.Equal(30, f.Frame);
    }

    [Fact]
    public void Lock_step_frames_out_of_order_or_repeated_are_dropped_the_first_with_a_log_line_the_rest_counted()
    {
        AIGameFixture f = Online(101);
        // The result tells whether the frame was taken. Only a number above the last one taken
        // counts: 2 and 3 pass, the second 2 and the late 1 do not.
        Assert.True(f.Driver.AddLockStep(Step(2)));
        Assert.False(f.Driver.AddLockStep(Step(2)));
        Assert.False(f.Driver.AddLockStep(Step(1)));
        Assert.True(f.Driver.AddLockStep(Step(3)));
        f.Step(4);
        Assert.Equal(3, f.Frame);
        // Already run: dropped too. A server repeating a frame for seconds adds no line of its own.
        for (int i = 0; i < 400; i++)
            Assert.False(f.Driver.AddLockStep(Step(3)));
        Assert.Equal(["lock-step frame 2 dropped: not after frame 2"], LockStepLines(f));
        // Destroying the driver writes the summary line. Its 402 is the second 2, the late 1 and
        // the 400 repeats of 3, so it includes the drop that already had a line.
        GameObject.DestroyImmediate(f.Driver.GameObject);
        Assert.Equal(["lock-step frame 2 dropped: not after frame 2", "402 lock-step frames dropped: not after the last frame"],
            LockStepLines(f));
    }

    /// <summary>
    /// Searches inside the text rather than at its start, because the summary line begins with its
    /// count.
    /// </summary>
    private static IEnumerable<string> LockStepLines(AIGameFixture f) =>
        f.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("lock-step frame", StringComparison.Ordinal))
            .Select(e => e.Text);

    [Fact]
    public void The_servers_frame_0_takes_effect_in_the_first_frame_played_and_a_repeat_of_it_is_dropped()
    {
        AIGameFixture f = Online(101, 102);
        var first = new MatchLockStep
        {
            frame = 0,
            actions = new Dictionary<int, List<MatchAction>> { [1] = [AIControlWire.Action(KEY_TYPE.KEY_B, true)] },
            joysticks = new Dictionary<int, MatchJoystick> { [0] = new MatchJoystick { Behavior = 0, Direction = 180 } },
        };
        // Frame 0 is taken although the game already stands at frame 0, so the test for late
        // frames must not compare with the game's frame alone.
        Assert.True(f.Driver.AddLockStep(first));
        Assert.False(f.Driver.AddLockStep(Step(0)));
        // Gives the game room to run. The input of frame 0 is then seen in frame 1, the first one
        // played.
        Assert.True(f.Driver.AddLockStep(Step(2)));
        f.Step();
        Assert.Equal(1, f.Frame);
        Assert.True(f.Driver.Inputs[1].IsPressed(KEY_TYPE.KEY_B));
        // The message carries whole degrees and the input holds radians: 180 becomes pi.
        Assert.Equal(MathF.PI, f.Driver.Inputs[0].getAnalogStickState().Direction, 5);
        Assert.Equal(["lock-step frame 0 dropped: not after frame 0"],
            f.Log.Entries.Where(e => e.Text.StartsWith("lock-step", StringComparison.Ordinal)).Select(e => e.Text));
    }

    [Fact]
    public void A_press_and_a_release_in_one_lock_step_frame_reach_two_frames_and_sticks_arrive_in_radians()
    {
        AIGameFixture f = Online(101, 102);
        var step = new MatchLockStep
        {
            frame = 1,
            actions = new Dictionary<int, List<MatchAction>>
            {
                [1] = [AIControlWire.Action(KEY_TYPE.KEY_A, true), AIControlWire.Action(KEY_TYPE.KEY_A, false)],
            },
            joysticks = new Dictionary<int, MatchJoystick> { [0] = new MatchJoystick { Behavior = 0, Direction = 90 } },
        };
        f.Driver.AddLockStep(step);
        // Leaves room for the frames after 1, in which the held-back release is applied.
        f.Driver.AddLockStep(Step(4));
        CPSKeyInput input = f.Driver.Inputs[1];
        f.Step();
        Assert.Equal(1, f.Frame);
        // Press and release came together, yet only the press shows now and the release one engine
        // step later. Applying both at once would hide the press from the game.
        Assert.True(input.IsPressed(KEY_TYPE.KEY_A));
        Assert.Equal(MathF.PI / 2, f.Driver.Inputs[0].getAnalogStickState().Direction, 5);
        // The message sets only a behaviour and a direction; a held stick counts as fully pushed.
        Assert.Equal(1f, f.Driver.Inputs[0].getAnalogStickState().Length);
        f.Step();
        Assert.True(input.IsReleased(KEY_TYPE.KEY_A));
        f.Step();
        Assert.Equal(CKeyState.EBehavior.Free, input.getKeyState(KEY_TYPE.KEY_A));
        // Both humans are under their inputs, the local one with focus; the computer players are not.
        Assert.Equal([(f.Driver.Inputs[0], true)], f.Player(0).Controls);
        Assert.Equal([(f.Driver.Inputs[1], false)], f.Player(1).Controls);
        Assert.Empty(f.Player(2).Controls);
    }

    [Fact]
    public void Buttons_relayed_in_a_lock_step_frame_decode_on_every_client_and_reach_the_keys_they_name()
    {
        AIGameFixture f = Online(101, 102);
        // What the match server relays: the buttons as this client sends them, C the highest.
        var step = new MatchLockStep
        {
            frame = 1,
            actions = new Dictionary<int, List<MatchAction>>
            {
                [0] = [AIControlWire.Action(KEY_TYPE.KEY_C, true)],
                [1] = [AIControlWire.Action(KEY_TYPE.KEY_A, true)],
            },
        };
        // Goes in as encoded bytes, unlike the other tests, so the codec is covered together with
        // the driver.
        f.Driver.OnMatchLockStep(new MemoryStream(MessageCodec.Encode(step)));
        f.Step();
        Assert.Equal(1, f.Frame);
        Assert.True(f.Driver.Inputs[0].IsPressed(KEY_TYPE.KEY_C));
        Assert.True(f.Driver.Inputs[1].IsPressed(KEY_TYPE.KEY_A));

        // Button C written as its key number + 1 is no button of the message: the whole frame, and every other
        // player's input in it, would be lost on every client.
        step.frame = 2;
        // C# lets any number be cast to an enum, so the bad value is only noticed when the message
        // is decoded.
        step.actions[0] = [new MatchAction { type = (MatchAction.Type)((int)KEY_TYPE.KEY_C + 1) }];
        Assert.Throws<InvalidDataException>(() => MessageCodec.Decode<MatchLockStep>(new MemoryStream(MessageCodec.Encode(step))));
    }

    [Fact]
    public void A_relayed_stick_with_a_behaviour_the_stick_never_sends_is_dropped_with_a_log_line()
    {
        AIGameFixture f = Online(101, 102);
        MatchLockStep Stick(int frame, byte behavior, int direction) => new()
        {
            frame = frame,
            joysticks = new Dictionary<int, MatchJoystick> { [0] = new MatchJoystick { Behavior = behavior, Direction = direction } },
        };
        f.Driver.AddLockStep(Stick(1, 0, 90));
        f.Driver.AddLockStep(Stick(2, 7, 180));
        f.Driver.AddLockStep(Stick(3, 1, 270));
        // Fetched once before stepping. The later assertions see new values through it, so the
        // state object is updated in place.
        CAnalogStickState stick = f.Driver.Inputs[0].getAnalogStickState();
        f.Step(2);
        // After frame 2 the stick still has the 90 degrees of frame 1: the bad event is dropped
        // whole, and its 180 degrees are not applied either.
        Assert.Equal((CAnalogStickState.EBehavior.Hold, MathF.PI / 2), (stick.Behavior, stick.Direction));
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning
            && e.Text == "lock-step frame 2: stick of lock-step index 0 dropped: behaviour 7");
        // The stream goes on: the next stick event is applied.
        f.Step();
        Assert.Equal((CAnalogStickState.EBehavior.Release, 3 * MathF.PI / 2), (stick.Behavior, stick.Direction));
    }

    [Fact]
    public void A_leaver_is_played_by_the_computer_from_his_lock_step_frame_on()
    {
        AIGameFixture f = Online(101, 102);
        // The leaver is named by lock-step index 1, not by his user id 102. Frame 1 still runs
        // under his input.
        f.Driver.AddLockStep(new MatchLockStep { frame = 2, leaveIds = [1] });
        f.Step();
        Assert.True(f.Player(1).isControllingByInput());
        f.Step();
        Assert.False(f.Player(1).isControllingByInput());
    }

    [Fact]
    public void The_generator_is_reseeded_with_the_frame_number_before_every_frame()
    {
        _f = new AIGameFixture();
        var draws = new List<int>();
        // The first throw-in announces the marks in frame 1; nothing draws before it in that frame.
        Dispatcher.RegisterListener<Msg_OnYourMark>(_ => draws.Add(Kestrel.Engine.Random.Range(0, 1_000_000)));
        // A seed unlike the frame number. If frame 1 were not reseeded, the handler's draw would
        // come from this sequence and differ from the one expected below.
        Kestrel.Engine.Random.InitState(12345);
        _f.Step();
        Kestrel.Engine.Random.InitState(1);
        Assert.Equal([Kestrel.Engine.Random.Range(0, 1_000_000)], draws);
    }

    [Fact]
    public void An_online_match_starts_alike_whatever_the_generator_drew_while_the_client_waited()
    {
        // Two clients of one match: one drew nothing while it waited for the match server's start, the other drew
        // (anything else on the client may) so that its next throw-in pick differs from the first client's.
        int[] Throwers(Action? whileWaiting)
        {
            // Each call plays a match of its own and disposes it before the next one starts, as
            // the generator is static and shared by both.
            using var f = new AIGameFixture(onlineIds: [101, 102], whileWaiting: whileWaiting);
            f.Driver.AddLockStep(Step(20));
            f.Step(20);
            Assert.Equal(20, f.Frame);
            return f.SeenOf<Msg_T_KeepBall>().Select(k => k.throwerOffset).ToArray();
        }

        static void DrawSoTheNextPickDiffers()
        {
            // Takes the pick that would have come next, then draws until another one turns up and
            // puts back the state from just before it. With draws 1, 1, 2 the pick is 1 and the
            // generator is left so that the next draw gives 2.
            int pick = Kestrel.Engine.Random.Range(0, 3);
            Kestrel.Engine.RandomState before;
            do
                before = Kestrel.Engine.Random.State;
            while (Kestrel.Engine.Random.Range(0, 3) == pick);
            Kestrel.Engine.Random.State = before;
        }

        int[] quiet = Throwers(null);
        // Without a throw-in in the first 20 frames the comparison below would match two empty
        // arrays and prove nothing.
        Assert.NotEmpty(quiet);
        Assert.Equal(quiet, Throwers(DrawSoTheNextPickDiffers));
    }

    [Fact]
    public void A_missing_player_or_view_is_an_error_in_the_log_not_a_crash()
    {
        // A scene with one home player where the match expects three.
        _f = new AIGameFixture(home: [(1000f, 0f)]);
        _f.Step(3);
        Assert.Equal(3, _f.Frame);
        string[] errors = _f.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.Contains("AI match: no player view at lock-step index 1", errors);
        Assert.Contains("AI match: no player view at lock-step index 2", errors);
        // Three frames were played, but the missing view is reported once and not once per frame.
        Assert.Equal(1, errors.Count(e => e.EndsWith("index 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Possession_sets_the_buttons_of_the_local_player()
    {
        _f = new AIGameFixture();
        _f.StartMatch();
        // The local player is at index 0, so the three holders are himself, a team mate and an
        // opponent. After the missed shot nobody holds the ball, which has a button set of its
        // own.
        _f.Give(_f.Player(0));
        Assert.Equal(MainGame.ButtonsOffence, _f.Driver.ButtonState);
        _f.Give(_f.Player(1));
        Assert.Equal(MainGame.ButtonsOffenceNoBall, _f.Driver.ButtonState);
        _f.Give(_f.Player(3));
        Assert.Equal(MainGame.ButtonsDefense, _f.Driver.ButtonState);
        _f.Shoot(_f.Player(3), isScore: false);
        Assert.Equal(MainGame.ButtonsNoBall, _f.Driver.ButtonState);
    }

    [Theory]
    [InlineData(0, 4, 2, MainGame.BannerWin)]
    [InlineData(4, 4, 2, MainGame.BannerLose)]
    [InlineData(4, 2, 4, MainGame.BannerWin)]
    public void Time_up_shows_the_result_of_the_local_players_team(int active, int home, int away, string banner)
    {
        _f = new AIGameFixture(gameTime: 1);
        // Chooses whose side the banner takes. With 4 to 2 for the home side, index 0 sees a win
        // and index 4, on the away side, a defeat.
        Consts.PlayerActionId = active;
        _f.StartMatch();
        _f.Game.UpdateTechStat(0, Statistics.StatType.ST_Score, home);
        _f.Game.UpdateTechStat(3, Statistics.StatType.ST_Score, away);
        _f.StepUntil(() => _f.Driver.BannerState != MainGame.BannerPlaying);
        Assert.Equal(banner, _f.Driver.BannerState);
    }

    [Fact]
    public void The_report_keys_humans_by_user_id_and_computer_players_by_their_place_after_the_humans()
    {
        AIGameFixture f = Online(101, 102);
        f.Game.UpdateTechStat(5, Statistics.StatType.ST_Score, 3);
        f.Game.UpdateTechStat(1, Statistics.StatType.ST_3Points, 2);
        f.Game.UpdateTechStat(1, Statistics.StatType.ST_Shoot, 4);
        var report = MainGame.BuildEndMatchRequest(0, 3);
        Assert.Equal([0, 3], report.TeamStatistics!.Select(t => t.Score));
        // Users 101 and 102 hold indices 0 and 1, so the computer players at 2 to 5 get ids 1 to
        // 4: index 5 gives 5 - 2 + 1 = 4. The keys are sorted because a dictionary promises no
        // order.
        Assert.Equal([1, 2, 3, 4, 101, 102], report.PlayerStatistics!.Keys.Order());
        // Index 5 with two humans is computer player 4.
        Assert.Equal(3, report.PlayerStatistics[4].Score);
        Assert.True(report.PlayerStatistics[4].IsRobot);
        Assert.Equal(4, report.PlayerStatistics[4].PlayerId);
        // Three-point shots are reported as long shots and ST_Shoot as close shots, both for index
        // 1, which is user 102.
        Assert.Equal(2, report.PlayerStatistics[102].LongShots);
        Assert.Equal(4, report.PlayerStatistics[102].CloseShots);
        Assert.False(report.PlayerStatistics[102].IsRobot);
    }

    [Fact]
    public void The_waiting_label_cycles_through_three_dots()
    {
        _f = new AIGameFixture();
        var label = new GameObject("Waiting").AddComponent<Kestrel.Engine.UI.Text>();
        label.text = "Waiting";
        _f.Driver.WaitingText = label;
        var seen = new List<string>();
        // The cycle has four steps, from one dot to three and then none. The fifth call shows that
        // it starts again from the plain word.
        for (int i = 0; i < 5; i++)
        {
            _f.Driver.Waiting();
            seen.Add(label.text);
        }
        Assert.Equal(["Waiting.", "Waiting..", "Waiting...", "Waiting", "Waiting."], seen);
    }
}
