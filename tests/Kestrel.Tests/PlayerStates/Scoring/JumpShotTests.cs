using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Scoring.ShotCourt;
using Key = Kestrel.PlayerStates.InputHandler.Key;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Scoring;

/// <summary>The jump shot: take-off, release and landing frames, the success roll and the variants' choice of shot or fake.</summary>
[Collection(EngineCollection.Name)]
public sealed class JumpShotTests : CourtTests
{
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
        List<string> reports = RollAt<PSShoot>(_court, p, S.Shoot, draw, s => s.jumpShoot());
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

/// <summary>The automatic shooter's take-off: a shot when time is short or by a 75 % draw, otherwise a fake when a defender stands close in front.</summary>
[Collection(EngineCollection.Name)]
public sealed class AutoShotTests : CourtTests
{
    private const int AttackFramesFor3s = 640;
    private const int AttackFramesFor4s = 600;

    /// <summary>The automatic shooter at (1200, 0) entered the shot; his opponent stands on (x, 0, z).</summary>
    private (Player P, PSShootAuto State, List<string> Reports) TakeOffReady(int attackFrames, int x, int z)
    {
        Player p = Shooter(_court, 1200, 0, Control.Auto);
        // Placed after the set-up so that he may stand anywhere, even on the shooter's spot.
        _court.Players[1].physics!.SetPos(new FixedVector3(x, 0, z));
        _court.Match.SetClocks(4000, 0, attackFrames);
        var s = (PSShootAuto)_court.MachineOf(p).GetState(S.Shoot)!;
        List<string> reports = Reports(p);
        _court.MachineOf(p).SetNextState(S.Shoot);
        _court.Step();
        return (p, s, reports);
    }

    [Fact]
    public void With_less_than_4_s_on_the_shot_clock_the_shot_is_real_without_the_extra_draw()
    {
        (_, PSShootAuto s, List<string> reports) = TakeOffReady(AttackFramesFor3s, 1300, 0);
        Assert.Equal(3, _court.Match.getRemain24s());
        int seed = Draws.SeedForRolls(99);
        Kestrel.Engine.Random.InitState(seed);
        s.onJump();
        Assert.Single(reports);
        Assert.EndsWith("score False rate 99", reports[0]);
        Assert.Equal(Draws.After(seed, 1), Kestrel.Engine.Random.State);
    }

    [Fact]
    public void The_game_clock_counts_as_well()
    {
        (_, PSShootAuto s, List<string> reports) = TakeOffReady(0, 1300, 0);
        _court.Match.SetClocks(4000, 4000 - 120, 0);
        Assert.Equal(3, _court.Match.getRemainTime());
        Kestrel.Engine.Random.InitState(Draws.SeedForRolls(99));
        s.onJump();
        Assert.Single(reports);
    }

    // The defender's spot relative to the shooter at (1200, 0), the hoop straight ahead (+x).
    public static TheoryData<string, int, int, int, bool> DefenderCases => new()
    {
        { "draw under 75 ignores defenders", 74, 1300, 0, true },
        { "straight in front", 75, 1300, 0, false },
        { "199 cm in front", 75, 1399, 0, false },
        { "200 cm in front", 75, 1400, 0, true },
        { "44 degrees off", 75, 1272, 70, false },
        { "46 degrees off", 75, 1269, 72, true },
        { "behind", 75, 1100, 0, true },
        { "on the very spot", 75, 1200, 0, true },
    };

    [Theory]
    [MemberData(nameof(DefenderCases))]
    public void Otherwise_a_defender_close_in_front_turns_it_into_a_fake(string name, int firstDraw, int x, int z, bool shoots)
    {
        Assert.NotNull(name);
        (Player p, PSShootAuto s, List<string> reports) = TakeOffReady(AttackFramesFor4s, x, z);
        Assert.Equal(4, _court.Match.getRemain24s());
        int seed = Draws.SeedForRolls(firstDraw, 10);
        Kestrel.Engine.Random.InitState(seed);
        s.onJump();
        if (shoots)
        {
            Assert.Single(reports);
            Assert.EndsWith("rate 10", reports[0]);
            Assert.Equal(Draws.After(seed, 2), Kestrel.Engine.Random.State);
            return;
        }
        Assert.Empty(reports);
        Assert.Equal(Draws.After(seed, 1), Kestrel.Engine.Random.State);
        Assert.Equal(FixedVector3.zero, p.physics!.GetVelocity());
        // The fake clip's 0.267 s from the current state frame (0: the test calls the handler right after Enter).
        var timers = Enumerable.Range(0, s.TimerCount).Select(i => (s.TimerHandler(i), s.TimerFrame(i)));
        Assert.Contains((nameof(PSShoot.FakeShootOver), 10), timers);
    }
}
