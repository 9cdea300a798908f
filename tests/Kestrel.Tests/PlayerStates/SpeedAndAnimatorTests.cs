/*
 * Checks what the state base class does for its states: it derives the two top speeds from the
 * player's ability, mirrors ball possession into the "got_ball" flag and writes the locomotion
 * blends. Several tests take a state from the machine with GetState and call the base methods on
 * it directly, without entering it. The possession test needs a running state, since the flag
 * follows the holder only between a state's entry and its exit.
 */
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates;

/// <summary>The per-player speeds, the "got_ball" flag and the locomotion blends the state base writes.</summary>
[Collection(EngineCollection.Name)]
public sealed class SpeedAndAnimatorTests : CourtTests
{
    /// <summary>
    /// Both speeds gain 0.24 per ability point on top of bases of 240 and 220: an ability of 250
    /// adds 60, giving 300 and 280, and 1000 adds 240.
    /// </summary>
    [Theory]
    [InlineData(0, 240, 220)]
    [InlineData(250, 300, 280)]
    [InlineData(500, 360, 340)]
    [InlineData(1000, 480, 460)]
    public void Speeds_follow_the_speed_ability_unclamped(int speed, int run, int dribble)
    {
        Player p = _court.AddPlayer(100, 0, setup: q => q.Ability.speed = speed);
        for (int k = 2; k < FSMPlayer.StateCount; k++)
        {
            PSBase s = _court.MachineOf(p).GetState((S)k)!;
            Assert.Equal(run, s.MaxMoveSpeed);
            Assert.Equal(dribble, s.MaxDribbleMoveSpeed);
        }
    }

    [Fact]
    public void The_base_speeds_written_before_the_machines_are_built_count()
    {
        (int run, int dribble) = (PSBase.BaseMoveSpeed, PSBase.BaseDribbleMoveSpeed);
        Assert.Equal((240, 220), (run, dribble));
        try
        {
            // The bases are static and have to be written before AddPlayer, which builds the
            // machine and its states. Both results lie 120 above the new bases, as much as an
            // ability of 500 adds in the theory above, so the bonus does not scale with the base.
            // The finally block puts the old values back for the tests that follow.
            PSBase.BaseMoveSpeed = 300;
            PSBase.BaseDribbleMoveSpeed = 250;
            Player p = _court.AddPlayer(100, 0);
            PSBase s = _court.MachineOf(p).GetState(S.Dunk)!;
            Assert.Equal((420, 370), (s.MaxMoveSpeed, s.MaxDribbleMoveSpeed));
        }
        finally
        {
            (PSBase.BaseMoveSpeed, PSBase.BaseDribbleMoveSpeed) = (run, dribble);
        }
    }

    [Fact]
    public void Got_ball_follows_the_holder_while_a_state_runs_also_on_its_copy()
    {
        Player p = _court.AddPlayer(100, 0);
        Player other = _court.AddPlayer(300, 0);
        FSMPlayer m = _court.MachineOf(p);
        Animator a = p.Animator!;
        _court.Ball.Holder = p;
        // No state has been entered yet, so nothing passes the change of holder on to the
        // animator.
        Assert.False(a.GetBool("got_ball"));
        m.SetNextState(S.TimeUp);
        _court.Step();
        _court.Ball.Holder = other;
        Assert.False(a.GetBool("got_ball"));
        _court.Ball.Holder = p;
        Assert.True(a.GetBool("got_ball"));

        // The ball is taken away after the backup, so the flag has to come back through the
        // restore.
        _court.Backup();
        _court.Ball.Holder = null;
        Assert.False(a.GetBool("got_ball"));
        _court.Restore();

        Assert.True(a.GetBool("got_ball"));

        // An exited state no longer listens.
        m.currState!.Exit();
        _court.Ball.Holder = other;
        Assert.True(a.GetBool("got_ball"));
    }

    [Fact]
    public void Dribbling_marks_the_holder_as_having_dribbled()
    {
        Player p = _court.AddPlayer(100, 0);
        PSBase s = _court.MachineOf(p).GetState(S.Dribble)!;
        // A zero direction is no dribble and must leave the mark unset, even with a speed given.
        s.DribbleByDirection(FixedVector3.zero, 220);
        Assert.False(p.HasDribbled);
        s.DribbleByDirection(new FixedVector3(1, 0, 0), 220);
        Assert.True(p.HasDribbled);
    }

    [Theory]
    // run direction (x, z) with the player facing +z → cross_wise, length_wise
    [InlineData(1, 0, 1f, 0f)]
    [InlineData(-1, 0, -1f, 0f)]
    [InlineData(0, 1, 0f, 1f)]
    [InlineData(0, -1, 0f, -1f)]
    public void Running_with_the_cross_blend_sets_the_side_and_forward_parts(int x, int z, float cross, float length)
    {
        Player p = _court.AddPlayer(500, 0);
        PSBase s = _court.MachineOf(p).GetState(S.Dunk)!;
        // The return value tells whether there was a direction to move in: true here, false for
        // the zero vector below, which also brings both blends back to zero.
        Assert.True(s.MoveByDirection(new FixedVector3(x, 0, z), s.MaxMoveSpeed, enableCross: true));
        // One long animator step lets every tween arrive.
        p.UpdateAnimator(1f);
        Animator a = p.Animator!;
        Assert.Equal(cross, a.GetFloat("cross_wise"), 3);
        Assert.Equal(length, a.GetFloat("length_wise"), 3);

        Assert.False(s.MoveByDirection(FixedVector3.zero, s.MaxMoveSpeed, enableCross: true));
        p.UpdateAnimator(1f);
        Assert.Equal(0f, a.GetFloat("cross_wise"));
        Assert.Equal(0f, a.GetFloat("length_wise"));
    }
}
