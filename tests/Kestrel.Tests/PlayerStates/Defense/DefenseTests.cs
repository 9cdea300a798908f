/*
 * Checks the defense behaviour that human and automatic defenders have in common, mostly with a
 * human one because his stick and keys can be set directly. Tests place the pair, enter Defense,
 * set input or position, step the court and then read the body, the ring animator, the timers or
 * the state machine. NeedGuard, SpeedUp and the collision handler are also called without a step,
 * so what they answer or request can be seen before the machine acts on it. CurrentKey shows a
 * change already made, NextKey one that is only requested.
 */
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>What every defender shares: the guard test and its effects, the speed-up, the box-out push; the human's keys.</summary>
[Collection(EngineCollection.Name)]
public sealed class DefenseTests : CourtTests
{
    /// <summary>
    /// Typed as the base state, so it serves both the human and the automatic defender.
    /// </summary>
    private PSDefense DefenseOf(Player p) => (PSDefense)_court.MachineOf(p).GetState(S.Defense)!;

    [Theory]
    [InlineData(299, 0, true)]
    [InlineData(300, 0, false)]      // the distance test is strict
    [InlineData(144, 139, true)]     // 44° off the line to the hoop
    [InlineData(139, 144, false)]    // 46°
    [InlineData(100, 100, false)]    // exactly 45°: the cone test is strict
    [InlineData(-100, 0, false)]     // behind his man
    [InlineData(0, 0, false)]        // on top of him
    public void A_defender_guards_within_300_cm_and_45_degrees_of_the_line_from_his_man_to_the_hoop(int dx, int dz, bool guards)
    {
        (_, Player d) = Pair(_court, dx, dz, Control.Manual);
        // Asked without entering Defense or stepping, so the answer comes from the two positions
        // alone. The points 144/139 and 139/144 are both about 200 cm from the man, which leaves
        // the angle as the only thing that decides between them.
        Assert.Equal(guards, DefenseOf(d).NeedGuard());
    }

    [Fact]
    public void A_defender_without_a_mark_never_guards()
    {
        (Player man, Player d) = Pair(_court, 100, 0, Control.Manual);
        // At 100 cm straight in front he would guard if he had a mark, so the missing mark alone
        // explains the refusal. The update must also get through a null mark and leave the body at
        // its normal radius of 40.
        d.Marker = null;
        _court.Enter(d, S.Defense);
        _court.Step();
        Assert.False(DefenseOf(d).NeedGuard());
        Assert.Equal(40, d.physics!.CollisionRadius);
    }

    [Fact]
    public void Guarding_turns_to_the_man_widens_the_body_and_shows_the_ring_green_then_red_then_none()
    {
        (Player man, Player d) = Pair(_court, 150, 80, Control.Manual);
        Animator ring = GiveRing(man);
        _court.Enter(d, S.Defense);
        _court.Step();
        // The height is dropped before the angle is taken, as facing is a turn on the floor only.
        FixedVector3 toMan = man.Position - d.Position;
        Assert.Equal(AngleUtil.vector2angle(new FixedVector3(toMan.x, 0, toMan.z)), d.physics!.TargetDirection);
        Assert.Equal(60, d.physics.CollisionRadius);
        Assert.Equal("defense_area_green", Clip(ring));

        // Now 50 cm behind his man, he is near enough but outside the cone: the ring turns red
        // instead of vanishing, and the radius falls from 60 back to 40.
        d.physics.SetPos(new FixedVector3(ManX - 50, 0, 0));
        _court.Step();
        Assert.Equal(40, d.physics.CollisionRadius);
        Assert.Equal("defense_area_red", Clip(ring));

        // Guarding again before leaving, so the body is at 60 and the ring is on when the exit has
        // to undo both.
        d.physics.SetPos(new FixedVector3(ManX + 100, 0, 0));
        _court.Step();
        Assert.Equal(60, d.physics.CollisionRadius);
        // Set by hand so that the exit has something to clear; otherwise the check for false could
        // pass without the exit doing anything.
        d.Animator!.SetBool("guard", true);
        _court.Enter(d, S.TimeUp);
        Assert.Equal("defense_area_none", Clip(ring));
        Assert.False(d.Animator.GetBool("guard"));
        // The wider guarding body does not outlive the stay.
        Assert.Equal(40, d.physics.CollisionRadius);
    }

    [Fact]
    public void The_stick_runs_the_human_defender_at_his_speed()
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        _court.InputOf(d).Axis = new FixedVector2(1, 0);
        _court.Step();
        // Stick right is court −z.
        Assert.Equal(new FixedVector3(0, 0, -d.StateMachine!.GetState(S.Defense)!.MaxMoveSpeed), d.physics!.GetVelocity());
        _court.InputOf(d).Axis = FixedVector2.zero;
        _court.Step();
        Assert.Equal(FixedVector3.zero, d.physics.GetVelocity());
    }

    [Theory]
    [InlineData(new[] { Key.B, Key.A }, S.Steal)]
    [InlineData(new[] { Key.A, Key.C }, S.Block)]
    [InlineData(new[] { Key.B }, S.Steal)]
    public void Keys_pressed_in_one_step_request_steal_before_block(Key[] keys, S expected)
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        // The keys all go down before the one step, so the state sees them together and must
        // choose. C is the speed-up key, so the second case shows a block winning over a speed-up.
        foreach (Key k in keys)
            _court.InputOf(d).KeyDown(k);
        _court.Step();
        Assert.Equal(expected, _court.MachineOf(d).CurrentKey);
    }

    [Fact]
    public void A_held_key_does_nothing_after_the_step_of_its_press()
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        _court.InputOf(d).KeyDown(Key.C);
        _court.Step();
        PSDefense s = DefenseOf(d);
        Assert.True(s.isSpeedUp);
        Assert.True(_court.InputOf(d).IsKeyHold(Key.C));
        // 70 steps outlast the 59 frames of a speed-up, so a held key that counted as a new press
        // would show here as a second speed-up or a waiting timer.
        _court.Step(70);
        // Over once, and the held key does not start another.
        Assert.False(s.isSpeedUp);
        Assert.Equal(0, TimersNamed(s, "SpeedUpOver"));
        Assert.Equal(S.Defense, _court.MachineOf(d).CurrentKey);
    }

    [Fact]
    public void A_speed_up_is_half_as_fast_again_for_the_set_time_and_is_not_extended()
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        PSDefense s = DefenseOf(d);
        int max = s.MaxMoveSpeed;
        InputHandler input = _court.InputOf(d);
        input.KeyDown(Key.C);
        _court.Step();
        // The step that handled the press has already advanced the counter, so the frame of the
        // press is one back.
        int pressFrame = s.FrameCounter - 1;
        // 1500 ms in frames: one short of 60, as every multiple of 25 ms.
        Assert.Equal(pressFrame + 59, FirstTimerFrame(s, "SpeedUpOver"));
        input.KeyUp(Key.C);
        _court.Step(20);
        // A second press 20 frames into the speed-up must neither add a timer nor move the first
        // one.
        input.KeyDown(Key.C);
        _court.Step();
        Assert.Equal(1, TimersNamed(s, "SpeedUpOver"));
        Assert.Equal(pressFrame + 59, FirstTimerFrame(s, "SpeedUpOver"));

        input.Axis = new FixedVector2(0, 1);
        _court.Step();
        // Stick up is court +x, so the whole speed is in the x component.
        Assert.Equal(max * 3 / 2, (int)d.physics!.GetVelocity().x);
        // The timer's handler writes "reset speed" to the log. Its absence before each step and
        // presence after the loop pin the end to exactly this frame.
        while (s.FrameCounter <= pressFrame + 59)
        {
            Assert.False(_court.Engine.Log.Contains("reset speed"));
            _court.Step();
        }
        Assert.True(_court.Engine.Log.Contains("reset speed"));
        Assert.False(s.isSpeedUp);
        // The velocity is set by an update, so the restored speed is read after one more step.
        _court.Step();
        Assert.Equal(max, (int)d.physics.GetVelocity().x);
    }

    [Theory]
    [InlineData(301, 451)]
    [InlineData(300, 450)]
    public void The_speed_up_is_integer_arithmetic(int speed, int expected)
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        PSDefense s = DefenseOf(d);
        s.MaxMoveSpeed = speed;
        _court.Enter(d, S.Defense);
        s.SpeedUp();
        Assert.True(s.isSpeedUp);
        // 301 * 3 / 2 is 903 / 2, cut to 451; halving first would give 450. The field is found by
        // its name on PSIdle, so renaming or moving it breaks this test only when it runs.
        Assert.Equal(expected, (int)typeof(PSIdle).GetField("_moveSpeed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(s)!);
    }

    [Fact]
    public void A_sped_up_human_guards_only_with_the_stick_at_rest()
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        PSDefense s = DefenseOf(d);
        s.SpeedUp();
        InputHandler input = _court.InputOf(d);
        input.Axis = new FixedVector2(1, 0);
        // No step lies between setting the stick and asking, so NeedGuard has to read the present
        // input and not a value kept from the last update.
        Assert.False(s.NeedGuard());
        input.Axis = FixedVector2.zero;
        Assert.True(s.NeedGuard());
    }

    [Fact]
    public void A_sped_up_automatic_defender_never_guards()
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Auto);
        _court.Enter(d, S.Defense);
        PSDefense s = DefenseOf(d);
        // The same spot passes before the speed-up, which rules out position as the reason for the
        // refusal after it.
        Assert.True(s.NeedGuard());
        s.SpeedUp();
        Assert.False(s.NeedGuard());
    }

    /// <summary>The defender runs along +x (facing +x); the push comes at <paramref name="degrees"/> from his facing.</summary>
    [Theory]
    [InlineData(Physics.WeightType.BoxOut, 240, 120, true, true)]    // pushed back from his left front: goes right
    [InlineData(Physics.WeightType.BoxOut, 240, -120, true, false)]  // from the other side: goes left
    [InlineData(Physics.WeightType.BoxOut, 240, 95, true, true)]
    [InlineData(Physics.WeightType.BoxOut, 240, 155, false, false)]  // within 30° of head-on
    [InlineData(Physics.WeightType.BoxOut, 240, 60, false, false)]   // from behind
    [InlineData(Physics.WeightType.BoxOut, 0, 120, false, false)]    // standing still
    [InlineData(Physics.WeightType.Move, 240, 120, false, false)]
    [InlineData(Physics.WeightType.Rush, 240, 120, false, false)]
    public void A_box_out_push_from_the_side_on_a_running_defender_sends_him_round(Physics.WeightType weight, int speed, int degrees, bool detour, bool right)
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        PSDefense s = DefenseOf(d);
        d.physics!.CurrentDirection = FixedPoint.PiOver2;
        d.physics.SetSpeed(new FixedVector3(speed, 0, 0));
        // Angle 0 is +z and 90° is +x, so 120° from his facing is 210°: a push toward −x and −z.
        // For a man running along +x, −z is his right, the side he is then sent to.
        FixedVector3 push = AngleUtil.angle2vector(FixedPoint.PiOver2 + (FixedPoint)degrees * FixedPoint.Deg2Rad) * 30;
        // The handler is called directly and no step follows, so the detour stays a request in
        // NextKey and its parameters can be read before the state starts.
        s.Physics_ViolentPlayerCollide(new Physics.Force(weight, push));
        FSMPlayer m = _court.MachineOf(d);
        Assert.Equal(detour ? S.Detour : S.None, m.NextKey);
        if (!detour)
            return;
        var param = Assert.IsType<Dictionary<string, object>>(m.GetState(S.Detour)!.param);
        Assert.Equal(["velocity", "right"], param.Keys);
        // The detour is handed the velocity he had when he was pushed, so he goes round at his
        // running speed.
        Assert.Equal(new FixedVector3(speed, 0, 0), param["velocity"]);
        Assert.Equal(right, param["right"]);
    }

    [Fact]
    public void The_push_reaches_the_defender_through_his_body_only_while_he_defends()
    {
        (_, Player d) = Pair(_court, 100, 0, Control.Manual);
        _court.Enter(d, S.Defense);
        d.physics!.CurrentDirection = FixedPoint.PiOver2;
        d.physics.SetSpeed(new FixedVector3(240, 0, 0));
        FixedVector3 push = AngleUtil.angle2vector(FixedPoint.PiOver2 + (FixedPoint)120 * FixedPoint.Deg2Rad) * 30;
        // Goes through the body's own callback this time, which proves that Defense listens to it
        // while active.
        d.physics.onViolentCollide(new Physics.Force(Physics.WeightType.BoxOut, push));
        Assert.Equal(S.Detour, _court.MachineOf(d).NextKey);

        _court.Enter(d, S.TimeUp);
        // The speed is set again because a standing defender is never sent round; with it, the
        // state he is in is what stops the push from having an effect.
        d.physics.SetSpeed(new FixedVector3(240, 0, 0));
        d.physics.onViolentCollide(new Physics.Force(Physics.WeightType.BoxOut, push));
        Assert.Equal(S.None, _court.MachineOf(d).NextKey);
    }
}
