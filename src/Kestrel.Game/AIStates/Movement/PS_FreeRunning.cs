using Kestrel.AIGame;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>
/// The default child of the decision states: keeps the wanted facing current, runs the player to his move target
/// and stands him there, picks up a loose ball within reach, bursts when asked, and finds the body contacts of a
/// dribbler with a defender and of a defender with a screen. Contacts go out as messages; every free-running player
/// hears them and reacts to those naming him.
/// </summary>
public sealed class PS_FreeRunning : IPlayerState
{
    public const float ArriveDistance = 20f;

    /// <summary>What a dribbler's contact with a defender comes to.</summary>
    public enum ContactOutcome
    {
        /// <summary>The dribbler staggers.</summary>
        Stagger,
        /// <summary>The dribbler loses his dribble.</summary>
        LoseDribble,
        /// <summary>The dribbler charges and the defender staggers.</summary>
        Charging,
    }

    private readonly ProgressCallback _toIdle;

    public PS_FreeRunning()
    {
        listenWhileRunning<Msg_P_StopMoving>(onEventStopMoving);
        listenWhileRunning<Msg_P_Stagger>(onEventStagger);
        listenWhileRunning<Msg_P_Charging>(onEventCharging);
        listenWhileRunning<Msg_P_Detour>(onEventDetour);
        listenWhileRunning<PSE_Struggle>(onEventStruggle);
        listenWhileRunning<PSE_DoubleDribble>(onEventDoubleDribble);
        listenWhileRunning<Msg_Speedup>(onEventSpeedup);
        _toIdle = switchToIdleWhenCompleted;
    }


    public override void onUpdate()
    {
        AIPlayer player = IPlayer();
        ApplyTargetToDirection();
        if (player.isBehaviorEnabled(EBehavior.Behavior_AutoPickBall) && player.isTheTimeAutoPickBall() && player.canTakeBall())
        {
            if (!isCurSubstate<PS_CatchBall>())
                requestSubState<PS_CatchBall>(_toIdle, null);
        }
        else if (!player.needMove(ArriveDistance) || isCurSubstate<PS_CatchBall>() || isCurSubstate<PS_Collision>()
            || isCurSubstate<PS_SpeedUp>() || player.isDoubleTeamed())
        {
            if (getCurSubstate() == null)
                requestSubState<PS_Idle>(null, null);
        }
        else
        {
            player.setMoveState(EMoveState.Move_Free);
            if (!isCurSubstate<PS_MoveToPosition>())
                requestSubState<PS_MoveToPosition>(_toIdle, null);
        }
        bool inContact = isCurSubstate<PS_Collision>();
        base.onUpdate();
        // A carrier's contact reaction just over counts as a struggle for the pause before his next contact: staggered
        // back against the court's edge he is still touching his defender, and would be staggered again in the same
        // frame, time after time, with his pass or shot kept waiting until the shot clock ran out.
        if (inContact && !isCurSubstate<PS_Collision>() && player.isHoldingBall())
            player.setLastStruggleTime(ISingleton.getGameTime());
        if (!isCurSubstate<PS_Collision>())
            checkCollision();
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().setBreakthrough(false);
    }

    /// <summary>This frame's face target: the ball holder while defending (the hoop in a box-out), else the player's own.</summary>
    public void ApplyTargetToDirection()
    {
        AIPlayer player = IPlayer();
        LocatableEntity? target;
        if (player.needDefend())
        {
            target = player.getFSM().isInState<PS_BoxOut>() ? EntityUtil.GetLEFromID(entity_id.id_hoop_right) : IGame().getBallHolder();
            player.setFaceTargetMode(EFaceTargetMode.FTM_Always);
        }
        else
        {
            target = player.getFaceTarget();
        }
        if (target != null && target.ID() == entity_id.id_ball && player.isHoldingBall())
            return;
        if (target == null)
        {
            player.getMoveTactics().faceToMoveDir();
            return;
        }
        if (player.getFaceTargetMode() != EFaceTargetMode.FTM_Always)
            return;
        FloatVector3 d = target.getPosition() - player.getPosition();
        player.setFaceTargetDirection(PortableMath.Atan2(d.X, d.Z));
    }

    /// <summary>This frame's contact test: a dribbler against a defender, or a defender against a screen.</summary>
    public void checkCollision()
    {
        AIPlayer player = IPlayer();
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Collision) || player.getMoveState() == EMoveState.Move_Cannot)
            return;
        IPSTeam? team = ITeam();
        if (team == null)
            return;
        PlayerCollision collision = player.getCollision();
        if (team.isOffenseTeam() && player.isHoldingBall() && collision.checkStruggleCollision(out int defender))
        {
            int roll = Kestrel.Engine.Random.Range(0, 100);
            switch (getContactOutcome(roll, player.getFSM().isInState<PS_SpeedUp>()))
            {
                case ContactOutcome.Stagger:
                    Dispatcher.Dispatch(new Msg_P_Stagger { Sender = player.ID(), Receiver = defender }, 0f);
                    break;
                case ContactOutcome.LoseDribble:
                    Dispatcher.Dispatch(new PSE_DoubleDribble { playerID = player.ID() }, 0f);
                    break;
                case ContactOutcome.Charging:
                    Dispatcher.Dispatch(new Msg_P_Charging { Sender = player.ID(), Receiver = defender }, 0f);
                    Dispatcher.Dispatch(new Msg_P_Stagger { Sender = defender, Receiver = player.ID() }, 0f);
                    break;
            }
        }
        else if (team.isDefenseTeam() && collision.checkPickRollCollision(out int screener))
        {
            Dispatcher.Dispatch(new Msg_P_Detour { Sender = player.ID(), Receiver = screener }, 0f);
        }
    }

    /// <summary>
    /// A dribbler's contact by its roll in 0..99: below 60 he staggers, below 95 he loses his dribble, else he
    /// charges; in a burst the limits are 30 and 75.
    /// </summary>
    public static ContactOutcome getContactOutcome(int roll, bool inSpeedUp)
    {
        int stagger = inSpeedUp ? 30 : 60;
        int loseDribble = inSpeedUp ? 75 : 95;
        return roll < stagger ? ContactOutcome.Stagger : roll < loseDribble ? ContactOutcome.LoseDribble : ContactOutcome.Charging;
    }

    public void switchToIdleWhenCompleted(int progress)
    {
        if (progress == completed)
            requestSubState<PS_Idle>(null, null);
    }

    public void onEventStopMoving(EventArgs e)
    {
        if (e is not Msg_P_StopMoving message || message.playerID != m_Owner.ID())
            return;
        ApplyTargetToDirection();
        if (!IPlayer().getFSM().isInState<PS_SpeedUp>())
            requestSubStateIfItsNot<PS_Idle>(null, null);
    }

    public void onEventStagger(EventArgs e) => onContact<Msg_P_Stagger>(e, PS_Collision.CollisionType.stagger);

    public void onEventCharging(EventArgs e) => onContact<Msg_P_Charging>(e, PS_Collision.CollisionType.charging);

    public void onEventDetour(EventArgs e) => onContact<Msg_P_Detour>(e, PS_Collision.CollisionType.detour);

    public void onEventStruggle(EventArgs e) => onContact<PSE_Struggle>(e, PS_Collision.CollisionType.struggle);

    /// <summary>A contact message naming this player as the one who reacts starts his reaction.</summary>
    private void onContact<M>(EventArgs e, PS_Collision.CollisionType type) where M : EventArgsWithSenderAndReceiver
    {
        if (e is not M message || message.Sender != m_Owner.ID())
            return;
        requestSubState<PS_Collision>(_toIdle, new PS_Collision.ExtraInfo { type = type, enemyID = message.Receiver });
    }

    public void onEventDoubleDribble(EventArgs e)
    {
        if (e is not PSE_DoubleDribble message || message.playerID != m_Owner.ID())
            return;
        AIPlayer player = IPlayer();
        if (player.getMoveState() == EMoveState.Move_Free)
            player.setMoveState(EMoveState.Move_Cannot);
        requestSubState<PS_Idle>(null, null);
    }

    public void onEventSpeedup(EventArgs e)
    {
        if (e is not Msg_Speedup message || message.playerID != m_Owner.ID())
            return;
        requestSubStateIfItsNot<PS_SpeedUp>(_toIdle, null);
    }
}
