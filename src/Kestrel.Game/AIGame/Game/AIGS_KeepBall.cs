using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// A throw-in: once every player's state lets go, the players are told to take their marks, and a moment later
/// play may start. The very first throw-in of a match does not wait for the first moment.
/// </summary>
public class AIGS_KeepBall : GameStateBase
{
    public const float ON_YOUR_MARK_TIME = 0.1f;
    public const float START_MOVE_TIME = 0.1f;

    /// <summary>Set again when an AI match ends, so the next match's first throw-in is quick too.</summary>
    public static bool s_IsFirstTimeKeepBall = true;

    protected float m_Timer;
    protected bool m_OnMarkStarted;

    public override void onEnter()
    {
        base.onEnter();
        IGame().setBallHolder(null);
        m_OnMarkStarted = false;
        m_Timer = 0f;
        if (s_IsFirstTimeKeepBall)
        {
            s_IsFirstTimeKeepBall = false;
            m_Timer = ON_YOUR_MARK_TIME;
        }
    }

    public override void onUpdate()
    {
        base.onUpdate();
        m_Timer += Consts.SECONDS_PER_FRAME;
        if (!m_OnMarkStarted)
        {
            if (m_Timer >= ON_YOUR_MARK_TIME && IGame().canAllPlayersExit())
            {
                Dispatcher.Dispatch(new Msg_OnYourMark(), 0f);
                m_OnMarkStarted = true;
                m_Timer = 0f;
            }
        }
        else if (m_Timer >= START_MOVE_TIME)
        {
            setProgress(completed);
        }
    }
}
