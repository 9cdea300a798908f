/*
 * Checks the reaction states by placing dummy players on the shared court, entering a state and
 * stepping the simulation. Effects written on entry, such as velocity, turning, collision radius
 * and animator flags, are read right after it. Ends are checked from both sides: the state must
 * still run at its clip's end frame and must have changed one step later, which is why tests step
 * 22, 34 or 114 times for ends at 21, 33 and 113. Holder, facing and earlier speed are set before
 * the entry under test, because the entry reads or overwrites them.
 */
using System.Collections.Generic;
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Social;

/// <summary>Reactions and short states: their ends at the frame of their clip, their body and animator effects.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReactionTests : CourtTests
{
    /// <summary>
    /// Builds the entry argument in the shape the state takes: a push direction, the other player,
    /// or a dictionary with the keys "velocity" and "right". A state added to the theory below that
    /// needs an argument must get an arm here, or it is entered with null.
    /// </summary>
    private object? ParamFor(S key, Player other) => key switch
    {
        S.Stagger or S.Stumble => new FixedVector3(1, 0, 0),
        S.Cheated or S.Intercept => other,
        S.Detour => new Dictionary<string, object> { ["velocity"] = new FixedVector3(0, 0, 100), ["right"] = false },
        _ => null,
    };

    // The clip lengths are multiples of a thousandth, which the step time divides one frame short where exact.
    [Theory]
    [InlineData(S.LoseBall, 23, S.Freedom)]      // "lose_ball_dribble" 600 ms
    [InlineData(S.Cheated, 42, S.Freedom)]       // "dribble_Stun" 1067 ms
    [InlineData(S.Intercept, 21, S.Freedom)]     // "dribble_intercept_right" 533 ms
    [InlineData(S.Celebrate, 113, S.Freedom)]    // "emotion_a" 2833 ms
    [InlineData(S.Stagger, 33, S.Dribble)]       // "dribble_stagger" 833 ms
    [InlineData(S.Stumble, 86, S.Freedom)]       // "stumble" 833 ms + "get_up" 1333 ms, converted once
    [InlineData(S.Detour, 29, S.Freedom)]        // "detour_move" 733 ms
    public void A_reaction_ends_at_the_state_frame_of_its_clip(S key, int frame, S next)
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy);
        Player other = _court.AddPlayer(1000, 300, Control.Dummy);
        PSBase s = _court.Enter(p, key, ParamFor(key, other));
        // The rows fit a step of about 25 ms with the remainder dropped: 1067 / 25 = 42.7 gives
        // 42, while 600 / 25 is exactly 24 and comes out as 23.
        _court.Step(frame);
        Assert.Equal(key, _court.Key(p));
        Assert.Equal(frame, s.FrameCounter);
        // One step past the end frame is enough, because the request made by the ending state is
        // carried out within the same step.
        _court.Step();
        Assert.Equal(next, _court.Key(p));
    }

    [Fact]
    public void Time_up_lasts_until_a_request_from_outside()
    {
        // The team is switched to offense while the state runs, and 400 steps go far beyond the
        // longest clip above (113 frames), so neither a team change nor elapsed time may end the
        // state.
        Player p = _court.AddPlayer(800, 0, Control.Dummy);
        _court.Enter(p, S.TimeUp);
        _court.Teams[0].state = Team.State.Offense;
        _court.Step(400);
        Assert.Equal(S.TimeUp, _court.Key(p));
    }

    [Fact]
    public void A_stagger_pushes_the_dribbler_at_a_quarter_of_his_dribbling_speed_and_stops_him_at_the_end()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy);
        // He must hold the ball before the entry, so that the last assertion can show that a
        // stagger, unlike a stumble, leaves it with him.
        _court.Ball.Holder = p;
        _court.Enter(p, S.Stagger, new FixedVector3(0, 0, -1));
        // 340 / 4.
        Assert.Equal(new FixedVector3(0, 0, -85), p.physics!.GetVelocity());
        Assert.True(p.Animator!.GetBool("stagger"));
        // The clip ends at frame 33, so step 34 is the first one in which he dribbles again.
        _court.Step(34);
        Assert.Equal(S.Dribble, _court.Key(p));
        Assert.Equal(p, _court.Ball.Holder);
    }

    [Fact]
    public void A_stumbling_holder_loses_the_ball_to_his_side_in_the_step_he_falls()
    {
        // Facing +x: his side (−f.z, 0, f.x) is +z.
        Player p = _court.AddPlayer(800, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        _court.Ball.Holder = p;
        // The push is along −x while his side is +z, so the two directions cannot be confused: the
        // ball must leave along +z and the body must slide along −x.
        var push = new FixedVector3(-1, 0, 0);
        _court.Enter(p, S.Stumble, push);

        Ball ball = _court.Ball;
        Assert.Null(ball.Holder);
        FixedVector3 v = ball.Speed;
        Assert.True(SocialCourt.HorizontalCos(v, new FixedVector3(0, 0, 1)) > 0.99, $"ball flies {v}");
        // Placed 100 cm high, 100 cm to the side, and moved one step since.
        FixedVector3 start = new FixedVector3(800, 100, 100);
        // The range allows for the one step of flight; a ball released from his hands or from the
        // wrong side would lie well outside 15 cm.
        Assert.InRange((double)(ball.Position - start).magnitude, 0.0, 15.0);

        // The push is a unit vector, so the slide speed is the full dribbling speed of 340, four
        // times that of a stagger.
        Assert.Equal(new FixedVector3(-340, 0, 0), p.physics!.GetVelocity());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
        // He falls facing against the push.
        Assert.Equal(SocialCourt.Heading(-push), p.physics.TargetDirection);
    }

    [Fact]
    public void A_stumbling_player_without_the_ball_only_falls_and_his_slide_stops_when_he_lands()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        Player holder = _court.AddPlayer(1200, 300, Control.Dummy);
        _court.Ball.Holder = holder;
        _court.Enter(p, S.Stumble, new FixedVector3(0, 0, 1));
        // Someone else's ball must stay where it is: the stumble may release it only when the
        // falling player is the holder.
        Assert.Equal(holder, _court.Ball.Holder);
        // "onLand" at 334 ms: state frame 13.
        _court.Step(13);
        // At frame 13 (334 / 25 = 13.4, cut to 13) he still slides at full speed; the landing
        // event takes effect in the following step, long before the state itself ends at 86.
        Assert.Equal(new FixedVector3(0, 0, 340), p.physics!.GetVelocity());
        _court.Step();
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
    }

    // The defender faces +x; the driver runs along +z or −z.
    [Theory]
    [InlineData(100, false, true)]
    [InlineData(-100, true, false)]
    public void Cheated_and_intercept_read_the_drivers_side_with_opposite_tests(int driverVz, bool cheatedLeft, bool interceptLeft)
    {
        // For a driver running along +z, Cheated must set "left" to false and Intercept to true;
        // along −z both values swap. The two states therefore cannot share one side test.
        Player d = _court.AddPlayer(800, 0, Control.Dummy, direction: FixedPoint.PiOver2);
        Player driver = _court.AddPlayer(1000, 300, Control.Dummy);
        _court.Enter(driver, S.TimeUp);
        // The speed is written after the driver has entered TimeUp, since that entry zeroes his
        // velocity and would leave no side to read.
        driver.physics!.SetSpeed(new FixedVector3(0, 0, driverVz));
        _court.MachineOf(d).SetNextState(S.Cheated, driver);
        _court.Step();
        Assert.Equal(cheatedLeft, d.Animator!.GetBool("left"));
        // Written again so that the second state reads the same driver velocity as the first,
        // whatever the step in between did to it.
        driver.physics.SetSpeed(new FixedVector3(0, 0, driverVz));
        _court.MachineOf(d).SetNextState(S.Intercept, driver);
        _court.Step();
        Assert.Equal(interceptLeft, d.Animator.GetBool("left"));
    }

    [Fact]
    public void Cheated_stops_the_defender_where_he_stands()
    {
        Player d = _court.AddPlayer(800, 0, Control.Dummy);
        Player driver = _court.AddPlayer(1000, 300, Control.Dummy);
        // Gives him a run and a turn first; on a player at rest the zeros asserted below would
        // prove nothing.
        d.physics!.SetSpeed(new FixedVector3(100, 0, 0));
        d.physics.RotateTo(2);
        _court.Enter(d, S.Cheated, driver);
        Assert.Equal((FixedVector3.zero, FixedPoint.Zero, Physics.WeightType.Stand),
            (d.physics.GetVelocity(), d.physics.RotationSpeed, d.physics.CollideWeightType));
        Assert.True(d.Animator!.GetBool("lose_ball"));
    }

    [Fact]
    public void An_intercepting_defender_is_wide_only_while_intercepting_and_keeps_moving()
    {
        Player d = _court.AddPlayer(800, 0, Control.Dummy);
        Player driver = _court.AddPlayer(1000, 300, Control.Dummy);
        var run = new FixedVector3(100, 0, 0);
        d.physics!.SetSpeed(run);
        _court.Enter(d, S.Intercept, driver);
        // The radius grows from 40 to 120 while the velocity passes through the entry unchanged,
        // in contrast to Cheated, which zeroes it.
        Assert.Equal((120, run), (d.physics.CollisionRadius, d.physics.GetVelocity()));
        Assert.True(d.Animator!.GetBool("intercept"));
        _court.Step(22);
        // A practice dummy's idle state sets no radius of its own.
        Assert.Equal(S.Freedom, _court.Key(d));
        Assert.Equal(40, d.physics.CollisionRadius);
    }

    [Fact]
    public void Intercept_cut_short_by_a_request_also_gives_the_radius_back()
    {
        Player d = _court.AddPlayer(800, 0, Control.Dummy);
        Player driver = _court.AddPlayer(1000, 300, Control.Dummy);
        _court.Enter(d, S.Intercept, driver);
        // Five steps leave the clip well short of frame 21, so a radius reset tied only to the
        // clip's end would not have run; it has to happen on leaving the state by a request too.
        _court.Step(5);
        _court.Enter(d, S.TimeUp);
        Assert.Equal(40, d.physics!.CollisionRadius);
    }

    [Fact]
    public void The_scorer_stops_turns_to_celebrate_and_clears_the_flag_at_the_end()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy);
        p.physics!.SetSpeed(new FixedVector3(100, 0, 0));
        _court.Enter(p, S.Celebrate);
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        // The turn is only started here: the target heading is −135 degrees, and it is the target,
        // not the current facing, that is compared.
        Assert.Equal(-FixedPoint.Pi * 3 / 4, p.physics.TargetDirection);
        Assert.True(p.Animator!.GetBool("celebrate"));
        Assert.True(p.Animator.GetBool("idle"));
        // The clip runs to frame 113, and the flag is cleared by the step that leaves the state.
        _court.Step(114);
        Assert.False(p.Animator.GetBool("celebrate"));
    }

    [Fact]
    public void In_time_up_the_holder_may_not_move_the_others_go_idle_and_nobody_stops_turning()
    {
        Player holder = _court.AddPlayer(800, 0, Control.Dummy);
        Player other = _court.AddPlayer(1000, 300, Control.Dummy);
        _court.Ball.Holder = holder;
        foreach (Player p in _court.Players)
        {
            // Both players start out running and turning, so the loop at the end can tell the
            // velocity, which is zeroed, from the turn, which goes on.
            p.physics!.SetSpeed(new FixedVector3(50, 0, 0));
            p.physics.RotateTo(2);
        }
        _court.RequestAll(S.TimeUp);
        _court.Step();
        // The holder gets neither flag, while the player without the ball gets both, so the entry
        // has to look at who holds the ball.
        Assert.False(holder.Animator!.GetBool("movable"));
        Assert.False(holder.Animator.GetBool("idle"));
        Assert.True(other.Animator!.GetBool("movable"));
        Assert.True(other.Animator.GetBool("idle"));
        foreach (Player p in _court.Players)
        {
            Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
            Assert.NotEqual(FixedPoint.Zero, p.physics.RotationSpeed);
        }
    }
}
