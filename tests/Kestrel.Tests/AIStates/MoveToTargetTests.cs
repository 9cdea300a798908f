/*
 * Runs the movement states inside a player's own state machine: a test places its players,
 * requests a substate, steps frames and reads progress, direction and speed. The move target,
 * facing mode and speed mode belong to the player rather than to the state, so they are set before
 * the request and can change while it runs. Directions are atan2(x, z), so 0 looks along +z and
 * π/2 along +x.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>Getting somewhere: arrival, following a moving target, facing on the way or at the end, screens, getting up.</summary>
[Collection(EngineCollection.Name)]
public sealed class MoveToTargetTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stands at (500, 0), from which the distances and angles in the tests are reckoned, and
    /// starts at MM_Normal so that a state's change to MM_Fast can be seen.
    /// </summary>
    private AIPlayer Walker()
    {
        AIPlayer p = StateScene.Standing(_f, 1, 500f, 0f);
        StateScene.Animate(p);
        p.getMoveTactics().setSpeedTarget(EMoveMode.MM_Normal);
        return p;
    }

    /// <summary>
    /// Only 0.5 cm is inside the entry limit of 1 cm. At 10 and 19.9 cm a run does begin, and its
    /// first frame already finds him inside the wider limit of 20 cm.
    /// </summary>
    public static TheoryData<float, bool, int> ArrivalRows => new()
    {
        // Distance to the target (cm); done at entry; frames of running before done.
        { 0.5f, true, 0 },
        { 10f, false, 1 },
        { 19.9f, false, 1 },
    };

    [Theory]
    [MemberData(nameof(ArrivalRows))]
    public void Arrival_is_within_1_cm_at_entry_and_20_cm_afterwards(float distance, bool atEntry, int frames)
    {
        AIPlayer p = Walker();
        p.setMoveTargetPosition(new Vector2(500f + distance, 0f));
        p.getFSM().requestSubState<PS_MoveToPosition>(null, null);
        var move = (PS_MoveToPosition)p.getFSM().getCurSubstate()!;
        Assert.Equal(atEntry, move.getProgress() == State<IPSPlayer>.completed);
        // A move that is done at entry has started no run, hence no substate. The frame count is
        // compared only for rows that do run.
        Assert.Equal(atEntry, move.getCurSubstate() == null);
        if (!atEntry)
            Assert.Equal(frames, _f.StepUntil(() => move.getProgress() == State<IPSPlayer>.completed));
    }

    [Fact]
    public void A_player_sent_to_a_spot_arrives_following_the_target_and_a_carrier_held_in_place_does_not_move()
    {
        AIPlayer p = Walker();
        p.setMoveTargetPosition(new Vector2(500f, 400f));
        p.getFSM().requestSubState<PS_MoveToPosition>(null, null);
        var move = (PS_MoveToPosition)p.getFSM().getCurSubstate()!;
        _f.Step(4);
        Assert.Equal(0f, p.getMoveDirection(), 0.01f);
        // The target moves on: he steers toward its new place.
        p.setMoveTargetPosition(new Vector2(900f, 400f));
        // The state is not requested again: one step is enough for it to take up the player's new
        // target. The heading swings from 0 to a little over π/4, since he has already covered
        // some of the 400 cm in z.
        _f.Step();
        Assert.Equal(new Vector2(900f, 400f), move.CurrentTargetPosition);
        Vector2 d = new Vector2(900f, 400f) - p.getPosition2D();
        Assert.Equal(AIPlayer.trimPlayerDirection(MathF.Atan2(d.X, d.Y)), p.getMoveDirection(), 0.02f);
        _f.StepUntil(() => move.getProgress() == State<IPSPlayer>.completed);
        Assert.True(Vector2.Distance(p.getPosition2D(), new Vector2(900f, 400f)) <= 20f);

        AIPlayer carrier = StateScene.Standing(_f, 2, 300f, 0f, withBall: true);
        carrier.holdBall(true);
        // For a ball holder who cannot move, the request completes at entry even though the target
        // is 500 cm away.
        carrier.setMoveState(EMoveState.Move_Cannot);
        carrier.setMoveTargetPosition(new Vector2(300f, 500f));
        carrier.getFSM().requestSubState<PS_MoveToPosition>(null, null);
        Assert.Equal(State<IPSPlayer>.completed, carrier.getFSM().getCurSubstate()!.getProgress());
    }

    [Fact]
    public void Facing_the_target_all_the_way_needs_no_closing_turn()
    {
        AIPlayer p = Walker();
        AIPlayer mark = StateScene.Standing(_f, 3, 800f, 0f);
        // Giving moveTo a player to face sets FTM_Always. The mark is due +x of the start, so he
        // sets off along +z while looking along π/2.
        p.getMoveTactics().moveTo(new Vector2(500f, 200f), mark.ID(), EMoveMode.MM_Fast);
        Assert.Equal(EFaceTargetMode.FTM_Always, p.getFaceTargetMode());
        p.getFSM().requestSubState<PS_MoveToPosFaceTarget>(null, null);
        var move = (PS_MoveToPosFaceTarget)p.getFSM().getCurSubstate()!;
        Assert.Equal(AIPlayer.trimPlayerDirection(MathF.PI / 2f), p.getFaceTargetDirection(), 0.01f);
        _f.StepUntil(() => move.getProgress() == State<IPSPlayer>.completed);
        // He is still in the run when the move is done, so no turn followed it.
        Assert.True(move.isCurSubstate<PS_MoveToPosition>());
        p.getFSM().removeSubState();
        // The run was ordered at MM_Fast; once the state is left, the speed target is MM_Normal.
        Assert.Equal(EMoveMode.MM_Normal, p.getMoveTactics().getSpeedTarget());
    }

    [Fact]
    public void Facing_at_the_end_runs_facing_the_way_then_turns_to_the_target()
    {
        AIPlayer p = Walker();
        AIPlayer mark = StateScene.Standing(_f, 3, 800f, 200f);
        p.getMoveTactics().moveTo(new Vector2(500f, 200f), mark.ID(), EMoveMode.MM_Normal);
        // This has to follow moveTo, which sets the facing mode itself and would overwrite an
        // earlier choice.
        p.setFaceTargetMode(EFaceTargetMode.FTM_AtTheEnd);
        p.getFSM().requestSubState<PS_MoveToPosFaceTarget>(null, null);
        var move = (PS_MoveToPosFaceTarget)p.getFSM().getCurSubstate()!;
        Assert.False(move.TurnFinished);
        _f.Step(2);
        Assert.Equal(0f, p.getFaceTargetDirection(), 0.01f);
        _f.StepUntil(() => move.isCurSubstate<PS_TurnToDirection>());
        Vector2 toMark = mark.getPosition2D() - p.getPosition2D();
        Assert.Equal(AIPlayer.trimPlayerDirection(MathF.Atan2(toMark.X, toMark.Y)), p.getFaceTargetDirection(), 0.01f);
        // He may stop up to 20 cm short: from (500, 180) the angle is atan2(300, 20) = 1.50, and
        // from the spot itself 1.57. The bound of 1.3 admits both and rules out the running
        // direction of 0.
        Assert.True(p.getFaceTargetDirection() > 1.3f);
        float wanted = p.getFaceTargetDirection();
        _f.StepUntil(() => move.TurnFinished);
        Assert.Equal(wanted, p.getFaceDirection(), 0.01f);
        // A new run confirms the arrival.
        Assert.True(move.isCurSubstate<PS_MoveToPosition>());
        _f.StepUntil(() => move.getProgress() == State<IPSPlayer>.completed, 3);
    }

    [Fact]
    public void A_lone_chaser_runs_to_the_loose_ball_and_sprints_once_an_opponent_chases_it_too()
    {
        AIPlayer p = Walker();
        AIPlayer rival = StateScene.Standing(_f, 3, 900f, 0f);
        StateScene.Animate(rival);
        _f.Game.setBallHolder(null);
        _f.AIBall.setPosition(new FloatVector3(700f, 0f, 500f));
        p.getFSM().requestSubState<PS_MoveToBall>(null, null);
        Assert.True(p.getFSM().getCurSubstate()!.isCurSubstate<PS_MoveToPosFaceTarget>());
        Assert.Equal(EMoveMode.MM_Normal, p.getMoveTactics().getSpeedTarget());
        Assert.Equal(new Vector2(700f, 500f), p.getMoveTargetPosition());
        // The rival enters second and finds a chaser already there, so he sprints from entry; the
        // first one learns of him on his next frame.
        rival.getFSM().requestSubState<PS_MoveToBall>(null, null);
        Assert.Equal(EMoveMode.MM_Fast, rival.getMoveTactics().getSpeedTarget());
        _f.Step();
        Assert.Equal(EMoveMode.MM_Fast, p.getMoveTactics().getSpeedTarget());
        _f.Step();
        Assert.True(p.getPosition().Z > 0f && rival.getPosition().Z > 0f);
    }

    [Fact]
    public void A_screen_stands_wide_and_unpushed_and_gives_his_width_back_when_he_leaves()
    {
        AIPlayer p = Walker();
        // He is given speed before entry to show that the screen takes it away: four frames later
        // he must still be at exactly (500, 0).
        p.setSpeed(new FloatVector3(100f, 0f, 0f));
        float radius = p.CollideRadius;
        p.getFSM().requestSubState<PS_StandStill>(null, null);
        Assert.Equal(PS_StandStill.ScreenRadius, p.CollideRadius);
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        Assert.Equal(EPSAnimation.PSA_Pick_and_Roll, p.getCurrentAnimationID());
        AIPlayer runner = StateScene.Standing(_f, 3, 560f, 0f);
        // He runs straight at the screen with no z in his speed, so any z found later comes from
        // the contact.
        runner.setSpeed(new FloatVector3(-150f, 0f, 0f));
        _f.Step(4);
        Assert.Equal(new FloatVector3(500f, 0f, 0f), p.getPosition());
        // The runner, inside the screen's 60 cm, is turned aside instead.
        Assert.NotEqual(0f, runner.getSpeed().Z);
        p.getFSM().removeSubState();
        Assert.Equal(radius, p.CollideRadius);
        Assert.True(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
    }

    [Fact]
    public void Getting_up_slides_forward_and_stops_dead_when_the_clip_ends()
    {
        AIPlayer p = Walker();
        p.setFaceDirection(MathF.PI / 2f);
        p.getFSM().requestSubState<PS_Standup>(null, null);
        State<IPSPlayer> up = p.getFSM().getCurSubstate()!;
        Assert.Equal(EPSAnimation.PSA_Get_Up, p.getCurrentAnimationID());
        // The slide speed is 0.8 of his height divided by 1.333, about 120 cm/s for a player of
        // 200 cm, and facing π/2 puts it all on x.
        Assert.Equal(0.8f * p.getHeight() / 1.333f, p.getSpeed().X, 0.5f);
        _f.StepUntil(() => up.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
    }
}
