/*
 * Drives a computer carrier at the hoop and checks the decisions of PS_OffWBDriveIn and of its
 * show-off move, PS_DoCool. Carrier lays out the scene with the lane open or closed; a test then
 * enters the state and either calls onUpdate by hand, to see a single decision, or steps frames to
 * see the whole course. Decisions depend on the lane, the carrier's strength, his crossover
 * behaviour, his speed, the time since his last move and a random roll. The roll comes from a
 * static generator, so tests that depend on it seed it right before the decision.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using EngineRandom = Kestrel.Engine.Random;
using Dir = Kestrel.AIStates.PS_DoCool.MoveDirection;

namespace Kestrel.Tests.AIStates.Dribble;

/// <summary>The computer carrier's drive at the hoop: the open and the closed lane, and the show-off moves.</summary>
[Collection(EngineCollection.Name)]
public sealed class DriveInTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true, type: GameType.Practice);

    public DriveInTests() => DribbleScene.InPlay(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// What one decision can lead to, as read back from the drive's progress, its child state and
    /// its strength clock. Drives is what remains when none of the others fits.
    /// </summary>
    public enum Outcome { Drives, PushesOn, Crossover, ShowOff, GivesUp }

    /// <summary>A carrier at (700, 0) facing +z, the hoop along +x; everybody else far behind him, one defender in his lane if asked.</summary>
    private AIPlayer Carrier(bool laneClosed, float strength = 500f)
    {
        AIPlayer p = DribbleScene.Player(_f, 0, 700f, 0f, withBall: true);
        p.holdBall(true);
        p.getInfo()!.strength = (int)strength;
        p.enableBehavior((uint)EBehavior.Behavior_CrossOver, false);
        StateScene.Standing(_f, 1, 100f, 600f);
        StateScene.Standing(_f, 2, 100f, -600f);
        // Closed means 150 cm ahead of the carrier on his line to the hoop; open means 600 cm
        // behind him.
        DribbleScene.Player(_f, 3, laneClosed ? 850f : 100f, 0f);
        StateScene.Standing(_f, 4, 200f, 600f);
        StateScene.Standing(_f, 5, 200f, -600f);
        // Runs one frame so that the decisions see the new positions.
        _f.Step();
        return p;
    }

    /// <summary>A seed whose first roll in 0..99 passes <paramref name="want"/>.</summary>
    private static int SeedRolling(Func<int, bool> want)
    {
        // Tries seeds upwards from 1 and has no upper end, so the condition must accept at least
        // one value from 0 to 99. The search leaves the generator used up by one roll; a caller
        // has to seed it again with the result.
        for (int seed = 1; ; seed++)
        {
            EngineRandom.InitState(seed);
            if (want(EngineRandom.Range(0, 100)))
                return seed;
        }
    }

    /// <summary>
    /// The rows sit on the edges. Strength 760 pushes on where 750 does not; at 750 a roll of 31
    /// allows a move and 30 does not; 2001 ms since the last move is enough and 2000 is not.
    /// Standing still gives the crossover, and a speed of 0.002 already gives the show-off move.
    /// </summary>
    public static TheoryData<float, bool, int, float?, float, Outcome> ClosedLaneRows => new()
    {
        // Strength (to 1000), crossover behaviour on, the roll, ms since the last move (none: never), speed; what he does.
        { 750f, true, 31, 2001f, 0f, Outcome.Crossover },
        { 750f, true, 99, 2001f, 0.002f, Outcome.ShowOff },
        { 750f, true, 31, 5000f, 300f, Outcome.ShowOff },
        { 750f, true, 30, 2001f, 0f, Outcome.GivesUp },
        { 500f, true, 0, 2001f, 0f, Outcome.GivesUp },
        { 750f, false, 99, 2001f, 0f, Outcome.GivesUp },
        { 750f, true, 99, 2000f, 0f, Outcome.GivesUp },
        { 750f, true, 99, null, 0f, Outcome.GivesUp },
        { 760f, true, 99, 2001f, 0f, Outcome.PushesOn },
        { 760f, false, 0, null, 300f, Outcome.PushesOn },
    };

    [Theory]
    [MemberData(nameof(ClosedLaneRows))]
    public void A_closed_lane_makes_a_strong_carrier_push_on_and_another_answer_with_a_move_or_give_up(
        float strength, bool crossOver, int roll, float? sinceLast, float speed, Outcome outcome)
    {
        AIPlayer p = Carrier(laneClosed: true, strength);
        if (!crossOver)
            p.disableBehavior((uint)EBehavior.Behavior_CrossOver, false);
        // Confirms that the scene really closes the lane; otherwise the rows would test the
        // open-lane path.
        Assert.False(p.getOffense().canDriveInWB());
        PS_OffWBDriveIn drive = StateScene.Enter<PS_OffWBDriveIn>(p);
        Assert.True(drive.isCurSubstate<PS_FreeRunning>());
        Assert.Equal(new System.Numerics.Vector2(AIGameFixture.Hoop.X, AIGameFixture.Hoop.Z), p.getMoveTargetPosition());
        Assert.Equal(EMoveMode.MM_Fast, p.getMoveTactics().getSpeedTarget());
        // The decision alone: no running child to move him this frame.
        drive.removeSubState();
        // For the rows without an earlier move the state's own start value is kept. Those expect
        // no move because fewer than two seconds have been played, which the next line secures.
        float now = ISingleton.getGameTime();
        Assert.True(now < 1999f);
        if (sinceLast is { } since)
            drive.m_LastDribbleTime = now - since;
        p.setSpeed(new FloatVector3(speed, 0f, 0f));
        // Comes directly before the update: the first draw after seeding is then the row's roll,
        // and any draw in between would shift it.
        EngineRandom.InitState(SeedRolling(r => r == roll));

        drive.onUpdate();

        // The order matters: completion is looked at first, and the strength clock only after the
        // two moves, since it is told by a value and not by a child state.
        Outcome seen = drive.getProgress() == State<IPSPlayer>.completed ? Outcome.GivesUp
            : drive.isCurSubstate<PS_ReadyToDribbleFast>() ? Outcome.Crossover
            : drive.isCurSubstate<PS_DoCool>() ? Outcome.ShowOff
            : drive.m_StartStrengthTime >= 0f ? Outcome.PushesOn
            : Outcome.Drives;
        Assert.Equal(outcome, seen);
        // Giving up also stops him, by making his own position the target.
        if (outcome == Outcome.GivesUp)
            Assert.Equal(p.getPosition2D(), p.getMoveTargetPosition());
        // Starting a move stamps its time, from which the pause before the next one is counted.
        if (outcome is Outcome.Crossover or Outcome.ShowOff)
            Assert.Equal(now, drive.m_LastDribbleTime);
    }

    /// <summary>
    /// Plants a running strength clock and lets one update decide. With the lane open the clock
    /// must go back to -1, its value for not waiting, so that a later closed lane starts a full
    /// wait of its own.
    /// </summary>
    [Fact]
    public void An_open_lane_keeps_him_driving_and_ends_a_strong_carriers_wait()
    {
        AIPlayer p = Carrier(laneClosed: false, strength: 900f);
        PS_OffWBDriveIn drive = StateScene.Enter<PS_OffWBDriveIn>(p);
        drive.removeSubState();
        drive.m_StartStrengthTime = 5f;
        drive.onUpdate();
        Assert.Equal(State<IPSPlayer>.active, drive.getProgress());
        Assert.Equal(-1f, drive.m_StartStrengthTime);
    }

    [Fact]
    public void A_carrier_with_an_open_lane_drives_to_the_basket_and_ends_there()
    {
        AIPlayer p = Carrier(laneClosed: false);
        PS_OffWBDriveIn drive = StateScene.Enter<PS_OffWBDriveIn>(p);
        _f.Step(10);
        Assert.True(p.getSpeed().X > 100f);
        int frames = _f.StepUntil(() => drive.getProgress() == State<IPSPlayer>.completed);
        var hoop = new System.Numerics.Vector2(AIGameFixture.Hoop.X, AIGameFixture.Hoop.Z);
        Assert.True(System.Numerics.Vector2.Distance(hoop, p.getPosition2D()) < 20f);
        // Some 850 cm at full speed, with the start and the stop.
        float seconds = (frames + 10) * Consts.SECONDS_PER_FRAME;
        // From x = 700 the hoop is about 864 cm away and arrival allows 20, which leaves 844 cm at
        // full speed. Speeding up and stopping may add at most 1.5 seconds. The ten frames stepped
        // earlier are added to the count.
        float flat = (864f - 20f) / p.getMoveSpeed(EMoveMode.MM_Fast);
        Assert.InRange(seconds, flat, flat + 1.5f);
        Assert.True(p.isHoldingBall());
    }

    /// <summary>
    /// Strength 900 lies above the 760 that already pushes on, so he neither rolls for a move nor
    /// gives up at once.
    /// </summary>
    [Fact]
    public void A_strong_carrier_pushes_into_a_closed_lane_for_two_seconds_then_stops()
    {
        AIPlayer p = Carrier(laneClosed: true, strength: 900f);
        AIPlayer guard = _f.AI(3);
        PS_OffWBDriveIn drive = StateScene.Enter<PS_OffWBDriveIn>(p);
        // The defender backs up in front of him all the way.
        _f.StepUntil(() =>
        {
            // Done again before each check because the carrier keeps moving; a guard left standing
            // would be passed, and the lane would open and reset the clock.
            guard.setPosition(p.getPosition() + new FloatVector3(150f, 0f, 0f));
            return drive.m_StartStrengthTime >= 0f;
        });
        float started = drive.m_StartStrengthTime;
        _f.StepUntil(() =>
        {
            guard.setPosition(p.getPosition() + new FloatVector3(150f, 0f, 0f));
            return drive.getProgress() == State<IPSPlayer>.completed;
        });
        float waited = ISingleton.getGameTime() - started;
        // He stops in the first frame after more than 2000 ms, so one frame of 25 ms is allowed on
        // top: 2001 to 2026.
        Assert.InRange(waited, 2000f + 1f, 2000f + 1000f * Consts.SECONDS_PER_FRAME + 1f);
        Assert.Equal(p.getPosition2D(), p.getMoveTargetPosition());
        Assert.True(drive.isCurSubstate<PS_FreeRunning>());
    }

    [Fact]
    public void A_running_carrier_answers_a_closed_lane_with_a_show_off_move_that_ends_the_drive_and_starts_no_other()
    {
        AIPlayer p = Carrier(laneClosed: false);
        PS_OffWBDriveIn drive = StateScene.Enter<PS_OffWBDriveIn>(p);
        _f.Step(10);
        Assert.True(p.getSpeed().LengthSquared() > 1f);
        // A defender steps into his lane, seen from this frame on.
        _f.AI(3).setPosition(p.getPosition() + new FloatVector3(150f, 0f, 0f));
        // Refreshes the positions without a frame. The update is called by hand below, and it
        // would otherwise still decide on the open lane.
        Localizer.Update();
        // Three seconds back clears the two-second pause, and a roll above 30 clears the chance,
        // so his running speed is left to choose the show-off move.
        drive.m_LastDribbleTime = ISingleton.getGameTime() - 3000f;
        EngineRandom.InitState(SeedRolling(r => r > 30));
        drive.onUpdate();
        Assert.True(drive.isCurSubstate<PS_DoCool>());
        Assert.Equal(p.getMoveSpeed(EMoveMode.MM_Slow), p.getSpeed().Length(), 0.5f);
        Assert.Null(p.getFaceTarget());

        int frames = _f.StepUntil(() => drive.getProgress() == State<IPSPlayer>.completed);
        // The move ends at nine tenths of its 0.8 s clip: 0.72 s, with 0.05 s to either side for
        // whole frames.
        Assert.InRange(frames * Consts.SECONDS_PER_FRAME, 0.9f * 0.8f - 0.05f, 0.9f * 0.8f + 0.05f);
        var cool = (PS_DoCool)drive.getCurSubstate()!;
        Assert.Equal(State<IPSPlayer>.completed, cool.getProgress());
        // The turn is over as well: the direction he faces is the one he is asked to face, so
        // nothing swings him round after the move.
        Assert.Equal(p.getFaceDirection(), p.getFaceTargetDirection());

        // The finished move stays; the drive starts no second one.
        _f.Step(20);
        Assert.Same(cool, drive.getCurSubstate());
    }

    /// <summary>
    /// Both limits are included. (120, 120) is 169.7 cm away at exactly 45 degrees and blocks;
    /// (101, 100) is nearer but at 45.3 degrees and does not. The quarter turn is thus 45 degrees
    /// to each side.
    /// </summary>
    public static TheoryData<float, float, bool> BlockRows => new()
    {
        // Opponent's offset from a carrier facing +z; whether he blocks the way.
        { 0f, 170f, true },
        { 0f, 171f, false },
        { 100f, 100f, true },
        { -100f, 100f, true },
        { 101f, 100f, false },
        { 120f, 120f, true },
        { 0f, -100f, false },
        { 130f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(BlockRows))]
    public void A_defender_within_170_cm_and_a_quarter_turn_of_his_facing_blocks_his_way(float dx, float dz, bool blocks)
    {
        AIPlayer p = Carrier(laneClosed: false);
        _f.AI(3).setPosition(p.getPosition() + new FloatVector3(dx, 0f, dz));
        _f.Step();
        // The check needs only an owner, so the move is built by hand and never entered; entering
        // it would start a clip and change his speed.
        var cool = new PS_DoCool();
        cool.setOwner(p);
        Assert.Equal(blocks, cool.haveEnemyBlock());
    }

    /// <summary>
    /// Styles 0 and 2 choose at random between two clips when the way is free, and take E when it
    /// is blocked. Styles 1 and 3 play D either way, and a requested spin overrides the style.
    /// </summary>
    public static TheoryData<bool, int, bool, EPSAnimation[], Dir> MoveRows => new()
    {
        // Spin move asked, crossover style, a defender in the way; the possible clips and the slide.
        { false, 0, false, [EPSAnimation.PSA_Crossover_Move_A, EPSAnimation.PSA_Crossover_Move_C], Dir.MD_Front },
        { false, 2, false, [EPSAnimation.PSA_Crossover_Move_B, EPSAnimation.PSA_Crossover_Move_C], Dir.MD_Front },
        { false, 0, true, [EPSAnimation.PSA_Crossover_Move_E], Dir.MD_Front },
        { false, 2, true, [EPSAnimation.PSA_Crossover_Move_E], Dir.MD_Front },
        { false, 1, false, [EPSAnimation.PSA_Crossover_Move_D], Dir.MD_Left },
        { false, 3, true, [EPSAnimation.PSA_Crossover_Move_D], Dir.MD_Left },
        { true, 0, true, [EPSAnimation.PSA_Spin_Move], Dir.MD_Left },
    };

    [Theory]
    [MemberData(nameof(MoveRows))]
    public void The_move_follows_his_crossover_style_and_the_defender_in_his_way_and_slides_ahead_or_left(
        bool spin, int style, bool blocked, EPSAnimation[] clips, Dir slide)
    {
        AIPlayer p = Carrier(laneClosed: false);
        p.getInfo()!.crossOver = style;
        // Turns him towards +x, so that the defender placed 120 cm along +x stands in his way.
        p.setFaceDirection(MathF.PI / 2f);
        if (blocked)
            _f.AI(3).setPosition(p.getPosition() + new FloatVector3(120f, 0f, 0f));
        _f.Step();
        PS_DoCool cool = StateScene.Enter<PS_DoCool>(p, info: spin ? new PS_DoCool.ExtraInfo { spinMove = true } : null);
        Assert.Contains(p.getCurrentAnimationID(), clips);
        Assert.Equal(slide, cool.m_MoveDirection);
        // Angles count from +z towards +x. Facing +x is π/2, and a slide to the left takes off
        // π/4, which leaves the diagonal between +x and +z at slow speed.
        float heading = p.getFaceDirection() + (slide == Dir.MD_Left ? -MathF.PI / 4f : 0f);
        FloatVector3 expected = AngleUtil.angle2vector(heading) * p.getMoveSpeed(EMoveMode.MM_Slow);
        Assert.True(FloatVector3.Distance(expected, p.getSpeed()) < 0.5f, $"expected {expected}, got {p.getSpeed()}");
    }

    /// <summary>
    /// Player 1 has no ball. The move completes on entry and must leave no trace, so the clip is
    /// noted after the step, right before entering, and the given speed has to come out unchanged.
    /// </summary>
    [Fact]
    public void Without_the_ball_the_move_ends_at_once_and_plays_nothing()
    {
        AIPlayer p = DribbleScene.Player(_f, 1, 500f, 0f);
        p.setSpeed(new FloatVector3(0f, 0f, 50f));
        _f.Step();
        EPSAnimation before = p.getCurrentAnimationID();
        PS_DoCool cool = StateScene.Enter<PS_DoCool>(p);
        Assert.Equal(State<IPSPlayer>.completed, cool.getProgress());
        Assert.Equal(before, p.getCurrentAnimationID());
        Assert.Equal(new FloatVector3(0f, 0f, 50f), p.getSpeed());
    }
}
