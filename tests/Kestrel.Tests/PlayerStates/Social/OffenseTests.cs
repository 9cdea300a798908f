/*
 * Checks what an attacking player without the ball does: running to a spot or with the stick,
 * setting a screen, waiting for a pass and side-stepping. Team 0 attacks either because AddHolder
 * gives a teammate the ball or because the test writes the team state itself. A request for Idle
 * then leads to Support, whose behaviour depends on who controls the player. Tests read speed,
 * weight, timers and animator values after a counted number of steps, so the number of steps is
 * part of what they check.
 */
using System.Collections.Generic;
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Social;

/// <summary>Off-ball offense: automatic and manual support, the screen, waiting for the ball, the detour side-step.</summary>
[Collection(EngineCollection.Name)]
public sealed class OffenseTests : CourtTests
{
    // The hoop's floor point.
    private const int HoopX = 1564;

    /// <summary>
    /// After the first player: an opponent far away and a teammate on (x, z) who holds the ball and stands in
    /// TimeUp, so team 0 attacks.
    /// </summary>
    private Player AddHolder(int x = 300, int z = -600)
    {
        // The opponent takes the second place, so that the holder, added third, joins team 0. This
        // works only when exactly one player was added before the call.
        _court.AddPlayer(100, 700, Control.Dummy);
        Player holder = _court.AddPlayer(x, z, Control.Dummy);
        _court.Enter(holder, S.TimeUp);
        _court.Ball.Holder = holder;
        // Giving him the ball is what switches the team to Offense; the callers rely on it.
        Assert.Equal(Team.State.Offense, _court.Teams[0].state);
        return holder;
    }

    /// <summary>
    /// The spots lie 0, 367 and 735 cm from the hoop, at x = 1564, 1197 and 829. The forward at
    /// 1000 therefore runs toward the hoop, and the guard at 1200 away from it.
    /// </summary>
    [Theory]
    [InlineData(Player.Role.Center, 1200, 300, HoopX, 0)]
    [InlineData(Player.Role.Forward, 1000, 0, HoopX - 367, 0)]
    [InlineData(Player.Role.Guard, 1200, 0, HoopX - 735, 0)]
    public void Automatic_support_runs_toward_the_spot_of_his_role_on_the_line_from_the_hoop(Player.Role role, int x, int z, int spotX, int spotZ)
    {
        Player p = _court.AddPlayer(x, z, Control.Auto, q => q.role = role);
        AddHolder();
        PSBase s = _court.Enter(p, S.Idle);

        FixedVector3 v = p.physics!.GetVelocity();
        FixedVector3 toSpot = new FixedVector3(spotX, 0, spotZ) - p.Position;
        // A cosine above 0.999 allows about 2.5 degrees of deviation.
        Assert.True(SocialCourt.HorizontalCos(v, toSpot) > 0.999, $"velocity {v} does not head for the spot");
        Assert.InRange((double)v.magnitude, 359.9, 360.1);
        // Re-aimed every 20 state frames.
        Assert.Equal((1, 20, "MakeDecision"), (s.TimerCount, s.TimerFrame(0), s.TimerHandler(0)));
        // By step 21 the decision of frame 20 has run and booked the next one for 40. The count
        // stays at one, so the timers do not pile up.
        _court.Step(21);
        Assert.Equal((1, 21, 40), (s.TimerCount, s.FrameCounter, s.TimerFrame(0)));
    }

    [Fact]
    public void Automatic_support_on_his_spot_stands_and_faces_the_holder_and_draws_nothing()
    {
        // A guard 20 cm from his spot, within his collision radius.
        Player p = _court.AddPlayer(HoopX - 735 + 20, 0, Control.Auto, q => q.role = Player.Role.Guard);
        Player holder = AddHolder();
        // Gives him a speed to lose, so that the zero below shows a real stop.
        p.physics!.SetSpeed(new FixedVector3(50, 0, 0));
        // Read before the step, because the check below expects the generator to be seeded with
        // this frame number.
        int frame = _court.Frame;
        _court.MachineOf(p).SetNextState(S.Idle);
        _court.Step();
        // Saved before InitState overwrites it. If nobody drew during the step, the state equals
        // that of a generator freshly seeded with the frame.
        RandomState after = Kestrel.Engine.Random.State;
        Kestrel.Engine.Random.InitState(frame);
        Assert.Equal(Kestrel.Engine.Random.State, after);

        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
        Assert.Equal(SocialCourt.Heading(holder.Position - p.Position), p.physics.TargetDirection);
    }

    [Fact]
    public void Automatic_support_stops_in_the_step_after_he_comes_within_10_cm_of_his_spot()
    {
        // 100 cm is outside the 40 cm collision radius, so he starts out running. At 360 cm/s he
        // covers 9 cm a step and needs about 10 steps to come within 10 cm.
        Player p = _court.AddPlayer(HoopX - 735 + 100, 0, Control.Auto, q => q.role = Player.Role.Guard);
        AddHolder();
        _court.Enter(p, S.Idle);
        var spot = new FixedVector3(HoopX - 735, 0, 0);
        int steps = 0;
        // Squared distance: 100 stands for 10 cm.
        while (FixedVector3.SqrDistance(spot, p.Position) >= 100)
        {
            Assert.NotEqual(FixedVector3.zero, p.physics!.GetVelocity());
            _court.Step();
            // Staying under 19 steps keeps the arrival ahead of the decision at frame 20, so that
            // decision cannot be what stops him.
            Assert.True(++steps < 19, "never arrived before the next decision");
        }
        // The loop ends on the position this last step produced; the stop follows one step later.
        _court.Step();
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
    }

    [Fact]
    public void Automatic_support_with_a_loose_ball_neither_moves_nor_turns_at_a_decision()
    {
        Player p = _court.AddPlayer(1200, 300, Control.Auto, q => q.role = Player.Role.Center);
        // The team attacks while the ball is loose only during a pass; the team state is set by hand here.
        _court.Teams[0].state = Team.State.Offense;
        _court.PlaceLooseBall(new FixedVector3(100, 500, 700));
        // A slow drift that differs from both standing and running at 360, so either reaction to
        // the decision would show.
        var slide = new FixedVector3(0, 0, 30);
        p.physics!.SetSpeed(slide);
        _court.Enter(p, S.Idle);
        Assert.Equal(slide, p.physics.GetVelocity());
        Assert.Equal(FixedPoint.Zero, p.physics.RotationSpeed);
    }

    [Fact]
    public void Manual_support_runs_with_the_stick_at_his_running_speed()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual);
        _court.Teams[0].state = Team.State.Offense;
        _court.Enter(p, S.Idle);
        _court.InputOf(p).Axis = new FixedVector2(1, 0);
        _court.Step();
        // Stick right is court −z.
        Assert.Equal(new FixedVector3(0, 0, -360), p.physics!.GetVelocity());
        // Letting go of the stick stops him within one step, without running out, and he stays in
        // Support.
        _court.InputOf(p).Axis = FixedVector2.zero;
        _court.Step();
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        Assert.Equal(S.Support, _court.Key(p));
    }

    /// <summary>
    /// With A and C together A wins, so the rebound comes before the screen. B changes only his
    /// stance, not his state.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.A }, S.Rebound)]
    [InlineData(new[] { Key.C }, S.PickAndRoll)]
    [InlineData(new[] { Key.A, Key.C }, S.Rebound)]
    [InlineData(new[] { Key.B }, S.Support)]
    public void Manual_support_keys_held_on_entry_act_in_the_first_step(Key[] keys, S expected)
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual);
        _court.Teams[0].state = Team.State.Offense;
        foreach (Key k in keys)
            _court.InputOf(p).KeyDown(k);
        // The keys age to held while the state is entered.
        _court.Enter(p, S.Idle);
        Assert.True(_court.InputOf(p).IsKeyHold(keys[0]));
        _court.Step();
        Assert.Equal(expected, _court.Key(p));
    }

    [Theory]
    [InlineData(300, 1f)]
    [InlineData(-300, -1f)]
    public void Manual_support_with_B_turns_his_stance_toward_the_holders_side(int holderZ, float crossWise)
    {
        // Facing +x; the holder on his left (+z) or right.
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FixedPoint.PiOver2);
        // Puts the holder level with him at x = 800, so only the sign of z decides the side.
        AddHolder(800, holderZ);
        _court.Enter(p, S.Idle);
        InputHandler input = _court.InputOf(p);
        input.KeyDown(Key.B);
        // Twenty steps give the blends time to reach their end values, which are compared exactly.
        _court.Step(20);
        Assert.Equal((-1f, crossWise), (p.Animator!.GetFloat("move_state"), p.Animator.GetFloat("cross_wise")));

        input.KeyUp(Key.B);
        _court.Step(20);
        // Releasing B brings move_state back to 0, but cross_wise keeps the side he last turned
        // to.
        Assert.Equal((0f, crossWise), (p.Animator.GetFloat("move_state"), p.Animator.GetFloat("cross_wise")));
    }

    [Fact]
    public void A_screen_is_wide_and_heavy_for_100_state_frames_then_returns_to_idle()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual);
        _court.Teams[0].state = Team.State.Offense;
        _court.Enter(p, S.PickAndRoll);
        PlayerPhysics body = p.physics!;
        Assert.Equal((60, Physics.WeightType.BoxOut, true), (body.CollisionRadius, body.CollideWeightType, p.Animator!.GetBool("pick_and_roll")));
        // After 100 steps the screen still stands; step 101 ends it. He goes to Support because
        // the team is still attacking.
        _court.Step(100);
        Assert.Equal(S.PickAndRoll, _court.Key(p));
        _court.Step();
        Assert.Equal(S.Support, _court.Key(p));
        Assert.Equal((40, false), (body.CollisionRadius, p.Animator.GetBool("pick_and_roll")));
    }

    [Fact]
    public void A_screen_ends_early_when_the_team_loses_the_ball()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual);
        _court.Teams[0].state = Team.State.Offense;
        _court.Enter(p, S.PickAndRoll);
        _court.Step(10);
        // Only 10 of the 100 frames have passed, so the change of team state ends the screen, and
        // the radius must return to 40 on this way out too.
        _court.Teams[0].state = Team.State.Defense;
        _court.Step();
        Assert.Equal(S.Defense, _court.Key(p));
        Assert.Equal(40, p.physics!.CollisionRadius);
    }

    [Fact]
    public void Receive_turns_toward_the_ball_and_waits_until_it_is_low()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy);
        _court.PlaceLooseBall(new FixedVector3(600, 200, 200));
        _court.Enter(p, S.Receive);
        // The heading uses only the floor offset from (800, 0) to (600, 200); the ball's height is
        // left out.
        Assert.Equal(SocialCourt.Heading(new FixedVector3(-200, 0, 200)), p.physics!.TargetDirection);
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
        _court.Step(3);
        Assert.Equal(S.Receive, _court.Key(p));
        // Only the height changes, from 200 to 49. The ball is still about 283 cm away, so he
        // leaves the state without picking it up.
        _court.PlaceLooseBall(new FixedVector3(600, 49, 200));
        _court.Step();
        Assert.Equal(S.Freedom, _court.Key(p));
    }

    [Fact]
    public void A_detour_slides_for_the_length_of_its_clip_and_the_slide_ends_with_it()
    {
        Player p = _court.AddPlayer(800, 0, Control.Dummy);
        // The entry arguments go by name: "velocity" becomes the body's speed as it is, and
        // "right" selects the side of the clip.
        var args = new Dictionary<string, object> { ["velocity"] = new FixedVector3(0, 0, 200), ["right"] = true };
        _court.Enter(p, S.Detour, args);
        Assert.Equal(new FixedVector3(0, 0, 200), p.physics!.GetVelocity());
        Assert.Equal(Physics.WeightType.Move, p.physics.CollideWeightType);
        Assert.True(p.Animator!.GetBool("detour_right"));
        Assert.True(p.Animator.GetBool("detour"));

        // "detour_move" lasts 733 ms: 29 frames.
        _court.Step(29);
        Assert.Equal(S.Detour, _court.Key(p));
        _court.Step();
        // A practice dummy's idle state sets no speed of its own: the side-step must not go on.
        Assert.Equal(S.Freedom, _court.Key(p));
        Assert.Equal(FixedVector3.zero, p.physics.GetVelocity());
        // Taken after the state has ended; five more steps must not move him from here.
        FixedVector3 at = p.Position;
        _court.Step(5);
        Assert.Equal(at, p.Position);
    }
}
