/*
 * Plays the lay-up on a simulated court and checks its geometry, frames, roll and early end. Most
 * tests place a shooter with the ball, enter the state and step the court; Run turns what the body
 * and the ball do into a timeline of state frames. The roll test enters the state first and then
 * calls the release handler itself with a prepared draw. Expected positions come from the state's
 * own target calculation, which has its own test with fixed numbers.
 */
using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Scoring.ShotCourt;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Scoring;

/// <summary>The lay-up: its end point, clip by side, the run that ends on the landing, the release roll and a cut-off run.</summary>
[Collection(EngineCollection.Name)]
public sealed class LayupTests : CourtTests
{
    /// <summary>
    /// From (1364, 0) the way to the hoop runs along x, so the 50 cm offset falls on z: −50 on the
    /// right, +50 on the left. From (1564, 200) the way runs along −z, so the right side is x =
    /// 1564 − 50 = 1514.
    /// </summary>
    [Theory]
    [InlineData(1364, 0, false, 1564, -50)]
    [InlineData(1364, 0, true, 1564, 50)]
    [InlineData(1564, 200, false, 1514, 0)]
    public void The_run_ends_50_cm_beside_the_hoop_square_to_the_way_there(int x, int z, bool isLeft, int tx, int tz)
    {
        Player p = Shooter(_court, 100, 0, Control.Auto);
        var layup = (PSLayup)_court.MachineOf(p).GetState(S.Layup)!;
        FixedVector3 target = layup.CalculateLayupTarget(new FixedVector3(x, 0, z), stadium.getHoopPosition(), isLeft);
        Assert.Equal(new FixedVector3(tx, 305, tz), target);
    }

    /// <summary>
    /// z = −100 picks the left hand; the middle, z = 0, counts with the positive side. Only the
    /// release depends on the clip, one frame later on the left.
    /// </summary>
    [Theory]
    [InlineData(-100, true, 25)]
    [InlineData(0, false, 24)]
    [InlineData(100, false, 24)]
    public void The_side_of_the_court_chooses_the_hand_and_the_clip_times_the_lay_up(int z, bool left, int release)
    {
        Player p = Shooter(_court, 1364, z, Control.Auto);
        FixedVector3 runEnd = default;
        FixedVector3 expectedEnd = default;
        ShotTimeline t = Run(_court, p, S.Layup, frame =>
        {
            if (frame == 0)
            {
                Assert.Equal(left, p.Animator!.GetBool("layup_left"));
                var s = (PSLayup)_court.MachineOf(p).GetState(S.Layup)!;
                expectedEnd = s.CalculateLayupTarget(new FixedVector3(1364, 0, z), stadium.getHoopPosition(), left);
            }
            // The landing is noted in the step of frame 36, so the callback for frame 37 is the
            // first to see the position after it.
            if (frame == 37)
                runEnd = p.Position;
        });
        Assert.Equal(new ShotTimeline(13, release, 36, 53), t);
        // One step more of running than the 0.905 s planned: a few centimetres beyond the end point.
        FixedVector3 miss = new FixedVector3(runEnd.x - expectedEnd.x, 0, runEnd.z - expectedEnd.z);
        Assert.True((double)miss.magnitude < 6, $"ran to {runEnd}, planned {expectedEnd}");
        Assert.Equal(FixedPoint.Zero, runEnd.y);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
    }

    /// <summary>
    /// The robot's chance is half of 41 rounded down, 20. A draw scores when it is below the
    /// chance: 19 does, 20 does not.
    /// </summary>
    [Theory]
    [InlineData(Control.Auto, 19, true)]
    [InlineData(Control.Auto, 20, false)]
    [InlineData(Control.Manual, 40, true)]
    [InlineData(Control.Manual, 41, false)]
    public void Accuracy_41_gives_a_robot_20(Control control, int draw, bool scores)
    {
        Player p = Shooter(_court, 1364, 0, control, q => q.Ability.shoot2 = -140);
        Assert.Equal(41, p.getShootAccurate());
        List<string> reports = RollAt<PSLayup>(_court, p, S.Layup, draw, s => s.OnLayup());
        int chance = control == Control.Manual ? 41 : 20;
        Assert.Equal([$"layup rate:{chance} score {scores} rate {draw}"], reports);
        Assert.Equal(Ball.State.Shoot, _court.Ball.state);
        Assert.Null(_court.Ball.Holder);
    }

    [Fact]
    public void A_lay_up_without_the_ball_draws_nothing_and_still_lands()
    {
        Player p = Shooter(_court, 1364, 0, Control.Auto, null, (1200, 300));
        List<string> reports = Reports(p);
        ShotTimeline t = Run(_court, p, S.Layup, frame =>
        {
            // Frame 5 lies before the take-off at 13. Run reads the holder after this callback, so
            // the hand-over is not taken for a release.
            if (frame == 5)
                _court.Ball.Holder = _court.Players[2];
        });
        Assert.Equal(new ShotTimeline(13, -1, 36, 53), t);
        Assert.Empty(reports);
    }

    [Fact]
    public void A_run_cut_off_before_the_take_off_stops_on_the_spot()
    {
        Player p = Shooter(_court, 1364, 0, Control.Auto);
        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(S.Layup);
        // Six steps leave him running, short of the take-off at frame 13.
        _court.Step(6);
        m.SetNextState(S.TimeUp);
        _court.Step();
        FixedVector3 at = p.Position;
        _court.Step(20);
        Assert.Equal(at, p.Position);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
        Assert.Equal(Physics.WeightType.Stand, p.physics.CollideWeightType);
    }
}
