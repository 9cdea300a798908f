using Kestrel.AIGame;
using Kestrel.Shared;

namespace Kestrel.AIStates;

/// <summary>The carrier stands still facing the hoop he attacks, holding the ball for a given time.</summary>
public sealed class PS_OffWBWait : IPlayerState
{
    /// <summary>The wait's argument.</summary>
    public sealed class ExtraInfo
    {
        /// <summary>How long to wait, ms.</summary>
        public float waitingTime;
    }

    public ExtraInfo? m_ExtraInfo;

    /// <summary>Game time of entry, ms.</summary>
    public float m_StartTime;

    public override void onEnter()
    {
        base.onEnter();
        AIPlayer player = IPlayer();
        MoveTactics move = player.getMoveTactics();
        move.stopMoving();
        move.faceTo(player.getOffenseHoop());
        requestSubState<PS_FreeRunning>(null, null);
        m_StartTime = ISingleton.getGameTime();
    }

    public override void onUpdate()
    {
        base.onUpdate();
        // Strictly more than the wait: a wait of 2000 ms is not over at exactly 2000 ms.
        if (m_ExtraInfo != null && ISingleton.getGameTime() - m_StartTime > m_ExtraInfo.waitingTime)
            setProgress(completed);
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo = info as ExtraInfo;
    }
}
