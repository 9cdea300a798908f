/*
 * Drives PS_Steal and PS_LoseBall through an AIGameFixture and checks what they change: the ball's
 * holder and state, turnovers, clips and speeds. Scene lays out stealer, holder and ball by exact
 * distances, Steal puts the stealer into the reach, and the next stepped frame lets the grab
 * happen or not. The constructor hooks a listener into the static Dispatcher that collects
 * PSE_LoseBall messages in a list the tests read, and Dispose takes it out again. The clip rows
 * call PS_Steal.selectAnimation directly, and the stumble is entered without any steal.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>Reaching for the holder's ball: the reach rules, the grab and what it sets off, and the loser's stumble.</summary>
[Collection(EngineCollection.Name)]
public sealed class StealTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);
    private readonly List<PSE_LoseBall> _lost = new();
    /// <summary>
    /// Kept in a field because unregistering needs the very delegate that was registered; a second
    /// lambda with the same body would not match it.
    /// </summary>
    private readonly Dispatcher.Handler _onLost;

    public StealTests()
    {
        _onLost = m => _lost.Add((PSE_LoseBall)m);
        Dispatcher.RegisterListener<PSE_LoseBall>(_onLost);
    }

    /// <summary>
    /// Dispatcher is static and outlives the test, so a handler left in place would go on
    /// collecting messages from later tests.
    /// </summary>
    public void Dispose()
    {
        Dispatcher.UnregisterListener<PSE_LoseBall>(_onLost);
        _f.Dispose();
    }

    /// <summary>
    /// Centimetres from the holder back to the ball, which puts the ball at holderAt − 40 from the
    /// stealer.
    /// </summary>
    private const float BallAhead = 40f;

    /// <summary>
    /// The stealer (id 3) at (500, 0) facing +z; the holder (id 0) <paramref name="holderAt"/> cm away at
    /// <paramref name="degrees"/> off his facing, the ball 40 cm in front of the holder toward him, and the stealer's
    /// hands <paramref name="handToBall"/> cm short of the ball.
    /// </summary>
    private (AIPlayer stealer, AIPlayer holder) Scene(float handToBall, float holderAt, float degrees, int stealerID = 3, int holderID = 0)
    {
        float a = degrees * MathF.PI / 180f;
        var u = new FloatVector3(MathF.Sin(a), 0f, MathF.Cos(a));
        _f.StartMatch();
        AIPlayer stealer = StateScene.Standing(_f, stealerID, 500f, 0f);
        ActionScene.Animate(stealer);
        // Hand, ball and holder lie on one line from the stealer. With holderAt 90 and handToBall
        // 30 the hand is at 20, the ball at 50 and the holder at 90 cm. A handToBall above
        // holderAt − 40 makes the offset negative and puts the hand behind the stealer, as in the
        // 101 and 300 cm rows.
        ActionScene.Hands(stealer, u * (holderAt - BallAhead - handToBall));
        FloatVector3 h = new FloatVector3(500f, 0f, 0f) + u * holderAt;
        AIPlayer holder = StateScene.Standing(_f, holderID, h.X, h.Z, withBall: true);
        // The ball's local position is set in units of 100 cm, and −u points from the holder back
        // to the stealer.
        holder.getGOPlayer()!.Transform.Find("ball")!.LocalPosition = -u * BallAhead / 100f;
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = holder.ID() }, 0f);
        StateScene.Quiet(_f);
        _f.Step();
        return (stealer, holder);
    }

    private static PS_Steal Steal(AIPlayer stealer, bool mustSuccessful = false)
        => StateScene.Enter<PS_Steal>(stealer, info: mustSuccessful ? new PS_Steal.ExtraInfo { mustSuccessful = true } : null);

    /// <summary>
    /// The rows bracket the limits. At 50 cm neither an angle of 90 degrees nor a holder 130 cm
    /// away prevents the grab. At 75 cm the holder must be nearer than 100 cm (99 passes, 100
    /// fails) and the angle limit lies between 25 and 35 degrees. At 101 cm the reach fails even
    /// head on, while mustSuccessful overrides distance and angle alike.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool> ReachRows => new()
    {
        // Hand to ball (cm), stealer to holder (cm), holder off the stealer's facing (degrees), mustSuccessful; taken.
        { 50f, 90f, 90f, false, true },
        { 50f, 130f, 0f, false, true },
        { 75f, 90f, 25f, false, true },
        { 75f, 99f, 0f, false, true },
        { 75f, 100f, 0f, false, false },
        { 75f, 90f, 35f, false, false },
        { 101f, 90f, 0f, false, false },
        { 300f, 90f, 90f, true, true },
    };

    [Theory]
    [MemberData(nameof(ReachRows))]
    public void The_hand_takes_the_ball_directly_within_50_cm_and_within_100_cm_only_near_and_facing_the_holder(
        float handToBall, float holderAt, float degrees, bool mustSuccessful, bool taken)
    {
        (AIPlayer stealer, AIPlayer holder) = Scene(handToBall, holderAt, degrees);
        PS_Steal steal = Steal(stealer, mustSuccessful);
        _f.Step();
        Assert.Equal(taken, steal.Stealed);
        Assert.Equal(taken ? null : holder, _f.Game.getBallHolder());
        Assert.Equal(taken, _f.AIBall.getFSM().isInState<BS_NoHost>());
        // The turnover is charged to the holder in the same frame as the grab; a missed reach
        // charges none.
        Assert.Equal(taken ? 1 : 0, holder.getStatistics().getValue(Statistics.StatType.ST_TurnOver));
    }

    [Fact]
    public void A_grab_knocks_the_ball_off_the_hand_tells_the_loser_once_and_the_reach_ends_with_its_clip()
    {
        (AIPlayer stealer, AIPlayer holder) = Scene(30f, 90f, 0f);
        PS_Steal steal = Steal(stealer);
        Assert.Equal(EPSAnimation.PSA_Steal_Near_Left, stealer.getCurrentAnimationID());
        Assert.False(steal.getExitable());
        Assert.Same(holder, steal.StealTarget);
        _f.Step();
        Assert.Null(_f.Game.getBallHolder());
        FloatVector3 v = _f.AIBall.getSpeed();
        // Away from the hand, along the line to the holder, on the ground plane.
        Assert.Equal(180f, MathF.Sqrt(v.X * v.X + v.Z * v.Z), 0.5f);
        // The holder stands at 0 degrees, so the line to him is +z: with a ground speed of about
        // 180, more than 179 along z leaves under 24 for x.
        Assert.True(v.Z > 179f);
        PSE_LoseBall lost = Assert.Single(_lost);
        Assert.Equal(holder.ID(), lost.playerID);
        Assert.False(lost.isJumping);

        // Given back within the same reach, the ball is not taken a second time.
        _f.Game.setBallHolder(holder);
        _f.Step();
        Assert.Same(holder, _f.Game.getBallHolder());
        Assert.Single(_lost);

        _f.StepUntil(() => steal.getProgress() == State<IPSPlayer>.completed);
        Assert.True(steal.getExitable());
        Assert.Equal(FloatVector3.Zero, stealer.getSpeed());
    }

    [Fact]
    public void A_shooter_stripped_of_the_ball_is_told_he_was_jumping()
    {
        // The stealer's team plays its frame first, before the shooter has left the floor.
        (AIPlayer stealer, AIPlayer holder) = Scene(30f, 90f, 0f, stealerID: 0, holderID: 3);
        // The shot is requested before the reach with no frame stepped between, so the grab meets
        // him already in PS_Shoot.
        holder.getFSM().requestSubState<PS_Shoot>(null, null);
        Assert.True(holder.getFSM().isInState<PS_Shoot>());
        Steal(stealer);
        _f.Step();
        Assert.True(Assert.Single(_lost).isJumping);
    }

    [Fact]
    public void No_reach_without_an_opposing_holder_and_a_reach_under_way_goes_on_without_a_new_lunge()
    {
        (AIPlayer stealer, AIPlayer holder) = Scene(30f, 90f, 0f);
        // Player 4 is on the stealer's own side, and placing him with the ball makes him the
        // holder instead of player 0. The reach then has no opponent to aim at and completes on
        // entry.
        AIPlayer mate = StateScene.Standing(_f, 4, 700f, 0f, withBall: true);
        PS_Steal refused = Steal(stealer);
        Assert.Equal(State<IPSPlayer>.completed, refused.getProgress());
        Assert.True(refused.getExitable());
        Assert.Null(refused.StealTarget);
        Assert.Equal(EPSAnimation.PSA_IdleHoldBall, stealer.getCurrentAnimationID());
        _f.Step();
        Assert.Same(mate, _f.Game.getBallHolder());

        _f.Game.setBallHolder(holder);
        // A fresh reach would pick Near_Left here, the ball being 50 cm away and in line with the
        // holder. Starting from a far clip and a sideways speed therefore shows that entry keeps
        // both when a steal clip is already playing.
        stealer.setAnimation(EPSAnimation.PSA_Steal_Far_Right, false, 1f);
        stealer.setSpeed(new FloatVector3(30f, 0f, 0f));
        PS_Steal steal = Steal(stealer);
        Assert.Equal(EPSAnimation.PSA_Steal_Far_Right, stealer.getCurrentAnimationID());
        Assert.Equal(new FloatVector3(30f, 0f, 0f), stealer.getSpeed());
        Assert.False(steal.getExitable());
    }

    [Fact]
    public void A_far_reach_lunges_up_to_10_cm_and_takes_nothing_in_its_first_two_fifteenths_of_a_second_even_when_sure()
    {
        // Holder 150 cm away, the ball 110 cm.
        (AIPlayer stealer, _) = Scene(0f, 150f, 0f);
        PS_Steal steal = Steal(stealer, mustSuccessful: true);
        Assert.Equal(EPSAnimation.PSA_Steal_Far_Right, stealer.getCurrentAnimationID());
        // Ten centimetres over 0.8 s is 12.5 cm/s, with no x part because the holder is straight
        // ahead.
        Assert.Equal(10f / 0.8f, stealer.getSpeed().Z, 0.05f);
        Assert.Equal(0f, stealer.getSpeed().X, 0.001f);
        int frames = _f.StepUntil(() => steal.Stealed);
        // The hand is on the ball from the start, so the delay alone holds the grab back. The
        // upper bound leaves two frames because a grab falls on a frame and not on the exact end
        // of the delay.
        Assert.InRange(frames * Consts.SECONDS_PER_FRAME, PS_Steal.FarReachDelay, PS_Steal.FarReachDelay + 2f * Consts.SECONDS_PER_FRAME);
    }

    /// <summary>
    /// Rows one and three keep the holder and move the ball from 99 to 100 cm, so the ball's
    /// distance decides near or far. The side comes from where the ball lies relative to the line
    /// to the holder, and a far reach names the opposite hand to a near one: a holder at x −20
    /// gives Near_Left but Far_Right. A near ball exactly on the line gives Near_Left too.
    /// </summary>
    public static TheoryData<float, float, float, float, EPSAnimation> ClipRows => new()
    {
        // Ball (x, z) and holder (x, z) from the stealer; the reach.
        { 0f, 99f, 20f, 100f, EPSAnimation.PSA_Steal_Near_Right },
        { 0f, 99f, -20f, 100f, EPSAnimation.PSA_Steal_Near_Left },
        { 0f, 100f, 20f, 100f, EPSAnimation.PSA_Steal_Far_Left },
        { 0f, 100f, -20f, 100f, EPSAnimation.PSA_Steal_Far_Right },
        { 0f, 60f, 0f, 100f, EPSAnimation.PSA_Steal_Near_Left },
    };

    [Theory]
    [MemberData(nameof(ClipRows))]
    public void The_reach_is_near_under_100_cm_and_takes_the_hand_of_the_balls_side(float bx, float bz, float hx, float hz, EPSAnimation clip) =>
        Assert.Equal(clip, PS_Steal.selectAnimation(new FloatVector3(bx, 0f, bz), new FloatVector3(hx, 0f, hz)));

    [Theory]
    [InlineData(false, EPSAnimation.PSA_Lose_Ball_Dribble)]
    [InlineData(true, EPSAnimation.PSA_Lose_Ball_Jump)]
    public void The_loser_stumbles_in_place_and_may_leave_one_frame_after_his_clip_ends(bool jumping, EPSAnimation clip)
    {
        AIPlayer p = StateScene.Standing(_f, 0, 700f, 0f);
        ActionScene.Animate(p);
        p.setSpeed(new FloatVector3(200f, 0f, 0f));
        p.getFSM().requestSubState<PS_LoseBall>(null, new PSE_LoseBall { playerID = p.ID(), isJumping = jumping });
        var lose = (PS_LoseBall)p.getFSM().getCurSubstate()!;
        Assert.Equal(clip, p.getCurrentAnimationID());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        Assert.False(lose.getExitable());
        _f.StepUntil(() => lose.getProgress() == State<IPSPlayer>.completed);
        // Completion shows first and permission to leave follows a frame later, so the two must
        // not be treated as one signal.
        Assert.False(lose.getExitable());
        _f.Step();
        Assert.True(lose.getExitable());
        p.getFSM().requestSubState<PS_Idle>(null, null);
        Assert.True(p.getFSM().isCurSubstate<PS_Idle>());
    }
}
