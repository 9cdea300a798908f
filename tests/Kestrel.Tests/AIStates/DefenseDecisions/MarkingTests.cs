/*
 * Plays three-against-three scenes through the simulation and checks what the computer defenders
 * do. Ids 0 to 2 attack and 3 to 5 defend. A test places them, mostly through DefenseScene.Set,
 * steps frames until a condition holds, then reads a defender's tactics, his nested states and the
 * target point kept by PS_DefMarkOpponent. The dispatcher and the option singleton are static
 * state shared between tests, so a test that needs another fixture disposes the current one first.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using static Kestrel.Shared.Option.OP_DIFFICULTY;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// Marking: the start of play hands each computer defender the attacker of his place; he runs between his man and
/// the basket, faces the ball there, follows a moving man after his reaction delay, keeps apart as a second defender,
/// and leaves his marking behind when his team gets the ball.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MarkingTests : IDisposable
{
    /// <summary>
    /// Not readonly: two tests dispose it and put a new one in its place, so that Dispose finds a
    /// live fixture at the end.
    /// </summary>
    private AIGameFixture _f = new(realPlayers: true);

    public void Dispose()
    {
        _f.Dispose();
        // The difficulty lives in the option singleton and outlasts the fixture; without this, the
        // last row of the reaction theory would leave its level to the next test.
        ISingleton.getOption().setDifficulty(_veteran);
    }

    /// <summary>
    /// Ground positions as (x, z) in centimetres. The basket lies along +x with z near 0, so each
    /// defender starts on the basket side of the attacker with the same index, but off his line.
    /// </summary>
    private static readonly (float x, float z)[] Attackers = [(900f, 0f), (700f, 500f), (700f, -500f)];
    private static readonly (float x, float z)[] Defenders = [(1150f, 250f), (1000f, 650f), (1000f, -650f)];

    /// <summary>
    /// Keeps the ball with its carrier for as long as a scene runs; a steal would turn the teams
    /// round and end the marking under test.
    /// </summary>
    private static void NoSteals(AIPlayer p) => p.disableBehavior((uint)EBehavior.Behavior_Steal, true);

    /// <summary>Standing on his mark point, facing the ball.</summary>
    private static bool Settled(AIPlayer d) =>
        d.getMoveTactics().isArrived() && d.getFaceTarget()?.ID() == entity_id.id_ball && d.getSpeed().LengthSquared() < 0.001f;

    /// <summary>
    /// Needs a fixture whose players join before play starts, so the one from the field initialiser
    /// is replaced. The offense message alone triggers the assignment: no frame is stepped between
    /// it and the checks.
    /// </summary>
    [Fact]
    public void When_play_resumes_each_computer_defender_takes_the_attacker_of_his_place_and_runs_his_marking()
    {
        _f.Dispose();
        _f = new AIGameFixture(realPlayers: true, joinBeforePlay: true);
        var told = new List<int>();
        // Records whom the assignment announces. The same delegate is kept in a variable because
        // unregistering needs it again.
        Dispatcher.Handler h = m => told.Add(((Msg_EnemyUpdated)m).playerID);
        Dispatcher.RegisterListener<Msg_EnemyUpdated>(h);
        Dispatcher.Dispatch(new Msg_SetOffenseDefense { offenseTeamID = entity_id.id_team0 }, 0f);
        Dispatcher.UnregisterListener<Msg_EnemyUpdated>(h);

        AITeam defense = _f.AwayTeam, offense = _f.HomeTeam;
        Assert.True(defense.isDefenseTeam());
        for (int i = 0; i < 3; i++)
        {
            var d = (AIPlayer)defense.getPlayer(i)!;
            // The pair is matched by place and not by index, since the two teams need not list
            // their places in the same order.
            var man = (AIPlayer)offense.getPlayerByPlace(d.getPlace())!;
            Assert.Equal(man.ID(), d.getDefense().getEnemy());
            Assert.Equal([d.ID()], DefenseScene.DefendersOf(man));
            Assert.Contains(d.ID(), told);
            // Walks the state tree one level at a time: defense, positioning, marking, running. A
            // check on the innermost state alone would not show that it was reached by this path.
            State<IPSPlayer> defending = d.getFSM().getCurSubstate()!;
            Assert.IsType<PS_Defense>(defending);
            Assert.IsType<PS_DefPositioning>(defending.getCurSubstate());
            Assert.IsType<PS_DefMarkOpponent>(defending.getCurSubstate()!.getCurSubstate());
            Assert.IsType<PS_FreeRunning>(defending.getCurSubstate()!.getCurSubstate()!.getCurSubstate());
        }
    }

    [Fact]
    public void A_defender_runs_between_the_carrier_and_the_basket_faces_the_ball_there_and_follows_him_when_he_runs()
    {
        DefenseScene.Set(_f, Attackers, Defenders, carrier: 0, before: NoSteals);
        AIPlayer carrier = _f.AI(0), d = _f.AI(3);
        _f.StepUntil(() => Settled(d));
        Vector2 guard = carrier.getOffense().getBestDefensePos();
        Assert.True(Vector2.Distance(d.getPosition2D(), guard) < PS_FreeRunning.ArriveDistance);
        // The carrier stands at (900, 0) and the basket lies straight along +x, so a point between
        // them has a larger X and a Y, which is the court's z, close to 0.
        Assert.True(guard.X > 900f && MathF.Abs(guard.Y) < 1f, "the point lies on his way to the basket");
        Assert.Equal(DefenseTactics.MarkState.ms_Marked, d.getDefense().getMarkState());

        ContactScene.Free(carrier);
        carrier.getMoveTactics().moveTo(new Vector2(300f, -700f), -1, EMoveMode.MM_Normal);
        // Distinct target points seen during the run. The condition below is evaluated as frames
        // pass, so it doubles as the recorder; a defender who only went to the final spot would
        // leave too few entries.
        var targets = new HashSet<Vector2>();
        _f.StepUntil(() =>
        {
            targets.Add(d.getMoveTargetPosition());
            return carrier.getMoveTactics().isArrived() && carrier.getSpeed().LengthSquared() < 0.001f;
        });
        Assert.True(targets.Count >= 3, "he follows the run, not only its end: " + targets.Count.ToString(CultureInfo.InvariantCulture));
        // The last point may lead the stopping man by a little of his run: it is not worked out again while he stands.
        _f.StepUntil(() => Settled(d));
        float off = Vector2.Distance(d.getPosition2D(), carrier.getOffense().getBestDefensePos());
        Assert.True(off < 60f, off.ToString(CultureInfo.InvariantCulture));
        // Far out the guard point lies farther off the man than the marking radius: on his line, closing, not beaten.
        Assert.Equal(DefenseTactics.MarkState.ms_Closing, d.getDefense().getMarkState());
        Assert.Same(carrier, _f.Game.getBallHolder());
        Assert.True(d.getFSM().isInState<PS_DefMarkOpponent>());
    }

    /// <summary>
    /// Each row gives difficulty, agility out of 1000 and the expected delay in milliseconds. The
    /// delay falls from 3000 for a rookie without agility to 250 for a super star with full
    /// agility.
    /// </summary>
    [Theory]
    [InlineData(_rookie, 0, 3000f)]
    [InlineData(_veteran, 500, 1500f)]
    [InlineData(_all_star, 1000, 500f)]
    [InlineData(_super_star, 1000, 250f)]
    public void A_standing_defender_reacts_to_his_man_starting_to_run_after_his_reaction_period(
        Option.OP_DIFFICULTY difficulty, int agility, float period)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        // The ball goes to attacker 2, so the man watched here, attacker 0, runs without it.
        // Abilities are set in the callback, ahead of the scene's play, so that the delay is built
        // from the row's agility.
        DefenseScene.Set(_f, Attackers, Defenders, carrier: 2, before: p =>
        {
            NoSteals(p);
            ContactScene.Abilities(p, 500, agility: agility);
        });
        AIPlayer man = _f.AI(0), d = _f.AI(3);
        // Waits for the other two defenders as well, so that nobody is still running when the man
        // starts.
        _f.StepUntil(() => Settled(d) && _f.AI(4).getMoveTactics().isArrived() && _f.AI(5).getMoveTactics().isArrived());
        PS_DefMarkOpponent mark = DefenseScene.Mark(d)!;
        Vector2 point = mark.m_MarkTargetPos;
        // Taken before the man is sent off, so the measured time runs from his last standing
        // moment to the first changed mark point.
        float stood = ISingleton.getGameTime();

        ContactScene.Free(man);
        man.getMoveTactics().moveTo(new Vector2(900f, -700f), -1, EMoveMode.MM_Normal);
        _f.StepUntil(() => mark.m_MarkTargetPos != point, 200);
        float reaction = ISingleton.getGameTime() - stood;
        // The change can only be seen on a frame boundary, 25 ms apart, and the period has some
        // spread. For 1500 ms the accepted range is 1490 to 1534.
        Assert.InRange(reaction, period - 10f, period + 9f + Consts.SECONDS_PER_FRAME * 1000f);
    }

    /// <summary>
    /// Both defenders are given the same man by hand. The order matters: the first in the man's
    /// list takes the guard point, the second the point towards the free attacker.
    /// </summary>
    [Fact]
    public void A_second_defender_stands_on_the_way_from_his_predicted_man_to_the_free_attacker_nearest_the_basket()
    {
        DefenseScene.Set(_f, [(1000f, 0f), (1400f, 0f), (600f, -600f)], [], carrier: 2);
        AIPlayer man = _f.AI(0);
        AIPlayer first = ContactScene.Place(_f, 3, 1100f, 0f, DefenseScene.DefenderFace);
        AIPlayer second = ContactScene.Place(_f, 4, 900f, 300f, DefenseScene.DefenderFace);
        first.getDefense().setEnemy(0);
        second.getDefense().setEnemy(0);
        man.setSpeed(new FloatVector3(0f, 0f, 250f));
        Assert.Equal([3, 4], DefenseScene.DefendersOf(man));

        // Entering the state works out the mark point at once, so the points are read without
        // stepping a frame, while the men still stand exactly where they were placed.
        first.getFSM().requestSubState<PS_DefMarkOpponent>(null, null);
        second.getFSM().requestSubState<PS_DefMarkOpponent>(null, null);
        Assert.Equal(man.getOffense().getBestDefensePos(), DefenseScene.Mark(first)!.m_MarkTargetPos);
        // The man 0.2 s ahead is (1000, 50); the free attacker nearest the basket stands at (1400, 0), 403.1 cm away.
        Vector2 p = DefenseScene.Mark(second)!.m_MarkTargetPos;
        // The point lies 85.9 cm from the predicted man, 0.2131 of the 403.1 cm: 1000 + 0.2131 ×
        // 400 = 1085.24 and 50 − 0.2131 × 50 = 39.34.
        Assert.Equal(1085.2433f, p.X, 2);
        Assert.Equal(39.3446f, p.Y, 2);
    }

    /// <summary>
    /// Holds on to the state object he leaves, because the proof that it no longer listens is that
    /// its mark point stays put.
    /// </summary>
    [Fact]
    public void When_his_team_gets_the_ball_he_stops_marking_keeps_his_man_and_hears_no_more_assignments()
    {
        DefenseScene.Set(_f, Attackers, Defenders, carrier: 0, before: NoSteals);
        AIPlayer d = _f.AI(3);
        _f.Step(10);
        PS_DefMarkOpponent old = DefenseScene.Mark(d)!;
        Dispatcher.Dispatch(new Msg_SetOffenseDefense { offenseTeamID = entity_id.id_team1 }, 0f);
        Assert.True(d.getFSM().isCurSubstate<PS_Offense>());
        Assert.Equal(DefenseTactics.MarkState.ms_NotMarking, d.getDefense().getMarkState());
        Assert.Equal(0, d.getDefense().getEnemy());

        Vector2 point = old.m_MarkTargetPos;
        // Moves the man and discards his cached guard point, so a state still listening would
        // compute a different target from the messages that follow. Without this, an unchanged
        // point would prove nothing.
        _f.AI(0).setPosition(new FloatVector3(400f, 0f, 600f));
        Localizer.Update();
        _f.AI(0).getOffense().resetBestDefensePos();
        Dispatcher.Dispatch(new Msg_EnemyUpdated { playerID = 3 }, 0f);
        Dispatcher.Dispatch(new PSE_Double_Team { Sender = 3, Receiver = 4 }, 0f);
        Assert.Equal(point, old.m_MarkTargetPos);
        Assert.False(d.getFSM().isInState<PS_DoubleTeam>());
    }

    /// <summary>
    /// Plays 240 frames, six seconds, in a fixture of its own and returns them as text. The carrier
    /// is sent to (700, -400) at frames 0 and 120 and to (1000, 300) at 60 and 180. Steals stay
    /// enabled, so their rolls are part of the comparison.
    /// </summary>
    private static string Play()
    {
        using var f = new AIGameFixture(realPlayers: true);
        DefenseScene.Set(f, Attackers, Defenders, carrier: 0);
        AIPlayer carrier = f.AI(0);
        ContactScene.Free(carrier);
        var trace = new StringBuilder();
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame % 60 == 0)
                carrier.getMoveTactics().moveTo(new Vector2(frame % 120 == 0 ? 700f : 1000f, frame % 120 == 0 ? -400f : 300f), -1, EMoveMode.MM_Normal);
            f.Step();
            trace.Append(CultureInfo.InvariantCulture, $"{frame} {f.Game.getBallHolder()?.ID()}");
            for (int id = 3; id < 6; id++)
            {
                AIPlayer d = f.AI(id);
                FloatVector3 at = d.getPosition();
                // The R format writes floats so that they read back exactly; a difference in the
                // last bit shows up instead of being rounded away.
                trace.Append(CultureInfo.InvariantCulture,
                    $" {at.X:R} {at.Z:R} {d.getFaceDirection():R} {d.getCurrentAnimationID()} {d.getDefense().getEnemy()} {d.getDefense().getMarkState()}");
            }
            trace.Append('\n');
        }
        return trace.ToString();
    }

    [Fact]
    public void The_same_defense_played_twice_gives_the_same_frames()
    {
        // Play builds its own fixture, so the field's one goes first and a fresh one is put back
        // for Dispose.
        _f.Dispose();
        string first = Play();
        Assert.Equal(first, Play());
        _f = new AIGameFixture(realPlayers: true);
    }
}
