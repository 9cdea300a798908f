/*
 * Pins the double-dribble state by putting one player into it, ball in hand, and reading what his
 * state machine does next. Most tests enter through HoldAndEnter, which gives him the ball and
 * runs the machine once, so counting starts after the entry update. Tests of the automatic handler
 * then step the whole court and read CurrentKey. Tests of the human's keys update the state object
 * alone, which leaves the request pending in NextKey. AddPlayer fills the two sides in turn, so
 * the second player is an opponent and the third a teammate.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using static Kestrel.Tests.PlayerStates.Dribble.DribbleKit;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>The handler who ended his dribble: he stands, then passes or shoots (automatic) or turns and acts on the keys (human).</summary>
[Collection(EngineCollection.Name)]
public sealed class DoubleDribbleTests : CourtTests
{
    [Fact]
    public void He_stops_at_once_and_may_move_again_only_after_the_state()
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        // The speed is given before the state is entered, so the zero velocity asserted below can
        // only come from the entry.
        p.physics!.SetSpeed(new FixedVector3(220, 0, 0));
        _court.Ball.Holder = p;
        p.HasDribbled = true;
        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(S.DoubleDribble);
        m.Update();
        Assert.False(p.Animator!.GetBool("movable"));
        Assert.Equal(0f, p.Animator.GetFloat("dribble_state"));
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);

        m.SetNextState(S.LoseBall); // TimeUp would pin a holder again ("movable" false)
        _court.Step();
        Assert.True(p.Animator.GetBool("movable"));
    }

    /// <summary>
    /// The rows at 7 and 6 seconds pin the limit from both sides: with a teammate he still passes
    /// at 7 and shoots himself at 6. A ball that must go out rules out the shot, so without a
    /// teammate he has no option left and stays in the state.
    /// </summary>
    public static TheoryData<string, int, bool, bool, S> AutoCases => new()
    {
        // case, shot clock in seconds, a teammate, ball must go out → request at state frame 30
        { "shot clock 7 s, teammate", 7, true, false, S.Pass },
        { "shot clock 6 s, teammate", 6, true, false, S.Shoot },
        { "shot clock 7 s, alone", 7, false, false, S.Shoot },
        { "ball must go out, teammate", 3, true, true, S.Pass },
        { "ball must go out, alone", 3, false, true, S.DoubleDribble },
    };

    [Theory]
    [MemberData(nameof(AutoCases))]
    public void The_automatic_handler_waits_30_steps_then_passes_or_shoots(string @case, int shotClock, bool teammate, bool moveOut, S expected)
    {
        Player p = _court.AddPlayer(1000, 0, direction: FacingHoop);
        _court.AddPlayer(0, 800);
        if (teammate)
            _court.AddPlayer(1200, 300);
        // The third value is shot clock already used, at 40 steps a second. For 7 seconds left it
        // is 11 × 40 + 20 = 460 steps, or 11.5 s, which counts as 11 whole seconds of the 18.
        _court.Match.SetClocks(40 * 600, 0, (18 - shotClock) * 40 + 20);
        HoldAndEnter(_court, p, S.DoubleDribble);
        _court.Ball.needMoveOut = moveOut;
        FSMPlayer m = _court.MachineOf(p);

        // The entry update leaves the frame counter at 0, so 29 steps bring it to 29 with no
        // decision yet, and the next step is frame 30.
        _court.Step(29);
        Assert.Equal(29, m.GetState(S.DoubleDribble)!.FrameCounter);
        Assert.Equal(S.DoubleDribble, m.CurrentKey);
        _court.Step();
        Assert.True(expected == m.CurrentKey, @case);
    }

    [Fact]
    public void An_automatic_handler_who_lost_the_ball_rejoins_the_play()
    {
        Player p = _court.AddPlayer(1000, 0, direction: FacingHoop);
        Player thief = _court.AddPlayer(1200, 0);
        HoldAndEnter(_court, p, S.DoubleDribble);
        _court.Ball.Holder = thief;
        _court.Step();
        Assert.Equal(S.Defense, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void The_human_turns_with_the_stick_without_moving_and_a_stick_at_rest_keeps_the_facing()
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.DoubleDribble);
        InputHandler input = _court.InputOf(p);
        _court.Step(5);
        Assert.Equal(FacingHoop, p.physics!.CurrentDirection);
        Assert.Equal(FacingHoop, p.physics.TargetDirection);

        // Stick left is the court's +z, which is angle 0, so he has a quarter turn to make from
        // π/2. The 40 steps leave time to finish it.
        input.Axis = new FixedVector2(-1, 0);
        _court.Step(40);
        Assert.Equal(FixedPoint.Zero, p.physics.CurrentDirection);
        Assert.Equal(new FixedVector3(1000, 0, 0), p.Position);
        Assert.Equal(S.DoubleDribble, _court.MachineOf(p).CurrentKey);
    }

    /// <summary>
    /// The hoop is at x 1564, so 1420 is 144 cm away and within the reach, while 1380 is 184 cm
    /// away and beyond it. That row draws 0, which would pass the 80 % test, so only the distance
    /// turns the dunk into a shot.
    /// </summary>
    [Theory]
    [InlineData(Key.C, 1420, 0, S.None)]
    // Reach 100 × (1 + 500 / 700) = 171 cm, then an 80 % draw.
    [InlineData(Key.A, 1420, 79, S.Dunk)]
    [InlineData(Key.A, 1420, 80, S.Shoot)]
    [InlineData(Key.A, 1380, 0, S.Shoot)]
    [InlineData(Key.B, 1000, 0, S.Pass)]
    public void The_human_shoots_or_dunks_on_A_passes_on_B_and_C_does_nothing(Key key, int x, int draw, S expected)
    {
        Player p = _court.AddPlayer(x, 0, Control.Manual, direction: FacingHoop);
        _court.AddPlayer(0, 800);
        Player mate = _court.AddPlayer(x + 200, 0);
        PSBase s = HoldAndEnter(_court, p, S.DoubleDribble);
        EnterIdle(_court, mate);
        InputHandler input = _court.InputOf(p);
        // Stick up is the court's +x, toward both the hoop and the teammate 200 cm ahead, so one
        // direction serves the dunk rows and the pass row.
        input.Axis = new FixedVector2(0, 1);
        input.KeyDown(key);
        // Seeded last, after both players have entered their states, so that no earlier draw can
        // use up the chosen value.
        Draws.NextIs(100, draw);
        s.Update();
        FSMPlayer m = _court.MachineOf(p);
        Assert.Equal(expected, m.NextKey);
        if (expected == S.Pass)
            Assert.Same(mate, m.nextState!.param);
    }

    [Fact]
    public void A_human_who_lost_the_ball_neither_shoots_nor_stays()
    {
        Player p = _court.AddPlayer(1000, 0, Control.Manual, direction: FacingHoop);
        Player thief = _court.AddPlayer(1200, 0);
        PSBase s = HoldAndEnter(_court, p, S.DoubleDribble);
        _court.Ball.Holder = thief;
        // The key is down in the same update that finds the ball gone, so the request for Defense
        // shows that the loss is handled ahead of the shot.
        _court.InputOf(p).KeyDown(Key.A);
        s.Update();
        Assert.Equal(S.Defense, _court.MachineOf(p).NextKey);
    }
}
