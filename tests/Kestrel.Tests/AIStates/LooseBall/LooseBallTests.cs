/*
 * Checks loose-ball play at two levels: theories feed numbers straight into the geometry of
 * PS_Rebound and PS_WaitBall, while scene tests put players into states in a stepped match and
 * watch substates, messages and the ball holder. LooseBallAt, MissedShot and BoxingOut build
 * scenes and start the match themselves, so a test calls one of them first and places its own
 * players afterwards. A state that is already running gets a step after a change of holder or key
 * before its progress is checked. Lengths are in centimetres, and a Vector2 carries the court's z
 * in its Y.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Passing;
using Kestrel.Tests.Engine;
using Stick = Kestrel.AIGame.CAnalogStickState.EBehavior;

namespace Kestrel.Tests.AIStates;

/// <summary>A ball nobody holds: the chase, the rebound spot, where to wait for the falling ball, the user's box-out.</summary>
[Collection(EngineCollection.Name)]
public sealed class LooseBallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees the players or ball of another, and Dispose releases the fixture after it.
    /// </summary>
    private readonly AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Places and expected points near the basket are written as offsets from this point.
    /// </summary>
    private static readonly FloatVector3 Hoop = stadium.getHoopPosition().ToVector3();

    /// <summary>
    /// The spot is the unit vector from hoop to player times 180: an offset of (-200, 200) gives
    /// 180 / √2 = 127.28 on each axis. At the hoop's x or past it the vector is negated, so (100,
    /// 100) gives (-127.28, -127.28). The row with a zero offset has no direction to normalise and
    /// must still give a usable point.
    /// </summary>
    public static TheoryData<float, float, float, float> SpotRows => new()
    {
        // Player (x, z); the spot (x, z).
        { Hoop.X - 200f, 0f, Hoop.X - 180f, 0f },
        { Hoop.X - 200f, 200f, Hoop.X - 127.27922f, 127.27922f },
        // Exactly above the hoop: the hoop's own ground point.
        { Hoop.X, 0f, Hoop.X, 0f },
        // At the hoop's x or beyond: through the hoop to the other side.
        { Hoop.X, 200f, Hoop.X, -180f },
        { Hoop.X + 100f, 100f, Hoop.X - 127.27922f, -127.27922f },
    };

    [Theory]
    [MemberData(nameof(SpotRows))]
    public void The_rebound_spot_lies_180_cm_from_the_hoop_on_his_side_or_mirrored_through_it(float x, float z, float sx, float sz)
    {
        FloatVector3 spot = PS_Rebound.reboundSpot(new FloatVector3(x, 0f, z), Hoop);
        Assert.Equal(sx, spot.X, 0.01f);
        Assert.Equal(sz, spot.Z, 0.01f);
    }

    /// <summary>
    /// The limit is strict and the distance includes height: offsets of 30 and 39.9 make 49.92 cm
    /// and fit, while 30 and 40 make exactly 50 and do not. Both points share the same z in these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(49f, 0f, true)]
    [InlineData(50f, 0f, false)]
    [InlineData(30f, 39.9f, true)]
    [InlineData(30f, 40f, false)]
    public void A_put_back_fits_while_the_ball_passes_within_50_cm_of_the_dunks_key_point(float dx, float dy, bool fits) =>
        Assert.Equal(fits, PS_Rebound.isPutBackInReach(new FloatVector3(1500f + dx, 300f + dy, 20f), new FloatVector3(1500f, 300f, 20f)));

    /// <summary>
    /// A drop takes √(2 · drop / 1000) seconds: 80 cm down to the catch height takes 0.4 s, so 40
    /// cm of travel; 300 cm takes 0.7746 s, so 77.46 cm; 200 cm takes 0.6325 s, so 63.25 cm. From
    /// 300 cm up, a player behind the ball gets the catch point at 40, and one standing past the
    /// floor point is brought back to 77.46.
    /// </summary>
    public static TheoryData<float, float, float, float> LandingRows => new()
    {
        // Ball 300 cm up and level at 100 cm/s along +x under 1000 cm/s²: it passes a 200 cm player's catch height
        // (220 cm) 40 cm on and meets the floor 77.46 cm on. Player (x, z); ball height; the waiting point's x.
        { 100f, 0f, 300f, 77.45967f },
        { 10f, 100f, 300f, 40f },
        { 20f, 100f, 300f, 62.14128f },
        { -50f, 0f, 300f, 40f },
        // From 200 cm the catch height is out of reach: behind the ball he goes to the floor point, ahead to his own.
        { -50f, 0f, 200f, 63.24555f },
        { 10f, 100f, 200f, 22.27195f },
        { 300f, 0f, 200f, 63.24555f },
    };

    [Theory]
    [MemberData(nameof(LandingRows))]
    public void He_waits_where_the_ball_comes_down_within_reach_and_never_beyond_the_floor_point(float x, float z, float height, float wx)
    {
        // The ball flies along +x only, so the waiting point must stay on that line: its Y, the
        // court's z, is exactly 0 even for players standing 100 cm to the side.
        Vector2 at = PS_WaitBall.landingPoint(new FloatVector3(0f, height, 0f), new FloatVector3(100f, 0f, 0f), -1000f,
            new FloatVector3(x, 0f, z), 200f);
        Assert.Equal(wx, at.X, 0.01f);
        Assert.Equal(0f, at.Y);
    }

    /// <summary>
    /// With no level speed, or with no fall, there is no landing to work out. The player's place
    /// then plays no part, and the ball's own x and z come back as (40, 50) with its height
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, -1000f)]
    [InlineData(100f, 0f)]
    public void A_resting_ball_is_waited_for_on_its_own_ground_point(float speed, float fall) =>
        Assert.Equal(new Vector2(40f, 50f),
            PS_WaitBall.landingPoint(new FloatVector3(40f, 10f, 50f), new FloatVector3(speed, 0f, 0f), fall, new FloatVector3(300f, 0f, 0f), 200f));

    [Fact]
    public void A_put_back_begun_where_the_ball_will_pass_its_key_point_catches_it_there_in_the_air_and_dunks_it()
    {
        // An attacker 250 cm in front of the basket, animated as in a match (his ball node at the hips where a clip
        // has no ball keys); everyone else far off.
        _f.StartMatch();
        ContactScene.HomeAttacks(_f);
        // Lines up all six far from the basket, the last at x = -450. Player 1 is among them and
        // is placed again next, so the loop has to come first.
        for (int id = 0; id < 6; id++)
            StateScene.Standing(_f, id, -1200f + 150f * id, -600f);
        AIPlayer p = StateScene.Standing(_f, 1, Hoop.X - 250f, 60f);
        PassScene.AnimateFigure(p);
        p.setFaceDirection(AngleUtil.vector2angle(Hoop - p.getPosition()));
        _f.Step();
        // Collects the taker from each message, so a second catch by anybody would break the
        // comparison with the one expected ID.
        var caught = new List<int>();
        Dispatcher.Handler onCaught = m => caught.Add(((Msg_G_GetBall)m).playerID);
        Dispatcher.RegisterListener<Msg_G_GetBall>(onCaught);

        // A loose ball coming down from in front of him that will be at his dunk's key point at its key time.
        DunkCalculator c = p.getDunkCalculator();
        // The clip, direction, key point and key time come from the player's own calculator and
        // are read once he is placed and turned to the hoop, because the ball's flight is then
        // aimed at exactly these values.
        EPSAnimation a = c.getDunkAnimation(true);
        float dir = c.getDunkDirection();
        FloatVector3 key = c.getKeyPosition(a, dir);
        float keyTime = c.getKeyTime(a, dir);
        _f.Game.setBallHolder(null);
        _f.AIBall.setPosition(key + new FloatVector3(-300f, 40f, 80f));
        _f.AIBall.setControllerType(EBCType.BCT_Physics);
        // The speed is ground distance over key time: √(300² + 80²) = 310.5 cm, so a key time of
        // 0.5 s would need 621 cm/s. The 40 cm of extra height is left out of that sum.
        _f.AIBall.setTargetBySpeed(key, new Vector2(300f, 80f).Length() / keyTime);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        var tally = new AIMatchTally();
        _f.Driver.FrameRan = () => tally.Sample(_f.Game);
        // The ball must already be on its way here: the put-back is chosen during entry, and the
        // dunk is expected as substate with no step in between.
        var rebound = StateScene.Enter<PS_Rebound>(p);
        var dunk = Assert.IsType<PS_Dunk>(rebound.getCurSubstate());
        Assert.False(dunk.EnterWithBall);
        int begun = _f.Frame;

        // Stays -1 until the release stage is first seen, so a catch without that stage fails the
        // range check below. The stage is read before the holder, so release and catch in the same
        // frame count as 0 frames apart.
        int released = -1;
        _f.StepUntil(() =>
        {
            if (released < 0 && PS_Dunk.getStage(p.getCurrentAnimationID()) == PS_Dunk.Stage.Release)
                released = _f.Frame;
            return _f.Game.getBallHolder() != null;
        });
        Assert.Same(p, _f.Game.getBallHolder());
        Assert.Equal([p.ID()], caught);
        Assert.True(p.isInAir());
        // At the key moment, with his hand where the dunk planned to meet the ball.
        Assert.InRange(_f.Frame - released, 0, 1);
        // The frames since entry, turned into seconds, may fall from 0.05 s before the planned key
        // time to 0.1 s after it.
        Assert.InRange((_f.Frame - begun) * Consts.SECONDS_PER_FRAME - keyTime, -0.05f, 0.1f);
        Assert.InRange(FloatVector3.Distance(p.getBallNodePosition(), key), 0f, 30f);
        _f.StepUntil(() => !p.isHoldingBall());
        Msg_B_Score dunked = Assert.Single(_f.SeenOf<Msg_B_Score>());
        Assert.Equal((p.ID(), PlayerConsts.ScoreType.st_Dunk), (dunked.playerID, dunked.scoreType));
        // The match's tally sees one put-back, caught and dunked.
        Assert.Equal((1, 1, 1, 0), (tally.PutBacks, tally.PutBacksCaught, tally.PutBacksDunked, tally.PutBacksTakenByAnother));
        _f.Driver.FrameRan = null;
        // Dispatcher is static and does not belong to the fixture, so the listener is taken off
        // with the same delegate that was registered.
        Dispatcher.UnregisterListener<Msg_G_GetBall>(onCaught);
    }

    /// <summary>The match under way, the ball loose and resting at (x, z).</summary>
    private void LooseBallAt(float x, float z)
    {
        _f.StartMatch();
        // The holder is cleared and the ball laid down without speed before the message goes out,
        // so its handlers find the ball already free and at rest.
        _f.Game.setBallHolder(null);
        _f.AIBall.setPosition(new FloatVector3(x, 0f, z));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        _f.Step();
    }

    [Fact]
    public void A_chaser_runs_at_the_loose_ball_and_gives_up_once_another_player_has_it()
    {
        LooseBallAt(1000f, 300f);
        AIPlayer p = StateScene.Standing(_f, 1, 600f, 0f);
        StateScene.Animate(p);
        PS_GetBall get = StateScene.Enter<PS_GetBall>(p);
        Assert.True(get.m_ExtraInfo.mayJump);
        Assert.True(get.isCurSubstate<PS_MoveToBall>());
        _f.Step(10);
        // He started at (600, 0) and the ball lies at (1000, 300), so both coordinates must have
        // grown.
        Assert.True(p.getPosition().X > 600f && p.getPosition().Z > 0f);
        Assert.Equal(State<IPSPlayer>.active, get.getProgress());

        // The test sends no message of its own here; one frame after the holder changes, the chase
        // must have ended as failed rather than completed.
        _f.Game.setBallHolder(_f.AI(4));
        _f.Step();
        Assert.Equal(PS_GetBall.failed, get.getProgress());
    }

    [Fact]
    public void A_chase_asked_for_while_someone_holds_the_ball_ends_at_once_and_only_an_explicit_no_restricts_it_to_catches_on_the_ground()
    {
        LooseBallAt(1000f, 300f);
        AIPlayer p = StateScene.Standing(_f, 1, 600f, 0f);
        Assert.False(StateScene.Enter<PS_GetBall>(p, info: new PS_GetBall.ExtraInfo { mayJump = false }).m_ExtraInfo.mayJump);
        // The result at entry depends on who holds the ball: the chaser himself makes it
        // completed, another player makes it failed. Neither case needs a step.
        _f.Game.setBallHolder(p);
        Assert.Equal(State<IPSPlayer>.completed, StateScene.Enter<PS_GetBall>(p).getProgress());
        _f.Game.setBallHolder(_f.AI(4));
        Assert.Equal(PS_GetBall.failed, StateScene.Enter<PS_GetBall>(p).getProgress());
        Assert.True(StateScene.Enter<PS_WaitBall>(p).m_ExtraInfo.canJump);
    }

    /// <summary>The match under way and a missed shot of player 0 in the air from (1000, 0).</summary>
    private void MissedShot()
    {
        _f.StartMatch();
        // The shooter is given the ball and announced as its owner before he shoots. The closing
        // check proves that the ball is in its shot state, which the rebound tests rely on as
        // their starting point.
        AIPlayer shooter = StateScene.Standing(_f, 0, 1000f, 0f, withBall: true);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = shooter.ID() }, 0f);
        StateScene.MissedShot(_f, shooter, new FloatVector3(1000f, 200f, 0f));
        Assert.True(_f.AIBall.getFSM().isInState<BS_Score>());
    }

    [Fact]
    public void A_rebounder_waits_at_his_spot_while_the_shot_is_up_then_goes_where_the_ball_comes_down()
    {
        MissedShot();
        AIPlayer p = StateScene.Standing(_f, 4, Hoop.X - 300f, 300f);
        StateScene.Animate(p);
        PS_Rebound rebound = StateScene.Enter<PS_Rebound>(p);
        // He stands at (-300, 300) from the hoop, so his spot is (-127.28, 127.28) from it.
        FloatVector3 spot = PS_Rebound.reboundSpot(p.getPosition(), Hoop);
        Assert.Equal(new Vector2(spot.X, spot.Z), p.getMoveTargetPosition());
        // Directions are atan2(x, z), zero along +z and growing toward +x. From the spot to the
        // hoop that is atan2(127.28, -127.28), about 2.36 rad.
        Assert.Equal(AIPlayer.trimPlayerDirection(MathF.Atan2(Hoop.X - spot.X, -spot.Z)), p.getFaceTargetDirection(), 0.01f);
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_AutoPickBall));
        Assert.True(rebound.isCurSubstate<PS_FreeRunning>());

        // The wait ends on the frame the ball becomes loose; the extra step gives the rebound a
        // frame to swap its run for PS_WaitBall.
        _f.StepUntil(() => _f.AIBall.getFSM().isInState<BS_NoHost>());
        _f.Step();
        var wait = Assert.IsType<PS_WaitBall>(rebound.getCurSubstate());
        Assert.True(wait.m_ExtraInfo.canJump);
        Assert.Equal(EMoveMode.MM_Fast, p.getMoveTactics().getSpeedTarget());
        Assert.Equal(wait.getMoveTargetPosition(), p.getMoveTargetPosition());
        Assert.Equal(State<IPSPlayer>.active, rebound.getProgress());

        // Somebody else has it: the rebound is over.
        _f.Game.setBallHolder(_f.AI(1));
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, rebound.getProgress());
        // The automatic pick-up was off while he rebounded and must be on again once he has left
        // the state with the ball in play.
        p.getFSM().removeSubState();
        Assert.True(p.isBehaviorEnabled(EBehavior.Behavior_AutoPickBall));
    }

    [Fact]
    public void A_rebound_left_on_a_dead_ball_keeps_the_pick_up_off()
    {
        MissedShot();
        AIPlayer p = StateScene.Standing(_f, 4, Hoop.X - 300f, 300f);
        StateScene.Enter<PS_Rebound>(p);
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_AutoPickBall));
        // The order matters: the ball goes dead while he is still rebounding, and only then does
        // he leave, so the exit itself has to leave the pick-up off.
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        Assert.True(_f.AIBall.getFSM().isInState<BS_DeadBall>());
        p.getFSM().removeSubState();
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_AutoPickBall));
    }

    [Fact]
    public void A_users_rebounder_waits_only_for_catches_on_the_ground_and_his_key_sends_him_up_at_once()
    {
        MissedShot();
        _f.StepUntil(() => _f.AIBall.getFSM().isInState<BS_NoHost>());
        AIPlayer p = StateScene.Standing(_f, 4, Hoop.X - 300f, 300f);
        var input = new CPSKeyInput();
        p.onBeControlled(input, true);
        PS_Rebound rebound = StateScene.Enter<PS_Rebound>(p);
        Assert.False(Assert.IsType<PS_WaitBall>(rebound.getCurSubstate()).m_ExtraInfo.canJump);
        // A key change is written into the pre-state and becomes current through UpdateKey, so
        // both must come before the step that is to see the press.
        input.getPreKeyState()[(int)KEY_TYPE.KEY_A].Behavior = CKeyState.EBehavior.Press;
        input.UpdateKey();
        _f.Step();
        Assert.True(rebound.m_ExtraInfo.reboundImmediately);
        Assert.True(rebound.isCurSubstate<PS_CatchBall>());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_nearest_to_the_hoop_rebounds_unless_two_teammates_already_do(int already, bool goes)
    {
        MissedShot();
        AIPlayer near = StateScene.Standing(_f, 2, Hoop.X - 100f, 0f);
        _f.Step();
        // Players 0 and 1 are player 2's teammates. With both in PS_Rebound the answer turns to
        // no, although he stands only 100 cm from the hoop.
        for (int i = 0; i < already; i++)
            StateScene.Enter<PS_Rebound>(_f.AI(i));
        // The probe gets an owner but is not entered in his state machine, so the answer of
        // tryRebound is tested without the player changing state.
        var probe = new PS_Idle();
        probe.setOwner(near);
        Assert.Equal(goes, probe.tryRebound(entity_id.id_hoop_right, -1));
    }

    /// <summary>Player 0 under the user's keys, key C held, the shot of player 1 in the air.</summary>
    private (AIPlayer p, CPSKeyInput input) BoxingOut()
    {
        _f.StartMatch();
        AIPlayer shooter = StateScene.Standing(_f, 1, 900f, 0f, withBall: true);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = shooter.ID() }, 0f);
        StateScene.MissedShot(_f, shooter, new FloatVector3(900f, 200f, 0f));
        AIPlayer p = StateScene.Standing(_f, 0, 1300f, 0f);
        StateScene.Animate(p);
        var input = new CPSKeyInput();
        p.onBeControlled(input, true);
        input.getPreKeyState()[(int)KEY_TYPE.KEY_C].Behavior = CKeyState.EBehavior.Press;
        // The first update makes the press current; the second, with no new change written, turns
        // it into a hold, as the check confirms.
        input.UpdateKey();
        input.UpdateKey();
        Assert.True(input.IsHold(KEY_TYPE.KEY_C));
        return (p, input);
    }

    [Fact]
    public void A_box_out_walks_slowly_by_the_stick_wide_and_unpushed_and_gives_his_width_back_when_the_key_is_let_go()
    {
        (AIPlayer p, CPSKeyInput input) = BoxingOut();
        // Both values are read before entry because the state changes them, and they are compared
        // again after he has left it.
        float radius = p.CollideRadius;
        float speed = p.getMoveSpeed(EMoveMode.MM_Fast);
        input.setAnalogStickState(new CAnalogStickState { Behavior = Stick.Hold, Direction = 0f, Length = 1f });
        input.UpdateKey();
        PS_BoxOut box = StateScene.Enter<PS_BoxOut>(p);
        Assert.Equal(PS_BoxOut.BoxOutRadius, p.CollideRadius);
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        // The same mode now gives 0.3 of its former speed: a player who ran at 500 cm/s would be
        // held to 150.
        Assert.Equal(0.3f * speed, p.getMoveSpeed(EMoveMode.MM_Fast), 0.01f);
        Assert.True(p.needDefend());
        _f.Step();
        Assert.Equal(EMoveMode.MM_Slow, p.getMoveTactics().getSpeedTarget());
        // Direction 0 points along +z, so the target lies 2000 cm from him on that axis, found in
        // the Y of the 2D target.
        Assert.Equal(p.getPosition().Z + 2000f, p.getMoveTargetPosition().Y, 1f);
        _f.Step(10);
        Assert.True(p.getPosition().Z > 0f);
        Assert.InRange(p.getSpeed().Length(), 0f, 0.3f * speed + 0.01f);

        // The stick let go: he stands; the key let go: the box-out is over.
        input.setAnalogStickState(new CAnalogStickState { Behavior = Stick.Free });
        input.UpdateKey();
        _f.Step();
        // Without the stick his target is his own place. The state stays active because key C is
        // still held, which separates standing still from ending the box-out.
        Assert.Equal(p.getPosition2D(), p.getMoveTargetPosition());
        Assert.Equal(State<IPSPlayer>.active, box.getProgress());
        input.getPreKeyState()[(int)KEY_TYPE.KEY_C].Behavior = CKeyState.EBehavior.Release;
        input.UpdateKey();
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, box.getProgress());
        p.getFSM().removeSubState();
        Assert.Equal(radius, p.CollideRadius);
        Assert.True(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        Assert.Equal(speed, p.getMoveSpeed(EMoveMode.MM_Fast));
    }

    [Fact]
    public void A_box_out_ends_once_the_ball_is_held_and_at_once_without_the_users_keys()
    {
        (AIPlayer p, _) = BoxingOut();
        PS_BoxOut box = StateScene.Enter<PS_BoxOut>(p);
        _f.Step();
        Assert.Equal(State<IPSPlayer>.active, box.getProgress());
        // The holder is set before the message is dispatched, so its handlers already find player
        // 4 with the ball.
        _f.Game.setBallHolder(_f.AI(4));
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 4 }, 0f);
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, box.getProgress());

        p.onLostControl();
        PS_BoxOut alone = StateScene.Enter<PS_BoxOut>(p);
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, alone.getProgress());
    }

    [Fact]
    public void A_slow_player_touching_a_box_out_is_pushed_straight_back_at_the_box_outs_own_speed()
    {
        (AIPlayer p, _) = BoxingOut();
        StateScene.Enter<PS_BoxOut>(p);
        AIPlayer other = StateScene.Standing(_f, 4, 1300f, 50f);
        // The box-out stands at z = 0 and the other player at z = 50, so straight back for him is
        // +z. The expected push of (0, 60) is the speed given to the box-out here, not one of his
        // own.
        p.setSpeed(new FloatVector3(0f, 0f, 60f));
        Localizer.Update();
        Vector2 v = PlayerContact.getCollideSpeed(other, p);
        Assert.Equal(0f, v.X, 0.001f);
        Assert.Equal(60f, v.Y, 0.001f);
    }

    /// <summary>
    /// The two rows swap the places of the same two players, who belong to different teams, so
    /// neither ID nor team can decide the winner.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 1)]
    public void Of_two_rebounders_the_one_nearer_the_falling_ball_takes_it(int nearID, int farID)
    {
        (PS_Rebound mine, _) = ReboundScene.Contest(_f, nearID, farID);
        // Latched over the frames, because the final holder alone would not tell how he got the
        // ball: the catch must have been a substate of his wait, not one started by the rebound
        // directly.
        bool caughtWaiting = false;
        _f.StepUntil(() =>
        {
            caughtWaiting |= mine.getCurSubstate() is PS_WaitBall wait && wait.isCurSubstate<PS_CatchBall>();
            return _f.Game.getBallHolder() != null;
        }, 600);
        Assert.Same(_f.AI(nearID), _f.Game.getBallHolder());
        Assert.True(caughtWaiting);
        Assert.Equal(State<IPSPlayer>.completed, mine.getProgress());
        // He takes it up in the air, in the top of his rebound jump, where that clip's hands first hold it.
        AIPlayer taker = _f.AI(nearID);
        Assert.Equal(3, PS_CatchBall.JumpPart(taker.getCurrentAnimationID()));
        Assert.True(taker.getPosition().Y > 20f, "taken at " + taker.getPosition().Y + " cm off the floor");
    }

    [Fact]
    public void A_users_jump_for_a_ball_out_of_reach_ends_reporting_the_miss()
    {
        // The ball rests about 1204 cm from the player placed next, √(900² + 800²), far beyond any
        // jump.
        LooseBallAt(400f, -500f);
        AIPlayer p = StateScene.Standing(_f, 1, 1300f, 300f);
        PassScene.Animate(p);
        p.onBeControlled(new CPSKeyInput(), true);
        // With reboundImmediately set, the catch is the substate right after entry and no waiting
        // comes before it.
        PS_Rebound rebound = StateScene.Enter<PS_Rebound>(p, info: new PS_Rebound.ExtraInfo { reboundImmediately = true });
        Assert.True(rebound.isCurSubstate<PS_CatchBall>());
        _f.StepUntil(() => rebound.getProgress() != State<IPSPlayer>.active);
        // A miss is told apart from a rebound that ended normally by failed instead of completed,
        // and the state must also allow itself to be left.
        Assert.Equal(PS_Rebound.failed, rebound.getProgress());
        Assert.True(rebound.getExitable());
        Assert.Null(_f.Game.getBallHolder());
    }
}
