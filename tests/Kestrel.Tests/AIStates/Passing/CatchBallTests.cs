using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.Passing;

/// <summary>Taking a loose ball: the reach, the run to the ball, standing catches, the rebound jump in five parts, braking.</summary>
[Collection(EngineCollection.Name)]
public sealed class CatchBallTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);
    private readonly List<Msg_G_GetBall> _got = new();

    public CatchBallTests() => Dispatcher.RegisterListener<Msg_G_GetBall>(m => _got.Add((Msg_G_GetBall)m));

    public void Dispose() => _f.Dispose();

    // ---- Values

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(500f, 60f)]
    [InlineData(1000f, 65f)]
    [InlineData(1e6f, 79.97003f)]
    public void A_rebounder_reaches_50_cm_and_up_to_30_more_by_his_rebound_ability(float rebound, float reach)
        => Assert.Equal(reach, PS_CatchBall.ReboundReach(rebound), 3);

    [Theory]
    [InlineData(50f, false)]
    [InlineData(49.99f, true)]
    [InlineData(65f, false)]
    public void A_ball_exactly_at_the_reach_is_not_taken(float distance, bool taken)
    {
        var hand = new FloatVector3(100f, 120f, 40f);
        float reach = distance == 65f ? PS_CatchBall.ReboundReach(1000f) : 50f;
        Assert.Equal(taken, PS_CatchBall.InReach(hand, hand + new FloatVector3(0f, 0f, distance), reach));
    }

    [Theory]
    [InlineData(0f, 100f, 0f, 0.5f, -400f)]
    [InlineData(30f, 60f, -20f, 0.4f, -375f)]
    [InlineData(0f, 300f, 0f, 0.3f, -1960f)]     // would need -3333: held at -1960, and still there on time
    [InlineData(50f, -20f, 10f, 0.25f, 0f)]       // below: no pull up, a glide down
    [InlineData(0f, -211f, -33f, 0.107f, 0f)]
    public void A_rebound_jump_reaches_the_catch_point_as_its_rise_ends_pulling_at_most_1960_down_and_never_up(float x, float y, float z, float l, float pull)
    {
        var d = new FloatVector3(x, y, z);
        PS_CatchBall.JumpTo(d, l, out FloatVector3 a, out FloatVector3 v);
        Assert.Equal(pull, a.Y, 2);
        Assert.Equal((0f, 0f), (a.X, a.Z));
        FloatVector3 at = v * l + a * (l * l / 2f);
        Assert.True((at - d).Length() < 0.01f, "ended " + at + " short of " + d);
    }

    /// <summary>
    /// The rebound jumps' parts are timed to the flight their take-off gives: aimed at a goal as high as the catch
    /// table sets for the tallest, strongest jumper of the roster (213 cm, jump 600: up to 117 cm), the pull stays
    /// above the strongest allowed up to 107 cm, so the body tops out at 9/8 of the goal as the top part ends and is
    /// back on the floor as the fall part ends; above it the pull is held there, topping out a little higher. A rise
    /// of the whole clip's 108 ms would hold every goal above 23 cm at the floor's pull and fly far past it.
    /// </summary>
    [Theory]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_01)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_Far_01)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_Top_01)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_Right_01)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_Left_01)]
    public void A_rebound_jump_tops_out_at_nine_eighths_of_its_goal_as_its_top_part_ends_and_lands_as_its_fall_does(EPSAnimation first)
    {
        float rise = AIPlayer.getAnimLength(first + 1), top = AIPlayer.getAnimLength(first + 2), fall = AIPlayer.getAnimLength(first + 3);
        foreach (float goal in new[] { 20f, 45f, 70f, 95f, 107f, 117f })
        {
            PS_CatchBall.JumpTo(new FloatVector3(0f, goal, 0f), rise, out FloatVector3 a, out FloatVector3 v);
            float toTop = v.Y / -a.Y, height = v.Y * toTop / 2f;
            if (goal <= 107f)
            {
                Assert.True(a.Y > -1960f, $"goal {goal}: pulled at {a.Y}");
                Assert.Equal(goal * 9f / 8f, height, 1);
                Assert.InRange(toTop, rise + top - 0.002f, rise + top + 0.002f);
                Assert.InRange(2f * toTop, rise + top + fall - 0.003f, rise + top + fall + 0.003f);
            }
            else
            {
                Assert.Equal(-1960f, a.Y);
                Assert.InRange(height, goal * 9f / 8f, goal * 1.2f);
            }
        }
    }

    [Fact]
    public void A_rise_of_no_length_is_no_flight()
    {
        PS_CatchBall.JumpTo(new FloatVector3(10f, 100f, 0f), 0f, out FloatVector3 a, out FloatVector3 v);
        Assert.Equal((FloatVector3.Zero, FloatVector3.Zero), (a, v));
    }

    [Theory]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_01, 1)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_05, 5)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_Far_01, 1)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_Top_04, 4)]
    [InlineData(EPSAnimation.PSA_Rebound_Jump_High_Left_05, 5)]
    [InlineData(EPSAnimation.PSA_Rebound_Right_Far, 0)]
    [InlineData(EPSAnimation.PSA_PickupBall, 0)]
    public void The_parts_of_the_rebound_jumps(EPSAnimation anim, int part) => Assert.Equal(part, PS_CatchBall.JumpPart(anim));

    // ---- Scenes

    /// <summary>The ball loose and at rest on the floor at (<paramref name="x"/>, <paramref name="z"/>).</summary>
    private void LooseBallAt(float x, float z)
    {
        _f.Game.setBallHolder(null);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        _f.AIBall.setPosition(new FloatVector3(x, 12f, z));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        _f.Step(20);
    }

    private static PS_CatchBall Catch(AIPlayer p, object? info = null) => StateScene.Enter<PS_CatchBall>(p, info: info);

    [Fact]
    public void A_loose_ball_is_picked_up_by_a_player_running_to_it_who_gets_there_as_his_hands_do()
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        LooseBallAt(800f, 80f);
        AIPlayer p = _f.AI(1);
        FloatVector3 ball = _f.AIBall.getPosition();
        PS_CatchBall state = Catch(p);

        Assert.Equal(EPSAnimation.PSA_PickupBall, p.getCurrentAnimationID());
        Assert.False(state.getExitable());
        float catchTime = AIPlayer.getLengthWhenBallChanged(EPSAnimation.PSA_PickupBall);
        Assert.True(catchTime > 0f);
        FloatVector3 v = p.getSpeed();
        Assert.True(v.Z > 50f, "he runs to the ball");
        // Where he will be at the catch moment, his hands are at the ball.
        FloatVector3 then = p.getPosition() + v * catchTime;
        FloatVector3 hands = then + p.getBallPosWhenScaleChanged(EPSAnimation.PSA_PickupBall, -2f * MathF.PI);
        Assert.True(new System.Numerics.Vector2(hands.X - ball.X, hands.Z - ball.Z).Length() < 0.5f);

        int frames = _f.StepUntil(p.isHoldingBall, 40);
        Assert.InRange(frames * 0.025f, catchTime - 0.05f, catchTime + 0.05f);
        Assert.Equal(1, Assert.Single(_got).playerID);
        _f.Step();
        Assert.Equal(1, _f.AIBall.getBelongState_Carrier());
        // Exitable from the middle between the catch and the clip's end, done at its end: the player and his
        // animator time the pick-up on the run alike, as long as its ball keys (733 ms).
        float length = AIPlayer.getAnimLength(EPSAnimation.PSA_PickupBall);
        Assert.Equal(0.733f, length, 2);
        Assert.Equal(length, AIPlayerAnimator.ClipSeconds(AnimationTable.getAnimationId(EPSAnimation.PSA_PickupBall)!), 2);
        int exitable = frames + 1 + _f.StepUntil(state.getExitable, 40);
        Assert.InRange(exitable * 0.025f, (catchTime + length) / 2f, (catchTime + length) / 2f + 0.06f);
        frames = exitable + _f.StepUntil(() => state.getProgress() == State<IPSPlayer>.completed, 40);
        Assert.InRange(frames * 0.025f, length, length + 0.06f);
        Assert.True(state.getExitable());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        p.getFSM().removeSubState();
        Assert.Equal(EPSAnimation.PSA_None, p.getCatchAnimation());
    }

    [Fact]
    public void A_player_running_to_a_loose_ball_picks_it_up_on_his_way_and_then_stands()
    {
        PassScene.Start(_f, spots: [(1, 800f, -200f)]);
        LooseBallAt(800f, 300f);
        AIPlayer p = _f.AI(1);
        p.getFSM().requestSubState<PS_FreeRunning>(null, null);
        var free = (PS_FreeRunning)p.getFSM().getCurSubstate()!;
        p.getMoveTactics().moveTo(new System.Numerics.Vector2(800f, 300f), -1, EMoveMode.MM_Fast);
        _f.StepUntil(() => free.isCurSubstate<PS_CatchBall>(), 120);
        Assert.Equal(EPSAnimation.PSA_PickupBall, p.getCurrentAnimationID());
        Assert.True(Flat(p.getPosition(), _f.AIBall.getPosition()) > 30f, "he sets off for it before he is there");
        _f.StepUntil(p.isHoldingBall, 40);
        Assert.Equal(1, Assert.Single(_got).playerID);
        _f.StepUntil(() => free.isCurSubstate<PS_Idle>(), 60);
        Assert.True(p.isHoldingBall());
        Assert.Equal(1, _f.AIBall.getBelongState_Carrier());
    }

    private static float Flat(FloatVector3 a, FloatVector3 b) => new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_ball_out_of_reach_is_not_taken_and_the_catch_still_ends()
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        LooseBallAt(800f, 400f);
        AIPlayer p = _f.AI(1);
        p.setCatchAnimation(EPSAnimation.PSA_CatchBall_High_Front);
        p.setSpeed(new FloatVector3(100f, 0f, 0f));
        PS_CatchBall state = Catch(p);
        // Not an approach catch: he stays where he is.
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        _f.StepUntil(() => state.getProgress() == State<IPSPlayer>.completed, 40);
        Assert.False(p.isHoldingBall());
        Assert.Empty(_got);
        Assert.Equal(800f, p.getPosition().X, 3);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(45f, true)]
    [InlineData(60f, false)]    // beyond the 50 cm reach of the hands
    public void A_standing_catch_takes_a_ball_within_reach_of_the_hands_where_its_clip_has_them_from_its_catch_moment(float off, bool taken)
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        AIPlayer p = _f.AI(1);
        FloatVector3 hands = p.getPosition() + p.getBallPosWhenScaleChanged(EPSAnimation.PSA_Catchball_Normal_Front, -2f * MathF.PI);
        Assert.InRange(hands.Y, 100f, 180f);
        // A ball at rest in the air where the hands will be (or beside it): nobody holds it.
        _f.Game.setBallHolder(null);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        _f.AIBall.setPosition(hands + new FloatVector3(off, 0f, 0f));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        _f.Step();
        p.setCatchAnimation(EPSAnimation.PSA_Catchball_Normal_Front);
        PS_CatchBall state = Catch(p);
        int frames = 0;
        _f.StepUntil(() =>
        {
            frames++;
            return p.isHoldingBall() || state.getProgress() == State<IPSPlayer>.completed;
        }, 40);
        Assert.Equal(taken, p.isHoldingBall());
        if (!taken)
            return;
        // Not before the clip's catch moment (200 ms): the hands are not on the ball until then.
        float catchFrames = AIPlayer.getLengthWhenBallChanged(EPSAnimation.PSA_Catchball_Normal_Front) * 40f;
        Assert.InRange(frames, catchFrames, catchFrames + 2f);
        Assert.Equal(1, Assert.Single(_got).playerID);
    }

    [Fact]
    public void With_the_ball_held_there_is_nothing_to_catch()
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        PassScene.Give(_f, _f.AI(4));
        _got.Clear();
        PS_CatchBall state = Catch(_f.AI(1));
        Assert.Equal(State<IPSPlayer>.completed, state.getProgress());
        Assert.True(state.getExitable());
        Assert.Empty(_got);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dead_ball_switches_off_collisions_until_the_catch_is_left(bool dead)
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        LooseBallAt(800f, 400f);
        if (dead)
            Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        AIPlayer p = _f.AI(1);
        p.setCatchAnimation(EPSAnimation.PSA_Catchball_Normal_Front);
        Catch(p);
        Assert.Equal(!dead, p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        p.getFSM().removeSubState();
        Assert.True(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
    }

    [Theory]
    [InlineData(5f, 0f, true)]      // below 10 cm/s
    [InlineData(50f, 0f, false)]
    [InlineData(-20f, 0f, true)]    // turned against the speed at which braking began
    [InlineData(0f, 60f, false)]    // square to it: still braking
    public void Braking_ends_when_he_has_nearly_stopped_or_turns_back(float vx, float vz, bool ends)
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        LooseBallAt(800f, 400f);
        AIPlayer p = _f.AI(1);
        p.setCatchAnimation(EPSAnimation.PSA_Catchball_Normal_Front);
        PS_CatchBall state = Catch(p);
        state.SlowdownSpeed = new FloatVector3(300f, 0f, 0f);
        p.setAcceleration(new FloatVector3(-600f, -981f, 0f));
        p.setSpeed(new FloatVector3(vx, 0f, vz));
        state.checkSlowdownOver();
        Assert.Equal(ends ? new FloatVector3(0f, -981f, 0f) : new FloatVector3(-600f, -981f, 0f), p.getAcceleration());
        Assert.Equal(ends ? FloatVector3.Zero : new FloatVector3(vx, 0f, vz), p.getSpeed());
    }

    /// <summary>
    /// A user's rebounder jumps whatever the ball's height. A ball high above him, and one on the floor by a player
    /// whose record has no height (a profile that lacks it) or a short one: his hands at the top of the jump are above
    /// the catch point, so the jump has no pull up to give, and he still comes down and stands.
    /// </summary>
    [Theory]
    [InlineData(null, 320f)]
    [InlineData(0, 12f)]
    [InlineData(150, 12f)]
    public void A_rebound_jump_plays_its_five_parts_in_turn_and_lands_standing(int? height, float ballHeight)
    {
        PassScene.Start(_f, spots: [(1, 800f, 0f)]);
        _f.Game.setBallHolder(null);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        _f.AIBall.setPosition(new FloatVector3(830f, ballHeight, 40f));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        AIPlayer p = _f.AI(1);
        if (height is int h)
            p.getInfo()!.height = h;
        PS_CatchBall state = Catch(p, new PS_CatchBall.ExtraInfo { isManualRebound = true });
        EPSAnimation first = p.getCurrentAnimationID();
        Assert.Equal(1, PS_CatchBall.JumpPart(first));

        var parts = new List<EPSAnimation> { first };
        _f.StepUntil(() =>
        {
            if (p.getCurrentAnimationID() != parts[^1])
                parts.Add(p.getCurrentAnimationID());
            Assert.False(state.getExitable() && state.getProgress() != State<IPSPlayer>.completed);
            return state.getProgress() == State<IPSPlayer>.completed;
        }, 200);
        Assert.Equal([first, first + 1, first + 2, first + 3, first + 4], parts);
        Assert.Equal(0f, p.getPosition().Y);
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        Assert.True(state.getExitable());
    }
}
