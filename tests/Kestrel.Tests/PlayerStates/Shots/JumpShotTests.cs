using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Shots.ShotCourt;
using Key = Kestrel.PlayerStates.InputHandler.Key;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Shots;

/// <summary>The jump shot: take-off, release and landing frames, the success roll and the variants' choice of shot or fake.</summary>
[Collection(EngineCollection.Name)]
public sealed class JumpShotTests : IDisposable
{
    private readonly CourtFixture _court = new();

    public void Dispose() => _court.Dispose();

    // Take-off event 0.496 s (frame 19); the landing and the release follow the real flight of the jump height
    // (65 cm at jump ability 0 up to 90 cm at 500), the end comes 0.653 s (26 frames) after the landing.
    [Theory]
    [InlineData(500, 54, 35, 80)]
    [InlineData(300, 52, 34, 78)]
    [InlineData(0, 49, 32, 75)]
    public void Frames_follow_the_jump_height(int jump, int landing, int release, int end)
    {
        Player p = Shooter(_court, 1200, 0, Control.Dummy, q => q.Ability.jump = jump);
        ShotTimeline t = Run(_court, p, S.Shoot);
        Assert.Equal(new ShotTimeline(19, release, landing, end), t);
        Assert.Null(_court.Ball.Holder);
        Assert.Equal(p, _court.Ball.LastHolder);
        Assert.Equal(FixedPoint.Zero, p.Position.y);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
        Assert.Equal(S.Freedom, _court.MachineOf(p).CurrentKey);
    }

    [Fact]
    public void The_jump_reaches_the_jump_height_and_the_clip_is_stretched_to_the_flight()
    {
        Player p = Shooter(_court, 1200, 0, Control.Dummy, q => q.Ability.jump = 300);
        FixedPoint top = FixedPoint.Zero;
        float clipSpeed = 0f;
        Run(_court, p, S.Shoot, frame =>
        {
            top = FixedPoint.Max(top, p.Position.y);
            if (frame == 30)
                clipSpeed = p.Animator!.Speed;
        });
        // vy = sqrt(1900 h) for h = 80: 389.87 cm/s; the flight of 0.8208 s plays the clip's 0.818 s.
        Assert.InRange((double)top, 79.0, 80.0);
        Assert.InRange(clipSpeed, 0.9960f, 0.9970f);
        Assert.Equal(1f, p.Animator!.Speed);
    }

    [Theory]
    [InlineData(Control.Dummy, 26, true)]
    [InlineData(Control.Dummy, 27, false)]
    [InlineData(Control.Manual, 54, true)]
    [InlineData(Control.Manual, 55, false)]
    public void Accuracy_55_gives_a_robot_27_and_a_human_55(Control control, int draw, bool scores)
    {
        Player p = Shooter(_court, 1364, 0, control, q => q.Ability.shoot2 = 90);
        Assert.Equal(55, p.getShootAccurate());
        var shoot = (PSShoot)_court.MachineOf(p).GetState(S.Shoot)!;
        List<string> reports = Reports(p);
        _court.MachineOf(p).SetNextState(S.Shoot);
        _court.Step();

        Kestrel.Engine.Random.InitState(SeedDrawing(draw));
        shoot.jumpShoot();
        int chance = control == Control.Dummy ? 27 : 55;
        Assert.Equal([$"shoot rate:{chance} score {scores} rate {draw}"], reports);
    }

    [Fact]
    public void A_shooter_who_lost_the_ball_before_the_release_throws_nothing_and_still_lands()
    {
        Player p = Shooter(_court, 1200, 0, Control.Dummy, null, (1000, 300));
        Player mate = _court.Players[2];
        List<string> reports = Reports(p);
        ShotTimeline t = Run(_court, p, S.Shoot, frame =>
        {
            if (frame == 25)
                _court.Ball.Holder = mate;
        });
        Assert.Single(reports);
        Assert.Equal(new ShotTimeline(19, -1, 54, 80), t);
        Assert.Equal(mate, _court.Ball.Holder);
    }

    public static TheoryData<string, int, int, bool, S?> ManualCases => new()
    {
        // A pressed before the state and held: a shot.
        { "held", 0, -1, false, null },
        // Released before the take-off: a fake, back to dribbling after the fake clip (10 frames).
        { "released", 0, 10, false, S.Dribble },
        { "released after dribbling", 0, 10, true, S.DoubleDribble },
        // Pressed on the very step of the take-off: a press is not a hold.
        { "pressed late", 19, -1, false, S.Dribble },
    };

    [Theory]
    [MemberData(nameof(ManualCases))]
    public void A_human_shoots_only_while_A_is_held(string name, int pressFrame, int releaseFrame, bool dribbled, S? fakeTo)
    {
        Assert.NotNull(name);
        Player p = Shooter(_court, 1200, 0, Control.Manual);
        p.HasDribbled = dribbled;
        InputHandler input = _court.InputOf(p);
        if (pressFrame == 0)
            input.KeyDown(Key.A);
        ShotTimeline t = Run(_court, p, S.Shoot, frame =>
        {
            if (frame == pressFrame && pressFrame > 0)
                input.KeyDown(Key.A);
            if (frame == releaseFrame)
                input.KeyUp(Key.A);
        });
        if (fakeTo == null)
        {
            Assert.Equal(35, t.Release);
            Assert.Equal(80, t.End);
            return;
        }
        Assert.Equal(new ShotTimeline(-1, -1, -1, 29), t);
        Assert.Equal(fakeTo, _court.MachineOf(p).CurrentKey);
        Assert.Equal(p, _court.Ball.Holder);
    }
}
