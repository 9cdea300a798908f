using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.User;

/// <summary>
/// The user's defender, through the driver's frame and input: he marks the opponent nearest to him, B steals, A
/// blocks the carrier or goes for a loose ball, C boxes out under a shot or starts a fast defense, and a drag onto the
/// carrier asks two teammates to trap him.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DefenderTests : IDisposable
{
    private readonly UserScene _s = new();

    public DefenderTests()
    {
        // The carrier (3) facing the basket with the user between him and it; apart in the camera's picture.
        _s.Place(0, 1200f, 50f);
        _s.Place(1, 1400f, 250f);
        _s.Place(2, 900f, -300f);
        _s.Place(3, 1000f, -150f);
        _s.Place(4, 1100f, 400f);
        _s.Place(5, 700f, -500f);
        _s.HomeAttacks(false);
        _s.Give(_s.F.AI(3));
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_SelDefense>());
        Assert.True(_s.F.AIBall.getFSM().isInState<BS_Belong>());
    }

    public void Dispose() => _s.Dispose();

    private AIPlayer User => _s.User;

    private PS_SelDefense Defense => _s.Tree.getDeepSubstate<PS_SelDefense>()!;

    private void ShotUp()
        => StateScene.MissedShot(_s.F, _s.F.AI(3), new FloatVector3(1200f, 250f, 0f));

    [Fact]
    public void He_marks_the_nearest_opponent_and_says_so_only_when_it_changes()
    {
        Assert.Equal(3, User.getDefense().getEnemy());
        Assert.Equal([0], _s.SentOf<Msg_EnemyUpdated>().Select(m => m.playerID));
        _s.F.Step(5);
        Assert.Single(_s.SentOf<Msg_EnemyUpdated>());

        _s.Place(4, 1250f, 100f);
        _s.F.Step();
        Assert.Equal(4, User.getDefense().getEnemy());
        Assert.Equal(2, _s.SentOf<Msg_EnemyUpdated>().Count());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(19, true)]    // 0.475 s
    [InlineData(21, false)]   // 0.525 s: a long hold is no steal
    public void A_short_press_of_B_steals(int holdFrames, bool steals)
    {
        _s.Tap(KEY_TYPE.KEY_B, holdFrames);
        Assert.Equal(steals, _s.Tree.isInState<PS_Steal>());
    }

    [Fact]
    public void B_on_a_dead_ball_or_without_the_steal_behaviour_does_not_steal()
    {
        User.disableBehavior((uint)EBehavior.Behavior_Steal, false);
        _s.Tap(KEY_TYPE.KEY_B);
        Assert.False(_s.Tree.isInState<PS_Steal>());
        User.enableBehavior((uint)EBehavior.Behavior_Steal, false);
        Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        _s.Tap(KEY_TYPE.KEY_B);
        Assert.False(_s.Tree.isInState<PS_Steal>());
    }

    [Fact]
    public void A_blocks_the_carrier()
    {
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Block>());
    }

    [Fact]
    public void A_on_a_loose_ball_goes_for_the_rebound_at_once()
    {
        ShotUp();
        _s.F.Step();
        _s.Press(KEY_TYPE.KEY_A);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_Rebound>());
        Assert.True(_s.Tree.getDeepSubstate<PS_Rebound>()!.m_ExtraInfo.reboundImmediately);
    }

    [Fact]
    public void C_under_a_shot_boxes_out_and_the_stick_still_steers_him_in_that_update()
    {
        ShotUp();
        _s.F.Step();
        _s.Stick(0f);
        _s.Press(KEY_TYPE.KEY_C);
        _s.F.Step();
        Assert.True(_s.Tree.isInState<PS_BoxOut>());
        Assert.Equal(User.getPosition2D().Y + 2000f, User.getMoveTargetPosition().Y, 0);
        Assert.Empty(_s.SentOf<Msg_FastDefense>());
    }

    [Fact]
    public void C_while_the_carrier_holds_starts_a_fast_defense_and_ignores_the_stick()
    {
        _s.Stick(0f);
        _s.Press(KEY_TYPE.KEY_C);
        _s.F.Step();
        Assert.Equal([0], _s.SentOf<Msg_FastDefense>().Select(m => m.playerID));
        Assert.False(_s.Tree.isInState<PS_BoxOut>());
        Assert.Equal(User.getPosition2D(), User.getMoveTargetPosition());
        Assert.True(User.getMoveSpeed(EMoveMode.MM_Normal) > _s.F.AI(1).getMoveSpeed(EMoveMode.MM_Normal));
    }

    [Theory]
    [InlineData(0, 3, true, 2)]     // from himself onto the carrier: the carrier's nearest other defender joins
    [InlineData(1, 3, true, 2)]     // from a teammate onto the carrier
    [InlineData(0, 4, true, -1)]    // onto an opponent without the ball
    [InlineData(0, 0, true, -1)]    // a tap on himself
    [InlineData(0, 3, false, -1)]   // the joining defender cannot double-team
    public void A_drag_onto_the_carrier_calls_a_double_team(int from, int onto, bool canDoubleTeam, int joins)
    {
        if (!canDoubleTeam)
            _s.F.AI(2).disableBehavior((uint)EBehavior.Behavior_DoubleTeam, false);
        _s.Touch(from, onto);
        PSE_Double_Team[] calls = _s.SentOf<PSE_Double_Team>().ToArray();
        Assert.Equal(joins >= 0 ? [(from, joins)] : [], calls.Select(m => (m.Sender, m.Receiver)));
        // The user's own player does not trap from his own state.
        Assert.False(_s.Tree.isInState<PS_DoubleTeam>());
    }

    public static TheoryData<float, float> InCourt => new()
    {
        { 1200f, 50f },   // between the carrier and the basket, near him
        { 1050f, -100f },
        { 20f, 0f },
        { 1600f, 700f },
    };

    [Theory]
    [MemberData(nameof(InCourt))]
    public void Anywhere_on_the_court_the_stick_reaches_the_move_unchanged(float x, float z)
    {
        _s.Place(0, x, z);
        foreach (float direction in new[] { 0f, MathF.PI / 2f, -2f })
        {
            float d = direction, level = 0.7f;
            Defense.adjustMoveDirection(ref d, ref level);
            Assert.Equal((direction, 0.7f), (d, level));
        }
    }

    [Fact]
    public void In_the_defend_area_between_the_carrier_and_the_basket_the_stick_is_steered_onto_the_best_defense_point()
    {
        User.setMoveOutCount(true);
        _s.F.AI(3).setMoveOutCount(true);
        _s.Place(3, -1000f, 0f);
        _s.Place(0, -850f, 0f);
        Vector2 best = _s.F.AI(3).getOffense().getBestDefensePos();

        float toward = AngleUtil.vector2angle(best - User.getPosition2D()), d = toward, level = 1f;
        Defense.adjustMoveDirection(ref d, ref level);
        Assert.Contains(level, new[] { 0f, 0.4f });
        Assert.True(AngleUtil.getAngleDiff(d, toward) < MathF.PI / 3f);

        // Pushed away from the point he walks, the way he pushes.
        float away = toward + MathF.PI;
        d = away;
        level = 1f;
        Defense.adjustMoveDirection(ref d, ref level);
        Assert.Equal((AngleUtil.trimAngle(away), -1f), (AngleUtil.trimAngle(d), level));
    }
}
