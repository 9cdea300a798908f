using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>The block jump: its reach, the hit tests against a shooter and a ball in flight, the jump and its timing.</summary>
[Collection(EngineCollection.Name)]
public sealed class BlockTests : CourtTests
{
    private readonly List<string> _sounds = new();

    private (Player Man, Player Blocker, PSBlock Block) Setup(int dx, int dz, int block = 500)
    {
        (Player man, Player d) = Pair(_court, dx, dz, Control.Auto, p => p.Ability.block = block);
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        var sound = new GameObject("Sound").AddComponent<SoundEffect>();
        sound.AddSource(SoundClips.Block);
        sound.Played += (name, _) => _sounds.Add(name);
        _court.Engine.Tick();
        return (man, d, (PSBlock)_court.MachineOf(d).GetState(S.Block)!);
    }

    /// <summary>A free ball at rest at <paramref name="at"/>.</summary>
    private void BallAt(FixedVector3 at, FixedVector3 speed = default)
    {
        Ball ball = _court.Ball;
        ball.Holder = null;
        ball.Position = at;
        ball.physics.SetSpeed(speed);
        ball.physics.SetAcceleration(FixedVector3.zero);
    }

    private int Blocks(Player p) => p.getStatistics().getValue(Statistics.StatType.ST_Block);

    [Theory]
    [InlineData(0, 0, 89, true)]     // across the court: the full reach
    [InlineData(0, 0, 90, false)]
    [InlineData(124, 0, 0, true)]    // along the court: 10/7 of it (124 × 0.7 = 86.8)
    [InlineData(129, 0, 0, false)]
    [InlineData(0, 44, 0, true)]     // vertically: half of it
    [InlineData(0, 45, 0, false)]
    [InlineData(-60, 20, -50, true)]
    public void The_reach_is_an_ellipsoid_around_the_hand(int x, int y, int z, bool blocked)
    {
        (_, _, PSBlock b) = Setup(300, 0);
        Assert.Equal(blocked, b.CheckBlocked(new FixedVector3(x, y, z), 90));
    }

    [Theory]
    [InlineData(0, 59, true)]
    [InlineData(0, 60, false)]
    [InlineData(500, 89, true)]
    [InlineData(500, 90, false)]
    [InlineData(1000, 119, true)]    // not clamped at 500
    [InlineData(1000, 120, false)]
    public void The_reach_grows_with_the_block_ability(int block, int across, bool blocked)
    {
        (_, Player d, PSBlock b) = Setup(300, 0, block);
        BallAt(d.Position + new FixedVector3(0, 0, across));
        b.OnBlock(FixedVector3.zero);
        Assert.Equal(blocked ? 1 : 0, Blocks(d));
    }

    [Fact]
    public void A_block_knocks_the_ball_toward_the_floor_300_cm_ahead_and_counts_once_per_jump()
    {
        (_, Player d, PSBlock b) = Setup(300, 0);
        FixedVector3 at = d.Position + new FixedVector3(-30, 20, 10);
        BallAt(at);
        b.OnBlock(FixedVector3.zero);
        Ball ball = _court.Ball;
        Assert.Equal(1, Blocks(d));
        Assert.Equal([SoundClips.Block], _sounds);
        Assert.Null(ball.Holder);
        Assert.Equal(Ball.State.Free, ball.state);
        FixedVector3 v = ball.Speed;
        FixedVector3 ahead = d.Direction;
        Assert.Equal(0, v.y);
        Assert.InRange((float)FixedVector3.Dot(new FixedVector3(v.x, 0, v.z).normalized, ahead), 0.99f, 1.01f);

        // Later poses of the same jump test nothing.
        BallAt(at);
        b.OnBlock(FixedVector3.zero);
        Assert.Equal(1, Blocks(d));
        Assert.Equal(FixedVector3.zero, ball.Speed);
    }

    [Theory]
    [InlineData(150, 1000, true)]    // 70 cm away 80 ms ago
    [InlineData(165, 1000, true)]
    [InlineData(170, 1000, false)]   // the earliest sample is just out of reach
    [InlineData(-95, 1000, true)]    // 10 ms on it is in reach
    [InlineData(-100, 1000, false)]
    public void A_ball_in_flight_is_tested_along_its_path_from_80_ms_before_to_10_ms_after(int across, int speed, bool blocked)
    {
        (_, Player d, PSBlock b) = Setup(300, 0);
        BallAt(d.Position + new FixedVector3(0, 0, across), new FixedVector3(0, 0, speed));
        b.OnBlock(FixedVector3.zero);
        Assert.Equal(blocked ? 1 : 0, Blocks(d));
    }

    [Theory]
    [InlineData(0, false)]    // a shooter still on the floor cannot be blocked
    [InlineData(10, true)]
    public void A_shooter_is_blocked_at_his_release_point_only_in_the_air(int height, bool blocked)
    {
        (Player man, Player d, PSBlock b) = Setup(150, 0);
        _court.Ball.Holder = man;
        _court.Enter(man, S.Shoot);
        man.physics!.SetPos(new FixedVector3(ManX, height, 0));
        FixedVector3 release = man.GetBallPosWhenHoldChangled("jump_shoot_all");
        // The blocker's hand right beside the release point.
        d.physics!.SetPos(release + new FixedVector3(0, 0, 30));
        b.OnBlock(FixedVector3.zero);
        Assert.Equal(blocked ? 1 : 0, Blocks(d));
        Assert.Equal(blocked ? null : man, _court.Ball.Holder);
        if (blocked)
            Assert.Equal(release, _court.Ball.Position);
    }

    [Fact]
    public void A_dribbler_in_the_air_is_not_blocked()
    {
        (Player man, Player d, PSBlock b) = Setup(150, 0);
        _court.Ball.Holder = man;
        _court.Enter(man, S.Dribble);
        man.physics!.SetPos(new FixedVector3(ManX, 10, 0));
        d.physics!.SetPos(man.GetBallPosWhenHoldChangled("jump_shoot_all"));
        b.OnBlock(FixedVector3.zero);
        Assert.Equal(0, Blocks(d));
        Assert.Same(man, _court.Ball.Holder);
    }

    private static FixedVector3 Drift(Player d, PSBlock b)
    {
        FixedVector3 v = d.physics!.GetVelocity();
        FixedPoint rise = v.y / 1400;
        return new FixedVector3(v.x, 0, v.z) * rise;
    }

    [Theory]
    [InlineData(150, -1, true)]    // facing his man (−x) from the hoop side: drifts toward the ball
    [InlineData(600, -1, true)]    // far away: at most 70 cm
    [InlineData(50, -1, false)]    // already at the point in front of the holder
    [InlineData(150, 1, false)]    // the point behind him
    public void The_jump_drifts_at_most_70_cm_toward_the_point_in_front_of_the_holder(int dx, int facingSign, bool drifts)
    {
        (Player man, Player d, PSBlock b) = Setup(dx, 0);
        _court.Ball.Holder = man;
        d.physics!.CurrentDirection = facingSign * FixedPoint.PiOver2;
        b.OnJump();
        FixedVector3 v = d.physics.GetVelocity();
        // 12/10 of his 90 cm jump: √(2800 × 108).
        Assert.Equal(FixedMath.Sqrt(2800 * ((FixedPoint)90 * 12 / 10)), v.y);
        Assert.Equal(new FixedVector3(0, -1400, 0), d.physics.GetAcceleration());
        FixedPoint drift = Drift(d, b).magnitude;
        if (!drifts)
        {
            Assert.Equal(0, drift);
            return;
        }
        Assert.True(drift > 40);
        Assert.True(drift <= 70);
        Assert.True(Drift(d, b).x < 0);
    }

    [Fact]
    public void With_no_holder_the_blocker_neither_turns_nor_drifts()
    {
        (_, Player d, PSBlock b) = Setup(150, 0);
        d.physics!.CurrentDirection = FixedPoint.PiOver2;
        d.physics.StopRotate();
        _court.Enter(d, S.Block);
        Assert.Equal(FixedPoint.PiOver2, d.physics.TargetDirection);
        b.OnJump();
        FixedVector3 v = d.physics.GetVelocity();
        Assert.Equal((0, 0), ((int)v.x, (int)v.z));
    }

    [Fact]
    public void The_jump_runs_on_the_clip_timeline_then_the_blocker_lands_and_goes_back_to_his_team_state()
    {
        (Player man, Player d, PSBlock b) = Setup(150, 0);
        _court.Ball.Holder = man;
        d.physics!.CurrentDirection = FixedPoint.PiOver2;
        _court.Enter(d, S.Block);
        Assert.True(d.Animator!.GetBool("block"));
        // He turns toward the holder, and his weight is Move for the whole jump.
        Assert.Equal(AngleUtil.vector2angle(new FixedVector3(-150, 0, 0)), d.physics.TargetDirection);
        Assert.Equal(Physics.WeightType.Move, d.physics.CollideWeightType);
        _court.Step(2);
        // Take-off at frame 1 (35 ms); rise 0.39 s (15 frames), air 31 frames; the clip waits on its pose after
        // 314 ms (12 frames); poses at the top and on the fall.
        Assert.Equal(13, FirstTimerFrame(b, "OnWait"));
        Assert.Equal(16, FirstTimerFrame(b, "OnFall"));
        Assert.Equal(32, FirstTimerFrame(b, "OnLand"));
        var poses = new List<int>();
        for (int i = 0; i < b.TimerCount; i++)
        {
            if (b.TimerHandler(i) == "OnBlock")
                poses.Add(b.TimerFrame(i));
        }
        Assert.Equal([17, 18, 20], poses);

        FixedPoint top = FixedPoint.Zero;
        FSMPlayer m = _court.MachineOf(d);
        while (b.FrameCounter <= 32)
        {
            _court.Step();
            top = FixedMath.Max(top, d.Position.y);
        }
        Assert.InRange((int)top, 100, 108);
        Assert.Equal(0, d.Position.y);
        Assert.Equal(FixedVector3.zero, d.physics.GetVelocity());
        Assert.Equal(1f, d.Animator.Speed);
        // The rest of the clip after landing: 93 ms, 4 frames.
        Assert.Equal(36, FirstTimerFrame(b, "OnAnimOver"));
        while (b.FrameCounter <= 36)
        {
            Assert.Equal(S.Block, m.CurrentKey);
            _court.Step();
        }
        Assert.Equal(S.Defense, m.CurrentKey);
    }

    [Fact]
    public void A_jump_cut_short_in_the_air_leaves_the_blocker_on_the_floor_at_rest()
    {
        (_, Player d, PSBlock b) = Setup(150, 0);
        _court.Enter(d, S.Block);
        // Frozen on the pose (frame 13), still rising.
        _court.Step(14);
        Assert.True(d.Position.y > 0);
        Assert.Equal(0.0f, d.Animator!.Speed);
        _court.Enter(d, S.TimeUp);
        Assert.Equal(0, d.Position.y);
        Assert.Equal(FixedVector3.zero, d.physics!.GetVelocity());
        Assert.Equal(FixedVector3.zero, d.physics.GetAcceleration());
        Assert.Equal(1f, d.Animator.Speed);
    }
}
