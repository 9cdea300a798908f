using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// The game clock of an AI match, counted down in game milliseconds, and the shot clock in whole seconds. The shot
/// clock loses a second whenever the game clock's shown whole second changes, so the two displays change together
/// and the shot clock stops whenever the game clock does.
/// </summary>
public sealed class GameTimeCounter
{
    public const int c1S = 1000;
    public const int c3S = 3000;
    public const int c5S = 5000;
    public const int c8S = 8000;
    public const int c10S = 10000;
    public const int c24S = 24000;
    public const int c60S = 60000;

    private float m_StanzaTime;
    private bool m_StanzaCounting;
    private float m_StanzaRemain;
    private int m_StanzaSec;
    private bool m_24SCounting;
    private int m_24STime;
    private int m_24SRemain;
    private float m_LastTime;

    /// <summary>Once per game frame. The elapsed time is taken also while stopped, so a stopped clock never catches up.</summary>
    public void update()
    {
        float now = ISingleton.getGameTime();
        float elapsed = now - m_LastTime;
        m_LastTime = now;
        if (!m_StanzaCounting)
            return;
        int shownBefore = m_StanzaSec;
        m_StanzaRemain = MathF.Max(0f, m_StanzaRemain - elapsed);
        m_StanzaSec = WholeSecondsUp(m_StanzaRemain);
        if (m_StanzaSec != shownBefore && m_24SCounting)
            m_24SRemain--;
    }

    /// <summary>Sets the period's length and its remaining time, in ms.</summary>
    public void initStanzaTime(float length)
    {
        m_StanzaTime = length;
        m_StanzaRemain = length;
        m_StanzaSec = WholeSecondsUp(length);
    }

    public float getStanzaTime() => m_StanzaTime;

    public float getStanzaRemainTime() => m_StanzaRemain;

    public int getStanzaRemainMin() => m_StanzaSec / 60;

    public int getStanzaRemainSec() => m_StanzaSec % 60;

    /// <summary>Starts or stops both clocks.</summary>
    public void setStanzaCounting(bool counting)
    {
        m_StanzaCounting = counting;
        m_24SCounting = counting;
    }

    public bool isStanzaCounting() => m_StanzaCounting;

    /// <summary>Starts or stops the shot clock alone; it still runs only while the game clock runs.</summary>
    public void set24SCounting(bool counting) => m_24SCounting = counting;

    /// <summary>Sets the shot clock, never above the game clock's shown seconds.</summary>
    public void init24STime(int seconds)
    {
        m_24STime = Math.Min(seconds, m_StanzaSec);
        m_24SRemain = m_24STime;
    }

    public int get24SRemainSec() => m_24SRemain;

    public int get24SPassedSec() => m_24STime - m_24SRemain;

    private static int WholeSecondsUp(float ms) => (int)MathF.Ceiling(ms / c1S);
}
