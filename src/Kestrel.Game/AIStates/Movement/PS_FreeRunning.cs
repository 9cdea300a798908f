using Kestrel.AIGame;

namespace Kestrel.AIStates;

/// <summary>
/// The default child of the decision states: keeps the wanted facing current, runs the player to his move target
/// and stands him there, and hears the stop and lost-dribble messages that name him.
/// </summary>
public sealed class PS_FreeRunning : IPlayerState
{
    public const float ArriveDistance = 20f;

    private readonly Dispatcher.Handler _onStopMoving;
    private readonly Dispatcher.Handler _onDoubleDribble;
    private readonly ProgressCallback _toIdle;

    public PS_FreeRunning()
    {
        _onStopMoving = onEventStopMoving;
        _onDoubleDribble = onEventDoubleDribble;
        _toIdle = switchToIdleWhenCompleted;
    }

    public override void onEnter()
    {
        Dispatcher.RegisterListener<Msg_P_StopMoving>(_onStopMoving);
        // Contacts (Msg_P_Stagger, Msg_P_Charging, Msg_P_Detour, PSE_Struggle) go to PS_Collision once it exists.
        Dispatcher.RegisterListener<PSE_DoubleDribble>(_onDoubleDribble);
        // A burst (Msg_Speedup) requests PS_SpeedUp once it exists.
        base.onEnter();
    }

    public override void onUpdate()
    {
        AIPlayer player = IPlayer();
        ApplyTargetToDirection();
        // A loose ball within reach is picked up (PS_CatchBall) here once that state exists.
        if (!player.needMove(ArriveDistance) || player.isDoubleTeamed())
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
        base.onUpdate();
        // Body contacts are checked here once the player's collision rules exist.
    }

    public override void onExit()
    {
        base.onExit();
        IPlayer().setBreakthrough(false);
        Dispatcher.UnregisterListener<Msg_P_StopMoving>(_onStopMoving);
        Dispatcher.UnregisterListener<PSE_DoubleDribble>(_onDoubleDribble);
    }

    /// <summary>This frame's face target: the ball holder while defending, else the player's own face target.</summary>
    public void ApplyTargetToDirection()
    {
        AIPlayer player = IPlayer();
        LocatableEntity? target;
        if (player.needDefend())
        {
            // A player boxing out (PS_BoxOut) faces the hoop here once that state exists.
            target = IGame().getBallHolder();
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
        player.setFaceTargetDirection(MathF.Atan2(d.X, d.Z));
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
        // A running burst (PS_SpeedUp) keeps going here once that state exists.
        requestSubStateIfItsNot<PS_Idle>(null, null);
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
}
