using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.User;

/// <summary>
/// The user's player without the ball, through the driver's frame and input: C held screens for as long as it is
/// held, then 0.5 s more; C held under a shot boxes out once; A goes for the rebound; B calls for the ball; passes
/// and lobs are caught only by the player they name.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class OffBallTests : IDisposable
{
    private readonly UserScene _s = new();

    public OffBallTests()
    {
        _s.Place(0, 1000f, 0f);
        _s.Place(1, 800f, 400f);
        _s.Place(2, 600f, -300f);
        _s.Place(3, 1200f, 600f);
        _s.Place(4, 1400f, -350f);
        _s.Place(5, 300f, 600f);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_SelOffNoBall>());
    }

    public void Dispose() => _s.Dispose();

    private AIPlayer User => _s.User;

    private void TeammateHolds()
    {
        _s.Give(_s.F.AI(1));
        _s.F.Step();
        Assert.True(_s.F.AIBall.getFSM().isInState<BS_Belong>());
    }

    private void ShotUp()
    {
        StateScene.MissedShot(_s.F, _s.F.AI(1), new FloatVector3(1200f, 250f, 0f));
        Assert.True(_s.F.AIBall.getFSM().isInState<BS_Score>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    public void C_held_while_a_teammate_has_the_ball_keeps_the_screen_standing_and_its_release_ends_it_half_a_second_later(int heldFrames)
    {
        TeammateHolds();
        _s.Press(KEY_TYPE.KEY_C);
        _s.F.Step();
        // The press itself is no hold: the stick rule runs.
        Assert.False(_s.Tree.isInState<PS_StandStill>());
        _s.F.Step();
        var screen = _s.Tree.getDeepSubstate<PS_StandStill>();
        Assert.NotNull(screen);
        for (int i = 1; i < heldFrames; i++)
        {
            _s.F.Step();
            Assert.Same(screen, _s.Tree.getDeepSubstate<PS_StandStill>());
        }

        _s.Release(KEY_TYPE.KEY_C);
        int frames = _s.F.StepUntil(() => !_s.Tree.isInState<PS_StandStill>(), 60);
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
        // The last held frame and the ones after it make the 0.5 s, whole frames.
        Assert.Equal((int)MathF.Round(PS_SelOffNoBall.STAND_STILL_TIME / Consts.SECONDS_PER_FRAME) - 1, frames);
    }

    [Fact]
    public void C_held_under_a_shot_asks_for_the_box_out_once_and_its_release_ends_it()
    {
        ShotUp();
        _s.Press(KEY_TYPE.KEY_C);
        _s.F.Step(2);
        PS_BoxOut? boxOut = _s.Tree.getDeepSubstate<PS_BoxOut>();
        Assert.NotNull(boxOut);
        _s.F.Step(5);
        Assert.Same(boxOut, _s.Tree.getDeepSubstate<PS_BoxOut>());
        _s.Release(KEY_TYPE.KEY_C);
        _s.F.Step(2);
        Assert.False(_s.Tree.isInState<PS_BoxOut>());
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
    }

    [Fact]
    public void A_with_the_stick_goes_for_the_rebound_and_ignores_the_stick_then_the_stick_steers_him_out()
    {
        ShotUp();
        _s.Stick(0f);
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Rebound>());
        Assert.NotEqual(User.getPosition2D().Y + 2000f, User.getMoveTargetPosition().Y, 0);

        // Held on, the stick takes him out of the rebound once it can be left.
        _s.F.StepUntil(() => !_s.Tree.isInState<PS_Rebound>(), 100);
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
    }

    [Fact]
    public void A_jump_for_a_ball_out_of_reach_ends_and_he_runs_freely_again()
    {
        _s.F.Game.setBallHolder(null);
        _s.F.AIBall.setPosition(new FloatVector3(-400f, 0f, -500f));
        _s.F.AIBall.setSpeed(FloatVector3.Zero);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        _s.F.Step();
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Rebound>());
        // The missed catch is reported as a failure; he does not stay in the finished rebound.
        _s.F.StepUntil(() => !_s.Tree.isInState<PS_Rebound>(), 200);
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
    }

    [Fact]
    public void A_without_the_rebound_behaviour_does_nothing_not_even_the_stick()
    {
        ShotUp();
        User.disableBehavior((uint)EBehavior.Behavior_Rebound, false);
        _s.Stick(0f);
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.False(_s.Tree.isInState<PS_Rebound>());
        Assert.Equal(User.getPosition2D(), User.getMoveTargetPosition());
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]   // nobody holds the ball
    [InlineData(true, false, false)]   // his team defends
    public void B_calls_for_the_ball_only_from_a_teammate_holding_it_while_attacking(bool teammateHolds, bool attacking, bool calls)
    {
        if (teammateHolds)
            TeammateHolds();
        if (!attacking)
        {
            // The role as the branch's state reads it, without the branch switching to defense.
            _s.HomeAttacks(false);
            var offBall = _s.Tree.getDeepSubstate<PS_SelOffNoBall>()!;
            _s.Press(KEY_TYPE.KEY_B);
            _s.Input.UpdateKey();
            offBall.handleInput();
        }
        else
        {
            _s.Press(KEY_TYPE.KEY_B);
            _s.F.Step();
        }
        Assert.Equal(calls ? [0] : [], _s.SentOf<Msg_CallBall>().Select(m => m.playerID));
    }

    [Fact]
    public void A_pass_or_a_lob_naming_another_player_is_ignored_and_one_naming_him_is_caught()
    {
        TeammateHolds();
        Dispatcher.Dispatch(new PSE_CatchPassBall { Sender = 1, Receiver = 2, IsSuccessfulPass = true }, 0f);
        Dispatcher.Dispatch(new PSE_Alley_Oop { playerID = 2 }, 0f);
        Assert.False(_s.Tree.isInState<PS_CatchPassBall>());
        Assert.False(_s.Tree.isInState<PS_AlleyOop>());
        Dispatcher.Dispatch(new PSE_CatchPassBall { Sender = 1, Receiver = 0, IsSuccessfulPass = true }, 0f);
        Assert.True(_s.Tree.isInState<PS_CatchPassBall>());
    }

    [Fact]
    public void A_real_pass_is_caught_the_catch_is_reported_once_and_he_becomes_the_carrier()
    {
        TeammateHolds();
        Passing.PassScene.Pass(_s.F.AI(1), User);
        _s.F.StepUntil(() => User.isHoldingBall(), 200);
        _s.F.StepUntil(() => _s.Tree.isInState<PS_SelOffWithBall>(), 100);
        Assert.Equal([0], _s.SentOf<Msg_G_GetBall>().Where(m => m.playerID == 0).Select(m => m.playerID));
        Assert.True(_s.Tree.isInState<PS_FreeRunning>());
    }

    [Fact]
    public void A_catch_of_a_ball_already_credited_reports_nothing()
    {
        TeammateHolds();
        Dispatcher.Dispatch(new PSE_CatchPassBall { Sender = 1, Receiver = 0, IsSuccessfulPass = true }, 0f);
        var offBall = _s.Tree.getDeepSubstate<PS_SelOffNoBall>()!;
        int before = _s.SentOf<Msg_G_GetBall>().Count();
        Assert.NotEqual(entity_id.id_invalid, _s.F.AIBall.getBelongState_Carrier());
        offBall.onCatchPassBallProgressed(PS_CatchPassBall.ball_received);
        Assert.Equal(before, _s.SentOf<Msg_G_GetBall>().Count());
    }
}
