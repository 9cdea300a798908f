/*
 * Takes the carrier's id from the possession message, publishes it to the ball on entry and looks
 * the player up on update.
 */
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>A player holds the ball: the assist window runs down unless he is shooting, and the front-court flag follows him.</summary>
public class BS_Belong : State<IPSBall>
{
    protected int m_BallCarrierID = entity_id.id_invalid;

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_BallCarrierID = ((Msg_B_Belong)info!).playerID;
    }

    public override void onEnter()
    {
        base.onEnter();
        m_Owner.setBelongState_Carrier(m_BallCarrierID);
        // Registering the carrier above can raise the move-out flag when the other team touched
        // the ball last, so this check must follow it.
        if (m_Owner.NeedToGoOutOf3PointsArea())
            m_Owner.ShowMoveOutText();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        IPSGame? game = m_Owner.getIGame();
        IPSPlayer? carrier = game?.getPlayerByID(m_BallCarrierID);
        if (game == null || carrier == null)
            return;
        // A goal credits the last passer with an assist only while this time is above zero, so it
        // stands still during the shot.
        if (!carrier.getFSM().isInState<PS_Score>())
            game.setAssistTime(game.getAssistTime() - Consts.SECONDS_PER_FRAME * 1000f);
        m_Owner.setGotForeGround(carrier.isInFrontCourt(stadium.ELineX.Line_Center));
    }

    public override void onExit()
    {
        base.onExit();
        m_Owner.setBelongState_Carrier(entity_id.id_invalid);
    }
}
