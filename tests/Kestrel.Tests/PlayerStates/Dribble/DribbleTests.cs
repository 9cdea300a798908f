/*
 * Tests the base behaviour of the dribble state through its timers, its event handlers and its
 * yes-or-no checks. The collision tests enter the state, set a velocity and raise onViolentCollide
 * by hand, so no physics step is involved and the reaction is the request left in NextKey. The
 * dunk, lay-up, blocking and pass tests call the state without entering it. Many compare the
 * generator's state before and after, because which branches draw is part of the behaviour: an
 * extra draw would change every later one. Values for a draw are chosen with Draws.NextIs just
 * before the call.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.Tests.PlayerStates.Dribble.DribbleKit;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>What both dribble variants share: animator marks, collision reactions, the scoring and passing tests.</summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleTests : CourtTests
{
    /// <summary>
    /// A push of 80 toward −x, against a player who runs toward +x.
    /// </summary>
    private static readonly Physics.Force HeadOn = new(Physics.WeightType.Stand, new FixedVector3(-80, 0, 0));

    [Fact]
    public void A_holder_who_has_not_dribbled_shows_the_fake_move_after_one_second()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        _court.Ball.Holder = p;
        _court.MachineOf(p).SetNextState(S.Dribble);
        _court.Step();
        PSBase s = (PSBase)_court.MachineOf(p).currState!;
        Assert.Equal(0f, p.Animator!.GetFloat("dribble_state"));
        Assert.Equal(1, s.TimerCount);
        // At 40 steps a second, frame 40 is one second. A human's dribble starts with this timer
        // alone, as the decision timer belongs to the automatic variant.
        Assert.Equal((40, "FakeMove"), (s.TimerFrame(0), s.TimerHandler(0)));

        // The mark is still 0 after 40 more steps and −1 within the next 10, so 0 stands for
        // holding the ball and −1 for the fake.
        _court.Step(40);
        Assert.Equal(0f, p.Animator.GetFloat("dribble_state"));
        _court.Step(10);
        Assert.Equal(-1f, p.Animator.GetFloat("dribble_state"));
    }

    [Fact]
    public void A_holder_who_dribbles_first_never_fakes_and_leaves_the_mark_of_a_dribble()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        _court.Ball.Holder = p;
        FSMPlayer m = _court.MachineOf(p);
        m.SetNextState(S.Dribble);
        _court.Step();
        _court.InputOf(p).Axis = new FixedVector2(0, 1);
        // Sixty steps run well past frame 40, where the fake would have shown if he had not moved.
        _court.Step(60);
        Assert.True(p.HasDribbled);
        Assert.Equal(1f, p.Animator!.GetFloat("dribble_state"));

        // Leaving the state stops the animated speed but keeps the mark at 1, so that the next
        // state can still tell that he has dribbled.
        m.SetNextState(S.TimeUp);
        _court.Step();
        Assert.Equal(1f, p.Animator.GetFloat("dribble_state"));
        Assert.Equal(0f, p.Animator.GetFloat("dribble_speed"));
    }

    /// <summary>
    /// The rows are the edges of three bands of one draw from [0, 100): 0 to 9 stumbles, 10 to 65
    /// staggers, and 66 to 99 ends the dribble, which makes 10, 56 and 34 percent.
    /// </summary>
    [Theory]
    [InlineData(0, S.Stumble)]
    [InlineData(9, S.Stumble)]
    [InlineData(10, S.Stagger)]
    [InlineData(65, S.Stagger)]
    [InlineData(66, S.DoubleDribble)]
    [InlineData(99, S.DoubleDribble)]
    public void A_head_on_collision_while_moving_reacts_by_one_draw_and_shows_the_hit(int draw, S expected)
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        var effects = new List<(EffectController.Effect, Vector3)>();
        p.EffectCtrler = new GameObject("Effects").AddComponent<EffectController>();
        p.EffectCtrler.EffectPlayed += (e, at) => effects.Add((e, at));
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        SoundEffect sound = new GameObject("Sound").AddComponent<SoundEffect>();
        sound.AddSource(SoundClips.Steal);
        var sounds = new List<(string, float)>();
        sound.Played += (n, v) => sounds.Add((n, v));
        _court.Engine.Tick();
        HoldAndEnter(_court, p, S.Dribble);
        // The speed has to follow the entry, because a human with his stick at rest is brought to
        // a standstill by the dribble's update.
        p.physics!.SetSpeed(new FixedVector3(220, 0, 0));

        Draws.NextIs(100, draw);
        p.physics.onViolentCollide(HeadOn);

        FSMPlayer m = _court.MachineOf(p);
        Assert.Equal(expected, m.NextKey);
        // Stumble and stagger get the push as a unit vector, here (−80, 0, 0) made (−1, 0, 0),
        // while the double dribble gets no parameter.
        if (expected == S.DoubleDribble)
            Assert.Null(m.nextState!.param);
        else
            Assert.Equal(new FixedVector3(-1, 0, 0), (FixedVector3)m.nextState!.param!);
        // At the front of the body (800 + 40 cm), a metre up, in scene units.
        Assert.Equal((EffectController.Effect.Dong, new Vector3(8.4f, 1f, 0f)), Assert.Single(effects));
        Assert.Equal((SoundClips.Steal, 1f), Assert.Single(sounds));
    }

    /// <summary>
    /// A reaction needs the push to oppose the movement. Head on, the product of the two is 220 ×
    /// −80, below zero, while the first four rows give a positive product or zero. The last row is
    /// head on, but the ball is with someone else.
    /// </summary>
    public static TheoryData<string, int, int, int, int> IgnoredCollisions => new()
    {
        // case, velocity x, push x, push z, holder (0 = this player, 1 = another)
        { "from behind", 220, 80, 0, 0 },
        { "standing still", 0, -80, 0, 0 },
        { "moving with the push", -220, -80, 0, 0 },
        { "from the side", 220, 0, 80, 0 },
        { "not the holder", 220, -80, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(IgnoredCollisions))]
    public void Other_collisions_change_nothing_and_draw_nothing(string @case, int vx, int fx, int fz, int holder)
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        Player other = _court.AddPlayer(300, 300);
        HoldAndEnter(_court, p, S.Dribble);
        // HoldAndEnter gives him the ball, so it can be handed to the other player only
        // afterwards.
        if (holder == 1)
            _court.Ball.Holder = other;
        p.physics!.SetSpeed(new FixedVector3(vx, 0, 0));
        Kestrel.Engine.Random.InitState(5);
        RandomState before = Draws.Now;

        p.physics.onViolentCollide(new Physics.Force(Physics.WeightType.Stand, new FixedVector3(fx, 0, fz)));

        Assert.True(_court.MachineOf(p).NextKey == S.None, @case);
        Assert.Equal(before, Draws.Now);
    }

    /// <summary>
    /// Speed and push are those that make a dribbler react, so the missing request and the
    /// untouched generator come from the state alone.
    /// </summary>
    [Fact]
    public void A_collision_during_a_double_dribble_is_left_to_that_state()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.DoubleDribble);
        p.physics!.SetSpeed(new FixedVector3(220, 0, 0));
        RandomState before = Draws.Now;
        p.physics.onViolentCollide(HeadOn);
        Assert.Equal(S.None, _court.MachineOf(p).NextKey);
        Assert.Equal(before, Draws.Now);
    }

    [Fact]
    public void An_exited_dribble_no_longer_hears_collisions_or_the_team()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.Dribble);
        FSMPlayer m = _court.MachineOf(p);
        // Exit is called directly and no other state is entered. A collision or a team change that
        // still reached the old state would therefore leave its request in NextKey.
        m.currState!.Exit();
        p.physics!.SetSpeed(new FixedVector3(220, 0, 0));
        p.physics.onViolentCollide(HeadOn);
        p.Team!.state = Team.State.TimeUp;
        Assert.Equal(S.None, m.NextKey);
    }

    [Fact]
    public void The_team_running_out_of_time_ends_the_dribble()
    {
        Player p = _court.AddPlayer(800, 0, Control.Manual, direction: FacingHoop);
        HoldAndEnter(_court, p, S.Dribble);
        FSMPlayer m = _court.MachineOf(p);
        // A change to Defense is also announced but asks for nothing. TimeUp leaves its request as
        // soon as the team's state is set, without a step in between.
        p.Team!.state = Team.State.Defense;
        Assert.Null(m.nextState);
        p.Team.state = Team.State.TimeUp;
        Assert.Equal(S.TimeUp, m.NextKey);
    }

    // ---- canDunk, CanLayup, IsBlockedByEnemy

    private PSDribble Dribble(Player p) => (PSDribble)_court.MachineOf(p).GetState(S.Dribble)!;

    /// <summary>
    /// The first argument is the base reach in cm, the second the rate in percent, and the third
    /// makes the stick a condition. He is 114 cm from the hoop, well in reach, so only the stick
    /// decides. Even a rate of 100 makes its draw.
    /// </summary>
    [Fact]
    public void A_dunk_needs_the_stick_before_anything_else_is_tested_or_drawn()
    {
        Player p = _court.AddPlayer(1450, 0, Control.Manual, direction: FacingHoop);
        RandomState before = Draws.Now;
        Assert.False(Dribble(p).canDunk(200, 100, true));
        Assert.Equal(before, Draws.Now);

        _court.InputOf(p).Axis = new FixedVector2(0, 1);
        Assert.True(Dribble(p).canDunk(200, 100, true));
        Assert.NotEqual(before, Draws.Now);
        // The stick pointing away from the hoop.
        _court.InputOf(p).Axis = new FixedVector2(0, -1);
        Assert.False(Dribble(p).canDunk(200, 100, true));
    }

    /// <summary>
    /// Angle 90 faces the hoop and 0 faces +z, exactly 90° off, which is still allowed. At −1 he is
    /// 91° off and refused. A distance of 342 cm is inside the reach of 342.86 and 343 is outside.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> DunkCases => new()
    {
        // case, x (z = 0), facing in degrees, guarded take-off → dunk possible with rate 100
        { "in reach, facing", 1300, 90, false, true },
        // Reach 200 × (1 + 500 / 700) = 342.86 cm.
        { "just in reach", 1564 - 342, 90, false, true },
        { "just out of reach", 1564 - 343, 90, false, false },
        { "facing away", 1300, -90, false, false },
        { "facing 90° off", 1300, 0, false, true },
        { "facing more than 90° off", 1300, -1, false, false },
        { "guarded take-off", 1300, 90, true, false },
    };

    [Theory]
    [MemberData(nameof(DunkCases))]
    public void Dunk_reach_facing_and_guard(string @case, int x, int facingDegrees, bool guarded, bool expected)
    {
        Player p = _court.AddPlayer(x, 0, direction: (FixedPoint)facingDegrees * FixedPoint.Deg2Rad);
        // A guard 110 cm from the point 40 cm ahead toward the hoop; otherwise far away.
        _court.AddPlayer(guarded ? x + 150 : 0, guarded ? 10 : 800);
        RandomState before = Draws.Now;
        Assert.True(expected == Dribble(p).canDunk(200, 100, false), @case);
        // Only a dunk that passed every test draws.
        Assert.Equal(expected, !before.Equals(Draws.Now));
    }

    /// <summary>
    /// He dunks when the draw is below the rate, so with a rate of 80 the values 0 to 79 succeed.
    /// </summary>
    [Theory]
    [InlineData(79, true)]
    [InlineData(80, false)]
    public void The_dunk_rate_is_a_percent_draw(int draw, bool dunks)
    {
        Player p = _court.AddPlayer(1300, 0, direction: FacingHoop);
        Draws.NextIs(100, draw);
        Assert.Equal(dunks, Dribble(p).canDunk(200, 80, false));
    }

    /// <summary>
    /// Both ends of the range count: 150 and 300 cm are in, 149 and 301 are out. The angle rows
    /// stand at 200 cm, so only the facing decides them.
    /// </summary>
    [Theory]
    [InlineData(1564 - 149, 90, false)]
    [InlineData(1564 - 150, 90, true)]
    [InlineData(1564 - 300, 90, true)]
    [InlineData(1564 - 301, 90, false)]
    [InlineData(1364, 90 - 44, true)]
    [InlineData(1364, 90 - 46, false)]
    public void A_layup_is_on_from_150_to_300_cm_facing_the_hoop_within_45_degrees(int x, int facingDegrees, bool expected)
    {
        Player p = _court.AddPlayer(x, 0, direction: (FixedPoint)facingDegrees * FixedPoint.Deg2Rad);
        Assert.Equal(expected, Dribble(p).CanLayup());
    }

    /// <summary>
    /// The limit itself is outside: 249 cm blocks and 250 does not. The last row is 180 cm away and
    /// about 56° to the side, so being in front reaches wider here than the 45° of the lay-up and
    /// the drive-in.
    /// </summary>
    [Theory]
    [InlineData(1000 + 249, 0, true)]
    [InlineData(1000 + 250, 0, false)]
    [InlineData(1000 - 100, 0, false)]
    [InlineData(1000 + 100, 150, true)]
    public void An_opponent_in_front_within_250_cm_blocks(int ox, int oz, bool blocked)
    {
        Player p = _court.AddPlayer(1000, 0, direction: FacingHoop);
        _court.AddPlayer(ox, oz);
        Assert.Equal(blocked, Dribble(p).IsBlockedByEnemy());
    }

    // ---- TryPass

    /// <summary>Passer (ID 0) under the hoop with three teammates near it; the opponents far off, behind the play.</summary>
    private (Player passer, Player[] mates) PassCourt(Control mateControl = Control.Auto, int opponentX = 100)
    {
        Player passer = _court.AddPlayer(1364, 0, direction: FacingHoop);
        (int x, int z)[] spots = [(1364, 100), (1364, -100), (1464, 50)];
        var mates = new Player[3];
        for (int i = 0; i < 3; i++)
        {
            // An opponent is added before each teammate because AddPlayer fills the sides in turn.
            // Swapping the two calls would put the mates on the other team.
            _court.AddPlayer(opponentX, -300 + 300 * i);
            mates[i] = _court.AddPlayer(spots[i].x, spots[i].z, i == 0 ? mateControl : Control.Auto);
        }
        return (passer, mates);
    }

    /// <summary>
    /// The choice runs through the teammates in order. The one at 30 is taken first, 45 beats him
    /// by 15 and replaces him, and 50 is only 5 above 45 and does not. Taking the highest accuracy
    /// would pick the last one instead.
    /// </summary>
    [Fact]
    public void A_later_teammate_replaces_the_chosen_one_only_with_more_than_ten_above_him()
    {
        (Player passer, Player[] mates) = PassCourt();
        // Set only once all are on the court, because accuracy is measured where each player
        // stands.
        SetAccuracy(passer, 15);
        SetAccuracy(mates[0], 30);
        SetAccuracy(mates[1], 45);
        SetAccuracy(mates[2], 50);
        RandomState before = Draws.Now;

        Assert.True(Dribble(passer).TryPass(false));

        FSMPlayer m = _court.MachineOf(passer);
        Assert.Equal(S.Pass, m.NextKey);
        Assert.Same(mates[1], m.nextState!.param);
        Assert.Equal(before, Draws.Now);
    }

    [Fact]
    public void A_forced_pass_still_needs_a_teammate_above_ten_and_a_human_counts_ten_more()
    {
        (Player passer, Player[] mates) = PassCourt(Control.Manual);
        foreach (Player t in mates)
            SetAccuracy(t, 10);
        // The human's 10 + 10 beats the bar of 0 by more than 10 only when it is above 10: 20 > 10.
        Assert.True(Dribble(passer).TryPass(true));
        Assert.Same(mates[0], _court.MachineOf(passer).nextState!.param);

        // Now the human counts 0 + 10 = 10 and the others have 10, so nobody is above ten and even
        // a forced pass finds no receiver.
        SetAccuracy(mates[0], 0);
        // The request of the first pass is still pending and would hide that the second call makes
        // none.
        _court.MachineOf(passer).nextState = null;
        Assert.False(Dribble(passer).TryPass(true));
        Assert.Equal(S.None, _court.MachineOf(passer).NextKey);
    }

    [Fact]
    public void Only_a_forced_pass_ignores_an_opponent_in_the_lane()
    {
        Player passer = _court.AddPlayer(1000, 0, direction: FacingHoop);
        // On the line to the receiver, halfway.
        _court.AddPlayer(1000, 200);
        _court.AddPlayer(1000, 400);
        _court.AddPlayer(-1000, 0);
        SetAccuracy(passer, 0);
        RandomState before = Draws.Now;
        // The unforced try comes first, since it must leave nothing behind. The forced one then
        // succeeds with the same players, which shows that the receiver was good enough and the
        // lane was the obstacle.
        Assert.False(Dribble(passer).TryPass(false));
        Assert.True(Dribble(passer).TryPass(true));
        Assert.Equal(before, Draws.Now);
    }

    [Fact]
    public void With_the_pass_switch_off_nobody_is_passed_to()
    {
        (Player passer, Player[] mates) = PassCourt();
        SetAccuracy(passer, 0);
        TestMode.EnableAIPass = false;
        // The forced pass is the less demanding kind, so its refusal shows that the switch is
        // tested regardless of force.
        Assert.False(Dribble(passer).TryPass(true));
        Assert.Equal(S.None, _court.MachineOf(passer).NextKey);
    }
}
