using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Scoring.ShotCourt;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Scoring;

/// <summary>The dunk: the move planned from the clip's events, the release roll, the sound of a make, and an interrupted dunk.</summary>
[Collection(EngineCollection.Name)]
public sealed class DunkTests : CourtTests
{
    private static void Near(double expected, FixedPoint actual, double tolerance = 0.01)
        => Assert.InRange((double)actual, expected - tolerance, expected + tolerance);

    [Fact]
    public void Entry_plans_the_glide_and_both_gravities_from_the_clip()
    {
        // Take-off 0.334 s, release 0.835 s, landing 1.479 s; the ball at the release 50 cm in front, 218 cm up,
        // 1 cm to the side. From (1364, 0, 0) facing the hoop: aim (1564, 317, 0), hand offset (50, 218, -1),
        // so the body must move by (150, 99, 1).
        Player p = Shooter(_court, 1364, 0, Control.Auto);
        _court.MachineOf(p).SetNextState(S.Dunk);
        _court.Step();
        FixedVector3 glide = p.physics!.GetVelocity();
        Near(150 / 0.835, glide.x);
        Near(0, glide.y);
        Near(1 / 0.835, glide.z);
        Assert.Equal(Physics.WeightType.Rush, p.physics.CollideWeightType);

        _court.Step(14);
        // After the take-off (state frame 13): rising at 2 × 99 / 0.501 less one step of 2 × 99 / 0.501².
        Near(2 * 99 / 0.501 - 2 * 99 / (0.501 * 0.501) * 0.025, p.physics.GetVelocity().y, 0.05);
        Near(-2 * 99 / (0.501 * 0.501), p.physics.GetAcceleration().y);
    }

    [Fact]
    public void The_ball_in_the_hand_reaches_the_aim_at_the_release_and_the_body_lands_on_the_landing_frame()
    {
        Player p = Shooter(_court, 1364, 0, Control.Auto);
        FixedVector3 releasedAt = default;
        FixedVector3 downward = default;
        ShotTimeline t = Run(_court, p, S.Dunk, frame =>
        {
            if (frame == 34)
            {
                // The body stopped at the release; the ball has already flown one step.
                releasedAt = p.GetBallPosWhenHoldChangled("dunk_h_all");
                downward = p.physics!.GetAcceleration();
            }
        });
        // 2.000 s is stored below 2 s, so the clip's end lands one frame short of 80.
        Assert.Equal(new ShotTimeline(13, 33, 59, 79), t);
        FixedVector3 aim = stadium.getHoopPosition() + new FixedVector3(0, 12, 0);
        Assert.True((double)(releasedAt - aim).magnitude < 5, $"released at {releasedAt}, aimed at {aim}");
        Near(-2 * 99 / (0.644 * 0.644), downward.y);
        Assert.Equal(FixedPoint.Zero, p.Position.y);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
        Assert.Equal(FixedVector3.zero, p.physics.GetAcceleration());
    }

    [Theory]
    [InlineData(Control.Auto, 44, true)]
    [InlineData(Control.Auto, 45, false)]
    [InlineData(Control.Dummy, 44, true)]
    [InlineData(Control.Manual, 89, true)]
    [InlineData(Control.Manual, 90, false)]
    public void Dunk_chance_90_gives_a_robot_45(Control control, int draw, bool scores)
    {
        Player p = Shooter(_court, 1364, 0, control);
        Assert.Equal(90, p.getDunkAccurate());
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        var sound = new GameObject("Sound").AddComponent<SoundEffect>();
        sound.AddSource(SoundClips.Dunk);
        _court.Engine.Tick();
        var played = new List<string>();
        sound.Played += (name, _) => played.Add(name);
        List<string> reports = RollAt<PSDunk>(_court, p, S.Dunk, draw, s => s.onShoot());
        int chance = control == Control.Manual ? 90 : 45;
        Assert.Equal([$"dunk rate:{chance} score {scores}"], reports);
        Assert.Null(_court.Ball.Holder);
        Assert.Equal(Ball.State.Free, _court.Ball.state);
        Assert.Equal(scores ? [SoundClips.Dunk] : [], played);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
    }

    [Fact]
    public void A_dunker_who_lost_the_ball_draws_nothing_and_still_falls_and_lands()
    {
        Player p = Shooter(_court, 1364, 0, Control.Auto, null, (1200, 300));
        List<string> reports = Reports(p);
        ShotTimeline t = Run(_court, p, S.Dunk, frame =>
        {
            if (frame == 20)
                _court.Ball.Holder = _court.Players[2];
        });
        Assert.Equal(new ShotTimeline(13, -1, 59, 79), t);
        Assert.Empty(reports);
        Assert.Equal(FixedPoint.Zero, p.Position.y);
    }

    [Fact]
    public void A_dunk_cut_off_in_the_air_stops_gliding_and_comes_down()
    {
        Player p = Shooter(_court, 1364, 0, Control.Auto);
        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(S.Dunk);
        _court.Step(20);
        Assert.True(p.Position.y > 20);
        // The match stops play mid-air.
        m.SetNextState(S.TimeUp);
        _court.Step();
        FixedPoint x = p.Position.x, z = p.Position.z;
        _court.Step(80);
        Assert.Equal((x, FixedPoint.Zero, z), (p.Position.x, p.Position.y, p.Position.z));
        Assert.Equal(Physics.WeightType.Stand, p.physics!.CollideWeightType);
    }
}
