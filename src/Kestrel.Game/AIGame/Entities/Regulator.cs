using Kestrel.Configuration;

namespace Kestrel.AIGame;

/// <summary>
/// Spaces out a decision in game time with a little random jitter, so that computer-controlled players do not all
/// decide in the same frame. A regulator asked late is not asked to catch up: the next due time counts from the call.
/// </summary>
public sealed class Regulator
{
    private float m_UpdatePeriod;
    private float m_NextUpdateTime;

    /// <summary>Sets the period in ms; the first due time is now plus 0 to 999 ms, from the shared generator.</summary>
    public void setUpdatePeriod(float period)
    {
        m_UpdatePeriod = period;
        m_NextUpdateTime = ISingleton.getGameTime() + Kestrel.Engine.Random.Range(0, 1000);
    }

    /// <summary>Never with a negative period, always with one below 1 ms, otherwise once the due time is reached.</summary>
    public bool isReady()
    {
        if (m_UpdatePeriod < 0f)
            return false;
        if (m_UpdatePeriod < 1f)
            return true;
        float now = ISingleton.getGameTime();
        if (now < m_NextUpdateTime)
            return false;
        m_NextUpdateTime = now + m_UpdatePeriod + Kestrel.Engine.Random.Range(-10, 10);
        return true;
    }

    /// <summary>Makes the regulator due at its next check.</summary>
    public void init() => m_NextUpdateTime = -1f;
}
