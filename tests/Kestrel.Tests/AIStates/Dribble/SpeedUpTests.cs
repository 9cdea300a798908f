using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using Run = Kestrel.AIStates.PS_ReadyToDribbleFast.ERUN_DIRECT;

namespace Kestrel.Tests.AIStates.Dribble;

/// <summary>The user's burst toward the hoop, and the crossover in place that starts a fast drive.</summary>
[Collection(EngineCollection.Name)]
public sealed class SpeedUpTests : IDisposable
{
    // The length the states plan the burst with: the clip table's, in whole milliseconds.
    private static float BurstLength => AIPlayer.getAnimLength(EPSAnimation.PSA_Dribble_Speedup_Left45);

    private readonly AIGameFixture _f = new(realPlayers: true, type: GameType.Practice);

    public SpeedUpTests() => DribbleScene.InPlay(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>A carrier at (800, 0) facing +z: the hoop he attacks lies straight along +x.</summary>
    private AIPlayer Carrier(bool withBall = true)
    {
        AIPlayer p = DribbleScene.Player(_f, 0, 800f, 0f, withBall);
        if (withBall)
            p.holdBall(true);
        _f.Step();
        return p;
    }

    private static float HoopDirection(AIPlayer p) => Localizer.GetRAngle(p.ID(), p.getOffenseHoop());

    private static void AssertVector(FloatVector3 expected, FloatVector3 actual, float tolerance = 0.01f)
    {
        Assert.True(FloatVector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private static void AssertAngle(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(AngleUtil.trimAngle(expected - actual)) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float, bool> BurstRows => new()
    {
        // Stick off the hoop direction, settings angle (degrees) and speed factor, burst to the left.
        { 0f, 90f, 3f, true },
        { 0.3f, 90f, 3f, false },
        { -0.3f, 90f, 3f, true },
        { 3f, 90f, 3f, false },
        { -3f, 90f, 3f, true },
        { 0.3f, 60f, 2f, false },
        { -0.3f, 30f, 1.5f, true },
    };

    [Fact]
    public void A_burst_object_asked_for_again_after_the_settings_changed_bursts_by_the_new_settings()
    {
        Kestrel.Configuration.Settings.AI.SpeedUp.Angle = 30f;
        Kestrel.Configuration.Settings.AI.SpeedUp.SpeedFactor = 1.5f;
        AIPlayer p = Carrier();
        PS_SpeedUp first = StateScene.Enter<PS_SpeedUp>(p);
        StateScene.Enter<PS_StandStill>(p);
        _f.Step();

        Kestrel.Configuration.Settings.AI.SpeedUp.Angle = 90f;
        Kestrel.Configuration.Settings.AI.SpeedUp.SpeedFactor = 3f;
        PS_SpeedUp again = StateScene.Enter<PS_SpeedUp>(p);

        // The object that left serves the new request, with what is in force now.
        Assert.Same(first, again);
        Assert.Equal(MathF.PI / 2f, again.s_SpeedUpAngle, 5);
        Assert.Equal(3f, again.s_SpeedUpSpeedFactor);
    }

    [Theory]
    [MemberData(nameof(BurstRows))]
    public void The_burst_starts_off_the_hoop_line_on_the_sticks_side_and_ends_on_it(float stick, float angle, float factor, bool left)
    {
        Kestrel.Configuration.Settings.AI.SpeedUp.Angle = angle;
        Kestrel.Configuration.Settings.AI.SpeedUp.SpeedFactor = factor;
        AIPlayer p = Carrier();
        float h = HoopDirection(p);
        DribbleScene.Stick(p, h + stick);
        PS_SpeedUp s = StateScene.Enter<PS_SpeedUp>(p);
        Assert.Equal(EPSAnimation.PSA_Dribble_Speedup_Prepare, p.getCurrentAnimationID());

        s.onTurnToDirectionProgressed(2);
        Assert.Equal(left ? EPSAnimation.PSA_Dribble_Speedup_Left45 : EPSAnimation.PSA_Dribble_Speedup_Right45, p.getCurrentAnimationID());
        Assert.True(p.isBreakthrough());
        Assert.Equal(EMoveMode.MM_Fast, p.getMoveTactics().getSpeedTarget());
        float side = angle * MathF.PI / 180f;
        FloatVector3 start = AngleUtil.angle2vector(left ? h - side : h + side) * p.getMoveSpeed(EMoveMode.MM_Normal) * factor;
        FloatVector3 end = AngleUtil.angle2vector(h) * p.getMoveSpeed(EMoveMode.MM_Fast) * factor;
        AssertVector(start, p.getSpeed());
        AssertVector(end, p.getSpeed() + p.getAcceleration() * BurstLength);
        Assert.Equal(State<IPSPlayer>.active, s.getProgress());
    }

    [Fact]
    public void A_user_carrier_turns_to_the_hoop_bursts_and_comes_out_on_the_hoop_line_at_running_speed()
    {
        AIPlayer p = Carrier();
        float h = HoopDirection(p);
        DribbleScene.Stick(p, h + 0.5f);
        PS_SpeedUp s = StateScene.Enter<PS_SpeedUp>(p);
        Assert.Equal(0f, s.m_baseDirection);
        Assert.Equal(h, s.m_deltaDirection, 0.0001f);

        // The prepare clip turns him by its played fraction of the shortest turn.
        _f.Step(4);
        Assert.Equal(EPSAnimation.PSA_Dribble_Speedup_Prepare, p.getCurrentAnimationID());
        float played = p.getCurrentAnimationPercent();
        Assert.InRange(played, 0.1f, 0.9f);
        _f.Step();
        Assert.Equal(h * played, p.getFaceDirection(), 0.01f);

        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Dribble_Speedup_Right45);
        // Launched at right angles to the hoop line, on the stick's (right) side.
        AssertAngle(h + MathF.PI / 2f, DribbleScene.Heading(p.getSpeed()), 0.1f);
        FloatVector3 launchedAt = p.getPosition();

        _f.StepUntil(() => s.getProgress() == State<IPSPlayer>.completed);
        Assert.True(p.getCurrentAnimationPercent() > 0.9f);
        Assert.Equal(FloatVector3.Zero, p.getAcceleration());
        Assert.Equal(p.getFaceDirection(), p.getFaceTargetDirection());
        // Nine tenths of the way from the side direction onto the hoop line.
        AssertAngle(h + MathF.Atan2(0.1f, 0.9f), DribbleScene.Heading(p.getSpeed()), 0.06f);
        Assert.True(p.getPosition().X > launchedAt.X + 100f);

        FloatVector3 heading = FloatVector3.Normalize(p.getSpeed());
        p.getFSM().removeSubState();
        AssertVector(heading * p.getMoveSpeed(EMoveMode.MM_Normal), p.getSpeed());
    }

    [Fact]
    public void The_speed_up_key_sends_a_free_running_carrier_into_the_burst_and_he_stands_once_it_is_over()
    {
        AIPlayer p = Carrier();
        DribbleScene.Stick(p, HoopDirection(p) - 0.5f);
        PS_FreeRunning free = StateScene.Enter<PS_FreeRunning>(p);
        _f.Step(2);
        Assert.True(free.isCurSubstate<PS_Idle>());
        Dispatcher.Dispatch(new Msg_Speedup { playerID = 3 }, 0f);
        Assert.True(free.isCurSubstate<PS_Idle>());
        Dispatcher.Dispatch(new Msg_Speedup { playerID = p.ID() }, 0f);
        var burst = Assert.IsType<PS_SpeedUp>(free.getCurSubstate());

        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Dribble_Speedup_Left45);
        float startX = p.getPosition().X;
        _f.StepUntil(() => !free.isCurSubstate<PS_SpeedUp>());
        Assert.Equal(State<IPSPlayer>.completed, burst.getProgress());
        Assert.True(free.isCurSubstate<PS_Idle>());
        Assert.True(p.getPosition().X > startX + 100f);
        Assert.True(p.isHoldingBall());
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(0f)]
    public void Without_the_stick_held_the_prepare_clip_ends_the_burst_and_leaving_resets_his_speed_to_running_speed(float speed)
    {
        AIPlayer p = Carrier();
        DribbleScene.Stick(p, null);
        PS_SpeedUp s = StateScene.Enter<PS_SpeedUp>(p);
        int frames = _f.StepUntil(() => s.getProgress() == State<IPSPlayer>.completed);
        Assert.InRange(frames, 9, 11);
        Assert.Equal(EPSAnimation.PSA_Dribble_Speedup_Prepare, p.getCurrentAnimationID());
        Assert.False(p.isBreakthrough());

        p.setSpeed(new FloatVector3(0f, 0f, speed));
        p.getFSM().removeSubState();
        AssertVector(speed > 0f ? new FloatVector3(0f, 0f, p.getMoveSpeed(EMoveMode.MM_Normal)) : FloatVector3.Zero, p.getSpeed());
        Assert.Equal(FloatVector3.Zero, p.getAcceleration());
    }

    public static TheoryData<float?, Run, Run> RunDirectionRows => new()
    {
        // Stick off the target direction (none: released), the side chosen before, the side after.
        { 0f, Run.RD_None, Run.RD_Right },
        { -0.3f, Run.RD_None, Run.RD_Left },
        { 0.3f, Run.RD_Left, Run.RD_Right },
        { -1.57f, Run.RD_None, Run.RD_Left },
        { -MathF.PI / 2f, Run.RD_Left, Run.RD_None },
        { MathF.PI / 2f, Run.RD_Right, Run.RD_None },
        { 2.5f, Run.RD_Right, Run.RD_None },
        { null, Run.RD_Left, Run.RD_Left },
    };

    [Theory]
    [MemberData(nameof(RunDirectionRows))]
    public void The_stick_within_a_right_angle_of_the_basket_picks_the_side_and_a_released_stick_keeps_it(float? stick, Run before, Run after)
    {
        AIPlayer p = Carrier();
        DribbleScene.Stick(p, stick);
        var ready = new PS_ReadyToDribbleFast { RunDirect = before, TargetDirection = 0f };
        ready.setOwner(p);
        ready.checkRunDirection();
        Assert.Equal(after, ready.RunDirect);
    }

    [Fact]
    public void A_computer_carrier_without_a_stick_never_picks_a_side()
    {
        AIPlayer p = Carrier();
        var ready = new PS_ReadyToDribbleFast();
        ready.setOwner(p);
        ready.checkRunDirection();
        Assert.Equal(Run.RD_None, ready.RunDirect);
        Assert.False(ready.trySpeedUp());
    }

    public static TheoryData<bool, EPSAnimation, int, EPSAnimation> EntryRows => new()
    {
        // Holding the ball, the clip playing at entry; progress and clip after entry.
        { false, EPSAnimation.PSA_IdleHoldBall, State<IPSPlayer>.completed, EPSAnimation.PSA_IdleHoldBall },
        { true, EPSAnimation.PSA_Dribble_Speedup_Right45, State<IPSPlayer>.active, EPSAnimation.PSA_Dribble_Speedup_Right45 },
        { true, EPSAnimation.PSA_Crossover_Stand_Close_02, State<IPSPlayer>.active, EPSAnimation.PSA_Crossover_Stand_Close_02 },
        { true, EPSAnimation.PSA_IdleHoldBall, State<IPSPlayer>.active, EPSAnimation.PSA_CrossOver_Stand_Far_01 },
        { true, EPSAnimation.PSA_Dribble_Speedup_Prepare, State<IPSPlayer>.active, EPSAnimation.PSA_CrossOver_Stand_Far_01 },
    };

    [Theory]
    [MemberData(nameof(EntryRows))]
    public void The_crossover_starts_only_with_the_ball_and_not_over_a_running_crossover_or_burst(
        bool withBall, EPSAnimation playing, int progress, EPSAnimation after)
    {
        AIPlayer p = Carrier(withBall);
        p.setAnimation(playing, false, 1f);
        var drift = new FloatVector3(5f, 0f, 0f);
        p.setSpeed(drift);
        p.setFaceTarget(_f.AI(3));
        PS_ReadyToDribbleFast ready = StateScene.Enter<PS_ReadyToDribbleFast>(p);
        Assert.Equal(progress, ready.getProgress());
        Assert.Equal(after, p.getCurrentAnimationID());
        bool started = after != playing;
        // The far crossover's clip has no length in the clip table: it starts without a slide.
        Assert.Equal(started ? FloatVector3.Zero : drift, p.getSpeed());
        Assert.Equal(started, p.getFaceTarget() == null);
        Assert.Equal(started ? HoopDirection(p) : 0f, ready.TargetDirection, 0.001f);
    }

    public static TheoryData<bool, float, float, float, float> OffsetRows => new()
    {
        // Far or close, clip length (s), facing; the slide's direction off the facing and its speed (a 200 cm player).
        { true, 0.5f, 0f, -MathF.PI / 2f, 80f },
        { false, 0.5f, 0f, MathF.PI, 40f },
        { true, 0.25f, 1f, -MathF.PI / 2f, 160f },
        { false, 1f, -2.5f, MathF.PI, 20f },
    };

    [Theory]
    [MemberData(nameof(OffsetRows))]
    public void The_first_phase_slides_a_far_crossover_left_and_a_close_one_back(bool far, float time, float face, float offset, float speed)
    {
        AIPlayer p = Carrier();
        p.setFaceDirection(face);
        var ready = new PS_ReadyToDribbleFast();
        ready.setOwner(p);
        AssertVector(AngleUtil.angle2vector(p.getFaceDirection() + offset) * speed, ready.getOffsetSpeed(far, time), 0.05f);
    }

    [Fact]
    public void A_clip_of_no_length_gives_no_slide_rather_than_an_endless_speed()
    {
        AIPlayer p = Carrier();
        var ready = new PS_ReadyToDribbleFast();
        ready.setOwner(p);
        Assert.Equal(FloatVector3.Zero, ready.getOffsetSpeed(true, 0f));
        Assert.Equal(FloatVector3.Zero, ready.getOffsetSpeed(false, 0f));
    }

    [Fact]
    public void Without_a_side_the_crossover_turns_him_to_the_basket_and_ends_at_nine_tenths_of_its_second_phase()
    {
        AIPlayer p = Carrier();
        PS_ReadyToDribbleFast ready = StateScene.Enter<PS_ReadyToDribbleFast>(p);
        float target = ready.TargetDirection;
        var seen = new List<EPSAnimation>();
        _f.StepUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != p.getCurrentAnimationID())
                seen.Add(p.getCurrentAnimationID());
            return ready.getProgress() == State<IPSPlayer>.completed;
        });
        Assert.Equal([EPSAnimation.PSA_CrossOver_Stand_Far_01, EPSAnimation.PSA_CrossOver_Stand_Far_02], seen);
        Assert.True(p.getCurrentAnimationPercent() > 0.9f);
        // Turned with the first phase's played fraction, which stops one frame short of its end.
        Assert.InRange(p.getFaceDirection(), target * 0.94f, target);
        Assert.Equal(p.getFaceDirection(), p.getFaceTargetDirection());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        Assert.False(p.isBreakthrough());
    }

    [Fact]
    public void A_stick_to_the_left_of_the_basket_breaks_out_of_the_first_phase_into_a_burst_from_rest()
    {
        AIPlayer p = Carrier();
        PS_ReadyToDribbleFast ready = StateScene.Enter<PS_ReadyToDribbleFast>(p);
        float target = ready.TargetDirection;
        _f.Step(3);
        DribbleScene.Stick(p, target - 0.6f);
        _f.Step();
        Assert.Equal(Run.RD_Left, ready.RunDirect);
        // Released: the side stays chosen.
        DribbleScene.Stick(p, null);
        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Dribble_Speedup_Left45);
        Assert.True(p.isBreakthrough());
        Assert.Equal(EMoveMode.MM_Fast, p.getMoveTactics().getSpeedTarget());
        FloatVector3 expected = AngleUtil.angle2vector(target - MathF.PI / 4f) * p.getMoveSpeed(EMoveMode.MM_Fast) / BurstLength;
        AssertVector(expected, p.getAcceleration());

        _f.StepUntil(() => ready.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(EPSAnimation.PSA_Dribble_Speedup_Left45, p.getCurrentAnimationID());
        Assert.Equal(FloatVector3.Zero, p.getAcceleration());
        Assert.Equal(target - MathF.PI / 4f, DribbleScene.Heading(p.getSpeed()), 0.01f);
        Assert.InRange(p.getSpeed().Length(), 0.8f * p.getMoveSpeed(EMoveMode.MM_Fast), p.getMoveSpeed(EMoveMode.MM_Fast));
    }

    [Fact]
    public void A_burst_cut_short_by_another_state_leaves_no_push_behind()
    {
        AIPlayer p = Carrier();
        PS_ReadyToDribbleFast ready = StateScene.Enter<PS_ReadyToDribbleFast>(p);
        DribbleScene.Stick(p, ready.TargetDirection - 0.6f);
        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Dribble_Speedup_Left45);
        _f.Step();
        Assert.NotEqual(0f, p.getAcceleration().X * p.getAcceleration().X + p.getAcceleration().Z * p.getAcceleration().Z);
        float fall = p.getAcceleration().Y;

        // The drive's parent moves on in the middle of the burst.
        p.getFSM().requestSubState<PS_Idle>(null, null);
        Assert.IsType<PS_Idle>(p.getFSM().getCurSubstate());
        Assert.Equal(new FloatVector3(0f, fall, 0f), p.getAcceleration());
        FloatVector3 speed = p.getSpeed();
        _f.Step(10);
        Assert.True(p.getSpeed().Length() <= speed.Length() + 0.01f, $"speeding up after the burst: {speed} then {p.getSpeed()}");
    }
}
