using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIStates;

/// <summary>
/// The user's ball carrier: the stick moves him, <c>KEY_A</c> shoots, a short tap of <c>KEY_B</c> or a touch on a
/// teammate passes, <c>KEY_C</c> bursts, a drag from a teammate onto his own defender calls a screen, <c>KEY_B</c>
/// during a jump shot passes out of it, and a receiver touched while the ball was coming gets it at once. Twice a
/// second it names the team's potential receiver.
/// </summary>
public sealed class PS_SelOffWithBall : IPlayerState
{
    /// <summary>A touch that went no farther than this from its start (squared touch units, 20) is a tap.</summary>
    public const float TAP_DRAG_LIMIT_SQ = 400f;

    /// <summary>How often the potential receiver is refreshed (ms).</summary>
    public const float FIND_RECEIVER_PERIOD = 500f;

    /// <summary>The next-receiver flag's low half when the user touched the receiver.</summary>
    public const int RECEIVER_CHOSEN = 0xFFFF;

    public readonly Regulator m_FindPRRegulator = new();

    /// <summary><c>KEY_A</c> may start a shot: it has been seen up since the ball came.</summary>
    public bool m_KeyAReady;

    private readonly ProgressCallback _switchToFreeRunning;
    private readonly ProgressCallback _onScoreProgressed;

    public PS_SelOffWithBall()
    {
        m_FindPRRegulator.setUpdatePeriod(FIND_RECEIVER_PERIOD);
        listenWhileRunning<PSE_LoseBall>(onEventLoseBall);
        _switchToFreeRunning = switchToFreeRunningWhenCompleted;
        _onScoreProgressed = onScoreProgressed;
    }

    public override void onEnter()
    {
        base.onEnter();
        // A key still held from before the ball came (a rebound, a catch) starts no shot until it is let go.
        m_KeyAReady = IInput()?.IsHold(KEY_TYPE.KEY_A) == false;
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        AIPlayer player = IPlayer();
        if (!m_KeyAReady && IInput() is { } input)
            m_KeyAReady = !input.IsHold(KEY_TYPE.KEY_A);

        State<IPSPlayer> tree = player.getFSM();
        bool rootExitable = tree.canExit(typeof(State<IPSPlayer>));
        bool catching = tree.isInState<PS_CatchPassBall>();
        if ((tree.isInState<PS_FreeRunning>() && rootExitable) || tree.isInState<PS_HoldBallToDirection>() || (catching && rootExitable))
        {
            doFindPassReceiver();
            int flag = player.getNextReceiverFlag();
            if ((flag & 0xFFFF) != RECEIVER_CHOSEN)
            {
                handleInput();
                return;
            }
            // The receiver touched while the ball was coming; the choice is spent whether or not the pass starts.
            execPass(flag >> 16);
            player.setNextReceiverFlag(0);
        }
        else if (tree.isInState<PS_Shoot>())
        {
            handleInputOfShoot();
        }
        else if (tree.isInState<PS_ReadyToDribbleFast>())
        {
            updateMoveTargetPosition();
        }
        else if (catching)
        {
            updateMoveTargetPosition();
            tryFindNextReceiver();
        }
    }


    public void onEventLoseBall(EventArgs e)
    {
        if (e is PSE_LoseBall message && message.playerID == m_Owner.ID())
            requestSubState<PS_LoseBall>(null, message);
    }

    /// <summary>Names the team's potential receiver when the regulator is due; nobody found leaves the last one.</summary>
    public void doFindPassReceiver()
    {
        if (!m_FindPRRegulator.isReady())
            return;
        AIPlayer player = IPlayer();
        IPSPlayer? receiver = player.getBestPassReceiver();
        if (receiver != null && !ReferenceEquals(receiver, player))
            ITeam()?.setPotentialReceiver(receiver);
    }

    /// <summary>A pass to <paramref name="receiverID"/>, or with −1 to the best receiver (an alley-oop when one is on); whether one started.</summary>
    public bool execPass(int receiverID)
    {
        if (Consts.TeamPlayerCount < 2)
            return false;
        AIPlayer player = IPlayer();
        IPSPlayer? alleyOop = player.getBestAlleyOopMan();
        if (!IBall().NeedToGoOutOf3PointsArea() && player.isBehaviorEnabled(EBehavior.Behavior_AlleyOop) && alleyOop != null
            && player.isInFrontCourt(stadium.ELineX.Line_Center) && (receiverID == entity_id.id_invalid || receiverID == alleyOop.ID()))
        {
            // As the computer's carrier does: he lobs it himself, and the lob tells the receiver to go up.
            player.setPassTarget(alleyOop);
            requestSubState<PS_AlleyOop>(_switchToFreeRunning, null);
            return true;
        }
        if (!player.isBehaviorEnabled(EBehavior.Behavior_Pass))
            return false;
        int id = receiverID != entity_id.id_invalid ? receiverID : player.getBestPassReceiver()?.ID() ?? entity_id.id_invalid;
        requestSubState<PS_Pass>(_switchToFreeRunning, PlayerMessage<EventArgsWithPlayer>.For(id));
        return true;
    }

    /// <summary>The carrier's keys and stick while he may act; the first rule that acts ends the update.</summary>
    public void handleInput()
    {
        if (IInput() is not { } input)
            return;
        AIPlayer player = IPlayer();
        CAnalogStickState.EBehavior stick = input.getAnalogStickState().Behavior;

        if (input.IsReleased(KEY_TYPE.KEY_C) && player.getMoveState() == EMoveState.Move_Free)
        {
            Dispatcher.Dispatch(new Msg_Speedup { playerID = player.ID() }, 0f);
            return;
        }

        if (input.IsReleased(KEY_TYPE.KEY_B)
            && Vector2.DistanceSquared(input.getKeyStartPos(KEY_TYPE.KEY_B), input.getKeyFarestPos(KEY_TYPE.KEY_B)) < TAP_DRAG_LIMIT_SQ)
        {
            input.ClearKey();
            if (execPass(entity_id.id_invalid))
                return;
        }

        if (input.IsReleased(KEY_TYPE.KEY_Space))
        {
            bool passed = false;
            player.getTouchResult(KEY_TYPE.KEY_Space, out int from, out int to, true, true);
            if (from != entity_id.id_invalid && from == to && from != player.ID() && player.isBehaviorEnabled(EBehavior.Behavior_Pass))
            {
                input.ClearKey();
                requestSubState<PS_Pass>(_switchToFreeRunning, PlayerMessage<EventArgsWithPlayer>.For(from));
                passed = true;
            }
            // The same touch read as a screen call: a clear leaves the touch positions as they were.
            player.getTouchResult(KEY_TYPE.KEY_Space, out int screener, out int defender, true, false);
            if (screener != entity_id.id_invalid && defender != entity_id.id_invalid && screener != player.ID()
                && EntityUtil.GetIPlayerFromID(screener) is AIPlayer mate && mate.getFSM().isInState<PS_FreeRunning>()
                && mate.isBehaviorEnabled(EBehavior.Behavior_PickRoll)
                && EntityUtil.GetIPlayerFromID(defender) is AIPlayer marker && marker.getDefense().getEnemy() == player.ID())
            {
                input.ClearKey();
                Dispatcher.Dispatch(new Msg_P_CallPickRoll { playerID = screener }, 0f);
                return;
            }
            if (passed)
                return;
        }

        if (m_KeyAReady && (input.IsPressed(KEY_TYPE.KEY_A) || input.IsHold(KEY_TYPE.KEY_A))
            && !IBall().NeedToGoOutOf3PointsArea() && player.isBehaviorEnabled(EBehavior.Behavior_Score))
        {
            requestSubState<PS_Score>(_onScoreProgressed, null);
            return;
        }

        MoveTactics move = player.getMoveTactics();
        if (stick != CAnalogStickState.EBehavior.Hold)
            move.stopMoving();
        else if (!player.getFSM().isInState<PS_Collision>())
            move.moveByInput(input.getAnalogStickState().Direction, input.getAnalogStickState().Length);
    }

    /// <summary>During a jump shot <c>KEY_B</c> passes out of it (the shot lets it while the ball is still in the hands).</summary>
    public void handleInputOfShoot()
    {
        if (IInput() is not { } input || !input.IsPressed(KEY_TYPE.KEY_B) || Consts.TeamPlayerCount < 2)
            return;
        int id = IPlayer().getBestPassReceiver()?.ID() ?? entity_id.id_invalid;
        requestSubState<PS_Pass>(_switchToFreeRunning, PlayerMessage<EventArgsWithPlayer>.For(id));
    }

    /// <summary>Steers the move target by the stick (2000 cm out along it), or stops it under his feet when the stick is not held.</summary>
    public void updateMoveTargetPosition()
    {
        if (IInput() is not { } input)
            return;
        AIPlayer player = IPlayer();
        CAnalogStickState stick = input.getAnalogStickState();
        if (stick.Behavior != CAnalogStickState.EBehavior.Hold)
        {
            player.setMoveTargetPosition(player.getPosition2D());
            return;
        }
        FloatVector3 target = player.getPosition() + AngleUtil.angle2vector(stick.Direction) * 2000f;
        player.setMoveTargetPosition(new Vector2(target.X, target.Z));
    }

    public void switchToFreeRunningWhenCompleted(int progress)
    {
        if (progress == completed)
            requestSubState<PS_FreeRunning>(null, null);
    }

    public void onScoreProgressed(int progress)
    {
        if (progress == completed || progress == PS_Score.fakeshoot_completed)
            requestSubState<PS_FreeRunning>(null, null);
    }
}
