/*
 * Checks the double team state, PS_DoubleTeam, from the choice of a spot to its end. Scene puts
 * the holder at (1000, 0) with two defenders where the test wants them, and Trap puts a defender
 * into the state with the message that names the pair. Frames are then stepped while the tests
 * read progress (unplaced, placed, completed), the holder's mark and each trap's clock. The mark
 * needs both partners trapping and on their spots; a clock starts only after it, and the steal
 * follows when the wait has run out. Leaving the state clears the mark.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Dribble;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates.DoubleTeam;

/// <summary>Two defenders trap the ball holder: their spots, the mark, the timed sure steal one at a time, and the end.</summary>
[Collection(EngineCollection.Name)]
public sealed class DoubleTeamTests : IDisposable
{
    /// <summary>
    /// Ids 0 to 2 are the holder's team and 3 to 5 the defenders'; player 5 is kept out of the
    /// trap.
    /// </summary>
    private const int Holder = 0, First = 3, Second = 4;
    /// <summary>
    /// One simulation frame is 25 ms, so a 2500 ms wait takes 100 frames.
    /// </summary>
    private const float FrameMs = 1000f / 40f;
    private readonly AIGameFixture _f = new(realPlayers: true, type: GameType.Practice);

    /// <summary>
    /// Starts live play with no decision states running, so nothing but the states a test enters
    /// moves the players.
    /// </summary>
    public DoubleTeamTests() => DribbleScene.InPlay(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>The holder at (1000, 0) with the ball, the two defenders where asked, everybody else far off.</summary>
    private AIPlayer Scene((float x, float z) first, (float x, float z) second)
    {
        AIPlayer holder = DribbleScene.Player(_f, Holder, 1000f, 0f, withBall: true);
        holder.holdBall(true);
        DribbleScene.Player(_f, First, first.x, first.z);
        DribbleScene.Player(_f, Second, second.x, second.z);
        StateScene.Standing(_f, 1, 200f, 600f);
        StateScene.Standing(_f, 2, 200f, -600f);
        StateScene.Standing(_f, 5, 300f, 0f);
        _f.Step();
        return holder;
    }

    /// <summary>
    /// The partner is whichever of sender and receiver is not the defender himself. Trap(First)
    /// therefore pairs him with Second, and the second defender is entered as Trap(Second, Second,
    /// First).
    /// </summary>
    private PS_DoubleTeam Trap(int defender, int sender = First, int receiver = Second) =>
        StateScene.Enter<PS_DoubleTeam>(_f.AI(defender), info: new PSE_Double_Team { Sender = sender, Receiver = receiver });

    private static Vector2 Ground(FloatVector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Side is judged by the dot product of the two offsets from the holder. (200, -100) and (200,
    /// 200) give 20000, so one side; (100, 0) and (0, 100) give 0, and a right angle already counts
    /// as apart.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> SpotRows => new()
    {
        // This defender's and the partner's positions; whether both came from one side of the holder at (1000, 0).
        { 1200f, -100f, 1200f, 200f, true },
        { 1200f, 200f, 1200f, -100f, true },
        { 800f, 50f, 700f, 300f, true },
        { 1000f, 400f, 1100f, 300f, true },
        { 1200f, 0f, 800f, 0f, false },
        { 1200f, 100f, 900f, -300f, false },
        { 1100f, 0f, 1000f, 100f, false },
    };

    /// <summary>
    /// Example from the first row: the partner's direction is (0.71, 0.71), and the perpendicular
    /// on this defender's side is (0.71, -0.71), so his spot is (1070.7, -70.7). When the two come
    /// from different sides he keeps his own direction and only the distance becomes 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpotRows))]
    public void Each_takes_a_spot_100_cm_off_the_holder_at_right_angles_to_his_partner_when_both_came_from_one_side(
        float x, float z, float px, float pz, bool sameSide)
    {
        AIPlayer holder = Scene((x, z), (px, pz));
        AIPlayer me = _f.AI(First);
        PS_DoubleTeam trap = Trap(First);
        Assert.Same(_f.AI(Second), trap.Teammate);
        Assert.Same(holder, trap.TargetEnemy);
        Assert.True(trap.isCurSubstate<PS_FreeRunning>());
        Vector2 at = holder.getPosition2D();
        Vector2 spot = me.getMoveTargetPosition() - at;
        Assert.Equal(100f, spot.Length(), 0.01f);
        Vector2 own = Vector2.Normalize(new Vector2(x, z) - at);
        Vector2 partner = Vector2.Normalize(new Vector2(px, pz) - at);
        Vector2 dir = Vector2.Normalize(spot);
        if (sameSide)
        {
            // Two perpendiculars exist; the second check makes sure he took the one on his own
            // side and does not have to cross in front of his partner.
            Assert.Equal(0f, Vector2.Dot(dir, partner), 0.0001f);
            Assert.True(Vector2.Dot(dir, own) > 0f);
        }
        else
        {
            Assert.True(Vector2.Distance(own, dir) < 0.0001f, $"expected {own}, got {dir}");
        }
        // Being within 20 cm counts as arrived. Of the rows only (1100, 0) with its partner at
        // (1000, 100) starts on its spot and is placed at once; the others begin unplaced and face
        // the holder while they run.
        bool there = Vector2.Distance(new Vector2(x, z), at + spot) < 20f;
        Assert.Equal(there ? PS_DoubleTeam.placed : PS_DoubleTeam.unplaced, trap.getProgress());
        if (!there)
            Assert.Same(holder, me.getFaceTarget());
    }

    /// <summary>
    /// Follows one trap through its whole course up to the reach. Both start on the same side, so
    /// they must spread before they can mark him.
    /// </summary>
    [Fact]
    public void Two_defenders_trap_the_carrier_freeze_him_and_only_one_reaches_for_the_ball()
    {
        AIPlayer holder = Scene((1200f, -100f), (1200f, 200f));
        // Gives the holder somewhere to go; otherwise the later check that his target has become
        // his own position would hold without any freeze.
        holder.setMoveTargetPosition(new Vector2(1300f, 0f));
        // Their reach clips play out at their lengths.
        ActionScene.Animate(_f.AI(First));
        ActionScene.Animate(_f.AI(Second));
        PS_DoubleTeam first = Trap(First), second = Trap(Second, Second, First);
        Assert.Same(_f.AI(First), second.Teammate);
        int stops = 0;
        // Counts stop messages for the holder only. Both defenders arrive, yet he must be stopped
        // once, so the total has to be 1.
        Dispatcher.RegisterListener<Msg_P_StopMoving>(m => stops += ((Msg_P_StopMoving)m).playerID == Holder ? 1 : 0);

        _f.StepUntil(holder.isDoubleTeamed);
        Assert.Equal(PS_DoubleTeam.placed, first.getProgress());
        Assert.Equal(PS_DoubleTeam.placed, second.getProgress());
        Assert.Equal(EMoveState.Move_HoldBall, holder.getMoveState());
        Assert.Equal(holder.getPosition2D(), holder.getMoveTargetPosition());
        Assert.Equal(1, stops);
        Vector2 at = holder.getPosition2D();
        Vector2 a = _f.AI(First).getPosition2D() - at, b = _f.AI(Second).getPosition2D() - at;
        // The spot is 100 cm off and arrival allows 20 cm, hence 80 to 120.
        Assert.InRange(a.Length(), 80f, 120f);
        Assert.InRange(b.Length(), 80f, 120f);
        // They stand apart around him, not on one line from him.
        Assert.InRange(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -0.2f, 0.2f);

        // Each clock starts at his first steal timing after the mark; the earlier one steals.
        _f.StepUntil(() => first.StartDoubleTeamTime >= 0f && second.StartDoubleTeamTime >= 0f);
        // The two clocks need not start in the same frame. The wait is measured from the earlier
        // one, and its owner must be the one who steals.
        float earliest = MathF.Min(first.StartDoubleTeamTime, second.StartDoubleTeamTime);
        _f.StepUntil(() => _f.AI(First).getFSM().isInState<PS_Steal>() || _f.AI(Second).getFSM().isInState<PS_Steal>());
        PS_DoubleTeam stealer = _f.AI(First).getFSM().isInState<PS_Steal>() ? first : second;
        PS_DoubleTeam waiter = ReferenceEquals(stealer, first) ? second : first;
        Assert.Equal(earliest, stealer.StartDoubleTeamTime);
        // Veteran computer defenders of 500 score 25 on the scale to 100 each, against a dribble of 50: 2500 ms.
        Assert.InRange(ISingleton.getGameTime() - earliest, 2500f, 2500f + FrameMs - 1f);
        // A quarter of a second into the reach (the shortest reach clip lasts 533 ms): one reaches, the other waits.
        _f.Step(10);
        Assert.True(stealer.isCurSubstate<PS_Steal>());
        Assert.True(waiter.isCurSubstate<PS_FreeRunning>());
        // The mark and the freeze outlast the start of the reach, so the holder cannot slip away
        // while one defender is busy stealing.
        Assert.True(holder.isDoubleTeamed());
        Assert.Equal(holder.getPosition2D(), at);
    }

    [Fact]
    public void The_sure_steal_takes_the_ball_from_the_trapped_holder_and_ends_both_traps()
    {
        // A live ball: a dead one cannot be stolen.
        AIPlayer holder = Scene((1100f, 0f), (1000f, 100f));
        // The ball in his hands on the side of both defenders, within the near reach of each.
        holder.getGOPlayer()!.Transform.Find("ball")!.LocalPosition = new FloatVector3(0.3f, 0f, 0.3f);
        // Announces the holder as the ball's owner; InPlay had given it to player 5.
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = Holder }, 0f);
        ActionScene.Animate(_f.AI(First));
        ActionScene.Animate(_f.AI(Second));
        var lost = new List<PSE_LoseBall>();
        Dispatcher.RegisterListener<PSE_LoseBall>(m => lost.Add((PSE_LoseBall)m));
        PS_DoubleTeam first = Trap(First), second = Trap(Second, Second, First);
        _f.StepUntil(() => first.isCurSubstate<PS_Steal>() || second.isCurSubstate<PS_Steal>(), 200);
        PS_DoubleTeam stealer = first.isCurSubstate<PS_Steal>() ? first : second;
        // The trap hands its steal a flag that it must succeed, so the outcome does not hang on
        // the abilities or on a roll.
        Assert.True(((PS_Steal)stealer.getCurSubstate()!).m_ExtraInfo.mustSuccessful);

        _f.StepUntil(() => !holder.isHoldingBall());
        Assert.Null(_f.Game.getBallHolder());
        // Assert.Single also fails on a second message: the loss is announced once although two
        // defenders are around him.
        Assert.Equal(Holder, Assert.Single(lost).playerID);
        // The ball was lost during the last frame; one more lets both traps notice that their
        // target no longer holds it and complete.
        _f.Step();
        Assert.Equal(State<IPSPlayer>.completed, first.getProgress());
        Assert.Equal(State<IPSPlayer>.completed, second.getProgress());
        // Completing does not lift the mark by itself in this test's order of calls; the check
        // comes after both defenders have left their trap state.
        _f.AI(First).getFSM().removeSubState();
        _f.AI(Second).getFSM().removeSubState();
        Assert.False(holder.isDoubleTeamed());
    }

    /// <summary>
    /// The rows fit 2500 + dribble − defense in milliseconds. With 1000 against 0 that is 1500,
    /// with 0 against 1000 it is 3500, and equal values cancel out to 2500.
    /// </summary>
    public static TheoryData<int, int, float> WaitRows => new()
    {
        // Every defensive ability of the two defenders, the holder's dribble (all to 1000); the wait before the steal, ms.
        { 500, 500, 2500f },
        { 1000, 0, 1500f },
        { 0, 1000, 3500f },
        { 1000, 500, 2000f },
        { 1000, 1000, 2500f },
    };

    [Theory]
    [MemberData(nameof(WaitRows))]
    public void The_wait_shrinks_with_the_defenders_ability_and_grows_with_the_holders_dribbling(int defense, int dribble, float wait)
    {
        // On their spots from the start: at right angles around the holder.
        AIPlayer holder = Scene((1100f, 0f), (1000f, 100f));
        // Abilities are changed before the traps are entered, and all six get the same value, so
        // the row holds however the state weighs them.
        foreach (int id in new[] { First, Second })
        {
            PlayerInfo info = _f.AI(id).getInfo()!;
            info.rebound = info.steal = info.block = info.jump = info.agility = info.strength = defense;
        }
        holder.getInfo()!.dribble = dribble;
        PS_DoubleTeam[] traps = [Trap(First), Trap(Second, Second, First)];
        // Counts frames rather than reading the clock, and notes for each trap the frame in which
        // its own clock was first seen running; -1 means not yet. Only the difference counts, so
        // the starting frame number does not matter.
        int frame = 0;
        int[] started = [-1, -1];
        _f.StepUntil(() =>
        {
            frame++;
            for (int i = 0; i < 2; i++)
            {
                if (started[i] < 0 && traps[i].StartDoubleTeamTime >= 0f)
                    started[i] = frame;
            }
            return traps[0].isCurSubstate<PS_Steal>() || traps[1].isCurSubstate<PS_Steal>();
        }, 200);
        int stealer = traps[0].isCurSubstate<PS_Steal>() ? 0 : 1;
        // The steal comes in the first frame the wait has run out (a float hair over a whole frame waits one more).
        Assert.InRange((frame - started[stealer]) * FrameMs, wait, wait + FrameMs);
    }

    /// <summary>
    /// Second is named as partner but never enters the trap state, so the pair is never complete.
    /// </summary>
    [Fact]
    public void A_defender_whose_partner_is_not_trapping_shadows_the_holder_but_never_marks_or_steals()
    {
        AIPlayer holder = Scene((1200f, -100f), (1200f, 200f));
        PS_DoubleTeam trap = Trap(First);
        _f.StepUntil(() => trap.getProgress() == PS_DoubleTeam.placed);
        // Shifts the holder about 71 cm, which carries the spot well beyond the 20 cm that count
        // as arrived. The defender must fall back to unplaced and then catch up.
        holder.setPosition(new FloatVector3(1050f, 0f, 50f));
        _f.Step();
        Assert.Equal(PS_DoubleTeam.unplaced, trap.getProgress());
        _f.StepUntil(() => trap.getProgress() == PS_DoubleTeam.placed);
        // Within the 20 cm that count as arrived at his spot.
        Assert.InRange(Vector2.Distance(holder.getPosition2D(), _f.AI(First).getPosition2D()), 80f, 120f);
        // 200 frames are 5000 ms, longer than the longest wait in WaitRows, so a clock that had
        // started would have led to a steal by now.
        _f.Step(200);
        Assert.False(holder.isDoubleTeamed());
        Assert.False(_f.AI(First).getFSM().isInState<PS_Steal>());
        Assert.Equal(-1f, trap.StartDoubleTeamTime);
    }

    /// <summary>
    /// The rows part the two ways out: moving off with the ball, and losing it on the spot. The
    /// limit is a squared distance, so 440 is compared as 193600 and 450 as 202500.
    /// </summary>
    [Theory]
    [InlineData(true, 440f)]
    [InlineData(false, 0f)]
    [InlineData(true, 450f)]
    public void The_trap_ends_when_the_holder_loses_the_ball_or_breaks_away_and_leaving_clears_his_mark(bool holds, float moved)
    {
        AIPlayer holder = Scene((1100f, 0f), (1000f, 100f));
        PS_DoubleTeam first = Trap(First), second = Trap(Second, Second, First);
        _f.StepUntil(holder.isDoubleTeamed);
        holder.setPosition(holder.getPosition() + new FloatVector3(-moved, 0f, 0f));
        if (!holds)
        {
            // The player's own flag and the game's record of the holder are separate and both have
            // to be cleared.
            holder.holdBall(false);
            _f.Game.setBallHolder(null);
        }
        _f.Step();
        bool ends = !holds || moved * moved > PS_DoubleTeam.BREAK_AWAY_DIST_SQ;
        int expected = ends ? State<IPSPlayer>.completed : PS_DoubleTeam.placed;
        Assert.Equal(expected, first.getProgress());
        Assert.Equal(expected, second.getProgress());

        _f.AI(First).getFSM().removeSubState();
        _f.AI(Second).getFSM().removeSubState();
        Assert.False(holder.isDoubleTeamed());
        // Leaving takes the mark away but not the move state: he is still in Move_HoldBall
        // afterwards.
        Assert.Equal(EMoveState.Move_HoldBall, holder.getMoveState());
    }

    /// <summary>
    /// No player has id 47, so the partner is null. The spot is then 100 cm from the holder on the
    /// defender's own line, (1100, 0) for a start at (1200, 0), and he can be placed without ever
    /// completing a pair.
    /// </summary>
    [Fact]
    public void A_call_naming_no_known_partner_keeps_the_defender_on_his_own_side_and_never_marks()
    {
        AIPlayer holder = Scene((1200f, 0f), (1000f, 100f));
        PS_DoubleTeam trap = Trap(First, First, 47);
        Assert.Null(trap.Teammate);
        Assert.Equal(new Vector2(1100f, 0f), _f.AI(First).getMoveTargetPosition());
        _f.Step(60);
        Assert.Equal(PS_DoubleTeam.placed, trap.getProgress());
        Assert.False(holder.isDoubleTeamed());
    }

    /// <summary>
    /// The state completes on entry, before any frame runs, and so has neither a target nor a
    /// running child.
    /// </summary>
    [Fact]
    public void A_trap_called_while_nobody_holds_the_ball_ends_at_once()
    {
        Scene((1100f, 0f), (1000f, 100f));
        _f.AI(Holder).holdBall(false);
        _f.Game.setBallHolder(null);
        PS_DoubleTeam trap = Trap(First);
        Assert.Equal(State<IPSPlayer>.completed, trap.getProgress());
        Assert.Null(trap.TargetEnemy);
        Assert.Null(trap.getCurSubstate());
    }

    [Fact]
    public void A_holder_protecting_the_ball_is_marked_but_not_stopped()
    {
        AIPlayer holder = Scene((1100f, 0f), (1000f, 100f));
        // The move state and the protecting state are set before the defenders arrive, because the
        // trap looks at them when it marks him. The target is set last so that the final check can
        // show it was left alone.
        holder.setMoveState(EMoveState.Move_Cannot);
        holder.getFSM().requestSubState<PS_HoldBallToDirection>(null, null);
        var target = new Vector2(1000f, -300f);
        holder.setMoveTargetPosition(target);
        Trap(First);
        Trap(Second, Second, First);
        _f.StepUntil(holder.isDoubleTeamed);
        Assert.Equal(EMoveState.Move_Cannot, holder.getMoveState());
        Assert.Equal(target, holder.getMoveTargetPosition());
    }
}
