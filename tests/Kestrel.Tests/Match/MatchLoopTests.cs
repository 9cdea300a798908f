/*
 * Drives matches through a MatchHarness and checks how engine time, buffered lock-steps and player
 * input turn into match steps. A test builds a solo or online match, ticks the engine or calls the
 * match directly, then reads the frame counter, the snapshot frame, the inputs or the log. An
 * online match must be started before buffered frames run, and the prediction tests begin from
 * LiveAt200 because the countdown predicts nothing. One step is 0.025 s, so the expected counters
 * follow from the seconds given to Tick. The harness changes static configuration, which is why
 * the harness in use is kept in a field and disposed after the test.
 */
using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Matches;

/// <summary>The engine-frame loop: whole steps with carry, catch-up, the lock-step buffer, prediction and rollback, input.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchLoopTests : IDisposable
{
    /// <summary>
    /// Set by the helpers or by the test itself as soon as a harness exists, so Dispose can reach
    /// it even when an assertion throws. It is null before that, and again after a test has
    /// disposed its own harness.
    /// </summary>
    private MatchHarness? _h;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// the statics are back at their defaults before the next case builds its match.
    /// </summary>
    public void Dispose() => _h?.Dispose();

    private MatchHarness Solo(int humans = 0, Action? configure = null)
        => _h = new MatchHarness(Consts.MatchPlayType.SOLO, humans, configure);

    // Online tests feed lock-steps a match must refuse; each refusal is logged.
    private MatchHarness Online(Action? configure = null)
    {
        // No network argument is passed, so the harness adds a disabled MatchNetwork and the
        // buffer holds only what the test puts there.
        _h = new MatchHarness(Consts.MatchPlayType.Online, 0, configure);
        _h.Engine.AllowLog(LogLevel.Warning, "lock-step ");
        return _h;
    }

    /// <summary>
    /// Builds one lock-step; without fill it carries a frame number and no input, which is enough
    /// to confirm that frame.
    /// </summary>
    private static MatchLockStep Step(int frame, Action<MatchLockStep>? fill = null)
    {
        var step = new MatchLockStep { frame = frame };
        fill?.Invoke(step);
        return step;
    }

    [Fact]
    public void Engine_time_becomes_whole_steps_and_the_rest_carries_over()
    {
        // The sums at 0.025 s a step: 0.06 gives two steps and leaves 0.01; adding 0.014 makes
        // 0.024, still short of a step; adding 0.002 makes 0.026, which runs the third.
        MatchHarness h = Solo();
        h.Tick(0.06f);
        Assert.Equal(2, h.Match.FrameCounter);
        Assert.Equal(0.01f, h.Match.PendingTime, 1e-5f);
        h.Tick(0.014f);
        Assert.Equal(2, h.Match.FrameCounter);
        h.Tick(0.002f);
        Assert.Equal(3, h.Match.FrameCounter);
    }

    [Fact]
    public void An_online_match_waits_for_the_start_and_then_for_frames_outside_live_play()
    {
        MatchHarness h = Online();
        Assert.Equal(Match.MatchState.MS_WAITFOR_OTHER, h.Match.State);
        // Five frames are buffered and four steps are due, yet the counter stays at 0: before
        // StartMatch neither time nor frames move the match.
        h.Feed(0, 5);
        h.Tick(0.1f);
        Assert.Equal(0, h.Match.FrameCounter);

        h.Match.StartMatch(0);
        // Drops the frames fed before the start and zeroes the empty-frame count, so the ticks
        // below meet an empty buffer and are the only ones counted.
        h.Match.LockSteps.Clear();
        h.Match.getAndResetEmptyFrame();
        h.Tick(0.1f);
        Assert.Equal(Match.MatchState.MS_321GO, h.Match.State);
        // A BackupFrame of -1 means that no snapshot is held: in the countdown the match waits for
        // frames instead of predicting them.
        Assert.Equal((0, -1), (h.Match.FrameCounter, h.Match.BackupFrame));
        h.Tick(0f);
        // The count goes up once per engine frame, not per step due: the 0.1 s tick and the
        // zero-time tick make 2. Reading it sets it back to 0, as the second call shows.
        Assert.Equal(2, h.Match.getAndResetEmptyFrame());
        Assert.Equal(0, h.Match.getAndResetEmptyFrame());
    }

    [Theory]
    // every frame number from 0 to 10 buffered, or only 0 and 10: catch-up counts from the last buffered frame
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_frames_buffered_ahead_with_one_step_due_runs_three(bool numbersLeftOut)
    {
        MatchHarness h = Online();
        h.Match.StartMatch(0);
        if (numbersLeftOut)
        {
            // Two entries, but the last is numbered 10 and the counter stands at 0, so the match
            // is 10 behind just as with eleven entries. Frames 1 and 2 have no entry and run
            // confirmed without input.
            h.Match.LockSteps.Add(Step(0));
            h.Match.LockSteps.Add(Step(10));
        }
        else
        {
            h.Feed(0, 11);
        }
        h.Match.getAndResetEmptyFrame();
        h.Tick(Consts.SECONDS_PER_FRAME);
        // One step due plus two of catch-up makes 3. With no snapshot held, none of the three was
        // a prediction.
        Assert.Equal((3, -1), (h.Match.FrameCounter, h.Match.BackupFrame));
        Assert.Equal(0, h.Match.getAndResetEmptyFrame());
    }

    /// <summary>
    /// The extra steps follow from the frames ahead less the steps due: 2 - 1 = 1 adds none, 4 - 1
    /// = 3 adds one, 8 - 1 = 7 adds two, and 10 - 4 = 6 adds one to the four due.
    /// </summary>
    [Theory]
    // frames buffered beyond the counter, steps due → steps run
    [InlineData(2, 1, 1)]
    [InlineData(4, 1, 2)]
    [InlineData(8, 1, 3)]
    [InlineData(10, 4, 5)]
    public void Catch_up_adds_one_or_two_steps_by_the_lag(int ahead, int due, int run)
    {
        MatchHarness h = Online();
        h.Match.StartMatch(0);
        // Feed leaves out its upper bound, so ahead + 1 buffers the frames 0 to ahead.
        h.Feed(0, ahead + 1);
        // The extra millisecond keeps float rounding from leaving the sum just short of the last
        // whole step; it is far too small to add one.
        h.Tick(due * Consts.SECONDS_PER_FRAME + 0.001f);
        Assert.Equal(run, h.Match.FrameCounter);
    }

    /// <summary>
    /// A held stick for lock-step index 0. The axis is in units of 1/65536, so 32768 reads back as
    /// one half and 65536 as one.
    /// </summary>
    private static MatchLockStep Stick(int frame, int axisX)
        => Step(frame, s => s.joysticks = new() { [0] = new MatchJoystick { Behavior = 1, AxisX = axisX } });

    [Fact]
    public void Frames_before_the_first_buffered_one_run_confirmed_without_input_keeping_the_inputs_as_last_set()
    {
        // During the countdown, where nothing is predicted: frame 0 sets the stick, frame 5 is the next one sent.
        MatchHarness h = Online();
        h.Match.StartMatch(0);
        h.Match.LockSteps.Add(Stick(0, 32768));
        h.Match.LockSteps.Add(Stick(5, 65536));
        InputHandler input = h.Match.Inputs[0];
        var axes = new List<(int Frame, FixedPoint X)>();
        // Runs until frame 5 has been taken from the buffer. The guard makes a match that no
        // longer steps fail with its position instead of looping forever.
        for (int guard = 0; h.Match.LockSteps.Count > 0; guard++)
        {
            Assert.True(guard < 10, "stopped at frame " + h.Match.FrameCounter + " with frame " + h.Match.LockSteps[0].frame + " buffered");
            h.Tick(Consts.SECONDS_PER_FRAME);
            Assert.Equal(-1, h.Match.BackupFrame);
            // The counter is read after the tick, so it names the next frame to run: the pair with
            // 6 is the state once frame 5 has been applied.
            axes.Add((h.Match.FrameCounter, input.Axis.x));
        }
        // Catch-up adds a step in the first engine frame (frame 5 lies 4 ahead of one step due), then one step each:
        // 0 to 4 confirmed with the stick as frame 0 set it, then frame 5 applied.
        Assert.Equal([(2, FixedPoint.Half), (3, FixedPoint.Half), (4, FixedPoint.Half), (5, FixedPoint.Half), (6, FixedPoint.One)], axes);
        Assert.Equal(0, h.Match.RollbackCount);
    }

    [Fact]
    public void A_frame_after_numbers_left_out_rolls_back_and_confirms_those_numbers_without_input()
    {
        // Predicted from 200 to 204; the server's next frame is 202, with 200 and 201 left out.
        MatchHarness h = LiveAt200();
        // Four steps with an empty buffer in live play: the match takes its snapshot at 200 and
        // predicts 200 to 203, which leaves the counter at 204.
        h.Tick(4 * Consts.SECONDS_PER_FRAME + 0.001f);
        Assert.Equal((204, 200), (h.Match.FrameCounter, h.Match.BackupFrame));

        h.Match.LockSteps.Add(Stick(202, 65536));
        h.Tick(Consts.SECONDS_PER_FRAME);
        // Back to 200, 200 and 201 confirmed, 202 applied, then predicted from 203: one short of the 205 that was due.
        Assert.Equal((204, 203, 1), (h.Match.FrameCounter, h.Match.BackupFrame, h.Match.RollbackCount));
        Assert.Empty(h.Match.LockSteps);
        // The stick of frame 202 is still set after frame 203 was predicted, so a predicted step
        // goes on with the inputs as they were last confirmed.
        Assert.Equal(FixedPoint.One, h.Match.Inputs[0].Axis.x);
    }

    /// <summary>Online at frame 200 in live play, every frame up to 199 applied.</summary>
    private MatchHarness LiveAt200()
    {
        MatchHarness h = Online();
        h.Match.StartMatch(0);
        h.Feed(0, 200);
        // The countdown ends at counter 160, so by 200 the match is in live play, where prediction
        // is allowed. The checks below secure what callers rely on: with the buffer empty, the
        // next step due has to be predicted.
        h.RunTo(200);
        Assert.Equal(Match.MatchState.MS_RUNNING, h.Match.State);
        Assert.Empty(h.Match.LockSteps);
        return h;
    }

    [Fact]
    public void Live_play_predicts_from_one_snapshot_and_a_late_frame_rolls_back_and_replays()
    {
        MatchHarness h = LiveAt200();
        h.Tick(4 * Consts.SECONDS_PER_FRAME + 0.001f);
        // The counter has moved four steps while BackupFrame stayed at 200: the snapshot is taken
        // once, before the first predicted step, and not again for each one.
        Assert.Equal((204, 200, 0), (h.Match.FrameCounter, h.Match.BackupFrame, h.Match.RollbackCount));

        h.Match.LockSteps.Add(Step(200));
        h.Tick(Consts.SECONDS_PER_FRAME);
        // Back to 200, the frame applied, then three more: one short of the 205 that was due.
        Assert.Equal((204, 1), (h.Match.FrameCounter, h.Match.RollbackCount));
        // Frame 200 is now confirmed and can't be rolled back any more, so the new snapshot stands
        // at 201, the first frame that is still a guess.
        Assert.Equal(201, h.Match.BackupFrame);
        Assert.Empty(h.Match.LockSteps);
    }

    [Fact]
    public void Input_applied_before_a_snapshot_is_restored_with_it_and_steps_as_on_a_straight_run()
    {
        // A press and a stick in the inputs when the snapshot is taken; the predicted steps age the press and the
        // stick changes before the restore.
        string Run(bool predict)
        {
            MatchHarness h = LiveAt200();
            Match m = h.Match;
            // Applies the input directly, without the buffer, so that it is already in the inputs
            // when Backup runs. Key A of index 0 and the stick of index 1 cover both kinds of
            // input.
            m.handleInputFrame(Step(200, s =>
            {
                s.actions = new() { [0] = [new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Down }] };
                s.joysticks = new() { [1] = new MatchJoystick { Behavior = 1, AxisY = 65536 } };
            }));
            if (predict)
            {
                // The detour has to leave no trace. Four steps turn the press into a hold and the
                // centred stick clears the axis, so a Restore that left the inputs out would make
                // the two state texts differ.
                m.Backup();
                for (int i = 0; i < 4; i++)
                    m.UpdateFrame(Consts.TIME_PER_FRAME);
                m.AcceptJoysticks(new() { [1] = new MatchJoystick { Behavior = 0 } });
                m.Restore();
            }
            // Both runs take these steps, so a difference that shows only once the restored state
            // is stepped on is found as well.
            for (int i = 0; i < 3; i++)
                m.UpdateFrame(Consts.TIME_PER_FRAME);
            string state = h.Describe();
            // The two runs share static configuration and the physics singleton, so the first
            // match must be gone before the second is built. The text is taken beforehand, and
            // clearing _h keeps Dispose from disposing this harness again.
            h.Dispose();
            _h = null;
            return state;
        }

        MatchHarness.AssertSameState(Run(predict: false), Run(predict: true));
    }

    [Fact]
    public void Without_prediction_live_play_stands_still_on_an_empty_buffer()
    {
        MatchHarness h = LiveAt200();
        h.Match._enableBackup = false;
        h.Match.getAndResetEmptyFrame();
        h.Tick(0.1f);
        Assert.Equal((200, -1), (h.Match.FrameCounter, h.Match.BackupFrame));
        // Four steps were due, but the wait counts as one empty engine frame.
        Assert.Equal(1, h.Match.getAndResetEmptyFrame());
    }

    [Fact]
    public void A_frame_numbered_below_the_confirmed_frame_is_dropped_with_a_log_line()
    {
        MatchHarness h = LiveAt200();
        // Predicts frames 200 and 201 from a snapshot at 200, so 200 is the lowest number the
        // match can still take.
        h.Tick(2 * Consts.SECONDS_PER_FRAME + 0.001f);
        // The stale frame goes in first, ahead of the two that are wanted: it must be dropped
        // without holding them up. A counter above 202 then shows that the match went on past
        // them.
        h.Match.LockSteps.Add(Step(150));
        h.Match.LockSteps.Add(Step(200));
        h.Match.LockSteps.Add(Step(201));
        h.Tick(0.1f);
        Assert.Empty(h.Match.LockSteps);
        Assert.Contains(h.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("lock-step frame 150"));
        Assert.True(h.Match.FrameCounter > 202);
    }

    [Fact]
    public void Lock_step_indexes_outside_the_match_are_ignored_with_a_log_line()
    {
        MatchHarness h = Online();
        h.Match.handleInputFrame(Step(0, s =>
        {
            // Each refused entry comes with something to compare. Stick 6 is one past the last
            // player while stick 1 is valid and must still apply; action index -1, key type 7 and
            // leave index 9 make up the four logged refusals.
            s.joysticks = new() { [6] = new MatchJoystick { Behavior = 1, AxisX = 65536 }, [1] = new MatchJoystick { Behavior = 1, AxisY = -32768 } };
            s.actions = new() { [-1] = [new MatchAction()], [2] = [new MatchAction { type = (MatchAction.Type)7 }] };
            s.leaveIds = [9];
        }));
        Assert.Equal(new FixedVector2(0, FixedPoint.Half * -1), h.Match.Inputs[1].Axis);
        Assert.Equal(4, h.Engine.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("ignored")));
        Assert.All(h.Match.Inputs[2].KeyStates, k => Assert.Equal(InputHandler.KeyState.Free, k));
    }

    [Fact]
    public void A_stick_held_sets_the_axis_and_any_other_behaviour_centres_it()
    {
        MatchHarness h = Online();
        // 46341 / 65536 is about 0.7071, a full diagonal, and the negative axis checks that the
        // sign survives the conversion.
        h.Match.AcceptJoysticks(new() { [2] = new MatchJoystick { Behavior = 1, AxisX = 46341, AxisY = -46341 } });
        Assert.Equal(new FixedVector2((FixedPoint)46341 / 65536, (FixedPoint)(-46341) / 65536), h.Match.Inputs[2].Axis);
        // AxisX is still set here, so it is the behaviour and not a zero axis that centres the
        // stick.
        h.Match.AcceptJoysticks(new() { [2] = new MatchJoystick { Behavior = 0, AxisX = 46341 } });
        Assert.Equal(FixedVector2.zero, h.Match.Inputs[2].Axis);
    }

    [Fact]
    public void Down_and_up_of_one_key_in_one_frame_leave_only_the_release()
    {
        MatchHarness h = Online();
        // Actions of one key are applied in list order and the last one stands, so index 0 ends on
        // Release and its press is never seen by a step. The single press of index 3 is there for
        // comparison.
        h.Match.AcceptAction(new()
        {
            [0] = [new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Down }, new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Up }],
            [3] = [new MatchAction { type = MatchAction.Type.KeyC, state = MatchAction.State.Down }],
        });
        Assert.Equal(InputHandler.KeyState.Release, h.Match.Inputs[0].KeyStates[(int)InputHandler.Key.A]);
        Assert.Equal(InputHandler.KeyState.Press, h.Match.Inputs[3].KeyStates[(int)InputHandler.Key.C]);
        // A step ages the key states: Release becomes Free and Press becomes Hold.
        h.Match.UpdateFrame(Consts.TIME_PER_FRAME);
        Assert.Equal(InputHandler.KeyState.Free, h.Match.Inputs[0].KeyStates[(int)InputHandler.Key.A]);
        Assert.Equal(InputHandler.KeyState.Hold, h.Match.Inputs[3].KeyStates[(int)InputHandler.Key.C]);
    }

    [Fact]
    public void Solo_input_between_steps_applies_every_button_in_order_and_the_last_stick()
    {
        MatchHarness h = Solo(humans: 1);
        Match m = h.Match;
        m.onLocalKeyEvent(new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Down });
        m.onLocalJoystick(new MatchJoystick { Behavior = 1, AxisX = 65536 });
        m.onLocalKeyEvent(new MatchAction { type = MatchAction.Type.KeyA, state = MatchAction.State.Up });
        m.onLocalJoystick(new MatchJoystick { Behavior = 1, AxisY = 65536 });
        m.onLocalKeyEvent(new MatchAction { type = MatchAction.Type.KeyB, state = MatchAction.State.Down });
        var last = new MatchJoystick { Behavior = 1, AxisX = -65536 };
        m.onLocalJoystick(last);
        // Changes the object after handing it over. The axis of -1 expected below shows that the
        // match uses the value from the time of the call.
        last.AxisX = 0;

        // Takes the pending input and then ages it within the same step, so A, pressed and
        // released, is already Free and B is Hold rather than Press.
        h.Tick(Consts.SECONDS_PER_FRAME);
        InputHandler input = m.Inputs[0];
        Assert.Equal(InputHandler.KeyState.Free, input.KeyStates[(int)InputHandler.Key.A]);
        Assert.Equal(InputHandler.KeyState.Hold, input.KeyStates[(int)InputHandler.Key.B]);
        Assert.Equal(new FixedVector2(-1, 0), input.Axis);
        Assert.All(m.Inputs.Skip(1), i => Assert.Equal(FixedVector2.zero, i.Axis));

        // The pending input was used up: the next step changes nothing.
        m.Inputs[0].Axis = FixedVector2.zero;
        // The axis was cleared by hand; were the stick still pending, this step would set it to -1
        // again.
        h.Tick(Consts.SECONDS_PER_FRAME);
        Assert.Equal(FixedVector2.zero, m.Inputs[0].Axis);
    }

    [Fact]
    public void A_leaving_human_passes_to_automatic_control_for_good()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            // OneOnlineHuman replaces both static collections, so the second human has to be added
            // after it. His place in PlayerIds gives him lock-step index 1.
            MatchHarness.OneOnlineHuman();
            Consts.PlayerIds.Add(7002);
            Consts.Profiles[7002] = MatchHarness.HumanProfile(7002, "Second");
        });
        Match m = _h.Match;
        Player holder = _h.PlayerAt(0);
        Player other = _h.PlayerAt(1);
        Assert.IsType<FSMPlayerManual>(holder.StateMachine);
        Assert.IsType<FSMPlayerManual>(other.StateMachine);
        m.StartMatch(2);
        // Gives the two leavers different situations: the one with the ball must go on dribbling,
        // the other must fall back to the idle state of his team.
        _h.Ball.Holder = holder;

        m.AccepPlayerLeave([0, 1]);

        Assert.IsType<FSMPlayerAuto>(holder.StateMachine);
        Assert.Equal(FSMPlayer.State.Dribble, holder.StateMachine!.NextKey);
        Assert.IsType<FSMPlayerAuto>(other.StateMachine);
        Assert.Equal(FSMPlayer.IdleStateOf(other.Team), other.StateMachine!.NextKey);
        Assert.True(holder.IsRobot);
    }

    [Fact]
    public void A_lock_step_applies_joysticks_then_leaves_then_actions()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Online, configure: MatchHarness.OneOnlineHuman);
        Match m = _h.Match;
        m.handleInputFrame(Step(0, s =>
        {
            // The three inputs concern index 0 and are set in a different order from the one in
            // which they are applied. The leave must cost neither the stick nor the button: B
            // reads Press, not Hold, because no step has run since.
            s.actions = new() { [0] = [new MatchAction { type = MatchAction.Type.KeyB, state = MatchAction.State.Down }] };
            s.leaveIds = [0];
            s.joysticks = new() { [0] = new MatchJoystick { Behavior = 1, AxisY = 65536 } };
        }));
        Assert.IsType<FSMPlayerAuto>(_h.PlayerAt(0).StateMachine);
        Assert.Equal(InputHandler.KeyState.Press, m.Inputs[0].KeyStates[(int)InputHandler.Key.B]);
        Assert.Equal(new FixedVector2(0, 1), m.Inputs[0].Axis);
    }

    [Fact]
    public void A_replay_match_without_its_file_sets_nothing_up_never_steps_and_ends()
    {
        _h = new MatchHarness(Consts.MatchPlayType.Replay);
        _h.Engine.ExpectLog(LogLevel.Error, "replay \"Lastreplay.txt\"");
        // One second is worth forty steps, yet the counter stays at 0 because the match is already
        // over.
        _h.Tick(1f);
        Assert.Empty(_h.Match.Entities);
        Assert.Equal((Match.MatchState.MS_GAMEOVER, 0), (_h.Match.State, _h.Match.FrameCounter));
    }
}
