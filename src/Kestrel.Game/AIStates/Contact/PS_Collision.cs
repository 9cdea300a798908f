namespace Kestrel.AIStates;

/// <summary>Runs the reaction that fits a body contact and completes with it.</summary>
public sealed class PS_Collision : IPlayerState
{
    /// <summary>The kinds of contact.</summary>
    public enum CollisionType
    {
        stagger = 0,
        charging = 1,
        detour = 2,
        struggle = 3,
    }

    /// <summary>The contact: its kind and the other player's entity id.</summary>
    public sealed class ExtraInfo
    {
        public CollisionType type = CollisionType.stagger;
        public int enemyID;
    }

    private ExtraInfo? m_ExtraInfo;
    private readonly ProgressCallback _onSubstatesProgressed;

    public PS_Collision() => _onSubstatesProgressed = onSubstatesProgressed;

    public override void onEnter()
    {
        base.onEnter();
        if (m_ExtraInfo == null)
            return;
        switch (m_ExtraInfo.type)
        {
            case CollisionType.stagger:
                requestSubState<PS_Stagger>(_onSubstatesProgressed, m_ExtraInfo);
                break;
            case CollisionType.charging:
                requestSubState<PS_Charging>(_onSubstatesProgressed, m_ExtraInfo);
                break;
            case CollisionType.detour:
                requestSubState<PS_DetourMove>(_onSubstatesProgressed, m_ExtraInfo);
                break;
            case CollisionType.struggle:
                requestSubState<PS_Struggle>(_onSubstatesProgressed, m_ExtraInfo);
                break;
        }
    }

    public override void setExtraInfo(object? info)
    {
        base.setExtraInfo(info);
        m_ExtraInfo = info as ExtraInfo;
    }

    public void onSubstatesProgressed(int progress)
    {
        if (progress == completed)
            setProgress(completed);
    }
}
