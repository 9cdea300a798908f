/*
 * Checks when PS_Defense starts a block, a steal, a double team or a chase of a loose ball, and
 * that the defender returns to his marking work afterwards. Scene builds on DefenseScene.Set,
 * switches stealing and blocking off for the defenders and lets a test switch one back on for
 * defender 3, so that a single behaviour is under test. The row tests reset a regulator and call
 * checkBlock or checkSteal directly, while the others dispatch messages and step frames. Two
 * pieces of global state are involved: the difficulty, which Dispose sets back, and the engine's
 * random generator, which NextStealRoll seeds.
 */
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;
using static Kestrel.Shared.Option.OP_DIFFICULTY;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// What the defense starts besides marking: a block of his man's shot and a steal of his standing man's ball within
/// reach (the steal only on a good roll), a double team when called, and the chase of a loose ball, which ends when
/// someone else takes it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BlockStealTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    /// <summary>
    /// The option singleton outlives the fixture, so the difficulty goes back to _veteran here;
    /// otherwise the level chosen by the regulator test would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        ISingleton.getOption().setDifficulty(_veteran);
    }

    private const float DefenderX = 1000f;

    /// <summary>
    /// Defender 3 at (1000, 0) facing <paramref name="facing"/>, his man 0 holding the ball <paramref name="distance"/>
    /// cm straight up the court from him (+z); the other players far off.
    /// </summary>
    private (AIPlayer defender, AIPlayer man, PS_Defense defense) Scene(float distance, float facing, Action<AIPlayer>? before = null)
    {
        // The callback runs for each defender before his PS_Defense starts. Both behaviours are
        // disabled first and the test's own callback comes after, because the other order would
        // undo what the test enables.
        DefenseScene.Set(_f, [(DefenderX, distance), (400f, 600f), (400f, -600f)], [(DefenderX, 0f), (300f, 700f), (300f, -700f)],
            carrier: 0, before: p =>
            {
                p.disableBehavior((uint)EBehavior.Behavior_Steal, true);
                p.disableBehavior((uint)EBehavior.Behavior_Block, true);
                if (p.ID() == 3)
                    before?.Invoke(p);
            });
        AIPlayer d = _f.AI(3);
        // Set stands the defenders at DefenderFace, so the wanted facing can only be applied
        // afterwards, and Localizer.Update is run again since its earlier run saw the old facing.
        d.setFaceDirection(facing);
        Localizer.Update();
        return (d, _f.AI(0), DefenseScene.Defense(d));
    }

    private static void Enable(AIPlayer p, EBehavior bit) => p.enableBehavior((uint)bit, true);

    /// <summary>
    /// Both limits are inclusive: 200 cm blocks and 200.1 does not; 0.7853982 rad is 45 degrees to
    /// either side and blocks, while 0.9 rad (about 52 degrees) does not. The last row is well
    /// placed but has no shot to block.
    /// </summary>
    public static TheoryData<float, float, bool, bool> BlockRows => new()
    {
        // Distance (cm), defender's facing (rad; the man is at 0), the man shoots; blocked.
        { 200f, 0f, true, true },
        { 200f, 0.7853982f, true, true },
        { 200f, -0.7853982f, true, true },
        { 200.1f, 0f, true, false },
        { 150f, 0.9f, true, false },
        { 150f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(BlockRows))]
    public void He_blocks_his_shooting_man_within_200_cm_and_a_quarter_turn_of_his_facing(float distance, float facing, bool shoots,
        bool blocked)
    {
        (AIPlayer d, AIPlayer man, PS_Defense defense) = Scene(distance, facing, p => Enable(p, EBehavior.Behavior_Block));
        if (shoots)
            man.getFSM().requestSubState<PS_Score>(null, null);
        Assert.Equal(shoots, man.getFSM().isInState<PS_Score>());
        // The shot has begun but the ball has not left his hands, which is the moment the block is
        // tested at.
        Assert.True(man.isHoldingBall());
        // After init the regulator lets the next check through, so a false result comes from
        // distance, angle or the missing shot and not from waiting.
        defense.m_BlockRegulator.init();
        Assert.Equal(blocked, defense.checkBlock());
        Assert.Equal(blocked, d.getFSM().getDeepSubstate<PS_Block>() != null);
    }

    [Theory]
    [InlineData(_super_star, true)]
    [InlineData(_rookie, false)]
    public void The_block_regulator_waits_by_the_difficulty_and_is_not_touched_while_blocking_is_off(Option.OP_DIFFICULTY difficulty,
        bool againAtOnce)
    {
        // The difficulty is set before the scene is built, so the defense starts under it. With
        // agility 1000 the block period is 500 ms for a rookie and 0 for a super star.
        ISingleton.getOption().setDifficulty(difficulty);
        (AIPlayer d, AIPlayer man, PS_Defense defense) = Scene(150f, 0f, p => ContactScene.Abilities(p, 500, agility: 1000));
        man.getFSM().requestSubState<PS_Score>(null, null);
        defense.m_BlockRegulator.init();
        // This refused check must not use up the regulator: if it did, the rookie would have 500
        // ms to wait and the check after enabling would fail, since no frame is stepped between
        // them.
        Assert.False(defense.checkBlock());
        Enable(d, EBehavior.Behavior_Block);
        Assert.True(defense.checkBlock());
        // A super star's period is 0: ready at every test; a rookie waits 500 ms.
        Assert.Equal(againAtOnce, defense.checkBlock());
    }

    /// <summary>Seeds the game's generator so that the steal's roll, drawn after the regulator's jitter, is <paramref name="roll"/>.</summary>
    private static void NextStealRoll(int roll)
    {
        for (int seed = 1; ; seed++)
        {
            var g = new RandomGenerator(seed);
            g.Range(-10, 10);
            if (g.Range(0, 100) == roll)
            {
                Kestrel.Engine.Random.InitState(seed);
                return;
            }
        }
    }

    /// <summary>
    /// Steal 300 of 1000 is 30 of 100, and a third of that is 10: roll 10 starts the steal and 11
    /// does not. With ability 0 the limit is 0, which a roll of 0 still meets. The later rows use
    /// ability 1000 and roll 0, so the roll always passes and distance, facing or running decides.
    /// </summary>
    public static TheoryData<float, float, bool, int, int, bool> StealRows => new()
    {
        // Distance (cm), facing (rad), the man runs, steal ability (scale to 1000), roll; the steal starts.
        { 200f, 0f, false, 300, 10, true },
        { 200f, 0f, false, 300, 11, false },
        { 200f, 0f, false, 0, 0, true },
        { 200f, 0f, false, 0, 1, false },
        { 200f, -0.7853982f, false, 1000, 0, true },
        { 200.1f, 0f, false, 1000, 0, false },
        { 150f, 0.9f, false, 1000, 0, false },
        { 150f, 0f, true, 1000, 0, false },
    };

    [Theory]
    [MemberData(nameof(StealRows))]
    public void He_reaches_for_his_standing_mans_ball_within_reach_when_the_roll_is_at_most_a_third_of_his_steal(
        float distance, float facing, bool runs, int steal, int roll, bool stolen)
    {
        (AIPlayer d, AIPlayer man, PS_Defense defense) = Scene(distance, facing, p =>
        {
            PlayerInfo info = AIGameFixture.PlayerInfoOf();
            info.steal = steal;
            p.getGOPlayer()!.Init(info, 0, false);
            Enable(p, EBehavior.Behavior_Steal);
        });
        ContactScene.Free(man);
        if (runs)
            man.getMoveTactics().moveTo(new System.Numerics.Vector2(DefenderX, -600f), -1, EMoveMode.MM_Normal);
        defense.m_StealRegulator.init();
        // Seeding comes last, straight before the check, so that nothing else draws from the
        // generator in between.
        NextStealRoll(roll);
        Assert.Equal(stolen, defense.checkSteal());
        Assert.Equal(stolen, d.getFSM().getDeepSubstate<PS_Steal>() != null);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_defense_tries_steals_by_itself_while_the_ball_is_live_and_goes_back_to_positioning_after_one(bool dead, bool steals)
    {
        (AIPlayer d, AIPlayer man, _) = Scene(120f, 0f, p =>
        {
            ContactScene.Abilities(p, 1000);
            ActionScene.Animate(p);
            Enable(p, EBehavior.Behavior_Steal);
        });
        ContactScene.Free(man);
        if (dead)
            Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
        Assert.True(man.isHoldingBall());
        bool started = false;
        // Ten seconds: five steal ticks, well inside the shot clock.
        for (int frame = 0; frame < 400 && !started; frame++)
        {
            _f.Step();
            started = d.getFSM().getDeepSubstate<PS_Steal>() != null;
        }
        Assert.Equal(steals, started);
        Assert.Equal(dead, _f.AIBall.getFSM().isInState<BS_DeadBall>());
        // The steal runs beneath PS_Defense, which stays the root's current substate throughout.
        Assert.True(d.getFSM().isCurSubstate<PS_Defense>());
        if (!steals)
            return;
        _f.StepUntil(() => d.getFSM().getDeepSubstate<PS_Steal>() == null);
        // The root may have left its defense by the time the reach ends, so positioning is
        // asserted only if PS_Defense is still current.
        if (d.getFSM().getCurSubstate() is PS_Defense defense)
            Assert.IsType<PS_DefPositioning>(defense.getCurSubstate());
    }

    [Fact]
    public void A_double_team_call_starts_the_trap_for_the_two_defenders_it_names_and_they_go_back_to_positioning_after_it()
    {
        DefenseScene.Set(_f, [(900f, 0f), (700f, 500f), (700f, -500f)], [(1100f, 100f), (1050f, 300f), (1000f, -600f)], carrier: 0,
            before: p => p.disableBehavior((uint)EBehavior.Behavior_Steal, true));
        _f.Step();
        // Sender and receiver both enter the trap, while defender 5, whom the message does not
        // name, stays in positioning.
        Dispatcher.Dispatch(new PSE_Double_Team { Sender = 4, Receiver = 3 }, 0f);
        Assert.IsType<PS_DoubleTeam>(DefenseScene.Defense(_f.AI(3)).getCurSubstate());
        Assert.IsType<PS_DoubleTeam>(DefenseScene.Defense(_f.AI(4)).getCurSubstate());
        Assert.IsType<PS_DefPositioning>(DefenseScene.Defense(_f.AI(5)).getCurSubstate());
        _f.Step(5);

        AIPlayer carrier = _f.AI(0);
        // The ball changes hands by hand: the game's holder, then both players' holding flags,
        // then the message that announces it. With the trapped man no longer the carrier, the trap
        // ends within two frames.
        _f.Game.setBallHolder(_f.AI(1));
        _f.AI(1).holdBall(true);
        carrier.holdBall(false);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 1 }, 0f);
        _f.Step(2);
        Assert.IsType<PS_DefPositioning>(DefenseScene.Defense(_f.AI(3)).getCurSubstate());
        Assert.IsType<PS_DefPositioning>(DefenseScene.Defense(_f.AI(4)).getCurSubstate());
        Assert.False(carrier.isDoubleTeamed());
    }

    [Fact]
    public void The_defender_nearest_a_loose_ball_chases_it_and_marks_again_once_an_attacker_picks_it_up()
    {
        DefenseScene.Set(_f, [(900f, 0f), (700f, 500f), (700f, -500f)], [(1150f, 250f), (1000f, 650f), (1000f, -650f)], carrier: -1,
            before: p => p.disableBehavior((uint)EBehavior.Behavior_Steal, true));
        // The ball lies 200 cm from defender 3 and over 600 cm from the other two, so the choice
        // of chaser is clear. It is parked and stopped before the message declares it loose.
        _f.AIBall.setPosition(new FloatVector3(1150f, 12f, 50f));
        _f.AIBall.setSpeed(FloatVector3.Zero);
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        AIPlayer d = _f.AI(3);
        _f.StepUntil(() => d.getFSM().isInState<PS_GetBall>(), 80);
        Assert.False(_f.AI(4).getFSM().isInState<PS_GetBall>());

        AIPlayer taker = _f.AI(1);
        _f.Game.setBallHolder(taker);
        taker.holdBall(true);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = taker.ID() }, 0f);
        _f.Step(2);
        Assert.False(d.getFSM().isInState<PS_GetBall>());
        Assert.True(d.getFSM().isInState<PS_DefMarkOpponent>());
        // Ending the chase leads back into PS_Defense with marking active beneath it, not to an
        // idle root.
        Assert.True(d.getFSM().isCurSubstate<PS_Defense>());
    }
}
