using System.Numerics;
using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>The steal attempt: who can be robbed, the roll of steal against dribble, the reach, and what a steal does.</summary>
[Collection(EngineCollection.Name)]
public sealed class StealTests : CourtTests
{
    private readonly List<string> _sounds = new();
    private readonly List<(EffectController.Effect, Vector3)> _effects = new();

    /// <summary>
    /// The dribbler faces the hoop (+x) with the ball; the stealer stands at (dx, dz) from him facing −x. The ball is
    /// taken to be 50 cm in front of the dribbler, so it is dx − 50 straight ahead of the stealer.
    /// </summary>
    private (Player Man, Player Stealer, PSSteal Steal) Setup(int dx, int dz, int steal = 500, int dribble = 500,
        S manState = S.Dribble, FixedPoint? manFacing = null)
    {
        (Player man, Player d) = Pair(_court, dx, dz, Control.Auto, p => p.Ability.steal = steal, manFacing);
        man.Ability.dribble = dribble;
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        var sound = new GameObject("Sound").AddComponent<SoundEffect>();
        sound.AddSource(SoundClips.Steal);
        sound.Played += (name, _) => _sounds.Add(name);
        var effects = new GameObject("Effects").AddComponent<EffectController>();
        effects.EffectPlayed += (e, at) => _effects.Add((e, at));
        d.EffectCtrler = effects;
        _court.Engine.Tick();
        _court.Ball.Holder = man;
        _court.Enter(man, manState);
        return (man, d, (PSSteal)_court.MachineOf(d).GetState(S.Steal)!);
    }

    /// <summary>Runs the attempt with the next draw from [0, 100) being <paramref name="draw"/>; true when a draw was made.</summary>
    private static bool AttemptDrawing(PSSteal steal, int draw)
    {
        int seed = Draws.SeedForRolls(draw);
        Kestrel.Engine.Random.InitState(seed);
        var before = new RandomGenerator(seed);
        steal.DoSteal();
        if (Kestrel.Engine.Random.State == before.State)
            return false;
        before.Range(0, 100);
        Assert.Equal(before.State, Kestrel.Engine.Random.State);
        return true;
    }

    private bool Stolen(Player man) => _court.Ball.Holder == null;

    [Theory]
    [InlineData(500, 500, 29, true)]
    [InlineData(500, 500, 30, false)]
    [InlineData(800, 200, 48, true)]
    [InlineData(800, 200, 49, false)]
    [InlineData(200, 800, 11, true)]
    [InlineData(200, 800, 12, false)]
    [InlineData(0, 990, 0, false)]    // chance 0: never
    [InlineData(1000, 0, 59, true)]   // chance above 60
    public void The_roll_pits_steal_against_dribble(int steal, int dribble, int draw, bool succeeds)
    {
        (Player man, _, PSSteal s) = Setup(100, 0, steal, dribble);
        Assert.True(AttemptDrawing(s, draw));
        Assert.Equal(succeeds, Stolen(man));
    }

    [Theory]
    [InlineData(230, 0, true)]     // the ball 180 cm straight ahead: 120 + reach 60
    [InlineData(231, 0, false)]
    [InlineData(150, 60, true)]    // 100 ahead, 60 to the side
    [InlineData(150, -61, false)]
    [InlineData(20, 40, false)]    // the ball behind him
    public void The_ball_must_be_within_reach_in_front_of_the_stealer(int dx, int dz, bool succeeds)
    {
        (Player man, _, PSSteal s) = Setup(dx, dz);
        // The roll is made before the reach is looked at, so a missed reach still costs it.
        Assert.True(AttemptDrawing(s, 0));
        Assert.Equal(succeeds, Stolen(man));
    }

    [Theory]
    [InlineData(1000, 250, true)]   // reach 80: 200 cm ahead
    [InlineData(1000, 251, false)]
    [InlineData(0, 210, true)]      // reach 40: 160 ahead
    [InlineData(0, 211, false)]
    public void The_reach_grows_with_the_steal_ability_unclamped(int steal, int dx, bool succeeds)
    {
        (Player man, _, PSSteal s) = Setup(dx, 0, steal, dribble: -3000);
        Assert.True(AttemptDrawing(s, 0));
        Assert.Equal(succeeds, Stolen(man));
    }

    [Fact]
    public void A_dribbler_facing_within_45_degrees_of_the_stealer_is_never_robbed_and_no_draw_is_made()
    {
        // Both face −x: the stealer reaches from behind.
        (Player man, _, PSSteal s) = Setup(100, 0, manFacing: AwayFromHoop);
        Assert.False(AttemptDrawing(s, 0));
        Assert.False(Stolen(man));
        Assert.Equal(S.None, _court.MachineOf(man).NextKey);
    }

    [Fact]
    public void A_holder_who_is_not_dribbling_or_a_ball_without_holder_makes_no_draw()
    {
        (Player man, _, PSSteal s) = Setup(100, 0, manState: S.Shoot);
        Assert.False(AttemptDrawing(s, 0));
        Assert.Same(man, _court.Ball.Holder);
        _court.Ball.Holder = null;
        Assert.False(AttemptDrawing(s, 0));
    }

    [Fact]
    public void A_steal_knocks_the_ball_to_the_stealers_side_sends_the_dribbler_into_lose_ball_and_counts()
    {
        (Player man, Player d, PSSteal s) = Setup(100, 0);
        FixedVector3 spot = man.Position + new FixedVector3(0, 100, 0) + man.Direction * 50;
        Assert.True(AttemptDrawing(s, 0));
        Ball ball = _court.Ball;
        Assert.Null(ball.Holder);
        Assert.Equal(S.LoseBall, _court.MachineOf(man).NextKey);
        Assert.Equal(spot, ball.Position);
        // Facing −x, his side (−d.z, 0, d.x) is −z: the ball flies flat toward the floor 150 cm that way.
        FixedVector3 v = ball.Speed;
        Assert.Equal(0, v.y);
        Assert.True(FixedMath.Abs(v.x) < FixedPoint.One);
        Assert.True(v.z < -100);
        // The throw's own timing: the horizontal way in the time of |height / gravity|.
        FixedPoint fall = FixedMath.Sqrt(spot.y / 700);
        Assert.InRange((float)(v.z * fall), -150.5f, -149.5f);
        Assert.Equal(1, d.getStatistics().getValue(Statistics.StatType.ST_Steal));
        Assert.Equal([SoundClips.Steal], _sounds);
        (EffectController.Effect effect, Vector3 at) = Assert.Single(_effects);
        Assert.Equal(EffectController.Effect.Dong, effect);
        Assert.Equal(spot.ToVector3() / 100f, at);
    }

    [Fact]
    public void A_dribbler_who_picked_a_resting_ball_off_the_floor_is_robbed_without_a_fault()
    {
        (Player man, _, PSSteal s) = Setup(100, 0);
        // A ball that came to rest lies with no vertical acceleration until its holder lets it go.
        _court.Ball.physics.SetAcceleration(FixedVector3.zero);
        Assert.True(AttemptDrawing(s, 0));
        Assert.Null(_court.Ball.Holder);
        Assert.True(_court.Ball.Speed.z < -100);
    }

    [Fact]
    public void The_attempt_comes_at_the_clips_steal_moment_and_the_stealer_goes_back_at_its_end()
    {
        (Player man, Player d, _) = Setup(100, 0);
        _court.Enter(d, S.Steal);
        Assert.True(d.Animator!.GetBool("steal"));
        PSSteal s = (PSSteal)_court.MachineOf(d).GetState(S.Steal)!;
        // 176 ms and 533 ms into the clip.
        Assert.Equal(7, FirstTimerFrame(s, "DoSteal"));
        Assert.Equal(21, FirstTimerFrame(s, "OnAnimationOver"));
        _court.Step(21);
        Assert.Equal(S.Steal, _court.MachineOf(d).CurrentKey);
        _court.Step();
        // Idle follows the team: the other side holds the ball, so he defends.
        Assert.Equal(_court.Ball.Holder == null ? S.Freedom : S.Defense, _court.MachineOf(d).CurrentKey);
    }
}
