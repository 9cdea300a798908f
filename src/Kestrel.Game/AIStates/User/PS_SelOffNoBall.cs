using Kestrel.AIGame;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIStates;

/// <summary>
/// The user's player while his team attacks and he has not the ball: the stick moves him, <c>KEY_A</c> goes for the
/// rebound, <c>KEY_B</c> calls for the ball, and <c>KEY_C</c> held boxes out while a shot or a loose ball is up or
/// stands him still as a screen while the ball is passed or held. He catches the passes and lobs thrown to him, and
/// a teammate touched while a pass is coming gets the ball at once after the catch.
/// </summary>
public sealed class PS_SelOffNoBall : IPlayerState
{
    private static readonly PS_Rebound.ExtraInfo ImmediateRebound = new() { reboundImmediately = true };

    /// <summary>How long (s) the screen stands after the last update that saw <c>KEY_C</c> held.</summary>
    public const float STAND_STILL_TIME = 0.5f;

    /// <summary>Seconds left of the screen.</summary>
    public float m_StandStillTimer;

    private readonly ProgressCallback _onReboundProgressed;
    private readonly ProgressCallback _onCatchPassBallProgressed;
    /// <summary>A box-out, or a lob's dunk that kept no ball, ends in free running.</summary>
    private readonly ProgressCallback _freeRunningWhenCompleted;

    public PS_SelOffNoBall()
    {
        listenWhileRunning<PSE_CatchPassBall>(onEventCatchPassBall);
        listenWhileRunning<PSE_Alley_Oop>(onEventAlleyOop);
        _onReboundProgressed = onReboundProgressed;
        _onCatchPassBallProgressed = onCatchPassBallProgressed;
        _freeRunningWhenCompleted = progress =>
        {
            if (progress == completed)
                requestSubState<PS_FreeRunning>(null, null);
        };
    }

    public override void onEnter()
    {
        base.onEnter();
        requestSubState<PS_FreeRunning>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (IInput() is not { } input)
            return;
        AIPlayer player = IPlayer();
        State<IPSPlayer> tree = player.getFSM();
        if (tree.isInState<PS_Rebound>())
            handleInput_Rebound();
        else if (tree.isInState<PS_FreeRunning>() || (tree.isInState<PS_Score>() && !player.isHoldingBall()))
            handleInput();
        else if (tree.isInState<PS_CatchPassBall>())
            tryFindNextReceiver();
        else if (isCurSubstate<PS_StandStill>() && input.IsHold(KEY_TYPE.KEY_C) && BallPassedOrHeld())
            // The key still held keeps the screen standing; it ends only once the key is let go.
            m_StandStillTimer = STAND_STILL_TIME;

        if (m_StandStillTimer > 0f)
        {
            m_StandStillTimer -= Consts.SECONDS_PER_FRAME;
            // Less than half a frame left is none: the stand lasts whole frames whatever the rounding of the frame time.
            if (m_StandStillTimer <= Consts.SECONDS_PER_FRAME * 0.5f)
            {
                m_StandStillTimer = 0f;
                requestSubState<PS_FreeRunning>(null, null);
            }
        }
    }


    private bool BallPassedOrHeld()
    {
        State<IPSBall> ball = IBall().getFSM();
        return ball.isInState<BS_Pass>() || ball.isInState<BS_Belong>();
    }

    /// <summary>The off-ball keys and the stick while he runs freely; the first key that matches decides.</summary>
    public void handleInput()
    {
        if (IInput() is not { } input)
            return;
        AIPlayer player = IPlayer();
        State<IPSBall> ball = IBall().getFSM();
        if (input.IsPressed(KEY_TYPE.KEY_A))
        {
            if (!ball.isInState<BS_DeadBall>() && player.isBehaviorEnabled(EBehavior.Behavior_Rebound))
                requestSubStateIfItsNot<PS_Rebound>(_onReboundProgressed, ImmediateRebound);
            return;
        }
        if (input.IsPressed(KEY_TYPE.KEY_B))
        {
            if (!isCurSubstate<PS_CatchPassBall>() && IGame().getBallHolder() != null && ITeam()?.isOffenseTeam() == true)
                Dispatcher.Dispatch(PlayerMessage<Msg_CallBall>.For(player.ID()), 0f);
            return;
        }
        if (input.IsHold(KEY_TYPE.KEY_C))
        {
            if (ball.isInState<BS_Score>() || ball.isInState<BS_NoHost>())
            {
                requestSubStateIfItsNot<PS_BoxOut>(_freeRunningWhenCompleted, null);
            }
            else if (BallPassedOrHeld())
            {
                requestSubStateIfItsNot<PS_StandStill>(null, null);
                m_StandStillTimer = STAND_STILL_TIME;
            }
            return;
        }
        CAnalogStickState stick = input.getAnalogStickState();
        if (stick.Behavior != CAnalogStickState.EBehavior.Hold)
            player.getMoveTactics().stopMoving();
        else
            player.getMoveTactics().moveByInput(stick.Direction, stick.Length);
    }

    public void onEventCatchPassBall(EventArgs e)
    {
        if (e is not PSE_CatchPassBall pass || pass.Receiver != m_Owner.ID())
            return;
        // A screen ends when the pass comes to him: its timer must not cut the catch short.
        m_StandStillTimer = 0f;
        requestSubState<PS_CatchPassBall>(_onCatchPassBallProgressed, pass);
    }

    public void onEventAlleyOop(EventArgs e)
    {
        if (e is PSE_Alley_Oop lob && lob.playerID == m_Owner.ID())
            requestSubState<PS_AlleyOop>(_freeRunningWhenCompleted, null);
    }

    public void onReboundProgressed(int progress)
    {
        // A rebound that missed reports its failure; he runs freely again as after a catch.
        if (progress is completed or PS_Rebound.failed)
            requestSubState<PS_FreeRunning>(null, null);
    }

    public void onCatchPassBallProgressed(int progress)
    {
        if (progress == completed)
        {
            requestSubState<PS_FreeRunning>(null, null);
        }
        else if (progress == PS_CatchPassBall.ball_received && IBall().getBelongState_Carrier() == entity_id.id_invalid)
        {
            IGame().setNoOneGetBallYet(false);
            Dispatcher.Dispatch(PlayerMessage<Msg_G_GetBall>.For(m_Owner.ID()), 0f);
        }
    }
}
