/*
 * Exercises `Player` on a small court: shot and dunk chances, clip event lookups, ball positions,
 * statistics, rollback, and the link from body to model and animator. Each test builds a fresh
 * engine fixture and then a `CourtMatch` on top of it, and adds players through the match.
 * Distances are in centimetres on the physics side and a hundredth of that in the scene. Settings
 * are static, so they are unloaded before and after each test. Animator tests use the small
 * controller from `PlayerAnimators`, whose clip lengths and defaults explain their expected
 * numbers.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Court;

/// <summary>
/// The shared collection keeps these tests from running alongside others that use the same static
/// engine, settings and random state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerTests : IDisposable
{
    private static readonly FixedVector3 Hoop = stadium.getHoopPosition();

    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists by the time the
    /// settings and the match need it.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "failed to find SetBallCtrl info")
        .AllowLog(LogLevel.Error, "has no counter");
    private readonly CourtMatch _match;

    public PlayerTests()
    {
        // Must come before the match is built, so that values loaded by an earlier test can't
        // reach this one.
        Kestrel.Configuration.Settings.Unload();
        _match = new CourtMatch();
    }

    /// <summary>
    /// Tears down in reverse: the match goes while its engine is still there, and the settings are
    /// dropped so a test that writes its own doesn't affect the next.
    /// </summary>
    public void Dispose()
    {
        _match.Dispose();
        Kestrel.Configuration.Settings.Unload();
        _engine.Dispose();
    }

    /// <summary>
    /// Compares with an absolute tolerance, since rotation and scaling in fixed point leave small
    /// rounding errors.
    /// </summary>
    private static void Near(double expected, FixedPoint actual, double tolerance = 1e-4)
        => Assert.True(Math.Abs(expected - (double)actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Puts the shooter in the home team, so that `Opponent`, in the away team, counts as a
    /// defender against him.
    /// </summary>
    private Player Shooter(int x, int z, int shoot2 = 500, int shoot3 = 500)
    {
        Player p = _match.AddPlayer(x, z, team: _match.Home);
        p.Ability.shoot2 = shoot2;
        p.Ability.shoot3 = shoot3;
        return p;
    }

    /// <summary>
    /// `AddPlayer` is given floor coordinates only, so the height above the floor is set on the
    /// body afterwards.
    /// </summary>
    private Player Opponent(int x, int z, int y = 0)
    {
        Player p = _match.AddPlayer(x, z, team: _match.Away);
        p.physics!.SetPos(new FixedVector3(x, y, z));
        return p;
    }

    /// <summary>
    /// The first three rows set the ability that should not be used to 0, so a wrong choice between
    /// `shoot2` and `shoot3` lowers the result: 300 cm uses `shoot2`, 750 and 1185 cm use `shoot3`.
    /// Each penalty is cut to a whole number before it is subtracted, as with 50 × 25 / 485 = 2.58,
    /// which costs 2.
    /// </summary>
    [Theory]
    [InlineData(1264, 0, 500, 0, 78)]      // 300 cm down the long axis: base 80, distance (50 × 25) / 485 = 2
    [InlineData(379, 0, 0, 500, 22)]       // 1185 cm: base 80, distance 48, beyond 985 a further 10
    [InlineData(1413, 735, 0, 500, 42)]    // 750 cm, 1.368 rad off the axis: 80 − 25 − 13
    [InlineData(1564, -250, 1000, 0, 94)]  // beside the hoop: base 110, distance 0, the angle costs int(15 × (π/3)²) = 16
    public void Shot_chance_without_defenders(int x, int z, int shoot2, int shoot3, int expected)
    {
        Assert.Equal(expected, Shooter(x, z, shoot2, shoot3).getShootAccurate());
    }

    [Fact]
    public void The_three_heaviest_defenders_count_one_four_tenths_and_two_tenths()
    {
        // 500 cm out with ability 1000: base 110, distance (250 × 25) / 485 = 12.
        Player shooter = Shooter(1064, 0, 1000, 1000);
        Assert.Equal(98, shooter.getShootAccurate());

        // Each within 80 cm on the line to the hoop weighs 50: 50 + 20 + 10, less the rounding of the tenths.
        Opponent(1100, 0);
        // The defenders stand 36, 56 and 76 cm away, all within the range of full weight, so their
        // order doesn't matter and the chance falls to 98 − 79 = 19.
        Opponent(1120, 0);
        Opponent(1140, 0);
        Assert.Equal(98 - 79, shooter.getShootAccurate());
        // At 66 cm the fourth would weigh 50 as well, but only three are counted, so the result
        // stays 19.
        Opponent(1130, 0);
        Assert.Equal(98 - 79, shooter.getShootAccurate());
    }

    [Fact]
    public void Far_defenders_are_dropped_and_the_chance_never_goes_below_zero()
    {
        // Farther than 280 cm an opponent weighs less than nothing, whatever the angle.
        Player shooter = Shooter(1064, 0, 1000, 1000);
        // One stands in front and one behind. If their negative weights were summed, the chance
        // would rise above the undefended 98.
        Opponent(1064 + 290, 0);
        Opponent(1064 - 300, 0);
        Assert.Equal(98, shooter.getShootAccurate());

        // Close defenders against a weak shooter: 0, not less.
        Opponent(1100, 0);
        Opponent(1110, 0);
        // Both abilities are zeroed so the result doesn't depend on which one the distance
        // selects.
        shooter.Ability.shoot2 = shooter.Ability.shoot3 = 0;
        Assert.Equal(0, shooter.getShootAccurate());
    }

    [Fact]
    public void Dunk_chance_falls_with_defenders_near_the_midpoint_and_in_the_air()
    {
        Player dunker = _match.AddPlayer(1464, 0);
        // With dunk 0 the base is 80, and 500 points add 10. The ability goes back to 0 below so
        // that the defender's costs are measured from 80.
        Assert.Equal(80, dunker.getDunkAccurate());
        dunker.Ability.dunk = 500;
        Assert.Equal(90, dunker.getDunkAccurate());
        dunker.Ability.dunk = 0;

        // The midpoint to the hoop is (1514, 152.5, 0); on the floor there costs 15.
        Player defender = Opponent(1514, 0);
        Assert.Equal(65, dunker.getDunkAccurate());
        // At 80 % of the dunker's jump height (65 × 0.8 = 52) or above, a further 15.
        defender.physics!.SetPos(new FixedVector3(1514, 60, 0));
        Assert.Equal(50, dunker.getDunkAccurate());
        // Shifted 40 cm along the floor, he is too far from the midpoint and costs nothing.
        defender.physics!.SetPos(new FixedVector3(1514 + 40, 0, 0));
        Assert.Equal(80, dunker.getDunkAccurate());

        // Not clamped: a crowd in the air takes it below zero.
        for (int i = 0; i < 3; i++)
            Opponent(1514, i, 100);
        Assert.True(dunker.getDunkAccurate() < 0);
    }

    [Fact]
    public void Dunk_chance_with_no_jump_height_does_not_divide_by_zero()
    {
        _engine.WriteResource("Settings/AISettings.json", """{ "Jumpheight": { "ZeroHeight": 0, "MaxHeight": 0 } }""");
        // The match may already have loaded the settings; unloading makes the next read pick up
        // the file just written.
        Kestrel.Configuration.Settings.Unload();
        Player dunker = _match.AddPlayer(1464, 0);
        Assert.Equal(FixedPoint.Zero, dunker.getJumpHeight());
        Player defender = Opponent(1514, 0);
        // The threshold is 80 % of 0, yet a defender on the floor still costs just 15. Only one
        // who is actually above it, as at 30 cm below, costs the further 15.
        Assert.Equal(65, dunker.getDunkAccurate());
        defender.physics!.SetPos(new FixedVector3(1514, 30, 0));
        Assert.Equal(50, dunker.getDunkAccurate());
    }

    /// <summary>
    /// The line runs from 65 with 1 cm for every 20 points: 500 / 20 = 25 gives 90.
    /// </summary>
    [Theory]
    [InlineData(0, 65)]
    [InlineData(500, 90)]
    [InlineData(1000, 115)]
    public void Jump_height_is_linear_in_the_jump_ability_and_not_clamped(int jump, int height)
    {
        Player p = _match.AddPlayer(800, 0);
        p.Ability.jump = jump;
        Assert.Equal((FixedPoint)height, p.getJumpHeight());
    }

    [Fact]
    public void Event_lookups_take_the_first_event_by_exact_name_and_log_a_missing_one()
    {
        // Event times are stored in thousandths of a second, while lengths come back in seconds:
        // 855 becomes 0.855.
        Assert.Equal(855 * FixedPoint.EN3, Player.GetLengthAtEvent("jump_shoot_all", "SetBallCtrl"));
        Assert.Equal(349, Player.getAnimEventInfo("block_jump_front_all", "SetBallCtrl").time);
        // The clip has three such events. The list returns them all in clip order, and the single
        // lookup above takes the first, at 349.
        Assert.Equal([349, 404, 474], Player.getAnimEventsListByName("block_jump_front_all", "SetBallCtrl").Select(e => e.time));
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Text.StartsWith("failed", StringComparison.Ordinal));

        Assert.Equal(FixedPoint.Zero, Player.GetLengthAtEvent("steal_new", "SetBallCtrl"));
        // The clip is known here but has no such event. The lookup logs exactly one line and
        // returns zero.
        Assert.Equal(["failed to find SetBallCtrl info steal_new e SetBallCtrl"],
            _engine.Log.Entries.Where(e => e.Text.StartsWith("failed", StringComparison.Ordinal)).Select(e => e.Text));
        // A failed lookup is recognised by its null `eventName`. The log names the clip and the
        // event asked for after the fixed words.
        Assert.Null(Player.getAnimEventInfo("no_such_clip", "onJump").eventName);
        Assert.True(_engine.Log.Contains("failed to find SetBallCtrl info no_such_clip e onJump"));
        Assert.Null(Player.getAnimEventInfo("jump_shoot_all", "onjump").eventName);

        // The list lookup treats no match as a normal answer: it returns an empty list and logs
        // nothing, so the line count must not change.
        int lines = _engine.Log.Entries.Count;
        Assert.Empty(Player.getAnimEventsListByName("steal_new", "SetBallCtrl"));
        Assert.Empty(Player.getAnimEventsListByName("no_such_clip", "SetBallCtrl"));
        Assert.Equal(lines, _engine.Log.Entries.Count);

        Assert.Equal(1967 * FixedPoint.EN3, Player.GetAnimLength("jump_shoot_all"));
        Assert.Equal(FixedPoint.Zero, Player.GetAnimLength("no_such_clip"));
    }

    [Fact]
    public void Ball_positions_of_the_animations_turn_with_the_facing_and_scale_with_the_height()
    {
        Player p = _match.AddPlayer(0, 0);
        // A quarter turn takes the player's forward axis, z, onto the world's x, so (0, 217, 74)
        // becomes (74, 217, 0).
        p.physics!.CurrentDirection = FixedPoint.PiOver2;
        // "pass_overhead_front" takes the ball at (0, 217, 74) in the player's frame.
        FixedVector3 at = p.GetBallPosWhenHoldChangled("pass_overhead_front");
        Near(74, at.x);
        Near(217, at.y);
        Near(0, at.z);

        // The factor is 220 / 200 = 1.1. It applies to the offset alone, not to the position it is
        // added to.
        p.setHeight(220);
        p.physics.SetPos(new FixedVector3(1000, 0, 100));
        at = p.GetBallPosWhenHoldChangled("pass_overhead_front");
        Near(1000 + 74 * 1.1, at.x);
        Near(217 * 1.1, at.y);
        Near(100, at.z);
        // This variant leaves out both the rotation and the player's position and returns just the
        // scaled offset in his own frame.
        FixedVector3 offset = p.GetBallPosWhenHoldChangledWithoutRotate("pass_overhead_front");
        Near(0, offset.x);
        Near(217 * 1.1, offset.y);
        Near(74 * 1.1, offset.z);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1.1f), p.Transform.LocalScale);

        // A clip without the ball event gives the zero vector, not the player's position, although
        // he stands at (1000, 0, 100).
        Assert.Equal(FixedVector3.zero, p.GetBallPosWhenHoldChangled("steal_new"));
        Assert.Equal(FixedVector3.zero, p.GetBallPosWhenHoldChangledWithoutRotate("steal_new"));
    }

    [Fact]
    public void Statistics_count_on_confirmed_steps_only()
    {
        Player p = _match.AddPlayer(800, 0);
        var raised = new List<(Statistics.StatType, int)>();
        p.OnStatisticsChanged += (t, v) => raised.Add((t, v));

        p.addStatistics(Statistics.StatType.ST_Score, 3);
        p.Backup();
        // Between `Backup` and `Restore` the step is provisional and will be replayed, so this
        // addition is dropped; counting it would score the same points twice.
        p.addStatistics(Statistics.StatType.ST_Score, 2);
        Assert.Equal(3, p.getStatistics().getValue(Statistics.StatType.ST_Score));
        p.Restore();
        p.addStatistics(Statistics.StatType.ST_Score, 2);
        // The event carries the new total, not the amount added: 3, then 3 + 2 = 5.
        Assert.Equal([(Statistics.StatType.ST_Score, 3), (Statistics.StatType.ST_Score, 5)], raised);

        p.addStatistics(Statistics.StatType.StatTypeCount, 1);
        // A refused type raises no event, so listeners see only real changes.
        Assert.Equal(2, raised.Count);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "StatTypeCount"));
    }

    [Fact]
    public void Restore_brings_back_the_dribble_flag_and_the_animator_exactly_without_callbacks()
    {
        Player p = _match.AddPlayer(800, 0, controller: PlayerAnimators.Controller());
        // He has the ball, so the dribble's bounce events sound.
        _match.Ball.Holder = p;
        var sounds = new List<string>();
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        SoundEffect player = new GameObject("Sounds").AddComponent<SoundEffect>();
        player.AddSource(SoundClips.Dribble);
        player.Played += (name, volume) => sounds.Add(name + " " + volume);
        _engine.Tick();

        Animator a = p.Animator!;
        a.SetFloat("dribble_speed", 1.5f);
        a.Speed = 1.25f;
        // Part way into the looping dribble, in the middle of the blend from the stand.
        p.UpdateAnimator(0.27f);
        Assert.True(a.IsInTransition(0));
        string before = EntityState.Describe(a);
        int idle = a.GetInteger("IdleIndex");
        p.HasDribbled = true;
        p.Backup();

        // These 0.75 s run through several 0.2 s dribble loops, enough to fire bounce events and
        // make the later silence meaningful.
        for (int i = 0; i < 30; i++)
            p.UpdateAnimator(1f / 40);
        a.SetTrigger("pass");
        p.UpdateAnimator(0.02f);
        p.HasDribbled = false;
        Assert.NotEmpty(sounds);
        Assert.NotEqual(before, EntityState.Describe(a));

        int heard = sounds.Count;
        // Restoring must set the state directly. Replaying clips or entering states would sound
        // bounces again or draw another `IdleIndex`.
        p.Restore();
        Assert.Equal(before, EntityState.Describe(a));
        Assert.Equal(idle, a.GetInteger("IdleIndex"));
        Assert.True(p.HasDribbled);
        Assert.Equal(heard, sounds.Count);
        Assert.Equal(SoundClips.Dribble + " 1", sounds[0]);
    }

    [Fact]
    public void Leaving_the_idle_stand_picks_another_variant_from_the_players_own_generator()
    {
        Player p = _match.AddPlayer(800, 0, controller: PlayerAnimators.Controller());
        Animator a = p.Animator!;
        // Captures the shared generator. Idle variants are cosmetic, and drawing them from it
        // would put it out of step, so it must be unchanged after twenty rounds.
        var lockStep = Kestrel.Engine.Random.State;
        for (int round = 0; round < 20; round++)
        {
            a.Play("stand_new", 0, 0f);
            int before = a.GetInteger("IdleIndex");
            a.Play("dribble_run", 0, 0f);
            int after = a.GetInteger("IdleIndex");
            Assert.NotEqual(before, after);
            Assert.InRange(after, 0, 2);
        }
        Assert.Equal(lockStep, Kestrel.Engine.Random.State);

        // An index outside the variants takes the first draw.
        var alone = new Animator(PlayerAnimators.Controller());
        // Seeding two generators alike makes the draw predictable: the expected value is the first
        // `Range(0, 3)`, whose upper bound is excluded.
        var random = new RandomGenerator(3);
        PlayerIdleBehaviour.SetGenerator(alone, random);
        int first = new RandomGenerator(3).Range(0, 3);
        alone.SetInteger("IdleIndex", 7);
        alone.Play("dribble_run", 0, 0f);
        Assert.Equal(first, alone.GetInteger("IdleIndex"));
    }

    [Fact]
    public void Reset_puts_every_parameter_back_to_its_default_then_fires_idle()
    {
        Player p = _match.AddPlayer(800, 0, controller: PlayerAnimators.Controller());
        Animator a = p.Animator!;
        a.SetInteger("IdleIndex", 2);
        a.SetFloat("move_state", 1f);
        a.SetBool("guard", true);
        a.SetTrigger("fake_shoot");
        // The order matters: `idle` is itself a parameter, so firing it before the defaults are
        // restored would clear it. The expected 1 and 0.25 are the controller's own defaults.
        p.resetAnimatorParam();
        Assert.Equal(1, a.GetInteger("IdleIndex"));
        Assert.Equal(0.25f, a.GetFloat("move_state"));
        Assert.False(a.GetBool("guard"));
        Assert.False(a.GetBool("fake_shoot"));
        Assert.True(a.GetBool("idle"));
    }

    [Fact]
    public void The_scene_follows_the_body_and_the_defence_marker_faces_the_hoop()
    {
        Player p = _match.AddPlayer(1200, 300);
        p.physics!.CurrentDirection = FixedPoint.PiOver2;
        var marker = new GameObject("DefenseArea").AddComponent<Animator>();
        p.DefenseAreaAnimator = marker;
        p.UpdatePhysics();
        // The scene uses a hundredth of the body's units, so 1200 and 300 become 12 and 3.
        Assert.Equal(new Vector3(12, 0, 3), p.Transform.Position);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, p.Transform.Rotation);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(new Vector3(12, 0.02f, 3), marker.Transform.Position);
        // The marker aims at the hoop along the floor, from (12, 3) to (15.64, 0), whatever way
        // the player faces. It lies 0.02 above the floor.
        Vector3 look = Vector3.Transform(Vector3.UnitZ, marker.Transform.Rotation);
        Vector3 toHoop = Vector3.Normalize(new Vector3(15.64f - 12f, 0f, -3f));
        Assert.Equal(toHoop.X, look.X, 4);
        Assert.Equal(toHoop.Z, look.Z, 4);
    }

    [Fact]
    public void The_model_keeps_facing_the_body_when_the_facing_changes_back_or_something_else_turns_it()
    {
        Player p = _match.AddPlayer(1200, 300);
        Quaternion Facing(FixedPoint direction)
        {
            p.physics!.CurrentDirection = direction;
            p.UpdatePhysics();
            return p.Transform.LocalRotation;
        }
        Quaternion quarter = Facing(FixedPoint.PiOver2);
        Quaternion still = Facing(FixedPoint.Zero);
        Assert.NotEqual(quarter, still);
        Assert.Equal(quarter, Facing(FixedPoint.PiOver2));
        // A rotation set from elsewhere (a restored picture, a tool) does not outlast the next step.
        p.Transform.LocalRotation = still;
        Assert.Equal(quarter, Facing(FixedPoint.PiOver2));
    }

    [Fact]
    public void The_model_hides_its_debug_markers_and_offers_a_hand_node()
    {
        // The hierarchy must be complete before the component is added, because the hand node is
        // expected to be found and the debug marker hidden straight after.
        var model = new GameObject("Model");
        var hand = new GameObject("ball");
        hand.Transform.SetParent(model.Transform);
        var debug = new GameObject("DebugBall");
        debug.Transform.SetParent(hand.Transform);
        Player p = model.AddComponent<Player>();
        Assert.Same(hand.Transform, p.BallNode);
        Assert.False(debug.ActiveSelf);
        Assert.True(p.IsRobot);
        Assert.Equal(FixedVector3.zero, p.Position);

        string? said = null;
        p.OnDebugInfo += s => said = s;
        p.OutPutAIDebug("thinking");
        Assert.Equal("thinking", said);

        // The ball's bounce in a dribble clip is the one clip event with a sound, and only while his ball bounces:
        // a player without it hears none.
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        sounds.AddSource(SoundClips.Dribble);
        _engine.Tick();
        var played = new List<(string Name, float Volume)>();
        sounds.Played += (name, volume) => played.Add((name, volume));
        p.onJump(0);
        p.Rebound(0);
        Assert.Empty(played);
    }

    [Fact]
    public void The_animator_is_stepped_by_hand_only_while_its_component_is_off()
    {
        Player p = _match.AddPlayer(800, 0, controller: PlayerAnimators.Controller());
        Animator a = p.Animator!;
        // The value climbs by 1 per second, from 0.25 to 0.35 after 0.1 s. Spreading the gap of
        // 0.75 over one second would give 0.325.
        p.animatorTween.TweenFloat("move_state", 1f, 1f);
        p.UpdateAnimator(0.1f);
        Assert.Equal(0.1f / 0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.35f, a.GetFloat("move_state"), 4);

        // An enabled animator is advanced by the engine, so stepping it here as well would run it
        // twice. Its clip time stands still while the tween continues to 0.45.
        a.Enabled = true;
        p.UpdateAnimator(0.1f);
        Assert.Equal(0.1f / 0.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.45f, a.GetFloat("move_state"), 4);
    }
}
