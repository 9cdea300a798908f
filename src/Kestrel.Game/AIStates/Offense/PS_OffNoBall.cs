using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.AIStates;

/// <summary>
/// A computer-controlled attacker without the ball: one off-ball move at a time (a spot, a cut, support of the
/// carrier, a screen, a fast break or the way back onto the court), and the reactions that interrupt it: a pass or a
/// lob thrown to him, a loose ball or a rebound, a call to screen. A caught pass is reported to the game.
/// </summary>
public sealed class PS_OffNoBall : IPlayerState
{
    /// <summary>Within 300 cm of the ball owner an attacker only takes a spot (unless he cuts or screens).</summary>
    public const float NEAR_BALL_OWNER_DISTSQ = 90000f;
    /// <summary>The band of the carrier's distance to his hoop (535 to 835 cm, both excluded) in which a screen is offered.</summary>
    public const float PICK_ROLL_MIN_DISTSQ = 286225f;
    public const float PICK_ROLL_MAX_DISTSQ = 697225f;

    private readonly Regulator m_PickRollRegulator = new();
    private readonly Regulator m_GetBallRegulator = new();

    // One delegate each, so that registering and unregistering allocate nothing and match.
    private readonly ProgressCallback _onOffWOBFastBreakProgressed;
    private readonly ProgressCallback _onGetBallProgressed;
    private readonly ProgressCallback _onReboundProgressed;
    private readonly ProgressCallback _onCatchPassBallProgressed;
    private readonly ProgressCallback _goToSpotWhenCompleted;

    // A delivery runs the listeners in force when it started, so a handler may still be called after this state left.
    private bool m_Running;

    public PS_OffNoBall()
    {
        m_PickRollRegulator.setUpdatePeriod(1500f);
        m_GetBallRegulator.setUpdatePeriod(500f);
        listenWhileRunning<Msg_P_CallPickRoll>(onEventCallPickRoll);
        listenWhileRunning<PSE_CatchPassBall>(onEventCatchPassBall);
        listenWhileRunning<PSE_Alley_Oop>(onEventAlleyOop);
        _onOffWOBFastBreakProgressed = onOffWOBFastBreakProgressed;
        _onGetBallProgressed = onGetBallProgressed;
        _onReboundProgressed = onReboundProgressed;
        _onCatchPassBallProgressed = onCatchPassBallProgressed;
        _goToSpotWhenCompleted = goToSpotWhenCompleted;
    }

    public override void onEnter()
    {
        m_Running = true;
        base.onEnter();
        requestSubState<PS_OffNBGoToSpot>(null, null);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (isInState<PS_FreeRunning>() || isInState<PS_PickRoll>())
            onUpdateFreeRunning();
    }

    public override void onExit()
    {
        base.onExit();
        m_Running = false;
    }

    /// <summary>The off-ball decision: the first rule that applies acts.</summary>
    public void onUpdateFreeRunning()
    {
        AIPlayer player = IPlayer();
        if (!player.isInCourt())
        {
            requestSubStateIfItsNot<PS_OffNBBackToCourt>(_goToSpotWhenCompleted, null);
            return;
        }
        if (checkGettingBall())
            return;
        // A chase or rebound under way runs free running too; nothing replaces it before it reports its end.
        if (getCurSubstate() is { } chase and (PS_Rebound or PS_GetBall) && chase.getProgress() == active)
            return;
        if (isCurSubstate<PS_OffNBFastBreak>())
            return;
        if (ITeam() is not AITeam team || team.getBallOwner() is not AIPlayer owner)
        {
            requestSubStateIfItsNot<PS_OffNBGoToSpot>(null, null);
            return;
        }
        if (Localizer.GetRDistSQ(player.ID(), owner.ID()) < NEAR_BALL_OWNER_DISTSQ
            && !isCurSubstate<PS_OffNBCutIn>() && !isCurSubstate<PS_PickRoll>())
        {
            requestSubStateIfItsNot<PS_OffNBGoToSpot>(null, null);
            return;
        }
        if (!m_PickRollRegulator.isReady())
            return;
        if (isTeamMoveRunning(team))
            return;
        if (team.isFastBreakThisTime() && player.canFastBreak())
        {
            requestSubState<PS_OffNBFastBreak>(_onOffWOBFastBreakProgressed, null);
            return;
        }
        bool nearest = isNearestToBallOwner(team, owner);
        if (!owner.getMoveTactics().isIdle())
        {
            if (nearest)
                requestSubState<PS_OffNBSupport>(_goToSpotWhenCompleted, null);
            return;
        }
        float toHoop = Localizer.GetRDistSQ(owner.ID(), owner.getOffenseHoop());
        if (player.isBehaviorEnabled(EBehavior.Behavior_PickRoll) && toHoop > PICK_ROLL_MIN_DISTSQ && toHoop < PICK_ROLL_MAX_DISTSQ && nearest)
        {
            requestSubState<PS_PickRoll>(_goToSpotWhenCompleted, null);
            return;
        }
        if ((owner.isInFrontCourt(stadium.ELineX.Line_D) && !owner.isInFront3PointArea())
            || !player.isBehaviorEnabled(EBehavior.Behavior_CutIn_Careful))
        {
            requestSubState<PS_OffNBCutIn>(_goToSpotWhenCompleted, null);
            return;
        }
        if (nearest)
            requestSubState<PS_OffNBSupport>(_goToSpotWhenCompleted, null);
    }

    /// <summary>Whether a teammate (or this player) cuts, screens or supports: one such team move at a time.</summary>
    private static bool isTeamMoveRunning(AITeam team)
    {
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            State<IPSPlayer>? tree = team.getPlayer(i)?.getFSM();
            if (tree != null && (tree.isInState<PS_OffNBCutIn>() || tree.isInState<PS_PickRoll>() || tree.isInState<PS_OffNBSupport>()))
                return true;
        }
        return false;
    }

    /// <summary>This player is the teammate nearest to the ball owner (the earlier one on a tie).</summary>
    private bool isNearestToBallOwner(AITeam team, AIPlayer owner) =>
        ReferenceEquals(team.getNearestPlayer(owner.ID(), (int)ESelectFilter.sf_ExcludeID, owner.ID(), -1, -1, -1, -1, -1, -1), m_Owner);

    /// <summary>Starts a rebound of a shot in flight or the chase of a loose ball, on its period; true if it did.</summary>
    public bool checkGettingBall()
    {
        if (!m_GetBallRegulator.isReady())
            return false;
        IPSBall ball = IBall();
        if (ball.getFSM().isInState<BS_Score>())
        {
            if (!tryRebound(m_Owner.getOffenseHoop(), ball.getScoreState_Shooter()))
                return false;
            requestSubStateIfItsNot<PS_Rebound>(_onReboundProgressed, null);
            return true;
        }
        if (ball.getFSM().isInState<BS_NoHost>())
        {
            if (!tryGetNoHostBall())
                return false;
            requestSubStateIfItsNot<PS_GetBall>(_onGetBallProgressed, null);
            return true;
        }
        return false;
    }

    public void onOffWOBFastBreakProgressed(int progress)
    {
        if (progress == completed)
            requestSubState<PS_OffNBGoToSpot>(null, null);
    }

    public void onGetBallProgressed(int progress)
    {
        if (progress == completed && IInput() != null)
            requestSubState<PS_HoldBallToDirection>(null, null);
        else if (progress is completed or PS_GetBall.failed)
            onUpdateFreeRunning();
    }

    public void onReboundProgressed(int progress)
    {
        if (progress == completed && IInput() != null)
            requestSubState<PS_HoldBallToDirection>(null, null);
        else if (progress is completed or PS_Rebound.failed or PS_Rebound.dunk_completed)
            onUpdateFreeRunning();
    }

    /// <summary>The ball in his hands is reported to the game, unless the ball already counts someone as its carrier.</summary>
    public void onCatchPassBallProgressed(int progress)
    {
        if (progress == completed)
        {
            onUpdateFreeRunning();
            return;
        }
        if (progress != PS_CatchPassBall.ball_received || IBall().getBelongState_Carrier() != entity_id.id_invalid)
            return;
        IGame().setNoOneGetBallYet(false);
        Dispatcher.Dispatch(PlayerMessage<Msg_G_GetBall>.For(m_Owner.ID()), 0f);
    }

    /// <summary>The back-to-court run, the screen, the cut, the support and a lob's dunk that kept no ball end at a spot.</summary>
    public void goToSpotWhenCompleted(int progress)
    {
        if (progress == completed)
            requestSubState<PS_OffNBGoToSpot>(null, null);
    }

    /// <summary>The user's ball carrier called this player to screen: he goes at once, whatever the regulators say.</summary>
    public void onEventCallPickRoll(EventArgs e)
    {
        if (m_Running && e is Msg_P_CallPickRoll call && call.playerID == m_Owner.ID())
            requestSubState<PS_PickRoll>(_goToSpotWhenCompleted, null);
    }

    public void onEventCatchPassBall(EventArgs e)
    {
        if (m_Running && e is PSE_CatchPassBall pass && pass.Receiver == m_Owner.ID())
            requestSubState<PS_CatchPassBall>(_onCatchPassBallProgressed, pass);
    }

    /// <summary>The receiving side of a lob to this player.</summary>
    public void onEventAlleyOop(EventArgs e)
    {
        if (m_Running && e is PSE_Alley_Oop lob && lob.playerID == m_Owner.ID())
            requestSubState<PS_AlleyOop>(_goToSpotWhenCompleted, null);
    }
}
