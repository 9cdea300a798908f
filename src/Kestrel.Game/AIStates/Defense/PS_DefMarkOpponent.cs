using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// A defender marks his man: he runs to a mark point between the man and the basket (or, as the second defender of a
/// shared man, between the man and the free attacker nearest the basket) and faces the ball there. The point follows
/// a moving man at every tick of a reaction regulator and whenever the defender reaches it, a standing man only at the
/// regulator's ticks, and a new assignment at once.
/// </summary>
public sealed class PS_DefMarkOpponent : IPlayerState
{
    public const float REACTION_MUL_ROOKIE = 20f;
    public const float REACTION_ADD_ROOKIE = 1000f;
    public const float REACTION_MUL_VETERAN = 15f;
    public const float REACTION_ADD_VETERAN = 750f;
    public const float REACTION_MUL_ALL_STAR = 10f;
    public const float REACTION_ADD_ALL_STAR = 500f;
    public const float REACTION_MUL_SUPER_STAR = 5f;
    public const float REACTION_ADD_SUPER_STAR = 250f;

    /// <summary>A user's player reacts as this multiplier and addition say, whatever the difficulty.</summary>
    public const float REACTION_MUL_INPUT = 10f;
    public const float REACTION_ADD_INPUT = 500f;

    /// <summary>Where a second defender's distance from the man stops growing slowly and jumps, cm.</summary>
    public const float SECOND_KNEE = 1684f;

    /// <summary>The man's position is led by this share of his velocity (s).</summary>
    public const float LEAD_TIME = 0.2f;

    /// <summary>A mark point farther than this from his move target (squared, cm²; 50 cm) sends him there anew.</summary>
    public const float REPOSITION_DIST_SQ = 2500f;

    public Vector2 m_MarkTargetPos;
    public bool m_NeedUpdateMarkTargetPos;
    public bool m_LastFrameIsIdle;
    public readonly Regulator m_MarkRegulator = new();

    public PS_DefMarkOpponent() => listenWhileRunning<Msg_EnemyUpdated>(onEventEnemyUpdated);

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        m_MarkRegulator.setUpdatePeriod(getMarkPeriod(player.getAbility(EABILITY.EA_Agility), player.isControllingByInput(),
            ISingleton.getOption().getDifficulty()));
        m_NeedUpdateMarkTargetPos = true;
        m_LastFrameIsIdle = true;
        player.getDefense().updateMarkState();
        updateMarkTargetPos();
        if (!player.getFSM().isInState<PS_Celebrate>())
            requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        IPlayer().getDefense().updateMarkState();
        followEnemy();
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().getDefense().setMarkState(DefenseTactics.MarkState.ms_NotMarking);
    }

    /// <summary>
    /// The reaction period, ms: (100 − agility) × MUL + ADD, by the difficulty for a computer player. Agility comes on
    /// the scale to 1000 and is read on the scale to 100: on the larger scale the period would be below zero for any
    /// ordinary player, and a standing man's defender would never react.
    /// </summary>
    public static float getMarkPeriod(float agility, bool byInput, Option.OP_DIFFICULTY difficulty)
    {
        (float mul, float add) = byInput ? (REACTION_MUL_INPUT, REACTION_ADD_INPUT) : difficulty switch
        {
            Option.OP_DIFFICULTY._rookie => (REACTION_MUL_ROOKIE, REACTION_ADD_ROOKIE),
            Option.OP_DIFFICULTY._veteran => (REACTION_MUL_VETERAN, REACTION_ADD_VETERAN),
            Option.OP_DIFFICULTY._all_star => (REACTION_MUL_ALL_STAR, REACTION_ADD_ALL_STAR),
            _ => (REACTION_MUL_SUPER_STAR, REACTION_ADD_SUPER_STAR),
        };
        return (100f - AbilityScale.ToPercentScale(agility)) * mul + add;
    }

    /// <summary>
    /// How far a second defender keeps from the predicted man, cm, for the man's distance <paramref name="d"/> from
    /// the origin: from 50 up to just under 200, then half the distance from 1684 cm on.
    /// </summary>
    public static float getSecondDefenderDistance(float d) => d < SECOND_KNEE ? d * 150f / SECOND_KNEE + 50f : d * 0.5f;

    /// <summary>The mark point for his man now; nothing changes without a man.</summary>
    public void updateMarkTargetPos()
    {
        AIPlayer player = IPlayer();
        if (PlayerOf(player.getDefense().getEnemy()) is not AIPlayer man)
            return;
        OffenseTactics offense = man.getOffense();
        if (offense.getDefenderCnt() < 2 || ReferenceEquals(offense.getDefender(0), player))
        {
            m_MarkTargetPos = offense.getBestDefensePos();
        }
        else
        {
            int hoop = AIPlayer.getDefenseHoop();
            const int filter = (int)(ESelectFilter.sf_ExcludeID | ESelectFilter.sf_MaxDefenderCnt);
            LocatableEntity? origin = ITeam()?.getOpponentTeam()?.getNearestPlayer(hoop, filter, man.ID(), 0, -1, -1, -1, -1, -1)
                ?? EntityUtil.GetLEFromID(hoop);
            FloatVector3 o = origin?.getPosition() ?? stadium.getHoopPosition().ToVector3();
            FloatVector3 t = man.getPosition() + LEAD_TIME * man.getSpeed();
            float dist = getSecondDefenderDistance((t - o).Length());
            m_MarkTargetPos = DefenseTactics.Interpose(o.X, o.Z, t.X, t.Z, dist);
        }
        m_NeedUpdateMarkTargetPos = false;
    }

    /// <summary>Runs to the mark point, keeps it current as the reaction allows, and faces the ball once there.</summary>
    public void followEnemy()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Move))
            return;
        AIPlayer? man = PlayerOf(player.getDefense().getEnemy());
        MoveTactics move = player.getMoveTactics();
        if (m_NeedUpdateMarkTargetPos)
        {
            ReactToMovingMan(move);
        }
        else if (man == null)
        {
            m_NeedUpdateMarkTargetPos = false;
            if (move.isArrived())
                RestartReaction();
        }
        else
        {
            bool manStands = man.getMoveTactics().isArrived();
            m_NeedUpdateMarkTargetPos = !manStands;
            if (manStands)
            {
                if (move.isArrived())
                    RestartReaction();
            }
            else
            {
                ReactToMovingMan(move);
            }
        }
        if (Vector2.DistanceSquared(player.getMoveTargetPosition(), m_MarkTargetPos) > REPOSITION_DIST_SQ)
        {
            bool marked = player.getDefense().getMarkState() == DefenseTactics.MarkState.ms_Marked;
            int face = man != null && man.isInFrontCourt(stadium.ELineX.Line_Center) && marked ? entity_id.id_ball : -1;
            move.moveTo(m_MarkTargetPos, face, marked ? EMoveMode.MM_Normal : EMoveMode.MM_Fast);
        }
        if (move.isArrived() && player.getFaceTarget()?.ID() != entity_id.id_ball)
            move.faceTo(entity_id.id_ball);
        m_LastFrameIsIdle = move.isArrived();
    }

    /// <summary>A new man, or the same man taken from another defender: a new point at once.</summary>
    public void onEventEnemyUpdated(EventArgs e)
    {
        if (((Msg_EnemyUpdated)e).playerID != m_Owner.ID())
            return;
        updateMarkTargetPos();
        RestartReaction();
    }

    /// <summary>At a reaction tick, or on reaching the point he was running to.</summary>
    private void ReactToMovingMan(MoveTactics move)
    {
        if (m_MarkRegulator.isReady() || (!m_LastFrameIsIdle && move.isArrived()))
            updateMarkTargetPos();
    }

    /// <summary>The next regular reaction is due one period from now.</summary>
    private void RestartReaction()
    {
        m_MarkRegulator.init();
        m_MarkRegulator.isReady();
    }

    private static AIPlayer? PlayerOf(int id) => id == -1 ? null : EntityUtil.GetIPlayerFromID(id) as AIPlayer;
}
