using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// A computer-controlled defender's decisions. He takes the opponent of his own place as his man, keeps his
/// positioning running, and while it runs and the ball is live he looks for a block of his man's shot and a steal of
/// his standing man's ball, each throttled by its own regulator. A double-team call naming him starts the trap.
/// </summary>
public sealed class PS_Defense : IPlayerState
{
    /// <summary>How often a steal is tried, ms.</summary>
    public const float STEAL_PERIOD = 2000f;

    /// <summary>Block and steal reach: squared ground distance to the man, cm² (200 cm).</summary>
    public const float REACH_DIST_SQ = 40000f;

    /// <summary>… and the widest angle between the defender's facing and the way to his man (float of π/4).</summary>
    public const float REACH_ANGLE = 0.7853982f;

    public readonly Regulator m_StealRegulator = new();
    public readonly Regulator m_BlockRegulator = new();

    private readonly ProgressCallback _toPositioning;

    public PS_Defense()
    {
        m_StealRegulator.setUpdatePeriod(STEAL_PERIOD);
        listenWhileRunning<PSE_Double_Team>(onEventDoubleTeam);
        _toPositioning = switchToDefensePositioningWhenCompleted;
    }

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        IPSPlayer? man = (ITeam()?.getOpponentTeam() as AITeam)?.getPlayerByPlace(player.getPlace());
        if (man != null)
            player.getDefense().setEnemy(man.ID());
        Dispatcher.Dispatch(PlayerMessage<Msg_EnemyUpdated>.For(player.ID()), 0f);
        m_BlockRegulator.setUpdatePeriod(getBlockPeriod(player.getAbility(EABILITY.EA_Agility), player.isControllingByInput(),
            ISingleton.getOption().getDifficulty()));
        requestSubState<PS_DefPositioning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (!isCurSubstate<PS_DefPositioning>() || IBall().getFSM().isInState<BS_DeadBall>())
            return;
        checkBlock();
        checkSteal();
    }


    /// <summary>
    /// The block regulator's period, ms: (100 − agility) × 10 plus 250 for a user's player, and for a computer player
    /// 500 (rookie, veteran), 250 (all-star) or 0 (super star). Agility comes on the scale to 1000 and is read on the
    /// scale to 100: on the larger scale the period would be below zero for any ordinary player, and he would never block.
    /// </summary>
    public static float getBlockPeriod(float agility, bool byInput, Option.OP_DIFFICULTY difficulty)
    {
        float addition = byInput ? 250f : difficulty switch
        {
            Option.OP_DIFFICULTY._rookie or Option.OP_DIFFICULTY._veteran => 500f,
            Option.OP_DIFFICULTY._all_star => 250f,
            _ => 0f,
        };
        return (100f - AbilityScale.ToPercentScale(agility)) * 10f + addition;
    }

    /// <summary>
    /// Whether the roll <paramref name="roll"/> (0 … 99) lets a steal go ahead: at most a third of the steal ability.
    /// The ability comes on the scale to 1000 and is read on the scale to 100: on the larger scale every roll would pass.
    /// </summary>
    public static bool isStealRollMet(int roll, float steal) => roll <= AbilityScale.ToPercentScale(steal) / 3f;

    /// <summary>His man shoots within reach in front of him: he jumps at it.</summary>
    public bool checkBlock()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Block) || !m_BlockRegulator.isReady())
            return false;
        AIPlayer? man = Enemy(player);
        if (man == null || !man.isHoldingBall() || !man.getFSM().isInState<PS_Score>() || !inReach(player, man))
            return false;
        requestSubState<PS_Block>(_toPositioning, null);
        return true;
    }

    /// <summary>His man stands with the ball within reach in front of him and the roll allows it: he reaches for it.</summary>
    public bool checkSteal()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Steal) || !m_StealRegulator.isReady())
            return false;
        AIPlayer? man = Enemy(player);
        if (man == null || !man.isHoldingBall() || !man.getFSM().isInState<PS_FreeRunning>() || !man.getMoveTactics().isIdle()
            || !inReach(player, man))
            return false;
        if (!isStealRollMet(Kestrel.Engine.Random.Range(0, 100), player.getAbility(EABILITY.EA_Steal)))
            return false;
        requestSubState<PS_Steal>(_toPositioning, null);
        return true;
    }

    /// <summary>Within 200 cm and within π/4 of his facing, both limits included.</summary>
    private static bool inReach(AIPlayer player, AIPlayer man) =>
        Localizer.GetRDistSQ(player.ID(), man.ID()) <= REACH_DIST_SQ
        && AngleUtil.getAngleDiff(Localizer.GetRAngle(player.ID(), man.ID()), player.getFaceDirection()) <= REACH_ANGLE;

    /// <summary>A double team that names him, as the one called or as his partner.</summary>
    public void onEventDoubleTeam(EventArgs e)
    {
        var message = (PSE_Double_Team)e;
        int me = m_Owner.ID();
        if (message.Sender == me || message.Receiver == me)
            requestSubState<PS_DoubleTeam>(_toPositioning, message);
    }

    public void switchToDefensePositioningWhenCompleted(int progress)
    {
        if (progress == completed)
            requestSubState<PS_DefPositioning>(null, null);
    }

    private static AIPlayer? Enemy(AIPlayer player) => EntityUtil.GetIPlayerFromID(player.getDefense().getEnemy()) as AIPlayer;
}
