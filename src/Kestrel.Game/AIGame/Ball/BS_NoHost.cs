namespace Kestrel.AIGame;

/// <summary>A loose ball, waiting for a rebound or not. Entering it tells the driver nobody has the ball.</summary>
public class BS_NoHost : State<IPSBall>
{
    /// <summary>Whether the loose ball waits for a rebound.</summary>
    public sealed class ExtraInfo
    {
        public bool waitReboundedCallMan;
    }

    protected bool m_WaitReboundedCallMan;

    // The message carries nothing, so one object serves every loose ball.
    private static readonly Msg_PostBallNoHost s_PostBallNoHost = new();

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_WaitReboundedCallMan = info is ExtraInfo extra && extra.waitReboundedCallMan;
    }

    public override void onEnter()
    {
        base.onEnter();
        m_Owner.setWaitRebounded(m_WaitReboundedCallMan);
        Dispatcher.Dispatch(s_PostBallNoHost, 0f);
    }

    public override void onExit()
    {
        base.onExit();
        m_Owner.setWaitRebounded(false);
    }
}
