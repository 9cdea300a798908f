/*
 * Copies passer, receiver and target from the pass message, publishes them to the ball on entry
 * and withdraws both ids on exit.
 */
namespace Kestrel.AIGame;

/// <summary>The ball is passed: passer, receiver and target are kept while it flies.</summary>
public class BS_Pass : State<IPSBall>
{
    protected int m_PasserID = entity_id.id_invalid;
    protected int m_ReceiverID = entity_id.id_invalid;
    protected FloatVector3 m_PassPos;

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        var pass = (Msg_B_Pass)info!;
        m_PasserID = pass.Sender;
        m_ReceiverID = pass.Receiver;
        m_PassPos = pass.passPos;
    }

    public override void onEnter()
    {
        base.onEnter();
        m_Owner.setPassState_PasserAndReceiver(m_PasserID, m_ReceiverID);
        m_Owner.setPassPos(m_PassPos);
    }

    public override void onExit()
    {
        base.onExit();
        // An invalid passer leaves the ball's last toucher and last passer untouched, so a later
        // goal can still credit the assist.
        m_Owner.setPassState_PasserAndReceiver(entity_id.id_invalid, entity_id.id_invalid);
    }
}
