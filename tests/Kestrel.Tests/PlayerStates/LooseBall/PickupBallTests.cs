/*
 * Checks the pick-up state from entry to exit: which clip it chooses, when the hand tests the
 * ball, who gets it and which state follows. The usual path is to place a player and a motionless
 * ball, enter the state, step until a named timer is due, move the ball, and take one more step so
 * the handler runs against that placement. The order matters, because the clip is chosen on entry
 * from the ball's height, while the catch looks at where the ball is when its timer fires.
 */
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.LooseBall.LooseKit;

namespace Kestrel.Tests.PlayerStates.LooseBall;

/// <summary>The pick-up: the clip by the ball's height, the catch within 70 cm of the hand, and the way out.</summary>
[Collection(EngineCollection.Name)]
public sealed class PickupBallTests : CourtTests
{
    private const string Catch = nameof(PSPickupBall.onCatchAnimation);

    [Theory]
    // Hand heights of a 200 cm player: 36 (floor), 137 (normal), 234 (high); the midpoints 86.5 and 185.5 take the lower clip.
    [InlineData(0, 0L, "pick_up_ball", 1)]
    [InlineData(86, 2147483648L, "pick_up_ball", 1)]
    [InlineData(86, 2147483649L, "catchball_normal_front", 2)]
    [InlineData(185, 2147483648L, "catchball_normal_front", 2)]
    [InlineData(185, 2147483649L, "catchball_high_front", 3)]
    [InlineData(400, 0L, "catchball_high_front", 3)]
    public void The_clip_follows_the_height_the_ball_will_have(int cm, long fraction, string clip, int animatorValue)
    {
        Player p = _court.AddPlayer(900, 0);
        // The height is built from raw units of 2^-32 cm: 2147483648 is exactly one half, so 86.5
        // still takes the floor clip and one raw unit more takes the normal one.
        HoldStill(_court.Ball, new FixedVector3(1000, FixedPoint.FromRaw(((long)cm << 32) + fraction), 0));

        PSPickupBall s = _court.Enter<PSPickupBall>(p, FSMPlayer.State.PickupBall);

        Assert.Equal(clip, s._pickup_anim);
        Assert.Equal(animatorValue, p.Animator!.GetInteger("pickup_anim"));
    }

    [Fact]
    public void The_clip_is_timed_from_the_tables_and_turns_the_player_toward_the_ball()
    {
        Player p = _court.AddPlayer(900, 0);
        HoldStill(_court.Ball, V(1000, 11, 0));

        PSPickupBall s = _court.Enter<PSPickupBall>(p, FSMPlayer.State.PickupBall);

        // Ball control at 202 ms and the end at 733 ms, each one frame short of the exact quotient.
        Assert.Equal("8=onCatchAnimation 29=onAnimationOver", Timers(s));
        Assert.Equal(AngleUtil.vector2angle(V(100, 11, 0)), p.physics!.TargetDirection);
    }

    [Theory]
    [InlineData(69, true)]
    [InlineData(70, false)]
    public void The_hand_takes_a_loose_ball_within_70_cm(int distance, bool caught)
    {
        Player p = _court.AddPlayer(900, 0);
        HoldStill(_court.Ball, V(1000, 11, 30));
        PSPickupBall s = _court.Enter<PSPickupBall>(p, FSMPlayer.State.PickupBall);
        StepUntilDue(_court, s, Catch);
        // The hand is measured with the clip chosen on entry, once the catch is due. The ball then
        // goes straight above it, so the distance is the offset itself: 69 is caught and 70 is
        // not, which makes the limit exclusive.
        FixedVector3 hand = p.GetBallPosWhenHoldChangled(s._pickup_anim);
        HoldStill(_court.Ball, hand + V(0, distance, 0));

        _court.Step();

        Assert.Equal(caught ? p : null, _court.Ball.Holder);
        if (caught)
        {
            Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
            Assert.Equal(FixedPoint.Zero, p.physics.RotationSpeed);
        }
    }

    [Fact]
    public void A_ball_taken_first_by_another_player_is_never_taken_away()
    {
        Player p = _court.AddPlayer(900, 0);
        Player other = _court.AddPlayer(1100, 0);
        HoldStill(_court.Ball, V(1000, 11, 0));
        PSPickupBall s = _court.Enter<PSPickupBall>(p, FSMPlayer.State.PickupBall);
        StepUntilDue(_court, s, Catch);
        HoldStill(_court.Ball, p.GetBallPosWhenHoldChangled(s._pickup_anim));
        // HoldStill sets the holder to null, so this assignment has to follow it.
        _court.Ball.Holder = other;

        _court.Step();

        Assert.Same(other, _court.Ball.Holder);
    }

    [Fact]
    public void Of_two_players_catching_in_the_same_step_the_earlier_in_lock_step_order_gets_the_ball()
    {
        // Face to face, 100 cm apart, the ball between them: both hands reach it at the same frame.
        Player first = _court.AddPlayer(900, 0, direction: FixedPoint.PiOver2);
        Player second = _court.AddPlayer(1000, 0, direction: -FixedPoint.PiOver2);
        HoldStill(_court.Ball, V(950, 36, 0));
        _court.MachineOf(first).SetNextState(FSMPlayer.State.PickupBall);
        _court.MachineOf(second).SetNextState(FSMPlayer.State.PickupBall);
        // Both requests are taken up in this one step, so the two catch timers count from the same
        // frame and watching the second player's is enough.
        _court.Step();
        PSPickupBall s = State<PSPickupBall>(_court, second, FSMPlayer.State.PickupBall);
        StepUntilDue(_court, s, Catch);
        // Both hands must be inside the limit (70 squared is 4900); otherwise the first player
        // could win just because the second was out of reach.
        Assert.True(FixedVector3.SqrDistance(_court.Ball.Position, first.GetBallPosWhenHoldChangled("pick_up_ball")) < 4900);
        Assert.True(FixedVector3.SqrDistance(_court.Ball.Position, second.GetBallPosWhenHoldChangled("pick_up_ball")) < 4900);

        _court.Step();

        Assert.Same(first, _court.Ball.Holder);
    }

    [Theory]
    [InlineData(true, FSMPlayer.State.Dribble)]
    [InlineData(false, FSMPlayer.State.Freedom)]
    public void The_clip_ends_in_dribble_with_the_ball_and_in_the_team_state_without(bool caught, FSMPlayer.State next)
    {
        Player p = _court.AddPlayer(900, 0);
        HoldStill(_court.Ball, V(1000, 11, 0));
        PSPickupBall s = _court.Enter<PSPickupBall>(p, FSMPlayer.State.PickupBall);
        StepUntilDue(_court, s, Catch);
        // The alternative spot is 600 cm away from the player along both x and z, so the catch
        // test runs and misses.
        HoldStill(_court.Ball, caught ? p.GetBallPosWhenHoldChangled(s._pickup_anim) : V(300, 11, 600));
        StepUntilDue(_court, s, nameof(PSPickupBall.onAnimationOver));
        // StepUntilDue stops before the handler runs, so the pick-up must still be current here;
        // the change comes with the next step.
        Assert.Equal(FSMPlayer.State.PickupBall, _court.MachineOf(p).CurrentKey);

        _court.Step();

        Assert.Equal(next, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void The_clip_ends_in_time_up_when_the_team_is_in_time_up()
    {
        Player p = _court.AddPlayer(900, 0);
        HoldStill(_court.Ball, V(1000, 11, 0));
        PSPickupBall s = _court.Enter<PSPickupBall>(p, FSMPlayer.State.PickupBall);
        // Set after entry, so the way out has to reflect a team state that changed during the
        // clip.
        _court.Teams[0].state = Team.State.TimeUp;
        StepUntilDue(_court, s, nameof(PSPickupBall.onAnimationOver));

        _court.Step();

        Assert.Equal(FSMPlayer.State.TimeUp, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void A_player_in_box_out_reaches_for_a_loose_ball_like_an_idle_one()
    {
        Player p = _court.AddPlayer(900, 0, Control.Manual);
        Player q = _court.AddPlayer(1200, 300);
        HoldStill(_court.Ball, V(300, 11, 600));
        _court.MachineOf(p).SetNextState(FSMPlayer.State.BoxOut);
        _court.MachineOf(q).SetNextState(FSMPlayer.State.BoxOut);
        _court.Step();
        Assert.IsType<PSBoxOutManual>(_court.MachineOf(p).currState);
        Assert.IsType<PSBoxOutAuto>(_court.MachineOf(q).currState);

        // Now 20 cm from p horizontally but about 410 cm from q, so p alone goes for it.
        HoldStill(_court.Ball, V(920, 50, 0));
        _court.Step();

        Assert.Equal(FSMPlayer.State.PickupBall, _court.MachineOf(p).CurrentKey);
        Assert.Equal(FSMPlayer.State.BoxOut, _court.MachineOf(q).CurrentKey);
    }
}
