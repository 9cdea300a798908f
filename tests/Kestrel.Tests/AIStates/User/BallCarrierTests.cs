using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.User;

/// <summary>
/// The user's branch and his ball carrier, through the driver's frame and the driver's own input: the branch follows
/// the team's role and the ball, a short tap of B passes, A held from before the ball came shoots only after it is
/// let go, C bursts, a touch on a teammate passes to him, a drag onto the own defender calls a screen.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BallCarrierTests : IDisposable
{
    private readonly UserScene _s = new();

    public BallCarrierTests()
    {
        // The carrier at the top of the key facing the basket (+x), a teammate ahead, one behind, the defenders aside;
        // apart from each other in the camera's picture.
        _s.Place(0, 900f, 0f);
        _s.Place(1, 1250f, 300f);
        _s.Place(2, 600f, -300f);
        _s.Place(3, 1000f, 600f);
        _s.Place(4, 1400f, -350f);
        _s.Place(5, 300f, 600f);
    }

    public void Dispose() => _s.Dispose();

    private AIPlayer User => _s.User;

    private void CarrierRunning()
    {
        _s.Give(User);
        _s.F.Step();
        Assert.True(_s.Tree.getCurSubstate()!.getCurSubstate() is PS_SelOffense);
        Assert.True(_s.Tree.isInState<PS_SelOffWithBall>());
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
    }

    [Fact]
    public void The_branch_follows_the_teams_role_and_the_ball_and_leaving_it_stops_him_where_he_stands()
    {
        Assert.True(_s.Tree.isCurSubstate<PS_Selected>());
        Assert.True(_s.Tree.isInState<PS_SelOffNoBall>());
        CarrierRunning();

        _s.F.Game.setBallHolder(_s.F.AI(3));
        _s.HomeAttacks(false);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_SelDefense>());
        Assert.False(_s.Tree.isInState<PS_SelOffense>());

        _s.Stick(0f);
        _s.F.Step();
        Assert.NotEqual(User.getPosition2D(), User.getMoveTargetPosition());
        _s.Tree.removeSubState();
        Assert.Equal(User.getPosition2D(), User.getMoveTargetPosition());
    }

    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    [InlineData(40f, false)]
    public void A_tap_of_B_passes_to_the_best_receiver_and_a_drag_of_20_units_moves_by_the_stick_instead(float drag, bool passes)
    {
        CarrierRunning();
        _s.Stick(MathF.PI / 2f);
        _s.Press(KEY_TYPE.KEY_B);
        _s.F.Step();
        _s.Release(KEY_TYPE.KEY_B, new Vector2(0f, drag));
        _s.F.Step();

        Assert.Equal(passes, _s.Tree.isInState<PS_Pass>());
        Assert.Equal(passes ? [1] : [], _s.SentOf<PSE_CatchPassBall>().Select(m => m.Receiver));
        if (!passes)
            Assert.Equal(User.getPosition2D().X + 2000f, User.getMoveTargetPosition().X, 0);
    }

    [Fact]
    public void The_pass_ends_in_free_running_with_the_ball_gone()
    {
        CarrierRunning();
        _s.Tap(KEY_TYPE.KEY_B);
        Assert.True(_s.Tree.isInState<PS_Pass>());
        _s.F.StepUntil(() => !User.isHoldingBall() && _s.Tree.isInState<PS_SelOffNoBall>(), 200);
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
    }

    [Fact]
    public void A_held_when_the_ball_comes_shoots_only_after_it_has_been_let_go()
    {
        _s.Press(KEY_TYPE.KEY_A);
        // Without the rebound the press of A does nothing off the ball.
        User.disableBehavior((uint)EBehavior.Behavior_Rebound, false);
        _s.F.Step();
        Assert.False(_s.Tree.isInState<PS_Rebound>());
        _s.Give(User);
        _s.F.Step(5);
        Assert.True(_s.Input.IsHold(KEY_TYPE.KEY_A));
        Assert.True(_s.Tree.isInState<PS_SelOffWithBall>());
        Assert.False(_s.Tree.isInState<PS_Score>());

        _s.Release(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.False(_s.Tree.isInState<PS_Score>());
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Score>());
    }

    [Fact]
    public void A_press_of_A_with_the_ball_to_take_beyond_the_arc_is_no_shot_and_the_stick_still_moves_him()
    {
        CarrierRunning();
        User.disableBehavior((uint)EBehavior.Behavior_Score, false);
        _s.Stick(0f);
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.False(_s.Tree.isInState<PS_Score>());
        Assert.Equal(User.getPosition2D().Y + 2000f, User.getMoveTargetPosition().Y, 0);
    }

    [Theory]
    [InlineData(EMoveState.Move_Free, true)]
    [InlineData(EMoveState.Move_HoldBall, false)]
    [InlineData(EMoveState.Move_Cannot, false)]
    public void C_released_bursts_only_a_free_mover_and_otherwise_the_stick_rules_run(EMoveState state, bool bursts)
    {
        CarrierRunning();
        _s.Press(KEY_TYPE.KEY_C);
        _s.F.Step();
        _s.Release(KEY_TYPE.KEY_C);
        _s.Stick(0f);
        // At his target, so that free running leaves the move state as it is.
        User.setMoveTargetPosition(User.getPosition2D());
        User.setMoveState(state);
        _s.F.Step();

        Assert.Equal(bursts ? [0] : [], _s.SentOf<Msg_Speedup>().Select(m => m.playerID));
        // A burst ends the update; otherwise the stick steers him.
        Assert.Equal(bursts, User.getMoveTargetPosition() == User.getPosition2D());
    }

    public static TheoryData<string, int, int?> Flags => new()
    {
        // what, the flag, the receiver of the pass started (none: the input rules ran instead)
        { "a teammate touched during the catch", 2 * 65536 + 0xFFFF, 2 },
        { "the other teammate", 1 * 65536 + 0xFFFF, 1 },
        { "B pressed during the catch", 255, null },
        { "B let go during the catch", -65536, null },
        { "nothing chosen", 0, null },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_receiver_touched_during_the_catch_is_passed_to_at_once_and_the_choice_is_spent(string what, int flag, int? receiver)
    {
        CarrierRunning();
        User.setNextReceiverFlag(flag);
        _s.F.Step();
        Assert.True(receiver.HasValue == _s.Tree.isInState<PS_Pass>(), what);
        Assert.Equal(receiver is { } r ? [r] : [], _s.SentOf<PSE_CatchPassBall>().Select(m => m.Receiver));
        Assert.Equal(receiver.HasValue ? 0 : flag, User.getNextReceiverFlag());
    }

    [Fact]
    public void A_chosen_receiver_is_spent_even_when_the_pass_cannot_start()
    {
        CarrierRunning();
        User.disableBehavior((uint)EBehavior.Behavior_Pass, false);
        User.setNextReceiverFlag(2 * 65536 + 0xFFFF);
        _s.F.Step();
        Assert.False(_s.Tree.isInState<PS_Pass>());
        Assert.Equal(0, User.getNextReceiverFlag());
    }

    [Fact]
    public void A_team_of_one_never_passes()
    {
        CarrierRunning();
        Kestrel.Matches.Simulation.Consts.TeamPlayerCount = 1;
        _s.Tap(KEY_TYPE.KEY_B);
        Assert.False(_s.Tree.isInState<PS_Pass>());
        Assert.Empty(_s.SentOf<PSE_CatchPassBall>());
    }

    [Theory]
    [InlineData(1, 1, 1)]     // a tap on a teammate passes to him
    [InlineData(0, 0, -1)]    // a tap on himself: nothing
    [InlineData(-1, -1, -1)]  // the empty floor: nothing
    [InlineData(1, 2, -1)]    // a drag from one teammate to another: nothing
    public void A_touch_on_a_teammate_passes_to_him(int from, int to, int receiver)
    {
        CarrierRunning();
        _s.Touch(from, to);
        Assert.Equal(receiver >= 0, _s.Tree.isInState<PS_Pass>());
        Assert.Equal(receiver >= 0 ? [receiver] : [], _s.SentOf<PSE_CatchPassBall>().Select(m => m.Receiver));
    }

    [Theory]
    [InlineData(3, true)]    // his own defender
    [InlineData(4, false)]   // another opponent
    public void A_drag_from_a_free_running_teammate_onto_the_own_defender_calls_the_screen(int opponent, bool calls)
    {
        CarrierRunning();
        _s.F.AI(1).getFSM().requestSubState<PS_FreeRunning>(null, null);
        _s.F.AI(3).getDefense().setEnemy(0);
        _s.F.AI(4).getDefense().setEnemy(2);
        _s.Touch(1, opponent);
        Assert.Equal(calls ? [1] : [], _s.SentOf<Msg_P_CallPickRoll>().Select(m => m.playerID));
        Assert.False(_s.Tree.isInState<PS_Pass>());
    }

    [Fact]
    public void A_tap_of_B_with_a_teammate_running_in_to_dunk_lobs_him_the_alley_oop()
    {
        CarrierRunning();
        // The match keeps a user's player from lobbing unless it is turned on; sure hands, nobody in the runner's way.
        User.enableBehavior((uint)EBehavior.Behavior_AlleyOop, true);
        User.disableBehavior((uint)EBehavior.Behavior_Miss, false);
        AIPlayer runner = _s.F.AI(1);
        ContactScene.Abilities(runner, 1000);
        _s.Place(4, 600f, -600f);
        _s.Place(1, AIGameFixture.Hoop.X - 250f, 100f);
        _s.Press(KEY_TYPE.KEY_B);
        _s.F.Step();
        _s.Release(KEY_TYPE.KEY_B);
        runner.setSpeed(new FloatVector3(300f, 0f, 0f));
        _s.F.Step();

        Assert.True(_s.Tree.isInState<PS_AlleyOop>());
        Assert.Same(runner, User.getPassTarget());
        Assert.Empty(_s.SentOf<PSE_CatchPassBall>());
    }

    [Fact]
    public void B_during_a_jump_shot_passes_out_of_it_while_the_ball_is_still_in_the_hands()
    {
        Scoring.ScoringScene.Animate(User, Scoring.ScoringScene.BallInHandsOffset);
        CarrierRunning();
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Shoot>());
        Assert.True(User.isHoldingBall());
        _s.Press(KEY_TYPE.KEY_B);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Pass>());
        Assert.False(_s.Tree.isInState<PS_Shoot>());
        Assert.Equal([1], _s.SentOf<PSE_CatchPassBall>().Select(m => m.Receiver));
    }
}
